namespace Slime.Platform.Devices;

/// <summary>The phone vibrator's one-shot call: length, amplitude 1–255 (0 = the device default), cancel.</summary>
public interface IVibrator
{
    void Vibrate(long milliseconds, int amplitude, bool cancel);
}
