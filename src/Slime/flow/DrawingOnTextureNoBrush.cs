using System.Numerics;
using Slime;
using Slime.Platform;
using Slime.Platform.Graphics;
using Slime.Platform.Jobs;
using Slime.Platform.Scene;

/// <summary>
/// The flow canvas: a grid of flow pixels pushed by a soft square brush under the fingers, relaxed by a parallel
/// job each frame and written into the flow map that bends the slime's texture.
/// </summary>
/// <remarks>
/// The relaxation job owns the pixel grid from its scheduling in the update until its completion after the
/// updates. Anything else that touches the grid (a push, a reset for a new slime, the next scheduling, hiding or
/// destroying the canvas) first completes a job still in flight, since the canvas may be hidden or
/// re-initialised between the two halves of a frame.
/// </remarks>
public class DrawingOnTextureNoBrush : Component
{
    private const int BatchSize = 50000;
    public const int MaxResolution = 4096;

    // Below this many stale chunks (twice a 256 grid) one thread writes the flow map faster than waking workers.
    private const int ParallelEncodeChunks = 2048;

    public Camera? _camera;
    public int _brushSize = 34;
    public float _softness = 0.5f;
    public float _bumpDisolveSpeed = 0.05f;
    public MeshRenderer? _meshRenderer;
    public Material? _flowMat;
    public Material? _flowMatHue;
    public Material? _flowMatTint;
    public float _bounceSpeed = 5;
    public float _stiffness = 0.75f;
    public int resolution = 256;
    public AudioManager? _audioManager;

    public Material? _material;
    public Texture2D? _flowTexture;
    public float[] _brush = [];
    public Vector3 uvWorldPosition;
    public NativeArray<JPixel> jpixelsNative;
    public bool reciveDraw;
    public ClickTest clickTest = new();
    public MovePixelsJob movePixelsJob;
    public JobHandle jobHandle;

    private NativeArray<int> _chunks;
    private NativeArray<int> _still;
    private JPixel[] _jpixels = [];
    private bool _created;

    /// <summary>
    /// The grid as of the latest finished step. Copied when read rather than every frame: a full copy of the grid
    /// per frame would cost more than the whole step.
    /// </summary>
    public JPixel[] jpixels
    {
        get
        {
            if (_created)
            {
                CompleteJob();
                jpixelsNative.CopyTo(_jpixels);
            }
            return _jpixels;
        }
    }

    /// <summary>Which chunks of the grid the next step and flow-map write visit.</summary>
    internal NativeArray<int> WorkMap => _chunks;

    /// <summary>The time-step ranges of still chunks and the count of chunks stepped.</summary>
    internal NativeArray<int> StillMap => _still;

    /// <summary>True once the grid and flow map exist.</summary>
    public bool IsReady => _created;

    protected internal override void OnCreate() => Create();

    protected internal override void OnStart()
    {
        Engine.Time.targetFrameRate = 60;
        _camera ??= Engine.Scene.FindFirst<Camera>();
        IniJob();
    }

    protected internal override void OnUpdate()
    {
        if (!_created)
        {
            return;
        }
        CompleteJob();
        var input = Engine.Input;
        for (int t = 0; t < input.touchCount; t++)
        {
            var touch = input.GetTouch(t);
            if (HitTestUVPosition(new Vector3(touch.position.X, touch.position.Y, 0)))
            {
                var delta = touch.deltaPosition;
                var direction = delta == Vector2.Zero ? Vector2.Zero : -Vector2.Normalize(delta);
                Draw(direction, touch.position);
            }
        }
        movePixelsJob.deltaTime = Engine.Time.deltaTime;
        movePixelsJob.pixels = jpixelsNative;
        movePixelsJob.chunks = _chunks;
        movePixelsJob.stillRanges = _still;
        FlowChunks.Prepare(movePixelsJob);
        jobHandle = Engine.Jobs.ScheduleBatch(movePixelsJob, jpixelsNative.Length, BatchSize);
        if (_audioManager != null)
        {
            _audioManager.touch = reciveDraw;
        }
        reciveDraw = false;
    }

