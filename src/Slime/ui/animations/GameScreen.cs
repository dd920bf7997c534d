/*
 * OnCreate connects the buttons and looks up the rects that Show and Hide move; a rect that stays
 * null is left out of the animation. Show snaps each button to its hidden place and slides it in
 * without waiting. Hide slides the buttons back to the same hidden places and then calls back, so
 * the constants serve as both start and end.
 */
using System.Numerics;
using Slime.Platform.Scene;
using Slime.Platform.Tweens;
using Slime.Platform.Ui;

namespace Slime.Ui.Animations;

/// <summary>
/// The play screen: the back and settings buttons slide in at the top corners; with a slime of the player's own
/// making, its edit button slides in beside the settings button.
/// </summary>
public class GameScreen : ScreenAnimation
{
    public Button? _backBtn;
    public Button? _seetingsBtn;
    public Settings? _settings;
    public Userinterface? _userinterface;
    public RectTransform? _backBtnRect;
    public RectTransform? _settingsBtnRect;
    public Button? _editBtn;
    public SlimeLoader? _slimeLoader;
    public RectTransform? _editBtnRect;

    private static readonly Vector2 BackHidden = new(-300, -192.5f);
    private static readonly Vector2 SettingsHidden = new(300, -190);
    private static readonly Vector2 EditShown = new(-346, -190);

    protected internal override void OnCreate()
    {
        _backBtn?.onClick.AddListener(() => _userinterface?.LoadScreen(eUiScreen.Collection));
        _seetingsBtn?.onClick.AddListener(() => _settings?.Show());
        // The back button is moved by its parent, the other two by their own transforms. The casts
        // give null when a button is unassigned or the object is no RectTransform.
        _backBtnRect = _backBtn?.transform.parent as RectTransform;
        _settingsBtnRect = _seetingsBtn?.transform as RectTransform;
        _editBtnRect = _editBtn?.transform as RectTransform;
    }

    public override void Show()
    {
        if (_backBtnRect != null)
        {
            _backBtnRect.anchoredPosition = BackHidden;
            _backBtnRect.AnchorPosTo(new Vector2(174.5f, -190), 0.33f);
        }
        if (_settingsBtnRect != null)
        {
            _settingsBtnRect.anchoredPosition = SettingsHidden;
            _settingsBtnRect.AnchorPosTo(new Vector2(-166, -190), 0.33f);
        }
        if (_editBtnRect != null)
        {
            // Checked at each Show, so the edit button follows the slime that is current at that
            // moment. A missing loader or no current slime gives false.
            bool made = _slimeLoader?.currentSlimeUnit is { } slime && Slime.Studio.MadeSlimeUnits.IsMade(slime);
            _editBtnRect.gameObject.SetActive(made);
            // The edit button starts from the settings button's hidden place but stops at x -346,
            // 180 short of the settings button's -166, so the two end up side by side.
            _editBtnRect.anchoredPosition = SettingsHidden;
            _editBtnRect.AnchorPosTo(EditShown, 0.33f);
        }
    }

    public override void Hide(Action? callback)
    {
        var sequence = Engine.Tweens.Sequence();
        if (_backBtnRect != null)
        {
            sequence.Join(_backBtnRect.AnchorPosTo(BackHidden, 0.33f));
        }
        if (_settingsBtnRect != null)
        {
            sequence.Join(_settingsBtnRect.AnchorPosTo(SettingsHidden, 0.33f));
        }
        // An edit button that Show switched off takes no part; the pattern also covers a null
        // rect.
        if (_editBtnRect is { gameObject.activeSelf: true })
        {
            sequence.Join(_editBtnRect.AnchorPosTo(SettingsHidden, 0.33f));
        }
        // Brings the sequence to at least 0.33 seconds, so the callback keeps its timing even when
        // no button is assigned.
        sequence.AppendInterval(Math.Max(0f, 0.33f - sequence.Duration));
        sequence.AppendCallback(() => callback?.Invoke());
    }
}
