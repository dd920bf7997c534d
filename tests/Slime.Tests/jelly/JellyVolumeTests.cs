/*
 * Compares a jelly that has a volume share with one that has none, under the same touches. The
 * springs' result is read from currentMeshVertecies and the written surface from mesh.Vertices, so
 * the difference between them is what the layer added. Further tests cover waking a still jelly
 * when only the share changes, and how the Volume field of a catalogue entry is read and checked.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Xunit;

namespace Slime.Tests.Jelly;

/// <summary>The volume layer raises the surface around a dent in the written mesh and leaves the springs alone.</summary>
public class JellyVolumeTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_raises_the_mesh_around_the_dent_and_the_springs_run_as_without_it(bool multithread)
    {
        using var plain = new JellyScene(multithread, gridSide: 64);
        using var full = new JellyScene(multithread, gridSide: 64);
        full.Jellyfier.UpdateProperties(Definition(0.8f));
        Assert.Equal(0.8f, full.Jellyfier.volume);
        for (int f = 0; f < 8; f++)
        {
            foreach (var scene in new[] { plain, full })
            {
                scene.Press((scene.ScreenOf(new Vector3(0.05f, 0f, 0.1f)), new Vector2(0f, 0f)));
                scene.Engine.Frame();
            }
        }
        // The records are compared as bytes, so even a difference in the last bit of a spring
        // value counts as the layer leaking into the simulation.
        Assert.True(Bytes(plain.Jellyfier.vertecies.AsSpan()).SequenceEqual(Bytes(full.Jellyfier.vertecies.AsSpan())));
        Assert.Equal(plain.Positions(), full.Positions());
        Assert.Equal(plain.Jellyfier.currentMeshVertecies, full.Jellyfier.currentMeshVertecies);
        // Without a share the written mesh is exactly the springs' output, which makes the
        // differences below attributable to the layer.
        Assert.Equal(plain.Jellyfier.mesh!.Vertices.ToArray(), plain.Jellyfier.currentMeshVertecies);

        var springs = full.Jellyfier.currentMeshVertecies;
        var mesh = full.Jellyfier.mesh!.Vertices;
        var rest = full.Jellyfier.vertecies.ToArray();
        float pressed = 0f, risen = 0f;
        int deepest = 0;
        for (int i = 0; i < springs.Length; i++)
        {
            float rise = mesh[i].Y - springs[i].Y;
            Assert.True(rise >= 0f, $"vertex {i} sank by {-rise}");
            Assert.Equal(springs[i].X, mesh[i].X);
            Assert.Equal(springs[i].Z, mesh[i].Z);
            // Only vertices below their rest height count as pressed; one that the springs carried
            // above it adds 0 instead of cancelling part of the dent.
            pressed += MathF.Max(0f, rest[i].initialPosition.Y - springs[i].Y);
            risen += rise;
            if (rest[i].initialPosition.Y - springs[i].Y > rest[deepest].initialPosition.Y - springs[deepest].Y)
            {
                deepest = i;
            }
        }
        // The bottom of the dent stays where the springs put it; what rises is a good part of what was pressed.
        Assert.Equal(springs[deepest].Y, mesh[deepest].Y);
        // The share of 0.8 is the upper bound for the raised sum over the pressed sum, with 1e-4
        // left for rounding.
        Assert.InRange(risen / pressed, 0.3f, 0.8f + 1e-4f);
    }

    [Fact]
    public void A_still_jelly_with_the_layer_stays_still_and_a_new_share_rewrites_the_mesh()
    {
        using var scene = new JellyScene(multithread: true, gridSide: 32);
        scene.Jellyfier.UpdateProperties(Definition(0.5f));
        scene.Engine.Frame();
        scene.Engine.Frame();
        scene.Engine.Frame();
        // Stillness has to be reached first, or the move asserted below could come from the
        // springs instead of the new share.
        Assert.True(scene.Jellyfier.IsStill);
        int version = scene.Jellyfier.mesh!.Version;
        // Only the share differs from the first definition; the spring values are the same, so an
        // update that compared just those would leave the old surface on show.
        scene.Jellyfier.UpdateProperties(Definition(0.7f));
        scene.Engine.Frame();
        Assert.True(scene.Jellyfier.MovedThisFrame);
        Assert.NotEqual(version, scene.Jellyfier.mesh!.Version);
    }

    [Theory]
    [InlineData(null, 0f)]
    [InlineData(0.6f, 0.6f)]
    public void The_catalogue_field_is_optional(float? given, float expected)
    {
        var entry = Entry();
        if (given is float value)
        {
            // In the null row the key stays absent altogether, and the share must then be 0.
            entry["Volume"] = value;
        }
        Assert.Equal(expected, new Slime.SlimeUnitMeshDeform(entry).volume);
    }

    // A sinking ring is not a volume, and a huge share only spikes: such a slime is left out like any other.
    [Theory]
    [InlineData(-1f)]
    [InlineData(40f)]
    public void A_share_out_of_range_leaves_the_slime_out(float share)
    {
        var entry = Entry();
        entry["Volume"] = share;
        Assert.Throws<Slime.CatalogueValueException>(() => new Slime.SlimeUnitMeshDeform(entry));
    }

    private static Slime.SlimeUnitMeshDeform Definition(float share)
    {
        var entry = Entry();
        entry["Volume"] = share;
        return new Slime.SlimeUnitMeshDeform(entry);
    }

    private static JsonObject Entry() => new()
    {
        ["name"] = "Test", ["icon"] = "i", ["texture"] = "t", ["tilingX"] = 1f, ["tilingY"] = 1f,
        ["BounceSpeed"] = 120f, ["AreaOfEffect"] = 250f, ["Pressure"] = 75f, ["Stiffness"] = 12f,
        ["SidePushFactor"] = 0.025f,
    };

    private static ReadOnlySpan<byte> Bytes<T>(ReadOnlySpan<T> values) where T : unmanaged =>
        MemoryMarshal.AsBytes(values);
}
