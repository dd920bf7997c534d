using System.Numerics;
using Slime.Platform;
using Slime.Platform.Graphics;
using Slime.Platform.Jobs;
using Slime.Platform.Scene;
using Slime.Platform.Time;

/// <summary>
/// The jelly: one damped spring per mesh vertex, raised at rest by a noise bump, pressed by the touches that hit
/// its collider and written back into its own mesh after every frame. Two paths give the same motion: vertex
/// objects on the main thread, or value records in a native array processed by parallel-for jobs.
/// </summary>
public partial class Jellyfier : Component
{
    private const int Slots = 10;
    private const int BatchSize = 100;
    private const int FrameBatchSize = 256;

    public float bounceSpeed;
    public float areaOfEffect = 50;
    public float pressure = 50;
    public float stiffness;
    public float sidePushFactor = 0.025f;
    public float noiceHeight = 0.5f;
    public float noiceScale = 0.5f;
    public bool useMultithread;
    public Camera? cam;
    public AudioManager? _audioManager;

    public event Action? OnReady;
    public bool isReady;
    public int side;
    public MeshFilter? meshFilter;
    public Mesh? mesh;
    public Collider? collider;
    public Transform? tr;
    public JellyVertex[] jellyVertices = [];
    public Vector3[] currentMeshVertecies = [];
    public NativeArray<JellyVertexJb> vertecies;
    public JellyVertexJb[] verteciesNormal = [];
    public ClickTest clickTest = new();
    public bool reciveDraw;
    public ApplyPressureToPointJob[] applyPressureToPointJob = [];
    public JobHandle[] pressureHandle = [];
    public bool[] activeJobs = [];
    public CalculateVertexJob calculateVertexJob;
    public JobHandle updateHandle;

    // The frame's touches on the job path, copies of their slot's job record in the order they came. They are
    // not scheduled one job each: the after-update step runs them and the spring step as one job, one pass over
    // the records instead of one per touch plus one (the per-record arithmetic and its order are unchanged).
    private ApplyPressureToPointJob[] _frameTouches = new ApplyPressureToPointJob[Slots];
    private int _frameTouchCount;

    // One box per batch of the frame job around the positions it wrote; the mesh's bounds are their union.
    private Bounds[] _batchBounds = [];

    protected internal override void OnCreate()
    {
        tr = transform;
        collider = GetComponent<Collider>();
        meshFilter = GetComponent<MeshFilter>();
        if (meshFilter == null)
        {
            Log.Error(nameof(Jellyfier), $"'{gameObject.name}' has no mesh filter; the jelly has no vertices");
        }
        mesh = meshFilter?.mesh ?? new Mesh();
        GetVertices();
        cam ??= Engine.Scene.FindFirst<Camera>();

        OnReady?.Invoke();
        isReady = true;

        applyPressureToPointJob = new ApplyPressureToPointJob[Slots];
        for (int i = 0; i < Slots; i++)
        {
            applyPressureToPointJob[i] = new ApplyPressureToPointJob
            {
                vertecies = vertecies,
                pressure = pressure,
                area = areaOfEffect,
                deltaTime = Engine.Time.deltaTime,
            };
        }
        activeJobs = new bool[Slots];
        calculateVertexJob = new CalculateVertexJob
        {
            vertecies = vertecies,
            bounceSpeed = bounceSpeed,
            stiffness = stiffness,
        };
        pressureHandle = new JobHandle[Slots];
    }

