/*
 * Appends each call's arguments to a list in call order, unchecked, so zero or out-of-range values
 * show too.
 */
namespace Slime.Platform.Devices;

/// <summary>Keeps every vibrate call, for tests.</summary>
public sealed class RecordingVibrator : IVibrator
{
    public List<(long milliseconds, int amplitude, bool cancel)> Calls { get; } = new();

    public void Vibrate(long milliseconds, int amplitude, bool cancel) => Calls.Add((milliseconds, amplitude, cancel));
}
