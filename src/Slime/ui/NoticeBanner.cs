using Slime.Platform;
using Slime.Platform.Scene;
using Slime.Platform.Ui;

namespace Slime.Ui;

/// <summary>
/// A short message over every screen for a few seconds: what went wrong where the player would otherwise see
/// nothing (a slime that could not be loaded, a page no browser opened). It takes no touches.
/// </summary>
public class NoticeBanner : Component
{
    public Text? _label;
    public Image? _backdrop;
    public float showSeconds = 4f;
    public float fadeSeconds = 0.25f;

    private float _shownFor;
    private float _labelAlpha = 1f;
    private float _backdropAlpha = 1f;

    /// <summary>The message on screen now, or null when none is.</summary>
    public string? shownText => gameObject.activeInHierarchy ? _label?.text : null;

    protected internal override void OnCreate()
    {
        _labelAlpha = _label?.alpha ?? 1f;
        _backdropAlpha = _backdrop?.alpha ?? 1f;
    }

    /// <summary>The message for a slime, by its shown name, whose assets could not be loaded.</summary>
    public static string CouldNotLoad(string shownName) => $"{shownName} could not be loaded. Try again later.";

    /// <summary>Shows the message for <see cref="showSeconds"/>, in place of any message before it.</summary>
    public void Show(string message)
    {
        Log.Info("notice", message);
        if (_label != null)
        {
            _label.text = message;
        }
        _shownFor = 0f;
        gameObject.SetActive(true);
        SetAlpha(0f);
    }

    protected internal override void OnUpdate()
    {
        _shownFor += Engine.Time.deltaTime;
        float fade = fadeSeconds > 0f ? MathF.Min(_shownFor, showSeconds - _shownFor) / fadeSeconds : 1f;
        SetAlpha(Math.Clamp(fade, 0f, 1f));
        if (_shownFor >= showSeconds)
        {
            gameObject.SetActive(false);
        }
    }

    private void SetAlpha(float share)
    {
        if (_label != null)
        {
            _label.alpha = _labelAlpha * share;
        }
        if (_backdrop != null)
        {
            _backdrop.alpha = _backdropAlpha * share;
        }
    }
}
