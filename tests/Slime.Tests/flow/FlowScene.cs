/*
 * Builds an engine with a fixed step of 1/60 s, a camera, audio and the flow parts, then replaces
 * its input source with a queue of scripted touches. A test builds a flow through Parts, queues
 * touches with Input.Drag and calls Frames, which runs whole engine frames. Each poll of the input
 * takes one queued touch array. Disposing the scene disposes the engine.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Slime.Platform.Graphics;
using Slime.Platform.Input;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.SceneSetup;

namespace Slime.Tests.Flow;

/// <summary>A scene with the shared camera, a squish player and the flow canvas, driven by scripted touches.</summary>
internal sealed class FlowScene : IDisposable
{
    public FlowScene()
    {
        Engine = new Engine(new FixedClock(1 / 60f));
        var cam = Engine.Scene.CreateObject("Camera");
        cam.transform.localPosition = new Vector3(0, 0, 10);
        Camera = cam.AddComponent<Camera>();
        Audio = Engine.Scene.CreateObject("Audio").AddComponent<AudioManager>();
        Parts = FlowSetup.Create(Engine, Audio);
        Engine.Input.Source = Input;
    }

    public Engine Engine { get; }
    public Camera Camera { get; }
    public AudioManager Audio { get; }
    public FlowSetup.Parts Parts { get; }
    public DrawingOnTextureNoBrush Canvas => Parts.canvas;
    public ScriptedTouches Input { get; } = new();

    /// <summary>
    /// The softness is formatted with the invariant culture, since a decimal comma would make the
    /// JSON invalid.
    /// </summary>
    public static JsonObject Entry(string type = "TextFlow", int brushSize = 34, float softness = 0.5f) =>
        JsonNode.Parse($$"""
            {"type": "{{type}}", "name": "s-{{type}}", "icon": "i", "texture": "t", "tilingX": 2, "tilingY": 3,
             "bumpRelaxFactor": 0.02, "strength": 0.6, "bounceSpeed": 4, "stiffness": 0.5,
             "brushSoftiness": {{softness.ToString(System.Globalization.CultureInfo.InvariantCulture)}},
             "brushSize": {{brushSize}}, "hueSpeed": 0.7, "color": "#FF8000"}
            """)!.AsObject();

    /// <summary>The screen point (y up) over texture coordinate (u, v) of the canvas.</summary>
    public Vector2 ScreenAt(float u, float v)
    {
        // Maps 0..1 to -h..h on the plane z = 0, so (0.5, 0.5) is the world origin and (1, 1) the
        // corner (h, h).
        float h = FlowSetup.ViewHeight / 2;
        var p = Camera.WorldToScreenPoint(new Vector3((u * 2 - 1) * h, (v * 2 - 1) * h, 0));
        return new Vector2(p.X, p.Y);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Frame();
        }
    }

    public void Dispose() => Engine.Dispose();

    internal sealed class ScriptedTouches : IInputSource
    {
        public Queue<Touch[]> Frames { get; } = new();

        public void Poll(InputFrame frame)
        {
            frame.Clear();
            // With the queue empty the frame stays cleared, so a drag ends by the touch vanishing,
            // without an ended phase.
            if (Frames.TryDequeue(out var touches))
            {
                frame.Touches.AddRange(touches);
            }
        }

        public void Drag(Vector2 from, Vector2 to, int frames)
        {
            var last = from;
            // Queues frames + 1 arrays, as both ends are included. The first has a zero delta.
            // frames must be at least 1, because 0 would divide zero by zero.
            for (int i = 0; i <= frames; i++)
            {
                var at = Vector2.Lerp(from, to, i / (float)frames);
                Frames.Enqueue([new Touch(0, at, at - last, i == 0 ? TouchPhase.Began : TouchPhase.Moved)]);
                last = at;
            }
        }
    }
}
