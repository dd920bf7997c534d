using System.Numerics;
using Slime.Platform;
using Slime.Platform.Graphics;
using Slime.Platform.Jobs;
using Slime.Platform.Scene;
using Slime.Platform.Time;

/// <summary>
/// The jelly's whole component, shared by <see cref="Jellyfier"/> and the trial
/// <see cref="experemental.JellyfierExperemental"/>: they differ only in their touch slots' pressure job, which
/// decides the impulse on the job path. The walk from a touch to the vertex write is told in README.md here.
/// </summary>
public abstract partial class JellyfierBase<TPressureJob> : Component where TPressureJob : struct, IJellyPressureJob
{
    private const int Slots = 10;

    // Records per batch of the frame job: enough that a batch's fixed costs stay small beside its work.
    private const int FrameBatchSize = 256;

    public float bounceSpeed;
    public float areaOfEffect = 50;
    public float pressure = 50;
    public float stiffness;
    public float sidePushFactor = 0.025f;
    public float noiceHeight = 0.5f;
    public float noiceScale = 0.5f;

    /// <summary>Share of a press's depth that rises again around the dent when the mesh is written; 0 for none.
    /// </summary>
    public float volume;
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
    /// <summary>
    /// The positions written into the mesh, one per mesh vertex: the springs' positions held inside the outline.
    /// On the job path they go straight into the mesh, and this array is filled when read, unless the volume layer
    /// needs it every frame.
    /// </summary>
    public Vector3[] currentMeshVertecies
    {
        get => _views.Positions;
        set => _views.Positions = value;
    }

    /// <summary>
    /// The job path's vertices as records, one per mesh vertex. The path itself keeps them in blocks of eight
    /// (<see cref="JellyLanes"/>); the records are brought up to date when read, and what is written into them
    /// before the next step is taken back.
    /// </summary>
    public NativeArray<JellyVertexJb> vertecies => _views.Records;

    /// <summary>A copy of the records as the latest spring step on the job path left them.</summary>
    public JellyVertexJb[] verteciesNormal => _views.Copy;

    public ClickTest clickTest = new();
    public bool reciveDraw;

    /// <summary>Touch slot i's pressure job record: the touch it last carried and the jelly's strength.</summary>
    public TPressureJob[] applyPressureToPointJob = [];

    /// <summary>Slot i carries a touch whose impulse the after-update step has not applied yet.</summary>
    public bool[] activeJobs = [];

    public CalculateVertexJob calculateVertexJob;

    /// <summary>The frame job of the latest after-update step.</summary>
    public JobHandle updateHandle;

    /// <summary>
    /// The latest after-update step changed the mesh: there is something new to draw, and the window is asked
    /// for the next frame too (a still jelly asks for none).
    /// </summary>
    public bool MovedThisFrame
    {
        get => _movedThisFrame;
        private set
        {
            _movedThisFrame = value;
            if (value)
            {
                Engine.Redraw.Request();
            }
        }
    }

    private bool _movedThisFrame;

    /// <summary>
    /// The latest after-update step left every vertex where it was, so the mesh, its normals and its upload were
    /// left alone. Once the records themselves stop changing, the step is skipped too, until a touch or new spring
    /// values (see <see cref="JellyRest"/>).
    /// </summary>
    public bool IsStill => !MovedThisFrame;

    /// <summary>After-update steps skipped because the records were known to be still.</summary>
    internal long SkippedSteps { get; private set; }

    /// <summary>For tests: step every frame, still or not, as the reference a skipping jelly is held to.</summary>
    internal bool NeverSkip { get; set; }

    private JellyRest _rest;

    // The job path's vertex state, and the records, their copy and the written positions made from it when read.
    private readonly JellyViews _views = new();
    private readonly JellyVolume _volume = new();
    private float _volumeWritten;

    // The mesh may not show the records (they were reset or read again), so the next step writes it whatever.
    private bool _meshStale = true;
    private bool _restOnJobPath;
    private bool _pressedThisFrame;

