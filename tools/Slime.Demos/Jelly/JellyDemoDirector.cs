using Slime.Platform.Scene;

namespace Slime.Demos.Jelly;

/// <summary>Opens the demo slime before the first frame, after the builder has hidden the jelly.</summary>
public sealed class JellyDemoDirector : Component
{
    public JellyBuilder? builder;
    public Slime.SlimeUnitMeshDeform? slime;

    protected override void OnStart()
    {
        if (builder != null && slime != null)
        {
            builder.BuildJelly(slime);
        }
    }
}
