using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Studio;

namespace Slime.SceneSetup;

/// <summary>
/// Puts an add-in layer on the jelly and one on the flow canvas, each on a child that moves with it, and shows a
/// made slime's add-ins whenever a builder puts that slime on (a slime without any hides them).
/// </summary>
public static class AddInSetup
{
    public static void Attach(JellyBuilder jellyBuilder, TextFlowBuilder flowBuilder, AddInLayer onJelly,
        AddInLayer onFlow)
    {
        jellyBuilder.OnSlimeBuilt += slime => onJelly.Show(MadeSlimeUnits.AddInsOf(slime));
        flowBuilder.OnSlimeBuilt += slime => onFlow.Show(MadeSlimeUnits.AddInsOf(slime));
    }

    /// <summary>The jelly's width on screen in world units (its grid's local width times its scale).</summary>
    private const float JellyWidth = 3.47f;

    /// <summary>About the width of the flow canvas a portrait window shows.</summary>
    private const float FlowWidth = 3.6f;

    public static (AddInLayer Jelly, AddInLayer Flow) Create(Engine engine, SceneObject jelly, SceneObject flowCanvas)
    {
        var onJelly = Layer(engine, jelly, JellyWidth);
        onJelly._surface = jelly.GetComponent<MeshFilter>();
        var onFlow = Layer(engine, flowCanvas, FlowWidth);
        onFlow._flow = flowCanvas.GetComponent<DrawingOnTextureNoBrush>();
        return (onJelly, onFlow);
    }

    private static AddInLayer Layer(Engine engine, SceneObject parent, float width)
    {
        var obj = engine.Scene.CreateObject("Add-ins", active: true, parent: parent.transform);
        var filter = obj.AddComponent(new MeshFilter());
        var renderer = obj.AddComponent(new MeshRenderer());
        return obj.AddComponent(new AddInLayer { _meshFilter = filter, _renderer = renderer, _width = width });
    }
}
