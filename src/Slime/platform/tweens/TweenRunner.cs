namespace Slime.Platform.Tweens;

/// <summary>Advances every playing tween once per frame, in the order they were started.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _active = new();
    private readonly List<Tween> _pass = new();

    public int Count => _active.Count;

    /// <summary>
    /// True while a tween that is not paused plays on something shown (waiting out its delay counts); an endless
    /// loop on a hidden object goes on without asking for frames.
    /// </summary>
    internal bool IsAnimating
    {
        get
        {
            foreach (var tween in _active)
            {
                if (!tween.IsPaused && tween.ChangesShownPicture)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>Starts a tween or sequence; it advances from the next tween step on.</summary>
    public T Play<T>(T tween) where T : Tween
    {
        if (tween.InSequence)
        {
            throw new InvalidOperationException("a tween inside a sequence is played by its sequence");
        }
        _active.Add(tween);
        tween.Runner = this;
        return tween;
    }

    internal void Remove(Tween tween)
    {
        _active.Remove(tween);
        tween.Runner = null;
    }

    public Sequence Sequence() => Play(new Sequence());

    internal void Update(float dt)
    {
        _pass.Clear();
        _pass.AddRange(_active);
        foreach (var tween in _pass)
        {
            bool ended;
            try
            {
                ended = tween.Advance(dt);
            }
            catch (Exception e)
            {
                Log.Error("tweens", $"a tween failed and was dropped: {e}");
                ended = true;
            }
            if (ended)
            {
                Remove(tween);
            }
        }
    }
}
