using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.SceneSetup;
using Slime.Studio;

namespace Slime.Benchmarks;

/// <summary>
/// Placing a made slime's add-ins again in a frame in which the slime moved: every piece of a recipe with lots of
/// each kind, on the jelly (from its triangles) and on a flow slime pushed by a drag (from its flow map).
/// </summary>
[MemoryDiagnoser]
public class AddInBenchmarks
{
    private Engine _engine = null!;
    private AddInLayer _onJelly = null!;
    private AddInLayer _onFlow = null!;
    private Mesh _jellyMesh = null!;
    private Texture2D _flowMap = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new FixedClock(1f / 60));
        var cam = _engine.Scene.CreateObject("Camera").AddComponent(new Camera());
        cam.transform.localPosition = new Vector3(0, 0, 10);
        var jelly = JellySetup.Create(_engine, cam);
        var flow = FlowSetup.Create(_engine, null);
        var layers = AddInSetup.Create(_engine, jelly, flow.canvasObject);
        (_onJelly, _onFlow) = (layers.Jelly, layers.Flow);
        var recipe = new SlimeRecipe
        {
            Kind = "flow",
            AddIns = RecipeNames.AddIns.ToDictionary(a => a, _ => 1.0),
        };
        var set = AddInPlacement.For(recipe);
        _onJelly.Show(set);
        flow.builder.OnSlimeBuilt += slime => _onFlow.Show(MadeSlimeUnits.AddInsOf(slime));
        flow.builder.BuildTextFlow((Slime.SlimeUnitFlow)MadeSlimeUnits.Create(recipe));
        _engine.Frame();
        _jellyMesh = jelly.GetComponent<MeshFilter>()!.sharedMesh!;
        // A pushed flow map: every texel offset by a swirl, so every piece searches for its place.
        _flowMap = flow.renderer.material.GetTexture("_FlowMap")!;
        var texels = _flowMap.Half4!;
        for (int i = 0; i < texels.Length / 4; i++)
        {
            float x = i % _flowMap.width / (float)_flowMap.width, y = i / _flowMap.width / (float)_flowMap.height;
            texels[4 * i] = (Half)(0.5f + 0.03f * MathF.Sin(y * 9f));
            texels[4 * i + 1] = (Half)(0.5f + 0.03f * MathF.Cos(x * 7f));
            texels[4 * i + 2] = (Half)0.3f;
        }
    }

    [Benchmark]
    public long OnAMovingJelly()
    {
        _jellyMesh.MarkChanged();
        _onJelly.OnLateUpdate();
        return _onJelly.Rebuilds;
    }

    [Benchmark]
    public long OnAPushedFlow()
    {
        _flowMap.Apply();
        _onFlow.OnLateUpdate();
        return _onFlow.Rebuilds;
    }
}
