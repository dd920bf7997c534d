/*
 * Tests the settings panel together with the real save data, audio manager and background
 * controller, while preferences live in memory and a recording browser stands in for the system
 * one. Panel builds a hidden panel whose switches come from given values, and the tests then click
 * its buttons through onClick. Results are read from the audio flags, the button sprites, the
 * stored dictionary, the opened pages and the notice text. Opening and closing also change the
 * static SettingsOpened flag, which outlives a single panel.
 */
using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Prefs;
using Slime.Platform.Ui;
using Slime.Ui;

namespace Slime.Tests.Ui;

[Collection(SettingsPanelCollection.Name)]
public sealed class SettingsTests : IDisposable
{
    private const string SaveKey = "save";
    /// <summary>
    /// Both sprites share one texture, so the tests tell them apart by reference with Assert.Same.
    /// </summary>
    private static readonly Texture2D Picture = new(1, 1);
    private readonly Sprite _check = new(Picture);
    private readonly Sprite _uncheck = new(Picture);
    private readonly UiRig _rig = new();
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly RecordingBrowser _browser = new();
    private readonly AudioManager _audio;
    private readonly MainBgController _bg;

    public SettingsTests()
    {
        _rig.Engine.Browser = _browser;
        _audio = _rig.Engine.Scene.CreateObject("squish").AddComponent(new AudioManager());
        var bg = _rig.Rect("main bg");
        _bg = bg.gameObject.AddComponent(new MainBgController { _bg = bg.gameObject.AddComponent(new RawImage()) });
    }

    public void Dispose() => _rig.Dispose();

    private Button NewButton(string name, RectTransform parent) =>
        _rig.Rect(name, parent).gameObject.AddComponent(new Button { image = new Image() });

    /// <summary>
    /// Builds a panel in its closed state. The preference store is empty, so the given values reach
    /// the panel as defaults of the save data. SaveLoad has to be initialized before Settings,
    /// which reads its switches from it. A null site stands for a build that has no address for its
    /// pages.
    /// </summary>
    private Settings Panel(string sound, string vibrate, Uri? site = null)
    {
        var defaults = new Dictionary<string, string> { ["sound"] = sound, ["vibrate"] = vibrate };
        var saveLoad = new SaveLoad(defaults, _prefs);
        saveLoad.Initialize(SaveKey, reset: false);
        // Starts inactive, so that a test can see Show activate it.
        var panel = _rig.Rect("settings", active: false);
        var settings = panel.gameObject.AddComponent(new Settings
        {
            _audioManager = _audio,
            _soundBtn = NewButton("sound", panel),
            _vibroBtn = NewButton("vibration", panel),
            _backBtn = NewButton("back", _rig.Rect("back holder", panel)),
            _check = _check,
            _uncheck = _uncheck,
            _settingRect = _rig.Rect("body", panel),
            _bgController = _bg,
            _privacyPolicyBtn = NewButton("privacy", panel),
            _termsBtn = NewButton("terms", panel),
            _site = site,
        });
        settings.Initialize(saveLoad);
        return settings;
    }

    /// <summary>
    /// Decodes the whole dictionary kept under the save key. Call it only once a click has saved
    /// something: building a panel leaves the key absent.
    /// </summary>
    private Dictionary<string, string> Stored() =>
        new DataConverter().DecodeObject<Dictionary<string, string>>(_prefs.GetString(SaveKey)!);

    /// <summary>
    /// Only "1" turns a switch on here; "yes" and the empty text both count as off rather than
    /// failing.
    /// </summary>
    [Theory]
    [InlineData("0", "1", false, true)]
    [InlineData("1", "0", true, false)]
    [InlineData("1", "1", true, true)]
    [InlineData("yes", "", false, false)]
    public void Stored_values_set_the_switches_and_the_squish_player(string sound, string vibrate, bool soundOn,
        bool vibrateOn)
    {
        var settings = Panel(sound, vibrate);
        Assert.Equal(soundOn, _audio.PlaySound);
        Assert.Equal(vibrateOn, _audio.DoVibrate);
        Assert.Same(soundOn ? _check : _uncheck, settings._soundBtn!.image!.sprite);
        Assert.Same(vibrateOn ? _check : _uncheck, settings._vibroBtn!.image!.sprite);
    }

    [Theory]
    [InlineData("sound")]
    [InlineData("vibrate")]
    public void A_click_flips_its_switch_and_saves_its_own_key_at_once(string key)
    {
        var settings = Panel(sound: "1", vibrate: "0");
        var button = key == "sound" ? settings._soundBtn! : settings._vibroBtn!;
        string other = key == "sound" ? "vibrate" : "sound";
        // The switch that is not clicked keeps its starting value: vibrate stays "0" when sound is
        // clicked, and sound stays "1" when vibrate is clicked.
        string otherValue = key == "sound" ? "0" : "1";
        bool on = key == "sound";
        // A delegate rather than a bool, because the flag has to be read anew after each click.
        Func<bool> flag = key == "sound" ? () => _audio.PlaySound : () => _audio.DoVibrate;
        // Loading the defaults must not write them, so that the key found later comes from the
        // click.
        Assert.False(_prefs.HasKey(SaveKey));

        // Two clicks cover both directions. Sound starts on, so its stored value goes to "0" and
        // then back to "1"; vibrate goes to "1" and then "0".
        for (int click = 0; click < 2; click++)
        {
            button.onClick.Invoke();
            on = !on;
            Assert.Equal(on, flag());
            Assert.Same(on ? _check : _uncheck, button.image!.sprite);
            Assert.Equal(on ? "1" : "0", Stored()[key]);
            Assert.Equal(otherValue, Stored()[other]);
        }
    }

