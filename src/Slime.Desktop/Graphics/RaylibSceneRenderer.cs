using System.Numerics;
using Raylib_cs;
using Slime.Platform;
using Slime.Platform.Graphics;
using Camera = Slime.Platform.Graphics.Camera;
using PlatformColor = Slime.Platform.Graphics.Color;
using PlatformMesh = Slime.Platform.Graphics.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Slime.Desktop.Graphics;

/// <summary>
/// Draws the 3D scene: every shown <see cref="MeshRenderer"/> with its object's mesh, through the first shown
/// <see cref="Camera"/>, with the material's shader and named properties. Call between BeginDrawing and
/// EndDrawing, before the UI. Main thread only.
/// </summary>
public sealed class RaylibSceneRenderer : IDisposable
{
    private static readonly RlColor NoCameraColor = new(250, 214, 236, 255);
    private const string MetalKeyword = "METAL";

    private readonly RaylibTextures _textures;
    private readonly RaylibShaderCache _shaders;
    private readonly Dictionary<PlatformMesh, RaylibMeshBuffer> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _renderers = new();
    private readonly HashSet<string> _said = new();
    private RlMaterial _material;
    private Shader _materialShader;
    private bool _disposed;

    /// <param name="textures">The window's texture cache, shared with the UI renderer.</param>
    /// <param name="shaderFolder">Where the <c>&lt;name&gt;.vs|.fs</c> pairs are; default: by the executable.</param>
    public RaylibSceneRenderer(RaylibTextures textures, string? shaderFolder = null)
    {
        _textures = textures;
        _shaders = new RaylibShaderCache(shaderFolder ?? Path.Combine(AppContext.BaseDirectory, "shaders"));
    }

    /// <summary>Meshes drawn in the latest frame.</summary>
    public int DrawCount { get; private set; }

    /// <summary>True when the latest frame drew a shader that moves with time: the next frame differs by itself.</summary>
    public bool DrewTimeDependent { get; private set; }

    /// <summary>Clears with the camera's background and draws the scene.</summary>
    public void Draw(Slime.Platform.Scene.Scene scene, float time)
    {
        DrawCount = 0;
        DrewTimeDependent = false;
        var camera = SceneRenderList.FindCamera(scene);
        if (camera == null)
        {
            Raylib.ClearBackground(NoCameraColor);
            return;
        }
        Raylib.ClearBackground(ToRaylib(camera.backgroundColor));
        SceneRenderList.Collect(scene, _renderers);
        if (_renderers.Count == 0)
        {
            return;
        }
        EnsureMaterial();
        BeginCamera(camera);
        var cameraPos = camera.transform.position;
        foreach (var renderer in _renderers)
        {
            DrawOne(renderer, time, cameraPos);
        }
        Raylib.EndMode3D();
    }

