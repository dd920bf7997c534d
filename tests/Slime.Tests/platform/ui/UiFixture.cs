using System.Numerics;
using Slime.Platform.Input;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.Platform.Ui;

namespace Slime.Tests.Platform.Ui;

/// <summary>An engine with a UI on a window of a given size, fed touches by hand (y-up pixels).</summary>
public sealed class UiFixture : IDisposable
{
    private readonly Feed _feed = new();

    public UiFixture(int width = 540, int height = 960)
    {
        Engine = new Engine(new FixedClock(1 / 60f));
        Screen = new Screen(width, height);
        Ui = new UiSystem(Engine, Screen);
        Engine.AddService(Ui);
        Engine.Input.Source = _feed;
        Root = Engine.Scene.CreateUiObject("canvas", null);
        Root.rectTransform.Stretch();
    }

    public Engine Engine { get; }
    public Screen Screen { get; }
    public UiSystem Ui { get; }
    public SceneObject Root { get; }

    public SceneObject Box(string name, SceneObject parent, Vector2 canvasMin, Vector2 size, bool image = true)
    {
        var obj = Engine.Scene.CreateUiObject(name, parent.transform);
        var rt = obj.rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = size;
        var parentMin = parent.rectTransform.GetWorldRect().min;
        rt.anchoredPosition = canvasMin - parentMin;
        if (image)
        {
            obj.AddComponent<Image>();
        }
        return obj;
    }

    /// <summary>Screen point (y-up pixels) of a canvas point.</summary>
    public Vector2 At(Vector2 canvas) => Ui.CanvasToScreen(canvas);

    public void Frame(params Touch[] touches)
    {
        _feed.Next.AddRange(touches);
        Engine.Frame();
    }

    public void Wheel(Vector2 screenPoint, float notches)
    {
        _feed.Wheel = (screenPoint, notches);
        Engine.Frame();
    }

    /// <summary>A finger down, moved in even steps, and lifted, one frame per step.</summary>
    public void Gesture(Vector2 from, Vector2 to, int steps = 10, int finger = 0)
    {
        Frame(new Touch(finger, from, Vector2.Zero, TouchPhase.Began));
        var last = from;
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Frame(new Touch(finger, p, p - last, TouchPhase.Moved));
            last = p;
        }
        Frame(new Touch(finger, to, Vector2.Zero, TouchPhase.Ended));
    }

    public void Tap(Vector2 screenPoint) => Gesture(screenPoint, screenPoint, steps: 1);

    public void Dispose() => Engine.Dispose();

    private sealed class Feed : IInputSource
    {
        public List<Touch> Next { get; } = new();
        public (Vector2 At, float Notches)? Wheel { get; set; }

        public void Poll(InputFrame frame)
        {
            frame.Clear();
            frame.Touches.AddRange(Next);
            frame.PointerHeld = Next.Exists(t => t.phase != TouchPhase.Ended);
            if (Wheel is { } w)
            {
                frame.WheelDelta = w.Notches;
                frame.PointerPosition = w.At;
            }
            Next.Clear();
            Wheel = null;
        }
    }
}
