/*
 * Turns Down, Move and Up calls made between frames into touches: the calls only note what has
 * changed, and Poll derives phase and delta from it, then keeps the position for the next frame's
 * delta.
 */
using System.Numerics;
using Slime.Platform.Input;

namespace Slime.Tests.Feedback;

/// <summary>Several fingers set by a test frame by frame, each landing, moving and lifting with its real phases.</summary>
internal sealed class ScriptedFingers : IInputSource
{
    private readonly Dictionary<int, (Vector2 At, Vector2 Last, bool Held, bool Lift)> _fingers = new();

    public void Down(int id, Vector2 at) => _fingers[id] = (at, at, false, false);

    public void Move(int id, Vector2 at) => _fingers[id] = _fingers[id] with { At = at };

    public void Up(int id) => _fingers[id] = _fingers[id] with { Lift = true };

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        // Works on a copied list of ids, since the loop changes the dictionary.
        foreach (int id in _fingers.Keys.Order().ToList())
        {
            var f = _fingers[id];
            var delta = f.Held ? f.At - f.Last : Vector2.Zero;
            var phase = f.Lift ? TouchPhase.Ended
                : !f.Held ? TouchPhase.Began
                : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            frame.Touches.Add(new Touch(id, f.At, delta, phase));
            // A lifted finger is reported once as Ended and then forgotten, so its id needs a new
            // Down.
            if (f.Lift)
            {
                _fingers.Remove(id);
            }
            else
            {
                _fingers[id] = f with { Last = f.At, Held = true };
            }
        }
        // Counted after the removals, so it is already false when the last finger lifts.
        frame.PointerHeld = _fingers.Count > 0;
    }
}
