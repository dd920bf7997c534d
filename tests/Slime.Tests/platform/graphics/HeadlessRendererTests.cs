/*
 * Checks what the headless renderer records when an engine runs frames without a window. A
 * renderer is attached to the engine, objects are added to the scene, and after each Frame the
 * tests read the draws and problems of that frame along with running totals. An object needs an
 * active state, an enabled renderer, a mesh and a material to be drawn, and the scene needs a
 * camera.
 */
using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Time;

using Xunit;

namespace Slime.Tests.Platform.Graphics;

public class HeadlessRendererTests
{
    /// <summary>
    /// Gives the object both a mesh and a material, so a test can take away or hide one thing at a
    /// time.
    /// </summary>
    private static SceneObject Drawable(Engine engine, string name, int order = 0)
    {
        var obj = engine.Scene.CreateObject(name);
        obj.AddComponent<MeshFilter>().sharedMesh = TestGrid.Make(2);
        var r = obj.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material("lit");
        r.sortingOrder = order;
        return obj;
    }

    [Fact]
    public void It_records_every_shown_renderer_in_draw_order_each_frame()
    {
        using var engine = new Engine(new FixedClock(1 / 60f));
        var renderer = HeadlessRenderer.AttachTo(engine);
        engine.Scene.CreateObject("camera").AddComponent<Camera>();
        // Created first but sorted last: the sorting order outranks creation order, while
        // \"first\" and \"second\", both at 0, stay as created.
        var late = Drawable(engine, "late", order: 5);
        var first = Drawable(engine, "first");
        var hidden = Drawable(engine, "hidden");
        hidden.SetActive(false);
        var second = Drawable(engine, "second");
        second.transform.localPosition = new Vector3(1, 0, 0);

        engine.Frame();
        Assert.Empty(renderer.Problems);
        Assert.Equal(["first", "second", "late"], renderer.Draws.Select(d => d.renderer.gameObject.name));
        // Index 1 is \"second\"; M41 holds the x translation, since System.Numerics matrices keep
        // it in the fourth row.
        Assert.Equal(1f, renderer.Draws[1].localToWorld.M41);

        late.GetComponent<MeshRenderer>()!.enabled = false;
        engine.Frame();
        Assert.Equal(2, renderer.Draws.Count);
        // Three draws in the first frame and two in the second make five in total.
        Assert.Equal((2, 5L), (renderer.FrameCount, renderer.TotalDraws));
        Assert.Same(engine.Scene.FindFirst<Camera>(), renderer.Camera);
    }

    [Fact]
    public void Renderers_that_cannot_be_drawn_are_reported()
    {
        using var engine = new Engine(new FixedClock(1 / 60f));
        var renderer = HeadlessRenderer.AttachTo(engine);
        Drawable(engine, "fine");
        engine.Frame();
        Assert.Single(renderer.Problems, p => p.Contains("no shown camera", StringComparison.Ordinal));

        engine.Scene.CreateObject("camera").AddComponent<Camera>();
        engine.Scene.CreateObject("no mesh").AddComponent<MeshRenderer>().sharedMaterial = new Material("lit");
        var noMaterial = engine.Scene.CreateObject("no material");
        noMaterial.AddComponent<MeshFilter>().sharedMesh = TestGrid.Make(2);
        noMaterial.AddComponent<MeshRenderer>();
        engine.Frame();
        Assert.Equal(["fine"], renderer.Draws.Select(d => d.renderer.gameObject.name));
        // The missing-camera problem of the first frame is gone, so the list covers the latest
        // frame alone.
        Assert.Equal(2, renderer.Problems.Count);
        Assert.Contains(renderer.Problems, p => p.StartsWith("'no mesh'", StringComparison.Ordinal));
        Assert.Contains(renderer.Problems, p => p.StartsWith("'no material'", StringComparison.Ordinal));
    }
}
