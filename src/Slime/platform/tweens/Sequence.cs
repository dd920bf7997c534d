namespace Slime.Platform.Tweens;

/// <summary>
/// Tweens and callbacks on one timeline. <see cref="Append"/> places after everything so far, <see cref="Join"/>
/// at the start of the last placed tween. A sequence's start delay is part of its timeline, so it repeats in every
/// loop.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private float _lead;
    private float _lastStart;
    private float _end;

    // A callback may change anything; a tween counts when its target is shown.
    internal override bool ChangesShownPicture
    {
        get
        {
            foreach (var e in _entries)
            {
                if (e.Tween == null || e.Tween.ChangesShownPicture)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        _lastStart = _end;
        Place(tween, _end);
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        Place(tween, _lastStart);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _end += seconds;
        Duration = _lead + _end;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _entries.Add(new Entry(_end, null, callback));
        return this;
    }

    public override Tween SetDelay(float seconds)
    {
        _lead = seconds;
        Duration = _lead + _end;
        return this;
    }

    private static void Adopt(Tween tween)
    {
        if (tween.InSequence)
        {
            throw new InvalidOperationException("a tween can belong to one sequence only");
        }
        tween.InSequence = true;
        // Tweens made by the shortcut methods start playing on their own; inside a sequence, the sequence plays them.
        tween.Runner?.Remove(tween);
    }

    private void Place(Tween tween, float at)
    {
        float start = at + tween.Delay;
        _entries.Add(new Entry(start, tween, null));
        _end = Math.Max(_end, start + tween.Duration);
        Duration = _lead + _end;
    }

    internal override void Evaluate(float time, float progress)
    {
        float t = time - _lead;
        foreach (var e in _entries)
        {
            if (e.Done || t < e.Start)
            {
                continue;
            }
            if (e.Callback != null)
            {
                e.Done = true;
                e.Callback();
                continue;
            }
            var tween = e.Tween!;
            float local = t - e.Start;
            if (tween.Duration <= 0 || local >= tween.Duration)
            {
                tween.Evaluate(tween.Duration, 1f);
                e.Done = true;
            }
            else
            {
                tween.Evaluate(local, local / tween.Duration);
            }
        }
    }

    internal override void Restart()
    {
        foreach (var e in _entries)
        {
            e.Done = false;
            e.Tween?.Restart();
        }
    }

    private sealed class Entry(float start, Tween? tween, Action? callback)
    {
        public float Start { get; } = start;
        public Tween? Tween { get; } = tween;
        public Action? Callback { get; } = callback;
        public bool Done { get; set; }
    }
}
