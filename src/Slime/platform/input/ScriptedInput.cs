using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Slime.Platform.Ui;

namespace Slime.Platform.Input;

/// <summary>
/// Replays a small text script of touches and keys, one line per action, frame numbers counted from 1 (the
/// engine's frame count). Positions are window pixels measured from the top-left, as in a screenshot; they are
/// turned y-up with the window height at the time they are played.
/// <code>
/// # a comment; blank lines are ignored
/// frame 30-60: down 0 270,480 -> 270,300   finger 0 held in frames 30 to 60, moved evenly; lifts in frame 61
/// frame 70: down 1 100,200                 finger 1 held in frame 70 alone (a tap); lifts in frame 71
/// frame 90: key back                       the back key goes down in frame 90
/// frame 95: wheel -1 at 270,480            one wheel notch towards the user, with the pointer at 270,480
/// frame 96-99: pointer 270,480             the pointer hovers there, no button held
/// </code>
/// Fingers are 0 to 9. A finger cannot be held again before the frame after its lift. Frame numbers run to
/// <see cref="MaxFrame"/>; a script holds at most <see cref="MaxActions"/> actions and <see cref="MaxBytes"/> bytes,
/// so reading and playing any script ends, in bounded time and memory.
/// </summary>
public sealed partial class ScriptedInput : IInputSource
{
    private readonly List<Hold> _holds = new();
    private readonly List<(int From, int To, Vector2 At)> _hovers = new();
    private readonly HashSet<int> _backFrames = new();
    private readonly List<(int From, int To, float Delta, Vector2 At)> _wheels = new();
    private readonly Screen _screen;
    private int _frame;

    /// <summary>Highest frame number a script may name (over two days at 60 frames a second).</summary>
    public const int MaxFrame = 10_000_000;

    public const int MaxActions = 10_000;

    public const int MaxBytes = 1024 * 1024;

    private const int MaxLineLength = 1000;

    private ScriptedInput(Screen screen) => _screen = screen;

    /// <summary>The last frame in which the script does anything (a lift counts).</summary>
    public int LastFrame { get; private set; }

    /// <summary>Frames polled so far.</summary>
    public int Frame => _frame;

    private sealed record Hold(int Finger, int From, int To, Vector2 Start, Vector2 End)
    {
        public Vector2 At(int frame) =>
            To == From ? End : Vector2.Lerp(Start, End, (frame - From) / (float)(To - From));
    }

