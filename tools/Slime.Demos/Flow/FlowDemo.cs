using System.Numerics;
using System.Text.Json.Nodes;
using Slime.Platform.Graphics;
using Slime.Platform.Input;
using Slime.Platform.Scene;
using Slime.SceneSetup;

namespace Slime.Demos.Flow;

/// <summary>
/// A flow slime on its own, for looking at the materials: a procedural base texture and a scripted drag in a
/// loop (rest, drag across, rest).
/// </summary>
public static class FlowDemo
{
    /// <summary>Builds the demo named on the command line; false (with a logged reason) for an unknown name.</summary>
    public static bool TryBuild(Engine engine, string name)
    {
        eSlime? kind = name switch
        {
            "flow" => eSlime.TextFlow,
            "flow-hue" => eSlime.TextFlowHue,
            "flow-tint" => eSlime.TextFlowTint,
            _ => null,
        };
        if (kind == null)
        {
            Slime.Platform.Log.Error("demo", $"unknown demo '{name}'; expected flow, flow-hue or flow-tint");
            return false;
        }
        Build(engine, kind.Value);
        return true;
    }

    public static FlowSetup.Parts Build(Engine engine, eSlime kind)
    {
        var camera = engine.Scene.FindFirst<Camera>();
        if (camera == null)
        {
            var cam = engine.Scene.CreateObject("Camera");
            cam.transform.localPosition = new Vector3(0, 0, 10);
            camera = cam.AddComponent<Camera>();
        }
        var audio = engine.Scene.CreateObject("Squish player").AddComponent<AudioManager>();
        var parts = FlowSetup.Create(engine, audio);
        parts.canvas._camera = camera;
        var slime = Definition(kind);
        slime.baseTexture = BaseTexture(256);
        parts.builder.BuildTextFlow(slime);
        engine.Input.Source = new DragLoop(engine, camera);
        return parts;
    }

    private static SlimeUnitFlow Definition(eSlime kind)
    {
        var entry = JsonNode.Parse($$"""
            {"type": "{{kind}}", "name": "demo", "icon": "-", "texture": "-", "tilingX": 2, "tilingY": 2,
             "bumpRelaxFactor": 0.03, "strength": 0.75, "bounceSpeed": 5, "stiffness": 0.75,
             "brushSoftiness": 0.5, "brushSize": 34, "hueSpeed": 0.15, "color": "#60D0FF"}
            """)!.AsObject();
        return kind switch
        {
            eSlime.TextFlowHue => new SlimeUnitFlowHue(entry),
            eSlime.TextFlowTint => new SlimeUnitFlowTint(entry),
            _ => new SlimeUnitFlow(entry),
        };
    }

    /// <summary>Soft diagonal stripes with a checker of dots: any bend shows at once.</summary>
    public static Texture2D BaseTexture(int side)
    {
        var tex = new Texture2D(side, side) { name = "demo base" };
        var colors = new Color[side * side];
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                float u = x / (float)side, v = y / (float)side;
                float stripe = 0.5f + 0.5f * MathF.Sin((u + v) * MathF.PI * 8);
                float cu = u * 8 % 1 - 0.5f, cv = v * 8 % 1 - 0.5f;
                float dot = cu * cu + cv * cv < 0.06f ? 1 : 0;
                var pink = new Color(0.95f, 0.55f, 0.75f);
                var violet = new Color(0.55f, 0.35f, 0.85f);
                var c = Color.Lerp(pink, violet, stripe);
                colors[y * side + x] = Color.Lerp(c, Color.White, dot * 0.7f);
            }
        }
        tex.SetPixels(colors);
        tex.Apply();
        return tex;
    }

    /// <summary>Finger 0 rests for a second, drags in a curve for two seconds, lifts for two, and again.</summary>
    private sealed class DragLoop(Engine engine, Camera camera) : IInputSource
    {
        private Vector2 _last;

        public void Poll(InputFrame frame)
        {
            frame.Clear();
            long f = engine.Time.frameCount % 300;
            if (f < 60 || f >= 180)
            {
                return;
            }
            float t = (f - 60) / 120f;
            float h = FlowSetup.ViewHeight / 2;
            var world = new Vector3(MathF.Sin(t * MathF.PI * 2) * h * 0.35f, (t * 1.4f - 0.7f) * h, 0);
            var p = camera.WorldToScreenPoint(world);
            var at = new Vector2(p.X, p.Y);
            var delta = f == 60 ? Vector2.Zero : at - _last;
            _last = at;
            frame.Touches.Add(new Touch(0, at, delta, f == 60 ? TouchPhase.Began : TouchPhase.Moved));
            frame.PointerHeld = true;
        }
    }
}
