namespace Slime.Platform.Tweens;

/// <summary>
/// A change of something over time. Started and forgotten: nothing stops it but its own end, and another tween on
/// the same property simply writes after it in the same frame.
/// </summary>
public abstract class Tween
{
    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease EaseKind { get; private set; } = Ease.OutQuad;
    public bool IsPaused { get; private set; }
    public bool IsComplete { get; private set; }

    /// <summary>-1 loops without end; restarts replay from the values taken when the tween first began.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>The object whose look the tween changes, when known: a hidden one needs no frame drawn.</summary>
    internal Scene.SceneObject? Target { get; set; }

    /// <summary>Whether advancing it may change what is shown.</summary>
    internal virtual bool ChangesShownPicture => Target == null || Target.activeInHierarchy;

    internal bool InSequence { get; set; }
    internal TweenRunner? Runner { get; set; }
    private float _elapsed;
    private int _loopsDone;
    private Action? _onComplete;

    public Tween SetEase(Ease ease)
    {
        EaseKind = ease;
        return this;
    }

    public virtual Tween SetDelay(float seconds)
    {
        Delay = seconds;
        return this;
    }

    public Tween SetLoops(int loops)
    {
        Loops = loops;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    public void TogglePause() => IsPaused = !IsPaused;

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Advances a top-level tween; true once it has ended.</summary>
    internal bool Advance(float dt)
    {
        if (IsComplete)
        {
            return true;
        }
        if (IsPaused)
        {
            return false;
        }
        _elapsed += dt;
        float active = _elapsed - Delay;
        if (active < 0)
        {
            return false;
        }
        while (true)
        {
            if (Duration <= 0 || active < Duration)
            {
                if (Duration <= 0)
                {
                    Evaluate(0f, 1f);
                    break;
                }
                Evaluate(active, active / Duration);
                return false;
            }
            Evaluate(Duration, 1f);
            _loopsDone++;
            if (Loops >= 0 && _loopsDone >= Loops)
            {
                break;
            }
            active -= Duration;
            _elapsed -= Duration;
            Restart();
        }
        IsComplete = true;
        _onComplete?.Invoke();
        return true;
    }

    /// <summary>Sets the state for a local time and progress within one pass (progress before easing).</summary>
    internal abstract void Evaluate(float time, float progress);

    /// <summary>Prepares the next pass of a loop.</summary>
    internal virtual void Restart() { }
}
