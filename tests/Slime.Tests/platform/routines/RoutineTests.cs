/*
 * Runs routines on an engine whose clock adds 0.1 s per frame and logs the frame number at each
 * step. Body yields null, a timed wait and a Flag in turn, so one log shows when each kind of wait
 * ends.
 */
using Slime.Platform.Routines;
using Slime.Platform.Scene;
using Slime.Platform.Time;

namespace Slime.Tests.Platform.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly Engine _engine = new(new FixedClock(0.1f), jobWorkers: 0);

    public void Dispose() => _engine.Dispose();

    private sealed class Owner : Component { }

    private sealed class Flag : IWaitable
    {
        public bool IsDone { get; set; }
    }

    private static IEnumerator<object?> Body(List<string> log, Engine engine, Flag flag)
    {
        log.Add($"start@{engine.Time.frameCount}");
        yield return null;
        log.Add($"next@{engine.Time.frameCount}");
        yield return new WaitForSeconds(0.25f);
        log.Add($"waited@{engine.Time.frameCount}");
        yield return flag;
        log.Add($"done@{engine.Time.frameCount}");
    }

    [Fact]
    public void A_routine_resumes_next_frame_after_game_time_and_when_a_handle_is_done()
    {
        var owner = _engine.Scene.CreateObject("a").AddComponent<Owner>();
        var log = new List<string>();
        var flag = new Flag();
        _engine.Frame();
        owner.StartRoutine(Body(log, _engine, flag));
        // The 0.25 s wait begins in frame 2 and has 0.1, 0.2 and 0.3 s behind it in frames 3, 4
        // and 5, so it ends in 5. Frames 6 and 7 pass with the flag unset.
        for (int i = 0; i < 6; i++)
        {
            _engine.Frame();
        }
        flag.IsDone = true;
        _engine.Frame();
        Assert.Equal(["start@1", "next@2", "waited@5", "done@8"], log);
    }

    [Fact]
    public void Hiding_the_owner_stops_its_routines_for_good()
    {
        var owner = _engine.Scene.CreateObject("a").AddComponent<Owner>();
        var log = new List<string>();
        var routine = owner.StartRoutine(Body(log, _engine, new Flag()));
        owner.gameObject.SetActive(false);
        owner.gameObject.SetActive(true);
        // Showing the owner again must not revive the routine, whose first step ran inside
        // StartRoutine at frame 0.
        _engine.Frame();
        Assert.False(routine.IsRunning);
        Assert.Equal(["start@0"], log);
    }
}
