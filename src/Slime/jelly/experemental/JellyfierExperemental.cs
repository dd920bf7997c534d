using System.Numerics;
using Slime.Platform;
using Slime.Platform.Graphics;
using Slime.Platform.Jobs;
using Slime.Platform.Scene;
using Slime.Platform.Time;

namespace experemental;

/// <summary>
/// A trial jelly that a scene can carry in place of the standard one: the same springs, noise rest shape, touch
/// handling and lifecycle, but on its job path, the default here, a touch reaches only the vertices within the
/// square root of <see cref="areaOfEffect"/> and pushes them toward +y, against the finger's side push. The vertex
/// object path keeps the standard impulse, so the two paths of this jelly move it differently.
/// </summary>
public class JellyfierExperemental : Component
{
    private const int Slots = 10;
    private const int BatchSize = 100;

    public float bounceSpeed;
    public float areaOfEffect = 50;
    public float pressure = 50;
    public float stiffness;
    public float sidePushFactor = 0.025f;
    public float noiceHeight = 0.5f;
    public float noiceScale = 0.5f;
    public bool useMultithread = true;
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
    public ApplyPressureToPointJob2[] applyPressureToPointJob = [];
    public JobHandle[] pressureHandle = [];
    public bool[] activeJobs = [];
    public CalculateVertexJob calculateVertexJob;
    public JobHandle updateHandle;

    // The last pressure job scheduled in this frame: the next one runs after it, so impulses add in slot order.
    private JobHandle _lastPressure;

    protected internal override void OnCreate()
    {
        tr = transform;
        collider = GetComponent<Collider>();
        meshFilter = GetComponent<MeshFilter>();
        if (meshFilter == null)
        {
            Log.Error(nameof(JellyfierExperemental),
                $"'{gameObject.name}' has no mesh filter; the jelly has no vertices");
        }
        mesh = meshFilter?.mesh ?? new Mesh();
        GetVertices();
        cam ??= Engine.Scene.FindFirst<Camera>();

        OnReady?.Invoke();
        isReady = true;

        applyPressureToPointJob = new ApplyPressureToPointJob2[Slots];
        for (int i = 0; i < Slots; i++)
        {
            applyPressureToPointJob[i] = new ApplyPressureToPointJob2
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

    /// <summary>Reads the mesh once: one spring per vertex, the rest shape raised by the noise bump.</summary>
    public void GetVertices()
    {
        var raw = mesh!.Vertices;
        int n = raw.Length;
        jellyVertices = new JellyVertex[n];
        currentMeshVertecies = new Vector3[n];
        verteciesNormal = new JellyVertexJb[n];
        vertecies.Dispose();
        vertecies = new NativeArray<JellyVertexJb>(n);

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
            Log.Warning(nameof(JellyfierExperemental),
                $"'{gameObject.name}' has {n} vertices, not a square grid; "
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
    /// tenth slot is chained after the tenth in the last slot, so that every touch counts, as on the object path.
    /// </summary>
    public void ApplyPressureToPoint(int index, Vector3 _point, Vector3 _direction, float _pressure, Vector2 touchPos)
    {
        if (clickTest.isOverBlockingElement(new Vector3(touchPos, 0f), Engine))
        {
            return;
        }
        if (index < 0)
        {
            Log.Error(nameof(JellyfierExperemental), $"touch index {index} is negative; the touch is ignored");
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
            pressureHandle[slot] = Engine.Jobs.Schedule(job, vertecies.Length, BatchSize, _lastPressure);
            _lastPressure = pressureHandle[slot];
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
            updateHandle = Engine.Jobs.Schedule(calculateVertexJob, vertecies.Length, BatchSize);
            updateHandle.Complete();
        }
        UpdateVertices();
    }

    /// <summary>The spring step (object path) and the write of the positions into the mesh.</summary>
    public void UpdateVertices()
    {
        int n = currentMeshVertecies.Length;
        if (useMultithread)
        {
            // One pass over the records fills both the managed copy and the positions.
            var records = vertecies.AsSpan();
            var copy = verteciesNormal.AsSpan(0, records.Length);
            var positions = currentMeshVertecies.AsSpan(0, records.Length);
            for (int i = 0; i < records.Length; i++)
            {
                copy[i] = records[i];
                positions[i] = copy[i].currentPosition;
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

    protected internal override void OnHidden()
    {
        ResetVertecies();
        // Put away while pressed: nothing writes the press any more, so end it for the sound and the vibration.
        reciveDraw = false;
        _audioManager?.EndPress();
    }

    protected internal override void OnDestroyed()
    {
        CompletePressureJobs();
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
        _lastPressure = default;
    }
}
