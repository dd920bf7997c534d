using Slime.Platform.Scene;
using Slime.Platform.Time;

namespace Slime.Platform.Routines;

/// <summary>Resumes routines once per frame, after the per-frame hooks; stops those whose owner is hidden.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _pass = new();
    private readonly GameTime _time;

    internal RoutineRunner(GameTime time) => _time = time;

    public int Count => _routines.Count;

    /// <summary>True when a routine resumes next frame: it waits for a frame or polls something not yet done.</summary>
    internal bool NeedsNextFrame
    {
        get
        {
            foreach (var routine in _routines)
            {
                if (routine.IsRunning && routine.Waiting is not WaitForSeconds)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Game time at which the first routine waiting on a timer resumes; null when none waits on one.</summary>
    internal double? NextResumeAt
    {
        get
        {
            double? first = null;
            foreach (var routine in _routines)
            {
                if (routine.IsRunning && routine.Waiting is WaitForSeconds && (first == null || routine.ResumeAt < first))
                {
                    first = routine.ResumeAt;
                }
            }
            return first;
        }
    }

    /// <summary>Runs the routine's first step at once, inside this call.</summary>
    public Routine Start(Component owner, IEnumerator<object?> body)
    {
        var routine = new Routine(owner, body);
        if (!owner.gameObject.activeInHierarchy)
        {
            routine.IsRunning = false;
            Log.Warning("routines", $"'{owner.gameObject.name}' is hidden; a routine of {owner.GetType().Name} did not start.");
            return routine;
        }
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        routine.IsRunning = false;
        _routines.Remove(routine);
    }

    internal void StopAll(Component owner)
    {
        for (int i = _routines.Count - 1; i >= 0; i--)
        {
            if (_routines[i].Owner == owner)
            {
                _routines[i].IsRunning = false;
                _routines.RemoveAt(i);
            }
        }
    }

    internal void Update()
    {
        _pass.Clear();
        _pass.AddRange(_routines);
        foreach (var routine in _pass)
        {
            // A routine that stepped this frame (started in a per-frame hook) resumes next frame at the earliest.
            if (!routine.IsRunning || routine.LastStepFrame == _time.frameCount || !IsReady(routine))
            {
                continue;
            }
            Step(routine);
        }
    }

    private bool IsReady(Routine routine) => routine.Waiting switch
    {
        WaitForSeconds => _time.time >= routine.ResumeAt,
        IWaitable w => w.IsDone,
        _ => true,
    };

    private void Step(Routine routine)
    {
        routine.LastStepFrame = _time.frameCount;
        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error("routines", $"a routine of {routine.Owner.GetType().Name} failed: {e}");
            more = false;
        }
        if (!more)
        {
            Stop(routine);
            return;
        }
        routine.Waiting = routine.Body.Current;
        if (routine.Waiting is WaitForSeconds wait)
        {
            routine.ResumeAt = _time.time + wait.Seconds;
        }
    }
}