    /// <summary>Reads a script; a line it cannot read throws a <see cref="FormatException"/> naming it.</summary>
    public static ScriptedInput Parse(string text, Screen screen, string sourceName = "script")
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxBytes)
        {
            throw new FormatException($"{sourceName}: the script is over {MaxBytes} characters");
        }
        var script = new ScriptedInput(screen);
        var lines = text.Split('\n');
        int actions = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length > MaxLineLength)
            {
                throw new FormatException($"{sourceName} line {i + 1}: the line is over {MaxLineLength} characters");
            }
            string line = lines[i].Trim();
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash].Trim();
            }
            if (line.Length == 0)
            {
                continue;
            }
            if (++actions > MaxActions)
            {
                throw new FormatException($"{sourceName} line {i + 1}: a script holds at most {MaxActions} actions");
            }
            string? error = script.ReadLine(line);
            if (error != null)
            {
                throw new FormatException($"{sourceName} line {i + 1}: {error}: \"{lines[i].Trim()}\"");
            }
        }
        return script;
    }

    /// <summary>Reads a script file; on any fault logs what and where, and returns null.</summary>
    public static ScriptedInput? TryLoad(string path, Screen screen)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxBytes)
            {
                throw new FormatException($"{path}: the script is over {MaxBytes} bytes");
            }
            return Parse(File.ReadAllText(path), screen, path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error("ScriptedInput", $"cannot use the input script: {e.Message}");
            return null;
        }
    }

    [GeneratedRegex(@"^frame\s+(\d+)(?:\s*-\s*(\d+))?\s*:\s*(.*)$", RegexOptions.IgnoreCase)]
    private static partial Regex FramePattern();

    [GeneratedRegex(@"^down\s+(\d+)\s+(\S+)(?:\s*->\s*(\S+))?$", RegexOptions.IgnoreCase)]
    private static partial Regex DownPattern();

    [GeneratedRegex(@"^key\s+(\S+)$", RegexOptions.IgnoreCase)]
    private static partial Regex KeyPattern();

    [GeneratedRegex(@"^wheel\s+(\S+)\s+at\s+(\S+)$", RegexOptions.IgnoreCase)]
    private static partial Regex WheelPattern();

    [GeneratedRegex(@"^pointer\s+(\S+)$", RegexOptions.IgnoreCase)]
    private static partial Regex PointerPattern();

    private string? ReadLine(string line)
    {
        var m = FramePattern().Match(line);
        if (!m.Success)
        {
            return "expected 'frame N: …' or 'frame N-M: …'";
        }
        if (!int.TryParse(m.Groups[1].Value, CultureInfo.InvariantCulture, out int from) || from < 1
            || from > MaxFrame)
        {
            return $"the frame number must be a whole number from 1 to {MaxFrame}";
        }
        int to = from;
        if (m.Groups[2].Success && (!int.TryParse(m.Groups[2].Value, CultureInfo.InvariantCulture, out to) || to < from
            || to > MaxFrame))
        {
            return $"the range must end at or after its start, by frame {MaxFrame}";
        }
        string action = m.Groups[3].Value.Trim();

        if (DownPattern().Match(action) is { Success: true } down)
        {
            if (!int.TryParse(down.Groups[1].Value, CultureInfo.InvariantCulture, out int finger) || finger > 9)
            {
                return "fingers are 0 to 9";
            }
            if (!TryPoint(down.Groups[2].Value, out var start))
            {
                return $"'{down.Groups[2].Value}' is not a position x,y";
            }
            var end = start;
            if (down.Groups[3].Success && !TryPoint(down.Groups[3].Value, out end))
            {
                return $"'{down.Groups[3].Value}' is not a position x,y";
            }
            foreach (var h in _holds)
            {
                // The lift frame belongs to the hold, so the next one may start the frame after it.
                if (h.Finger == finger && from <= h.To + 1 && h.From <= to + 1)
                {
                    return $"finger {finger} is already held in frames {h.From}-{h.To} (lifting in {h.To + 1})";
                }
            }
            _holds.Add(new Hold(finger, from, to, start, end));
            LastFrame = Math.Max(LastFrame, to + 1);
            return null;
        }
        if (KeyPattern().Match(action) is { Success: true } key)
        {
            if (!key.Groups[1].Value.Equals("back", StringComparison.OrdinalIgnoreCase))
            {
                return $"unknown key '{key.Groups[1].Value}' (known: back)";
            }
            if (to != from)
            {
                return "a key press takes one frame";
            }
            _backFrames.Add(from);
            LastFrame = Math.Max(LastFrame, from);
            return null;
        }
        if (WheelPattern().Match(action) is { Success: true } wheel)
        {
            if (!float.TryParse(wheel.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture,
                    out float delta) || !float.IsFinite(delta))
            {
                return $"'{wheel.Groups[1].Value}' is not a number of wheel notches";
            }
            if (!TryPoint(wheel.Groups[2].Value, out var at))
            {
                return $"'{wheel.Groups[2].Value}' is not a position x,y";
            }
            _wheels.Add((from, to, delta, at));
            LastFrame = Math.Max(LastFrame, to);
            return null;
        }
        if (PointerPattern().Match(action) is { Success: true } pointer)
        {
            if (!TryPoint(pointer.Groups[1].Value, out var at))
            {
                return $"'{pointer.Groups[1].Value}' is not a position x,y";
            }
            _hovers.Add((from, to, at));
            LastFrame = Math.Max(LastFrame, to);
            return null;
        }
        return "expected 'down F x,y [-> x,y]', 'key back', 'wheel N at x,y' or 'pointer x,y'";
    }

    private static bool TryPoint(string text, out Vector2 point)
    {
        point = default;
        var parts = text.Split(',');
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || !float.IsFinite(x) || !float.IsFinite(y))
        {
            return false;
        }
        point = new Vector2(x, y);
        return true;
    }

    public void Poll(InputFrame frame)
    {
        frame.Clear();
        int f = ++_frame;
        Vector2? pointer = null;
        foreach (var h in _holds.OrderBy(h => h.Finger))
        {
            if (f >= h.From && f <= h.To)
            {
                var pos = ToYUp(h.At(f));
                var delta = f == h.From ? Vector2.Zero : pos - ToYUp(h.At(f - 1));
                var phase = f == h.From ? TouchPhase.Began
                    : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
                frame.Touches.Add(new Touch(h.Finger, pos, delta, phase));
                frame.PointerHeld = true;
                if (h.Finger == 0)
                {
                    pointer = pos;
                }
            }
            else if (f == h.To + 1)
            {
                var pos = ToYUp(h.At(h.To));
                frame.Touches.Add(new Touch(h.Finger, pos, Vector2.Zero, TouchPhase.Ended));
                if (h.Finger == 0)
                {
                    pointer = pos;
                }
            }
        }
        foreach (var (from, to, at) in _hovers)
        {
            if (f >= from && f <= to)
            {
                pointer ??= ToYUp(at);
            }
        }
        foreach (var (wheelFrom, wheelTo, delta, at) in _wheels)
        {
            if (f >= wheelFrom && f <= wheelTo)
            {
                frame.WheelDelta += delta;
                pointer = ToYUp(at);
            }
        }
        frame.PointerPosition = pointer;
        frame.BackKeyDown = _backFrames.Contains(f);
    }

    private Vector2 ToYUp(Vector2 yDown) => new(yDown.X, _screen.height - yDown.Y);
}
