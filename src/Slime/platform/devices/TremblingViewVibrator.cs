using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;

namespace Slime.Platform.Devices;

/// <summary>
/// The desktop's vibrator: while a vibration lasts, the camera's picture shakes by a few pixels each frame, scaled
/// by the amplitude (1–255; 0 is the default strength). Put it on the camera's object and make it the engine's
/// <see cref="Engine.Vibrator"/>.
/// </summary>
public sealed class TremblingViewVibrator : Component, IVibrator
{
    /// <summary>Offset in pixels at amplitude 255.</summary>
    public float fullStrengthPixels = 5f;

    /// <summary>What amplitude 0 (the device default) stands for.</summary>
    public int defaultAmplitude = 160;

    public Camera? cam;

    private readonly Random _jitter = new(17);
    private double _endsAt = double.NegativeInfinity;
    private int _amplitude;

    /// <summary>True while a vibration is running at the current game time.</summary>
    public bool IsVibrating => gameObject.Scene.Engine.Time.time < _endsAt;

    public void Vibrate(long milliseconds, int amplitude, bool cancel)
    {
        if (milliseconds <= 0)
        {
            return;
        }
        if (amplitude is < 0 or > 255)
        {
            Log.Warning(nameof(TremblingViewVibrator), $"amplitude {amplitude} is outside 0..255; clamped");
            amplitude = Math.Clamp(amplitude, 0, 255);
        }
        double now = gameObject.Scene.Engine.Time.time;
        double end = now + milliseconds / 1000.0;
        // Without cancel the vibration in progress keeps running at least as long as it would have.
        _endsAt = cancel ? end : Math.Max(_endsAt, end);
        _amplitude = amplitude == 0 ? defaultAmplitude : amplitude;
    }

    protected internal override void OnCreate() => cam ??= GetComponent<Camera>() ?? Engine.Scene.FindFirst<Camera>();

    protected internal override void OnLateUpdate()
    {
        if (cam == null)
        {
            return;
        }
        if (!IsVibrating)
        {
            cam.screenOffset = Vector2.Zero;
            return;
        }
        Engine.Redraw.Request();
        float pixels = fullStrengthPixels * _amplitude / 255f;
        cam.screenOffset = new Vector2(
            (float)(_jitter.NextDouble() * 2 - 1) * pixels,
            (float)(_jitter.NextDouble() * 2 - 1) * pixels);
    }

    protected internal override void OnHidden()
    {
        if (cam != null)
        {
            cam.screenOffset = Vector2.Zero;
        }
    }
}