    /// <summary>Reads the mesh once: one spring per vertex, the rest shape raised along local y by noise.</summary>
    public void GetVertices()
    {
        var raw = mesh!.Vertices;
        int n = raw.Length;
        jellyVertices = new JellyVertex[n];
        currentMeshVertecies = new Vector3[n];
        verteciesNormal = new JellyVertexJb[n];
        vertecies.Dispose();
        vertecies = new NativeArray<JellyVertexJb>(n);
        _batchBounds = new Bounds[(n + FrameBatchSize - 1) / FrameBatchSize];

        side = (int)MathF.Sqrt(n);
        var noise = new float[side * side];
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                noise[x + y * side] = PerlinNoise.Sample((float)x / side * noiceScale, (float)y / side * noiceScale);
            }
        }
        if (noise.Length != n)
        {
            Log.Warning(nameof(Jellyfier), $"'{gameObject.name}' has {n} vertices, not a square grid; "
                + $"the {n - noise.Length} beyond {side}×{side} get no noise bump");
        }

        var records = vertecies.AsSpan();
        for (int i = 0; i < n; i++)
        {
            var v = raw[i];
            float bump = i < noise.Length ? noise[i] : 0f;
            var rest = new Vector3(v.X, v.Y + noiceHeight * bump, v.Z);
            jellyVertices[i] = new JellyVertex(v, rest, rest, Vector3.Zero);
            records[i] = new JellyVertexJb(v, rest, rest, Vector3.Zero);
            currentMeshVertecies[i] = v;
        }
    }

    protected internal override void OnUpdate()
    {
        var input = Engine.Input;
        if (cam != null && collider != null)
        {
            for (int i = 0; i < input.touchCount; i++)
            {
                var touch = input.GetTouch(i);
                var ray = cam.ScreenPointToRay(new Vector3(touch.position, 0f));
                if (collider.Raycast(ray, out var hit, 1000f))
                {
                    var reversed = new Vector3(-touch.deltaPosition.X, -touch.deltaPosition.Y, 0f);
                    ApplyPressureToPoint(i, hit.point, reversed, pressure, touch.position);
                }
            }
        }
        if (_audioManager != null)
        {
            _audioManager.touch = reciveDraw;
        }
        reciveDraw = false;
    }

    /// <summary>
    /// The pressure of touch number <paramref name="index"/> at a world point. On the job path a touch beyond the
    /// tenth slot is chained after the tenth in the last slot, so that every touch counts on both paths.
    /// </summary>
    public void ApplyPressureToPoint(int index, Vector3 _point, Vector3 _direction, float _pressure, Vector2 touchPos)
    {
        if (clickTest.isOverBlockingElement(new Vector3(touchPos, 0f), Engine))
        {
            return;
        }
        if (index < 0)
        {
            Log.Error(nameof(Jellyfier), $"touch index {index} is negative; the touch is ignored");
            return;
        }
        reciveDraw = true;
        var d = tr!.TransformDirection(_direction) * sidePushFactor;
        d.X = -d.X;
        var h = tr.InverseTransformPoint(_point);
        float dt = Engine.Time.deltaTime;

        if (useMultithread)
        {
            int slot = Math.Min(index, Slots - 1);
            activeJobs[slot] = true;
            ref var job = ref applyPressureToPointJob[slot];
            job.hitPosition = h;
            job.direction = d;
            job.deltaTime = dt;
            pressureHandle[slot] = default;
            if (_frameTouchCount == _frameTouches.Length)
            {
                Array.Resize(ref _frameTouches, _frameTouches.Length * 2);
            }
            _frameTouches[_frameTouchCount++] = job;
            return;
        }
        foreach (var v in jellyVertices)
        {
            v.ApplyPressureToVertex(h, d, _pressure, areaOfEffect, dt);
        }
    }

    protected internal override void OnLateUpdate()
    {
        CompletePressureJobs();
        if (useMultithread)
        {
            calculateVertexJob.deltaTime = Engine.Time.deltaTime;
            if (CanWriteFromFrameJob())
            {
                RunFrameJobWritingTheMesh();
                return;
            }
        }
        if (useMultithread || _frameTouchCount > 0)
        {
            RunFrameJob(default);
        }
        UpdateVertices();
    }

    private void RunFrameJob(JellyFrameOutput output)
    {
        var frame = new JellyFrameJob
        {
            vertecies = vertecies,
            touches = _frameTouches,
            touchCount = _frameTouchCount,
            spring = calculateVertexJob,
            springStep = useMultithread,
            output = output,
        };
        updateHandle = Engine.Jobs.Schedule(frame, vertecies.Length, FrameBatchSize);
        updateHandle.Complete();
        _frameTouchCount = 0;
    }

    // The in-job write needs every array at the records' length (they are public and could have been replaced).
    private bool CanWriteFromFrameJob()
    {
        int n = vertecies.Length;
        return n > 0 && verteciesNormal.Length == n && currentMeshVertecies.Length == n
            && _batchBounds.Length == (n + FrameBatchSize - 1) / FrameBatchSize
            && (mesh == null || mesh.vertexCount == n);
    }

    /// <summary>
    /// The job path of the after-update step with the write folded into the frame job: each batch copies its
    /// records into <see cref="verteciesNormal"/> and its positions into <see cref="currentMeshVertecies"/> and
    /// the mesh's own positions, and boxes them, while they are in cache. The same values reach the same places
    /// as copying, gathering and setting them one after another on this thread.
    /// </summary>
    private unsafe void RunFrameJobWritingTheMesh()
    {
        var meshPositions = mesh == null ? Span<Vector3>.Empty : mesh.VerticesForWrite;
        // Pinned until the job has completed, which it has when the call returns.
        fixed (JellyVertexJb* copy = verteciesNormal)
        fixed (Vector3* positions = currentMeshVertecies)
        fixed (Vector3* more = meshPositions)
        fixed (Bounds* boxes = _batchBounds)
        {
            RunFrameJob(new JellyFrameOutput
            {
                records = copy,
                positions = positions,
                morePositions = more,
                bounds = boxes,
                batchSize = FrameBatchSize,
            });
        }
        if (mesh == null)
        {
            return;
        }
        mesh.MarkChanged();
        mesh.RecalculateBounds(_batchBounds);
        mesh.RecalculateNormalsAndTangents(Engine.Jobs);
    }

    /// <summary>The spring step (object path) and the write of the positions into the mesh.</summary>
    public void UpdateVertices()
    {
        int n = currentMeshVertecies.Length;
        if (useMultithread)
        {
            var records = vertecies.AsSpan();
            records.CopyTo(verteciesNormal);
            var positions = currentMeshVertecies.AsSpan(0, records.Length);
            for (int i = 0; i < records.Length; i++)
            {
                positions[i] = records[i].currentPosition;
            }
        }
        else
        {
            float dt = Engine.Time.deltaTime;
            for (int i = 0; i < n; i++)
            {
                var v = jellyVertices[i];
                v.Update(bounceSpeed, stiffness, dt);
                currentMeshVertecies[i] = v.currentPosition;
            }
        }
        if (mesh == null)
        {
            return;
        }
        mesh.SetVertices(currentMeshVertecies);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
    }

    /// <summary>Takes a jelly definition's spring values; the motion in progress carries on with them.</summary>
    public void UpdateProperties(Slime.SlimeUnitMeshDeform slime)
    {
        bounceSpeed = slime.bounceSpeed;
        pressure = slime.pressure;
        sidePushFactor = slime.sidePushFactor;
        stiffness = slime.stiffness;
        areaOfEffect = slime.areaOfEffect;
        // Before creation the job records do not exist yet; creation takes these fields.
        for (int i = 0; i < applyPressureToPointJob.Length; i++)
        {
            applyPressureToPointJob[i].pressure = pressure;
            applyPressureToPointJob[i].area = areaOfEffect;
        }
        calculateVertexJob.bounceSpeed = bounceSpeed;
        calculateVertexJob.stiffness = stiffness;
    }

    /// <summary>Every vertex back at rest with zero velocity, after any pressure job still in flight.</summary>
    public void ResetVertecies()
    {
        CompletePressureJobs();
        updateHandle.Complete();
        // Impulses not yet applied only change velocities, which the reset overwrites.
        _frameTouchCount = 0;
        var records = vertecies.AsSpan();
        for (int i = 0; i < records.Length; i++)
        {
            records[i].currentPosition = records[i].initialPosition;
            records[i].currentVelocity = Vector3.Zero;
        }
        foreach (var v in jellyVertices)
        {
            v.currentVelocity = Vector3.Zero;
            v.currentPosition = v.initialPosition;
        }
    }

    protected internal override void OnHidden() => ResetVertecies();

    protected internal override void OnDestroyed()
    {
        CompletePressureJobs();
        _frameTouchCount = 0;
        updateHandle.Complete();
        vertecies.Dispose();
    }

    private void CompletePressureJobs()
    {
        for (int slot = 0; slot < activeJobs.Length; slot++)
        {
            if (activeJobs[slot])
            {
                pressureHandle[slot].Complete();
                activeJobs[slot] = false;
            }
        }
    }
}