    // The frame's touches in the order they came, as the frame job applies them. A touch beyond the tenth slot
    // shares the last slot's record but keeps its own impulse here, so every touch counts on both paths.
    private JellyImpulse[] _pendingImpulses = new JellyImpulse[Slots];
    private int _pendingCount;

    // One box per batch of the frame job around the positions it wrote; the mesh's bounds are their union.
    private Bounds[] _batchBounds = [];
    private int[] _batchMarks = [];

    // The rest shape's outline, which no written vertex leaves; null for a mesh that is not a square grid.
    private JellyOutline? _outline;

    protected internal override void OnCreate()
    {
        tr = transform;
        collider = GetComponent<Collider>();
        meshFilter = GetComponent<MeshFilter>();
        if (meshFilter == null)
        {
            Log.Error(GetType().Name, $"'{gameObject.name}' has no mesh filter; the jelly has no vertices");
        }
        mesh = meshFilter?.mesh ?? new Mesh();
        GetVertices();
        cam ??= Engine.Scene.FindFirst<Camera>();

        OnReady?.Invoke();
        isReady = true;

        applyPressureToPointJob = new TPressureJob[Slots];
        for (int i = 0; i < Slots; i++)
        {
            ref var job = ref applyPressureToPointJob[i];
            job.SetRecords(_views.RecordsArray);
            job.SetStrength(pressure, areaOfEffect);
            job.SetTouch(Vector3.Zero, Vector3.Zero, Engine.Time.deltaTime);
        }
        activeJobs = new bool[Slots];
        calculateVertexJob = new CalculateVertexJob
        {
            vertecies = _views.RecordsArray,
            bounceSpeed = bounceSpeed,
            stiffness = stiffness,
        };
    }