    [Fact]
    public void Closing_clears_the_open_flag_at_once_and_hides_the_panel_a_quarter_second_later()
    {
        var settings = Panel("1", "0");
        // The background is hidden and its fade waited out first, so that isActive turning true
        // below is the work of the panel's Show.
        _bg.Hide();
        _rig.Seconds(0.5f);
        settings.Show();
        Assert.True(Settings.SettingsOpened);
        Assert.True(settings.gameObject.activeSelf);
        Assert.True(_bg.isActive);
        // Read before any frame runs: the body starts at zero scale and the back button outside
        // its final place.
        Assert.Equal(Vector3.Zero, settings._settingRect!.localScale);
        Assert.Equal(new Vector2(-300, -192.5f), settings._backBtnRect!.anchoredPosition);
        _rig.Seconds(0.3f);
        // The scale ends with Z at 0, so comparing with Vector3.One would fail.
        Assert.Equal(new Vector3(1, 1, 0), settings._settingRect.localScale);
        Assert.Equal(new Vector2(175.5f, -192.5f), settings._backBtnRect.anchoredPosition);
        Assert.Equal(new Vector2(186, 140), settings._privacyPolicyBtnRect!.anchoredPosition);
        Assert.Equal(new Vector2(-144, 140), settings._termsBtnRect!.anchoredPosition);

        settings._backBtn!.onClick.Invoke();
        Assert.False(Settings.SettingsOpened);
        Assert.False(_bg.isActive);
        // Two frames into the closing, which lasts a quarter of a second, so the second press
        // lands while it is running.
        _rig.Seconds(0.1f);
        // A second press during the closing animation closes again; the panel still ends hidden.
        settings._backBtn.onClick.Invoke();
        _rig.Seconds(0.1f);
        // At 0.2 seconds after the first press the panel is still active; at 0.3 it is gone. The
        // first closing therefore sets the time, and the second press does not extend it.
        Assert.True(settings.gameObject.activeSelf);
        _rig.Seconds(0.1f);
        Assert.False(settings.gameObject.activeSelf);
        // Long enough for the second closing to end as well, at about 0.35 seconds after the first
        // press, which must not bring the panel back.
        _rig.Seconds(0.2f);
        Assert.False(settings.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, settings._settingRect.localScale);
    }

    /// <summary>
    /// Pages are resolved from the root of the host, so the "/app/" site yields the same two
    /// addresses as the bare one. A plain http site and a missing site open nothing.
    /// </summary>
    [Theory]
    [InlineData("https://slime.example/", true)]
    [InlineData("https://slime.example/app/", true)]
    [InlineData("http://slime.example/", false)]
    [InlineData(null, false)]
    public void The_page_buttons_open_their_pages_only_on_an_https_site(string? site, bool opens)
    {
        var settings = Panel("1", "0", site == null ? null : new Uri(site));
        settings.Show();
        settings._privacyPolicyBtn!.onClick.Invoke();
        settings._termsBtn!.onClick.Invoke();
        string[] pages = ["https://slime.example/website/privacy", "https://slime.example/website/terms"];
        // The order matters too: the privacy page was clicked first, then the terms.
        Assert.Equal(opens ? pages : [], _browser.Opened);
    }

    // Regression: without a browser the page buttons did nothing the player could see.
    [Theory]
    [InlineData("https://slime.example/", "https://slime.example/website/privacy")]
    [InlineData(null, "no address")]
    public void A_page_no_browser_opens_is_told_on_screen_with_its_address(string? site, string told)
    {
        // Makes each attempted page report a failure. With a null site the browser is not asked at
        // all, and the notice has to come from the missing address instead.
        _browser.FailWith = "no browser";
        var noticeRect = _rig.Rect("notice", active: false);
        var notice = noticeRect.gameObject.AddComponent(new NoticeBanner
        {
            _label = _rig.Rect("notice text", noticeRect).gameObject.AddComponent<Text>(),
        });
        var settings = Panel("1", "0", site == null ? null : new Uri(site));
        settings._notice = notice;
        settings.Show();
        settings._privacyPolicyBtn!.onClick.Invoke();
        _rig.Seconds(0.1f);
        Assert.Contains(told, notice.shownText, StringComparison.Ordinal);
        // The notice takes itself away; five seconds are enough for its text to be null again.
        _rig.Seconds(5f);
        Assert.Null(notice.shownText);
    }
}
