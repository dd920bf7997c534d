using System.Diagnostics;
using Slime.Platform;

namespace Slime.Desktop;

/// <summary>
/// Says in the log when one frame has run for seconds: a game that stops answering leaves a line saying where
/// its frame was (before the present, in it, or waiting for events), rather than nothing at all.
/// </summary>
internal sealed class FrameWatch : IDisposable
{
    private const double StuckSeconds = 5;

    private readonly Timer _timer;
    private long _since = Stopwatch.GetTimestamp();
    private string _where = "starting";
    private long _reported;

    public FrameWatch() => _timer = new Timer(_ => Check(), null, 1000, 1000);

    /// <summary>The main thread has reached this point of its frame; waiting for events counts as no frame.</summary>
    public void At(string where)
    {
        Volatile.Write(ref _where, where);
        Volatile.Write(ref _since, Stopwatch.GetTimestamp());
    }

    private void Check()
    {
        long since = Volatile.Read(ref _since);
        string where = Volatile.Read(ref _where);
        if (where == "waiting" || since == Volatile.Read(ref _reported)
            || Stopwatch.GetElapsedTime(since).TotalSeconds < StuckSeconds)
        {
            return;
        }
        Volatile.Write(ref _reported, since);
        Log.Warning("window", $"one frame has run for {Stopwatch.GetElapsedTime(since).TotalSeconds:0} s, {where}");
    }

    public void Dispose() => _timer.Dispose();
}
