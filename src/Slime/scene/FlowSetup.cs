using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;

namespace Slime.SceneSetup;

/// <summary>Builds the scene's one flow canvas: a flat textured quad filling the portrait view, and its builder.</summary>
public static class FlowSetup
{
    /// <summary>Height of the view at z = 0 from the shared camera (10 units away, 40° vertical field of view).</summary>
    public static readonly float ViewHeight = 2f * 10f * MathF.Tan(20f * MathF.PI / 180f);

    /// <summary>What the scene set-up wires: the canvas object, its component and renderer, and the builder.</summary>
    public sealed record Parts(
        SceneObject canvasObject, DrawingOnTextureNoBrush canvas, MeshRenderer renderer, TextFlowBuilder builder);

    /// <summary>
    /// Makes the canvas object (active, so its creation step runs now) and the builder on an object of its own.
    /// The canvas is a square as tall as the view: the brush and the texture keep their proportions, and a portrait
    /// window shows its middle.
    /// </summary>
    public static Parts Create(Engine engine, AudioManager? audio, int resolution = 256)
    {
        var scene = engine.Scene;
        var obj = scene.CreateObject("Flow canvas", active: false);
        var mesh = CreateQuad(ViewHeight);
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        obj.AddComponent<MeshCollider>().sharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        var plain = new Material("flow") { name = "flow" };
        renderer.sharedMaterial = plain;
        var canvas = obj.AddComponent<DrawingOnTextureNoBrush>();
        canvas._meshRenderer = renderer;
        canvas._flowMat = plain;
        canvas._flowMatHue = new Material("flowHue") { name = "flowHue" };
        canvas._flowMatTint = new Material("flowTint") { name = "flowTint" };
        canvas._camera = scene.FindFirst<Camera>();
        canvas._audioManager = audio;
        canvas.resolution = resolution;
        obj.SetActive(true);

        var builder = scene.CreateObject("Flow builder").AddComponent<TextFlowBuilder>();
        builder._TextFlow = obj;
        builder._textFlowCanvas = canvas;
        builder._meshRenderer = renderer;
        builder._audioManager = audio;
        return new Parts(obj, canvas, renderer, builder);
    }

    /// <summary>A square in the x–y plane facing +z, texture coordinate v = 0 along its bottom edge.</summary>
    public static Mesh CreateQuad(float side)
    {
        float h = side / 2;
        var mesh = new Mesh
        {
            name = "flow canvas",
            vertices = [new(-h, -h, 0), new(h, -h, 0), new(h, h, 0), new(-h, h, 0)],
            uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        mesh.normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        mesh.RecalculateBounds();
        mesh.RecalculateTangents();
        return mesh;
    }
}