    /// <summary>Reads the mesh once: one spring per vertex, the rest shape raised along local y by noise.</summary>
    public void GetVertices()
    {
        var raw = mesh!.Vertices;
        int n = raw.Length;
        jellyVertices = new JellyVertex[n];
        _batchBounds = new Bounds[(n + FrameBatchSize - 1) / FrameBatchSize];
        _batchMarks = new int[_batchBounds.Length];
        _rest.Forget();
        _meshStale = true;

        side = (int)MathF.Sqrt(n);
        var noise = new float[side * side];
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                noise[x + y * side] = PerlinNoise.Sample((float)x / side * noiceScale, (float)y / side * noiceScale);
            }
        }
        _outline = noise.Length == n ? JellyOutline.FromGrid(raw, side) : null;
        if (noise.Length != n)
        {
            Log.Warning(GetType().Name, $"'{gameObject.name}' has {n} vertices, not a square grid; "
                + $"the {n - noise.Length} beyond {side}×{side} get no noise bump");
        }

        var records = new JellyVertexJb[n];
        for (int i = 0; i < n; i++)
        {
            var v = raw[i];
            float bump = i < noise.Length ? noise[i] : 0f;
            var rest = new Vector3(v.X, v.Y + noiceHeight * bump, v.Z);
            jellyVertices[i] = NewVertex(v, rest);
            records[i] = new JellyVertexJb(v, rest, rest, Vector3.Zero);
        }
        _views.Load(records, Held);
    }

    // Records written since they were read become the blocks' state; a change wakes a still jelly.
    private void TakeBackRecords()
    {
        if (_views.TakeBack())
        {
            _rest.Forget();
            _meshStale = true;
        }
    }

    /// <summary>Vertex <paramref name="index"/> of the job path; between frames only.</summary>
    internal JellyVertexJb JobVertex(int index)
    {
        TakeBackRecords();
        return _views.Lanes[index];
    }

    internal int JobVertexCount => _views.Count;

    /// <summary>The job path's vertices themselves, for measuring its passes alone.</summary>
    internal JellyLanes Lanes => _views.Lanes;

    /// <summary>The vertex object of the single-threaded path, at rest.</summary>
    protected virtual JellyVertex NewVertex(Vector3 unshifted, Vector3 rest) =>
        new(unshifted, rest, rest, Vector3.Zero);

    protected internal override void OnUpdate()
    {
        var input = Engine.Input;
        if (cam != null && collider != null)
        {
            var hits = TouchHits.Of(Engine);
            for (int i = 0; i < input.touchCount; i++)
            {
                var touch = input.GetTouch(i);
                var ray = cam.ScreenPointToRay(new Vector3(touch.position, 0f));
                if (hits.Raycast(collider, ray, 1000f, out var hit))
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
    /// The pressure of touch number <paramref name="index"/> at a world point: at once on the vertex objects, or
    /// aimed into its slot's job record and kept for the after-update step's frame job.
    /// </summary>
    public void ApplyPressureToPoint(int index, Vector3 _point, Vector3 _direction, float _pressure, Vector2 touchPos)
    {
        if (clickTest.isOverBlockingElement(new Vector3(touchPos, 0f), Engine))
        {
            return;
        }
        if (index < 0)
        {
            Log.Error(GetType().Name, $"touch index {index} is negative; the touch is ignored");
            return;
        }
        reciveDraw = true;
        _pressedThisFrame = true;
        var d = tr!.TransformDirection(_direction) * sidePushFactor;
        d.X = -d.X;
        var h = tr.InverseTransformPoint(_point);
        float dt = Engine.Time.deltaTime;

        if (useMultithread)
        {
            int slot = Math.Min(index, Slots - 1);
            activeJobs[slot] = true;
            ref var job = ref applyPressureToPointJob[slot];
            job.SetTouch(h, d, dt);
            if (_pendingCount == _pendingImpulses.Length)
            {
                Array.Resize(ref _pendingImpulses, _pendingImpulses.Length * 2);
            }
            _pendingImpulses[_pendingCount++] = job.Impulse;
            return;
        }
        foreach (var v in jellyVertices)
        {
            v.ApplyPressureToVertex(h, d, _pressure, areaOfEffect, dt);
        }
    }

    /// <summary>Takes a jelly definition's spring values; the motion in progress carries on with them.</summary>
    public void UpdateProperties(Slime.SlimeUnitMeshDeform slime)
    {
        bounceSpeed = slime.bounceSpeed;
        pressure = slime.pressure;
        sidePushFactor = slime.sidePushFactor;
        stiffness = slime.stiffness;
        areaOfEffect = slime.areaOfEffect;
        volume = slime.volume;
        // Before creation the job records do not exist yet; creation takes these fields.
        for (int i = 0; i < applyPressureToPointJob.Length; i++)
        {
            applyPressureToPointJob[i].SetStrength(pressure, areaOfEffect);
        }
        calculateVertexJob.bounceSpeed = bounceSpeed;
        calculateVertexJob.stiffness = stiffness;
    }

    /// <summary>Every vertex back at rest with zero velocity; impulses not yet applied are dropped.</summary>
    public void ResetVertecies()
    {
        DropPendingTouches();
        TakeBackRecords();
        _rest.Forget();
        _meshStale = true;
        _views.Reset();
        foreach (var v in jellyVertices)
        {
            v.currentVelocity = Vector3.Zero;
            v.currentPosition = v.initialPosition;
        }
    }

    protected internal override void OnHidden()
    {
        ResetVertecies();
        MovedThisFrame = false;
        // Put away while pressed: nothing writes the press any more, so end it for the sound and the vibration.
        reciveDraw = false;
        _audioManager?.EndPress();
    }

    protected internal override void OnDestroyed()
    {
        DropPendingTouches();
        _views.Dispose();
    }

    // Impulses change only velocities, which a reset overwrites; the frame job is never left in flight, but its
    // handle is waited on all the same before the records are touched.
    private void DropPendingTouches()
    {
        updateHandle.Complete();
        _pendingCount = 0;
        Array.Clear(activeJobs);
    }
}
