/*
 * Runs the settings panel: its switches, its opening and closing movement, and its two web pages.
 * Initialize reads the stored switches, applies them and wires the buttons, and it also finds the
 * rects that Show and Hide move. A switch click flips its flag, applies it through CheckSound or
 * CheckVibrate, then saves it through Store. Show and Hide share the remembered background state,
 * so that closing restores what was there before opening.
 */
using System.Numerics;
using Slime.Platform;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Tweens;
using Slime.Platform.Ui;
using Slime.Ui;

/// <summary>
/// The settings overlay: sound and vibration switches stored in the save store and handed to the squish
/// player, a back button, and the privacy-policy and terms pages.
/// </summary>
public class Settings : Component
{
    public AudioManager? _audioManager;
    public Button? _soundBtn;
    public Button? _vibroBtn;
    public Button? _backBtn;
    public Sprite? _check;
    public Sprite? _uncheck;
    public RectTransform? _settingRect;
    public MainBgController? _bgController;
    public Button? _privacyPolicyBtn;
    public Button? _termsBtn;

    /// <summary>The site of the two pages, from the settings file; only an https address is opened.</summary>
    public Uri? _site;

    /// <summary>Tells the player what could not be opened.</summary>
    public NoticeBanner? _notice;

    public SaveLoad? _saveLoad;
    public RectTransform? _backBtnRect;
    public RectTransform? _privacyPolicyBtnRect;
    public RectTransform? _termsBtnRect;
    public bool vibrate;
    public bool audio;

    /// <summary>
    /// Static, so other code can ask without a reference to the panel; Show sets it and Hide clears
    /// it as the closing movement starts.
    /// </summary>
    public static bool SettingsOpened;

    // Whether the main background was already shown when the panel opened: closing over the collection must leave
    // the collection its background; over the game screen the background the panel brought goes again.
    private bool _open;
    private bool _bgShownBeforeOpening;

    /// <summary>Open from <see cref="Show"/> until <see cref="Hide"/> is called.</summary>
    public bool isOpen => _open;

    protected internal override void OnCreate()
    {
        _termsBtn?.onClick.AddListener(() => OpenPage("/website/terms"));
        _privacyPolicyBtn?.onClick.AddListener(() => OpenPage("/website/privacy"));
    }

    /// <summary>
    /// Call once, before the first Show: each call adds the click listeners again, and a second
    /// sound listener would flip the switch straight back.
    /// </summary>
    public void Initialize(SaveLoad saveLoad)
    {
        _saveLoad = saveLoad;
        // Only a stored "1" counts as on, so a switch that was never saved starts off.
        vibrate = saveLoad.GetData("vibrate", null) == "1";
        audio = saveLoad.GetData("sound", null) == "1";
        CheckVibrate();
        CheckSound();
        _soundBtn?.onClick.AddListener(SoundBtnClick);
        _vibroBtn?.onClick.AddListener(VibroBtnClick);
        _backBtn?.onClick.AddListener(Hide);
        // The back button's parent is what moves, not the button itself. If the parent is not a
        // RectTransform this is null, and Show and Hide leave it out.
        _backBtnRect = _backBtn?.transform.parent as RectTransform;
        _privacyPolicyBtnRect = _privacyPolicyBtn?.transform as RectTransform;
        _termsBtnRect = _termsBtn?.transform as RectTransform;
    }

    /// <summary>
    /// Brings the icon and the audio manager in line with the flag; it saves nothing, so Initialize
    /// can use it too.
    /// </summary>
    public void CheckVibrate()
    {
        if (_vibroBtn?.image != null)
        {
            _vibroBtn.image.sprite = vibrate ? _check : _uncheck;
        }
        if (_audioManager != null)
        {
            _audioManager.DoVibrate = vibrate;
        }
    }

    public void CheckSound()
    {
        if (_soundBtn?.image != null)
        {
            _soundBtn.image.sprite = audio ? _check : _uncheck;
        }
        if (_audioManager != null)
        {
            _audioManager.PlaySound = audio;
        }
    }