    public unsafe void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var buffer in _meshes.Values)
        {
            buffer.Unload();
        }
        _meshes.Clear();
        _shaders.Dispose();
        if (_material.Maps != null)
        {
            // Hand back the material as it was made, so unloading it frees only what it owns.
            _material.Shader = _materialShader;
            Raylib.UnloadMaterial(_material);
            _material = default;
        }
    }

    private unsafe void EnsureMaterial()
    {
        if (_material.Maps != null)
        {
            return;
        }
        _material = Raylib.LoadMaterialDefault();
        _materialShader = _material.Shader;
        // With no texture in its maps, DrawMesh leaves the texture units as this renderer bound them.
        for (int i = 0; i < 12; i++)
        {
            _material.Maps[i].Texture = default;
        }
    }

    private static void BeginCamera(Camera camera)
    {
        int width = Math.Max(1, Raylib.GetScreenWidth()), height = Math.Max(1, Raylib.GetScreenHeight());
        var eye = camera.transform.position;
        var projection = Raymath.MatrixPerspective(camera.fieldOfView * MathF.PI / 180f, width / (double)height,
            camera.nearClipPlane, camera.farClipPlane);
        // The trembling view: the picture moves by whole screen pixels, the camera stays.
        var shift = Raymath.MatrixTranslate(2f * camera.screenOffset.X / width, 2f * camera.screenOffset.Y / height, 0);
        projection = Raymath.MatrixMultiply(projection, shift);
        var view = Raymath.MatrixLookAt(eye, eye + camera.forward, camera.up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
    }

    private void DrawOne(MeshRenderer renderer, float time, Vector3 cameraPos)
    {
        var mesh = SceneRenderList.MeshOf(renderer);
        var material = renderer.sharedMaterial;
        if (mesh == null || material == null)
        {
            SayOnce($"'{renderer.gameObject.name}' has no {(mesh == null ? "mesh with triangles" : "material")}; "
                + "not drawn");
            return;
        }
        var program = _shaders.Get(material.shader);
        if (program == null)
        {
            return;
        }
        // A base picture with alpha below 1 is metal. Only the shaders that have a metal variant use it: the
        // others stay as they are, and the plain variant skips the metal's work altogether.
        if (program.Keywords.Contains(MetalKeyword) && material.GetTexture("_BaseMap") is { } baseMap
            && _textures.IsTranslucent(baseMap))
        {
            program = _shaders.Get(program.Name, MetalKeyword) ?? program;
        }
        if (!_meshes.TryGetValue(mesh, out var buffer))
        {
            buffer = new RaylibMeshBuffer();
            _meshes.Add(mesh, buffer);
        }
        if (!buffer.Sync(mesh))
        {
            return;
        }
        var shader = program.Shader;
        foreach (var (name, loc) in program.Floats)
        {
            Raylib.SetShaderValue(shader, loc, material.Floats.GetValueOrDefault(name), ShaderUniformDataType.Float);
        }
        foreach (var (name, loc) in program.Vectors)
        {
            Raylib.SetShaderValue(shader, loc, material.Vectors.GetValueOrDefault(name), ShaderUniformDataType.Vec4);
        }
        if (program.TimeLocation >= 0)
        {
            DrewTimeDependent = true;
            Raylib.SetShaderValue(shader, program.TimeLocation, time, ShaderUniformDataType.Float);
        }
        if (program.CameraPosLocation >= 0)
        {
            Raylib.SetShaderValue(shader, program.CameraPosLocation, cameraPos, ShaderUniformDataType.Vec3);
        }
        if (program.ScreenSizeLocation >= 0)
        {
            Raylib.SetShaderValue(shader, program.ScreenSizeLocation,
                new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), ShaderUniformDataType.Vec2);
        }
        var samplers = program.Samplers;
        for (int unit = 0; unit < samplers.Count; unit++)
        {
            var slot = samplers[unit];
            var texture = material.GetTexture(slot.Name);
            var gpu = texture != null ? _textures.GetOrUpload(texture)
                : slot.IsNormal ? _textures.FlatNormal : _textures.White;
            Raylib.SetShaderValue(shader, slot.Location, unit, ShaderUniformDataType.Int);
            if (slot.SetLocation >= 0)
            {
                Raylib.SetShaderValue(shader, slot.SetLocation, texture != null ? 1f : 0f, ShaderUniformDataType.Float);
            }
            if (slot.ScaleLocation >= 0)
            {
                Raylib.SetShaderValue(shader, slot.ScaleLocation, material.GetTextureScale(slot.Name),
                    ShaderUniformDataType.Vec2);
            }
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(gpu.Id);
        }
        _material.Shader = shader;
        var model = Matrix4x4.Transpose(renderer.transform.localToWorldMatrix);
        foreach (var piece in buffer.Pieces)
        {
            Raylib.DrawMesh(piece.Gpu, _material, model);
        }
        for (int unit = samplers.Count - 1; unit >= 0; unit--)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.DisableTexture();
        }
        DrawCount++;
    }

    private void SayOnce(string line)
    {
        if (_said.Add(line))
        {
            Log.Error("renderer", line);
        }
    }

    private static RlColor ToRaylib(PlatformColor c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));
}
