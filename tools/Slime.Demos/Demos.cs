using Slime.Demos.Flow;
using Slime.Demos.Graphics;
using Slime.Demos.Jelly;
using Slime.Platform;
using Slime.Platform.Scene;

namespace Slime.Demos;

/// <summary>Scenes that show one piece alone, for looking at it and for end-to-end checks.</summary>
public static class Demos
{
    public const string Known = "graphics, jelly, flow, flow-hue, flow-tint";

    public static bool TryBuild(Engine engine, string name)
    {
        switch (name)
        {
            case "graphics":
                GraphicsDemo.Build(engine);
                return true;
            case "jelly":
                JellyDemo.Build(engine);
                return true;
            case "flow" or "flow-hue" or "flow-tint":
                return FlowDemo.TryBuild(engine, name);
            default:
                Log.Error("options", $"'{name}' is not a demo (known: {Known})");
                return false;
        }
    }
}
