/*
 * Checks when renderers and mesh filters share an asset and when they own a copy. Reading material
 * or mesh for the first time clones the shared asset, puts the clone in its place and returns it
 * again on later reads. The tests write to the clone and then look at the asset, which must keep
 * its values.
 */
using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Time;

using Xunit;

namespace Slime.Tests.Platform.Graphics;

public class MaterialAndRendererTests
{
    /// <summary>
    /// Sets a texture, a texture scale, a float and a colour, so that a copy which misses one of
    /// these kinds of property is caught.
    /// </summary>
    private static Material Shared()
    {
        var m = new Material("jelly") { name = "shared" };
        m.SetTexture("_BaseMap", new Texture2D(2, 2));
        m.SetTextureScale("_BaseMap", new Vector2(2, 3));
        m.SetFloat("_strength", 0.5f);
        m.SetColor("_Tint", new Color(1, 0, 0, 1));
        return m;
    }

    [Fact]
    public void The_first_access_copies_the_shared_material_and_later_ones_return_the_same_copy()
    {
        using var engine = new Engine(new FixedClock(1 / 60f));
        var renderer = engine.Scene.CreateObject("r").AddComponent<MeshRenderer>();
        var shared = Shared();
        var baseMap = shared.GetTexture("_BaseMap");
        renderer.sharedMaterial = shared;

        var own = renderer.material;
        Assert.NotSame(shared, own);
        Assert.Same(own, renderer.material);
        // Reading material also changes what sharedMaterial returns, so the test holds on to the
        // asset in its own variable.
        Assert.Same(own, renderer.sharedMaterial);
        Assert.Equal("jelly", own.shader);
        Assert.Same(baseMap, own.GetTexture("_BaseMap"));
        Assert.Equal(new Vector2(2, 3), own.GetTextureScale("_BaseMap"));
        Assert.Equal(0.5f, own.GetFloat("_strength"));
        Assert.Equal(new Color(1, 0, 0, 1), own.GetColor("_Tint"));

        // Each write differs from the asset's value, so shared storage would show. _Tiling was not
        // set on the asset and must still read as zero there.
        own.SetTexture("_BaseMap", null);
        own.SetTextureScale("_BaseMap", Vector2.One);
        own.SetFloat("_strength", 2f);
        own.SetVector("_Tiling", new Vector4(4, 4, 0, 0));
        Assert.Same(baseMap, shared.GetTexture("_BaseMap"));
        Assert.Equal(new Vector2(2, 3), shared.GetTextureScale("_BaseMap"));
        Assert.Equal(0.5f, shared.GetFloat("_strength"));
        Assert.Equal(Vector4.Zero, shared.GetVector("_Tiling"));
    }

    [Fact]
    public void Replacing_the_material_drops_the_old_instance_and_copies_the_replacement_on_access()
    {
        using var engine = new Engine(new FixedClock(1 / 60f));
        var renderer = engine.Scene.CreateObject("r").AddComponent<MeshRenderer>();
        renderer.sharedMaterial = Shared();
        var first = renderer.material;
        first.SetFloat("_strength", 9f);

        var hue = new Material("flowHue");
        hue.SetFloat("_Hue_speed", 0.2f);
        renderer.material = hue;
        // Assigning through material stores the given object itself; the copy is made at the next
        // read.
        Assert.Same(hue, renderer.sharedMaterial);
        var second = renderer.material;
        Assert.NotSame(hue, second);
        // The write of 9 to the first copy is lost with it, as the second copy is built from hue.
        Assert.NotSame(first, second);
        Assert.Equal("flowHue", second.shader);
        Assert.Equal(0.2f, second.GetFloat("_Hue_speed"));
        second.SetFloat("_Hue_speed", 1f);
        Assert.Equal(0.2f, hue.GetFloat("_Hue_speed"));
    }

    [Fact]
    public void Property_defaults_are_a_unit_scale_and_zeros()
    {
        var m = new Material("lit");
        // Reading a name that was not set does not throw: a texture gives null, the others a
        // default value.
        Assert.Null(m.GetTexture("_Normal"));
        Assert.Equal(Vector2.One, m.GetTextureScale("_BaseMap"));
        Assert.Equal(0f, m.GetFloat("_strength"));
        Assert.Equal(new Color(0, 0, 0, 0), m.GetColor("_Tint"));
    }

    [Fact]
    public void The_filter_mesh_is_the_objects_own_copy()
    {
        using var engine = new Engine(new FixedClock(1 / 60f));
        var filter = engine.Scene.CreateObject("f").AddComponent<MeshFilter>();
        var asset = TestGrid.Make(3);
        filter.sharedMesh = asset;
        var own = filter.mesh;
        Assert.NotSame(asset, own);
        Assert.Same(own, filter.mesh);
        Assert.Same(own, filter.sharedMesh);
        // Nine zeros fit the 3 × 3 grid, so the write is accepted. The asset's first vertex is
        // (−1, −1, 0) and would read as zero if the two shared an array.
        own.SetVertices(new Vector3[9]);
        Assert.NotEqual(Vector3.Zero, asset.Vertices[0]);
    }
}