    protected internal override void OnLateUpdate()
    {
        if (!_created)
        {
            return;
        }
        CompleteJob();
        int stale = FlowMapEncoder.CountStale(_chunks);
        if (stale == 0)
        {
            // Every chunk is still: the next step changes nothing either until a touch or a new slime.
            return;
        }
        Engine.Redraw.Request();
        var texels = _flowTexture!.Half4!;
        if (stale >= ParallelEncodeChunks)
        {
            var encode = new FlowMapEncodeJob { pixels = jpixelsNative, chunks = _chunks, texels = texels };
            Engine.Jobs.ScheduleBatch(encode, _chunks.Length - 1, FlowMapEncodeJob.BatchSize).Complete();
        }
        else
        {
            FlowMapEncoder.WriteStale(jpixelsNative, _chunks, texels);
        }
        _flowTexture.Apply();
    }

    // Hidden between the update and the after-update: that frame's completion would be skipped.
    protected internal override void OnHidden()
    {
        CompleteJob();
        // Put away while pressed: nothing writes the press any more, so end it for the sound and the vibration.
        reciveDraw = false;
        _audioManager?.EndPress();
    }

    protected internal override void OnDestroyed()
    {
        CompleteJob();
        jpixelsNative.Dispose();
        _chunks.Dispose();
        _still.Dispose();
        _created = false;
    }

    public void ReinitializeMaterial(SlimeUnitFlow slime, bool setMat)
    {
        if (!EnsureCreated())
        {
            return;
        }
        CompleteJob();
        if (setMat)
        {
            PutMaterial(_flowMat, "_flowMat");
            // A plain slime fades with its own factor, not with whatever slime was opened before it.
            _bumpDisolveSpeed = slime.bumpRelaxFactor;
        }
        _material = _meshRenderer!.material;
        _material.SetTexture("_FlowMap", _flowTexture);
        _material.SetVector("_Tiling", new Vector4(slime.tiling.X, slime.tiling.Y, 0, 0));
        _material.SetFloat("_strength", slime.strength);
        _bounceSpeed = slime.bounceSpeed;
        _stiffness = slime.stiffness;
        ResetToRest();
        _brushSize = slime.brushSize;
        _softness = slime.brushSoftness;
        _meshRenderer.material.SetTexture("_DiffuseMap", slime.baseTexture);
        IniBrush();
        IniJob();
    }

    public void ReinitializeMaterial(SlimeUnitFlowHue slime)
    {
        if (!EnsureCreated())
        {
            return;
        }
        PutMaterial(_flowMatHue, "_flowMatHue");
        _material = _meshRenderer!.material;
        _material.SetFloat("_Hue_speed", slime.hueSpeed);
        _bumpDisolveSpeed = slime.bumpRelaxFactor;
        ReinitializeMaterial(slime, false);
    }

    public void ReinitializeMaterial(SlimeUnitFlowTint slime)
    {
        if (!EnsureCreated())
        {
            return;
        }
        PutMaterial(_flowMatTint, "_flowMatTint");
        _material = _meshRenderer!.material;
        _material.SetColor("_Tint", slime.color);
        _bumpDisolveSpeed = slime.bumpRelaxFactor;
        ReinitializeMaterial(slime, false);
    }

