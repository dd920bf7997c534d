using System.Numerics;

namespace Slime.Platform.Input;

/// <summary>
/// Fingers left standing where a second button put them, so that one mouse can hold several touches at once: a
/// pin press on free ground adds a finger there (it stays down, frame after frame), a pin press on a finger
/// already standing lifts it. Pins are fingers 1 to <see cref="MaxPins"/>; finger 0 stays the live pointer's.
/// Positions are y-up window pixels, as every touch is.
/// </summary>
public sealed class PinnedFingers
{
    /// <summary>Fingers 1 to 9: with the pointer's own finger, the ten a touch screen gives.</summary>
    public const int MaxPins = 9;

    private readonly Vector2?[] _pins = new Vector2?[MaxPins];
    private readonly List<(int Finger, Vector2 At)> _lifted = new();
    private readonly List<int> _placed = new();

    /// <summary>How near a pin press must land to a standing pin to lift it, in window pixels.</summary>
    public float GrabRadius { get; set; } = 28f;

    /// <summary>The pins standing now.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var p in _pins)
            {
                n += p.HasValue ? 1 : 0;
            }
            return n;
        }
    }

    /// <summary>Where each standing pin is, for drawing its mark.</summary>
    public IEnumerable<Vector2> Positions
    {
        get
        {
            foreach (var p in _pins)
            {
                if (p is { } at)
                {
                    yield return at;
                }
            }
        }
    }

    /// <summary>A pin press at <paramref name="at"/>: lifts the nearest pin within reach, or adds one.</summary>
    /// <returns>False when all pins stand and the press lifted none.</returns>
    public bool Toggle(Vector2 at)
    {
        int nearest = -1;
        float best = GrabRadius * GrabRadius;
        for (int i = 0; i < MaxPins; i++)
        {
            if (_pins[i] is { } p && Vector2.DistanceSquared(p, at) <= best)
            {
                best = Vector2.DistanceSquared(p, at);
                nearest = i;
            }
        }
        if (nearest >= 0)
        {
            // One put down since the last frame was never seen down: it just goes.
            if (!_placed.Remove(nearest))
            {
                _lifted.Add((nearest + 1, _pins[nearest]!.Value));
            }
            _pins[nearest] = null;
            return true;
        }
        for (int i = 0; i < MaxPins; i++)
        {
            // A finger lifted in this frame cannot come down again before the next.
            if (_pins[i] == null && !_lifted.Exists(l => l.Finger == i + 1))
            {
                _pins[i] = at;
                _placed.Add(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>Lifts every pin (their touches end in the next frame written).</summary>
    public void Clear()
    {
        for (int i = 0; i < MaxPins; i++)
        {
            if (_pins[i] is { } p)
            {
                if (!_placed.Contains(i))
                {
                    _lifted.Add((i + 1, p));
                }
                _pins[i] = null;
            }
        }
        _placed.Clear();
    }

    /// <summary>
    /// Adds this frame's pin touches after whatever the frame holds: a pin put down since the last frame begins,
    /// one standing stays still, one lifted ends.
    /// </summary>
    public void Write(InputFrame frame)
    {
        for (int i = 0; i < MaxPins; i++)
        {
            if (_pins[i] is { } at)
            {
                var phase = _placed.Contains(i) ? TouchPhase.Began : TouchPhase.Stationary;
                frame.Touches.Add(new Touch(i + 1, at, Vector2.Zero, phase));
            }
        }
        foreach (var (finger, at) in _lifted)
        {
            frame.Touches.Add(new Touch(finger, at, Vector2.Zero, TouchPhase.Ended));
        }
        _placed.Clear();
        _lifted.Clear();
    }
}
