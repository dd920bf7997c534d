using Slime.Platform.Scene;

namespace Slime.Platform.Graphics;

/// <summary>
/// A render stage that draws nothing: it records what a real backend would draw each frame, and the renderers it
/// could not draw (no mesh, no material, no camera), so that tests can assert what is on screen.
/// </summary>
public sealed class HeadlessRenderer
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<DrawRecord> _draws = new();
    private readonly List<string> _problems = new();

    /// <summary>Frames rendered so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Draws of every frame so far.</summary>
    public long TotalDraws { get; private set; }

    /// <summary>The draws of the latest frame, in draw order.</summary>
    public IReadOnlyList<DrawRecord> Draws => _draws;

    /// <summary>Why shown renderers of the latest frame could not be drawn; empty when all could.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>The camera of the latest frame.</summary>
    public Camera? Camera { get; private set; }

    /// <summary>Adds a headless renderer as the engine's render stage.</summary>
    public static HeadlessRenderer AttachTo(Engine engine)
    {
        var renderer = new HeadlessRenderer();
        engine.AddRenderStage(() => renderer.Render(engine.Scene));
        return renderer;
    }

    public void Render(Scene.Scene scene)
    {
        FrameCount++;
        _draws.Clear();
        _problems.Clear();
        Camera = SceneRenderList.FindCamera(scene);
        SceneRenderList.Collect(scene, _renderers);
        if (Camera == null && _renderers.Count > 0)
        {
            _problems.Add($"no shown camera sees the {_renderers.Count} shown renderers");
            return;
        }
        foreach (var r in _renderers)
        {
            var mesh = SceneRenderList.MeshOf(r);
            var material = r.sharedMaterial;
            if (mesh == null)
            {
                _problems.Add($"'{r.gameObject.name}': no mesh with triangles");
            }
            else if (material == null)
            {
                _problems.Add($"'{r.gameObject.name}': no material");
            }
            else
            {
                _draws.Add(new DrawRecord(r, mesh, material, r.transform.localToWorldMatrix));
            }
        }
        TotalDraws += _draws.Count;
    }
}