    public void IniBrush()
    {
        int size = _brushSize;
        int limit = Math.Min(resolution, MaxResolution);
        if (size < 2 || size > limit)
        {
            int clamped = Math.Clamp(size, 2, limit);
            Log.Error(nameof(DrawingOnTextureNoBrush),
                $"brush size {size} on '{gameObject.name}' is outside 2..{limit}; using {clamped}");
            size = _brushSize = clamped;
        }
        if (_brush.Length != size * size)
        {
            _brush = new float[size * size];
        }
        float side = size / 2;
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                _brush[i * size + j] = CalculatePixel(j, i, side);
            }
        }
        for (int k = 0; k < _brush.Length; k++)
        {
            _brush[k] = 1f - interp(_softness, 1f, _brush[k]);
        }
    }

    public float CalculatePixel(int x, int y, float side) =>
        MathF.Sqrt(MathF.Pow(MathF.Abs(y - side) / side, 2) + MathF.Pow(MathF.Abs(x - side) / side, 2));

    public float interp(float a, float b, float f)
    {
        if (f < a)
        {
            return 0;
        }
        if (a == b || f > b)
        {
            return 1;
        }
        return (f - a) / (b - a);
    }

    public void IniJob()
    {
        movePixelsJob.deltaTime = Engine.Time.deltaTime;
        movePixelsJob.bounceSpeed = _bounceSpeed;
        movePixelsJob.stiffness = _stiffness;
        movePixelsJob.pixels = jpixelsNative;
        movePixelsJob.bumpDisolveSpeed = _bumpDisolveSpeed;
        movePixelsJob.chunks = _chunks;
        movePixelsJob.stillRanges = _still;
    }

    public bool HitTestUVPosition(Vector3 point)
    {
        _camera ??= Engine.Scene.FindFirst<Camera>();
        if (_camera == null)
        {
            return false;
        }
        var ray = _camera.ScreenPointToRay(point);
        if (!TouchHits.Of(Engine).RaycastScene(ray, 200f, out var hit))
        {
            return false;
        }
        if (hit.collider is not MeshCollider { sharedMesh: not null })
        {
            return false;
        }
        var uv = hit.textureCoord;
        float half = (float)_brushSize / resolution * 0.5f;
        uvWorldPosition = new Vector3(uv.X - half, uv.Y - half, 0);
        return true;
    }

    public unsafe void Draw(Vector2 drawingVector, Vector2 touchPos)
    {
        if (!_created || clickTest.isOverBlockingElement(new Vector3(touchPos.X, touchPos.Y, 0), Engine))
        {
            return;
        }
        CompleteJob();
        reciveDraw = true;
        int column0 = (int)(uvWorldPosition.X * _flowTexture!.width);
        int row0 = (int)(uvWorldPosition.Y * _flowTexture.height);
        int origin = row0 * resolution + column0;
        int count = jpixelsNative.Length;
        int size = _brushSize;
        float dt = Engine.Time.deltaTime;
        JPixel* px = jpixelsNative.GetUnsafePtr();
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                int index = origin + j + i * resolution;
                if (index < 0 || index >= count)
                {
                    continue;
                }
                float w = _brush[i * size + j];
                ref var p = ref px[index];
                p.velocity += drawingVector * w * dt;
                if (w > p.bump)
                {
                    p.bump = w;
                }
                FlowChunks.Mark(_chunks, index);
            }
        }
    }

    private bool EnsureCreated()
    {
        if (!_created)
        {
            Create();
        }
        return _created;
    }

    private void Create()
    {
        if (_created)
        {
            return;
        }
        _meshRenderer ??= GetComponent<MeshRenderer>();
        if (_meshRenderer == null)
        {
            Log.Error(nameof(DrawingOnTextureNoBrush),
                $"'{gameObject.name}' has no mesh renderer; the canvas stays off");
            return;
        }
        if (resolution < 1 || resolution > MaxResolution)
        {
            Log.Error(nameof(DrawingOnTextureNoBrush),
                $"resolution {resolution} on '{gameObject.name}' is outside 1..{MaxResolution}; using 256");
            resolution = 256;
        }
        _material = _meshRenderer.material;
        _flowTexture = new Texture2D(resolution, resolution, TextureFormat.RGBAHalf) { name = "flow map" };
        _material.SetTexture("_FlowMap", _flowTexture);
        int count = resolution * resolution;
        _jpixels = new JPixel[count];
        jpixelsNative = new NativeArray<JPixel>(count);
        _chunks = FlowChunks.Create(count);
        _still = FlowChunks.CreateStill(count);
        _created = true;
        ResetToRest();
        IniBrush();
        IniJob();
    }

    private void ResetToRest()
    {
        CompleteJob();
        jpixelsNative.AsSpan().Fill(JPixel.Rest);
        FlowMapEncoder.WriteRest(_flowTexture!.Half4!);
        _flowTexture.Apply();
        float fade = 1f - _stiffness * _bumpDisolveSpeed;
        // A bump of +0 stays +0 only under a fade that is not negative; otherwise let the step find out.
        bool restIsStill = BitConverter.SingleToInt32Bits(0f * fade) == 0;
        FlowChunks.MarkAll(_chunks, restIsStill ? 0 : FlowChunks.Active | FlowChunks.Encode);
        _chunks[_chunks.Length - 1] = BitConverter.SingleToInt32Bits(fade);
    }

    private void PutMaterial(Material? material, string field)
    {
        if (material == null)
        {
            Log.Error(nameof(DrawingOnTextureNoBrush),
                $"{field} is not set on '{gameObject.name}'; keeping the current material");
            return;
        }
        _meshRenderer!.material = material;
    }

    private void CompleteJob()
    {
        jobHandle.Complete();
        jobHandle = default;
    }
}
