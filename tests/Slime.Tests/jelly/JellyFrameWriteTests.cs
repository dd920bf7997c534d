using System.Numerics;
using System.Runtime.InteropServices;
using Slime.Platform.Graphics;
using Xunit;

namespace Slime.Tests.Jelly;

/// <summary>
/// The job path writes the records, positions and box from inside the frame job and shares the normals and
/// tangents out by rows; the mesh must end every frame exactly as the one-thread sequence leaves it.
/// </summary>
public class JellyFrameWriteTests
{
    [Theory]
    [InlineData(128, 3)] // enough rows for the normals and tangents to run as several jobs' batches
    [InlineData(33, 3)] // too few rows to share out: one batch on the completing thread
    [InlineData(100, 0)] // no workers: every batch on the completing thread
    public void The_mesh_ends_each_frame_as_the_sequential_write_leaves_it(int side, int workers)
    {
        using var scene = new JellyScene(multithread: true, gridSide: side, workers: workers);
        var jelly = scene.Jellyfier;
        var mesh = jelly.mesh!;
        var reference = mesh.Clone();
        var outline = JellyOutline.FromGrid(mesh.Vertices, side)!;
        var from = new Vector3(-0.3f, 0f, -0.5f);
        var to = new Vector3(0.3f, 0f, 0.5f);
        for (int frame = 0; frame < 30; frame++)
        {
            var touches = Enumerable.Range(0, 10)
                .Select(f => (scene.ScreenOf(Vector3.Lerp(from, to, f / 9f)), new Vector2(2f * f - 9f, 3f)))
                .ToArray();
            scene.Press(touches);
            int version = mesh.Version;
            scene.Engine.Frame();

            var records = jelly.vertecies.ToArray();
            Assert.True(Bytes(records).SequenceEqual(Bytes(jelly.verteciesNormal)), $"records, frame {frame}");
            var positions = records.Select(r => outline.Clamp(r.currentPosition)).ToArray();
            Assert.True(Bytes(positions).SequenceEqual(Bytes(jelly.currentMeshVertecies)), $"frame {frame}");

            reference.SetVertices(jelly.currentMeshVertecies);
            reference.RecalculateBounds();
            reference.RecalculateNormals();
            reference.RecalculateTangents();
            Assert.NotEqual(version, mesh.Version);
            Assert.True(Bytes(reference.Vertices).SequenceEqual(Bytes(mesh.Vertices)), $"positions, frame {frame}");
            Assert.True(Bytes([reference.bounds]).SequenceEqual(Bytes([mesh.bounds])), $"bounds, frame {frame}");
            Assert.True(Bytes(reference.Normals).SequenceEqual(Bytes(mesh.Normals)), $"normals, frame {frame}");
            Assert.True(Bytes(reference.Tangents).SequenceEqual(Bytes(mesh.Tangents)), $"tangents, frame {frame}");
        }
        Assert.True(jelly.updateHandle.IsCompleted);
        float deepest = jelly.verteciesNormal.Max(r => r.initialPosition.Y - r.currentPosition.Y);
        Assert.True(deepest > 0.05f, $"the touches should dent the jelly, deepest {deepest}");
    }

    [Fact]
    public void A_frame_without_touches_writes_the_relaxing_shape_too()
    {
        using var scene = new JellyScene(multithread: true, gridSide: 64);
        var outline = JellyOutline.FromGrid(scene.Jellyfier.mesh!.Vertices, 64)!;
        scene.Press((scene.ScreenOf(Vector3.Zero), new Vector2(4, 0)));
        scene.Engine.Frame();
        scene.Release();
        var before = scene.Jellyfier.mesh!.Vertices.ToArray();
        scene.Engine.Frame();
        var after = scene.Jellyfier.mesh!.Vertices.ToArray();
        Assert.NotEqual(before, after);
        Assert.Equal(scene.Positions().Select(p => outline.Clamp(p)), after);
    }

    private static ReadOnlySpan<byte> Bytes<T>(ReadOnlySpan<T> values) where T : unmanaged =>
        MemoryMarshal.AsBytes(values);
}