    public void SoundBtnClick()
    {
        audio = !audio;
        CheckSound();
        Store("sound", audio);
    }

    public void VibroBtnClick()
    {
        vibrate = !vibrate;
        CheckVibrate();
        Store("vibrate", vibrate);
    }

    public void Show()
    {
        gameObject.SetActive(true);
        // Only the first Show of an opening records the background. A repeated one would find the
        // background this panel brought and take it for one that was there before, so Hide would
        // leave it on.
        if (!_open)
        {
            // Must be read before the controller's Show below, which sets isActive to true.
            // Without a controller it counts as not shown.
            _bgShownBeforeOpening = _bgController?.isActive ?? false;
            _open = true;
        }
        _bgController?.Show();
        if (_settingRect != null)
        {
            _settingRect.localScale = Vector3.Zero;
        }
        // These start positions are the ones Hide moves back to, so the buttons enter and leave
        // along the same path.
        Place(_backBtnRect, new Vector2(-300, -192.5f));
        Place(_privacyPolicyBtnRect, new Vector2(186, -200));
        Place(_termsBtnRect, new Vector2(-144, -200));
        _settingRect?.ScaleTo(new Vector3(1, 1, 0), 0.25f);
        _backBtnRect?.AnchorPosTo(new Vector2(175.5f, -192.5f), 0.25f);
        _privacyPolicyBtnRect?.AnchorPosTo(new Vector2(186, 140), 0.25f);
        _termsBtnRect?.AnchorPosTo(new Vector2(-144, 140), 0.25f);
        SettingsOpened = true;
    }

    public void Hide()
    {
        // Opened over the game screen with no background, the flag is false and the background
        // fades out; opened over the collection it is true and the background stays.
        if (!_bgShownBeforeOpening)
        {
            _bgController?.Hide();
        }
        // The panel counts as closed from here, although its object stays active until the
        // sequence ends.
        _open = false;
        var sequence = Engine.Tweens.Sequence();
        if (_settingRect != null)
        {
            sequence.Join(_settingRect.ScaleTo(Vector3.Zero, 0.25f));
        }
        if (_backBtnRect != null)
        {
            sequence.Join(_backBtnRect.AnchorPosTo(new Vector2(-300, -192.5f), 0.25f));
        }
        if (_privacyPolicyBtnRect != null)
        {
            sequence.Join(_privacyPolicyBtnRect.AnchorPosTo(new Vector2(186, -200), 0.25f));
        }
        if (_termsBtnRect != null)
        {
            sequence.Join(_termsBtnRect.AnchorPosTo(new Vector2(-144, -200), 0.25f));
        }
        // Runs after the joined moves, because deactivating the object at once would cut the
        // closing movement off from view.
        sequence.AppendCallback(() => gameObject.SetActive(false));
        SettingsOpened = false;
    }

    private void Store(string key, bool on)
    {
        // Without a save store the switch still works, but its state lasts only as long as this
        // object.
        if (_saveLoad == null)
        {
            return;
        }
        // Writes the same "1" that Initialize compares against; the save follows at once, so each
        // click is kept.
        _saveLoad.SetData(key, on ? "1" : "0");
        _saveLoad.SaveData();
    }

    private static void Place(RectTransform? rect, Vector2 position)
    {
        if (rect != null)
        {
            rect.anchoredPosition = position;
        }
    }

    private void OpenPage(string path)
    {
        // A missing site and any scheme other than https end the same way: a logged warning and a
        // notice, with no browser call.
        if (_site == null || _site.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning("settings", $"no https site is configured for the pages; not opening {path}");
            _notice?.Show("This page has no address set up in this copy of the toy.");
            return;
        }
        // The path starts with a slash, so it replaces any path of the site: a site ending in /a/b
        // still leads to /website/terms.
        string url = new Uri(_site, path).ToString();
        // Without a browser the player still gets the address, to open it elsewhere.
        Engine.Browser.OpenUrl(url,
            _ => Engine.MainThread.Post(() => _notice?.Show($"No browser opened the page. Visit:\n{url}")));
    }
}
