using System.Diagnostics;
using Slime.Platform;

namespace Slime.Desktop;

/// <summary>
/// Says in the log when one frame has run for seconds: a game that stops answering leaves a line saying where
/// its frame was (before the present or in it), rather than nothing at all. While the game waits for events the
/// watch sleeps too, so a game at rest wakes nothing.
/// </summary>
internal sealed class FrameWatch : IDisposable
{
    private const int StuckSeconds = 5;

    private readonly Thread _thread;
    private readonly ManualResetEventSlim _running = new(true);
    private readonly ManualResetEventSlim _stop = new(false);
    private long _since = Stopwatch.GetTimestamp();
    private string _where = "starting";

    public FrameWatch()
    {
        _thread = new Thread(Watch) { IsBackground = true, Name = "frame watch" };
        _thread.Start();
    }

    /// <summary>The main thread has reached this point of its frame.</summary>
    public void At(string where)
    {
        Volatile.Write(ref _where, where);
        Volatile.Write(ref _since, Stopwatch.GetTimestamp());
        if (!_running.IsSet)
        {
            _running.Set();
        }
    }

    /// <summary>The main thread waits for events: no frame runs until the next <see cref="At"/>.</summary>
    public void Waiting() => _running.Reset();

    private void Watch()
    {
        long reported = 0;
        while (!_stop.IsSet)
        {
            _running.Wait();
            if (_stop.Wait(1000))
            {
                return;
            }
            long since = Volatile.Read(ref _since);
            if (_running.IsSet && since != reported && Stopwatch.GetElapsedTime(since).TotalSeconds >= StuckSeconds)
            {
                reported = since;
                Log.Warning("window", $"one frame has run for {Stopwatch.GetElapsedTime(since).TotalSeconds:0} s, "
                    + Volatile.Read(ref _where));
            }
        }
    }

    public void Dispose()
    {
        _stop.Set();
        _running.Set();
    }
}
