using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slime.Platform.Graphics;
using Slime.Platform.Jobs;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.SceneSetup;

namespace Slime.Benchmarks;

/// <summary>
/// The jelly's per-frame kernels at three mesh sizes, against a plain copy of the same bytes (the memory
/// bandwidth baseline). Divide by N for nanoseconds per vertex. The frame job runs over the jelly's own layout
/// (blocks of eight vertices); the same pass over plain records and over one array per component stands beside it.
/// </summary>
/// <remarks>
/// Runs with touches keep the records pressed (a held finger's steady state). Without touches the velocities
/// decay into subnormal floats and stay there (the smallest ones times the damping round back to themselves),
/// which doubles the spring's cost on this machine; the spring-only runs therefore start each operation from
/// the freshly pressed records (the restore is the copy baseline's work) and the decayed run shows the effect.
/// </remarks>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class JellyKernelBenchmarks
{
    [Params(16_384, 65_536, 262_144)]
    public int N;

    private NativeArray<JellyVertexJb> _records;
    private NativeArray<JellyVertexJb> _copy;
    private NativeArray<JellyVertexJb> _pressed;
    private NativeArray<JellyVertexJb> _decayed;
    private JellyLanes _lanes;
    private JellyLanes _components;
    private JobScheduler _jobs = null!;
    private ApplyPressureToPointJob[] _touches = [];
    private JellyImpulse[] _impulses = [];
    private JellyImpulse[][] _single = [];
    private CalculateVertexJob _spring;
    private Mesh _mesh = null!;
    private Engine _engine = null!;
    private Jellyfier _jelly = null!;

    [GlobalSetup]
    public void Setup()
    {
        int side = (int)MathF.Sqrt(N);
        _mesh = JellySetup.BuildGrid(side);
        _records = new NativeArray<JellyVertexJb>(N);
        _copy = new NativeArray<JellyVertexJb>(N);
        var v = _mesh.Vertices;
        for (int i = 0; i < N; i++)
        {
            _records[i] = new JellyVertexJb(v[i], v[i] + new Vector3(0, 0.2f, 0), v[i], Vector3.Zero);
        }
        _jobs = new JobScheduler();
        _touches = new ApplyPressureToPointJob[10];
        for (int t = 0; t < 10; t++)
        {
            _touches[t] = new ApplyPressureToPointJob
            {
                vertecies = _records, hitPosition = new Vector3(t * 0.1f - 0.5f, 0.3f, t * 0.2f - 1f),
                direction = new Vector3(0.05f, 0, -0.02f), pressure = 75, area = 250, deltaTime = 1f / 60,
            };
        }
        _spring = new CalculateVertexJob
        {
            vertecies = _records, bounceSpeed = 120, stiffness = 12, deltaTime = 1f / 60,
        };
        _impulses = _touches.Select(t => t.Impulse).ToArray();
        _single = _impulses.Select(i => new[] { i }).ToArray();
        for (int f = 0; f < 30; f++)
        {
            RecordsFrame(10).ExecuteRange(0, N);
        }
        _lanes = new JellyLanes(N);
        _lanes.Load(_records.AsSpan());
        _components = new JellyLanes(N, blocked: false);
        _components.Load(_records.AsSpan());
        _pressed = new NativeArray<JellyVertexJb>(N);
        _records.AsSpan().CopyTo(_pressed.AsSpan());
        _decayed = new NativeArray<JellyVertexJb>(N);
        _records.AsSpan().CopyTo(_decayed.AsSpan());
        for (int f = 0; f < 3000; f++)
        {
            (SpringPass() with { vertecies = _decayed }).ExecuteRange(0, N);
        }

        _engine = new Engine(new FixedClock(1f / 60));
        var cam = _engine.Scene.CreateObject("Camera").AddComponent(new Camera());
        cam.transform.localPosition = new Vector3(0, 0, 10);
        _jelly = JellySetup.Create(_engine, cam, side).GetComponent<Jellyfier>()!;
        _jelly.UpdateProperties(new Slime.SlimeUnitMeshDeform(new System.Text.Json.Nodes.JsonObject
        {
            ["name"] = "b", ["icon"] = "i", ["texture"] = "t", ["tilingX"] = 1f, ["tilingY"] = 1f,
            ["BounceSpeed"] = 120f, ["AreaOfEffect"] = 250f, ["Pressure"] = 75f, ["Stiffness"] = 12f,
            ["SidePushFactor"] = 0.025f,
        }));
        _engine.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _jobs.Dispose();
        _records.Dispose();
        _copy.Dispose();
        _pressed.Dispose();
        _decayed.Dispose();
        _lanes.Dispose();
        _components.Dispose();
    }

    [Benchmark(Baseline = true, Description = "copy of the records' bytes")]
    public unsafe void Copy() => Buffer.MemoryCopy(_records.GetUnsafePtr(), _copy.GetUnsafePtr(),
        (long)N * sizeof(JellyVertexJb), (long)N * sizeof(JellyVertexJb));

    [Benchmark(Description = "1 touch + spring, per index, 1 thread")]
    public void OneTouchPerIndex()
    {
        var touch = _touches[0];
        var spring = _spring;
        for (int i = 0; i < N; i++)
        {
            touch.Execute(i);
        }
        for (int i = 0; i < N; i++)
        {
            spring.Execute(i);
        }
    }

    [Benchmark(Description = "1 touch + spring, two passes, 1 thread")]
    public void OneTouchRange()
    {
        TouchPass(0).ExecuteRange(0, N);
        SpringPass().ExecuteRange(0, N);
    }

    [Benchmark(Description = "1 touch + spring, frame job loop, 1 thread")]
    public void OneTouchFrameRange() => Frame(1).ExecuteRange(0, N);

    [Benchmark(Description = "1 touch + spring, frame job loop over records, 1 thread")]
    public void OneTouchFrameRangeRecords() => RecordsFrame(1).ExecuteRange(0, N);

    [Benchmark(Description = "1 touch + spring, frame job loop over one array per component, 1 thread")]
    public void OneTouchFrameRangeComponents() => (Frame(1) with { lanes = _components }).ExecuteRange(0, N);

    [Benchmark(Description = "restore pressed records + spring, batch loop, 1 thread")]
    public unsafe void SpringRange()
    {
        Buffer.MemoryCopy(_pressed.GetUnsafePtr(), _records.GetUnsafePtr(),
            (long)N * sizeof(JellyVertexJb), (long)N * sizeof(JellyVertexJb));
        SpringPass().ExecuteRange(0, N);
    }

    [Benchmark(Description = "spring on decayed (subnormal) records, batch loop, 1 thread")]
    public void SpringDecayed() => (SpringPass() with { vertecies = _decayed }).ExecuteRange(0, N);

    [Benchmark(Description = "10 touches + spring, frame job loop, 1 thread")]
    public void TenTouchesFrameRange() => Frame(10).ExecuteRange(0, N);

    [Benchmark(Description = "10 touches + spring, one frame job")]
    public void TenTouchesFrameJob() => _jobs.ScheduleBatch(Frame(10), N, 256).Complete();

    [Benchmark(Description = "10 touches + spring, one frame job over records")]
    public void TenTouchesFrameJobRecords() => _jobs.ScheduleBatch(RecordsFrame(10), N, 256).Complete();

    [Benchmark(Description = "10 touches + spring, 11 passes, 1 thread")]
    public void TenTouchesRange()
    {
        for (int t = 0; t < 10; t++)
        {
            TouchPass(t).ExecuteRange(0, N);
        }
        SpringPass().ExecuteRange(0, N);
    }

    [Benchmark(Description = "1 touch + spring, two chained pass jobs")]
    public void OneTouchJobs()
    {
        var h = _jobs.ScheduleBatch(TouchPass(0), N, 100);
        _jobs.ScheduleBatch(SpringPass(), N, 100, h).Complete();
    }

    [Benchmark(Description = "10 touches + spring, 11 chained pass jobs")]
    public void TenTouchesJobs()
    {
        JobHandle h = default;
        for (int t = 0; t < 10; t++)
        {
            h = _jobs.ScheduleBatch(TouchPass(t), N, 100, h);
        }
        _jobs.ScheduleBatch(SpringPass(), N, 100, h).Complete();
    }

    [Benchmark(Description = "10 touches + spring, per index on jobs")]
    public void TenTouchesPerIndexJobs()
    {
        JobHandle h = default;
        for (int t = 0; t < 10; t++)
        {
            h = _jobs.Schedule(new PerIndex<ApplyPressureToPointJob>(_touches[t]), N, 100, h);
        }
        _jobs.Schedule(new PerIndex<CalculateVertexJob>(_spring), N, 100, h).Complete();
    }

    [Benchmark(Description = "normals, 1 thread")]
    public void Normals() => _mesh.RecalculateNormals();

    [Benchmark(Description = "whole jelly frame, 10 touches (jobs, write, bounds, normals, tangents)")]
    public void JellyFrame()
    {
        var point = _jelly.transform.TransformPoint(new Vector3(0.1f, 0.3f, 0.2f));
        for (int t = 0; t < 10; t++)
        {
            _jelly.ApplyPressureToPoint(t, point + new Vector3(t * 0.05f, 0, 0), new Vector3(2, 1, 0), 75,
                new Vector2(100, 100));
        }
        _jelly.OnLateUpdate();
    }

    private JellyFrameJob Frame(int touches) => new()
    {
        lanes = _lanes, impulses = _impulses, impulseCount = touches, spring = _spring, springStep = true,
    };

    private JellyFrameJob RecordsFrame(int touches) => new()
    {
        vertecies = _records, impulses = _impulses, impulseCount = touches, spring = _spring, springStep = true,
    };

    private JellyFrameJob TouchPass(int touch) => new()
    {
        vertecies = _records, impulses = _single[touch], impulseCount = 1,
    };

    private JellyFrameJob SpringPass() => new()
    {
        vertecies = _records, impulses = [], spring = _spring, springStep = true,
    };

    /// <summary>Hides a job's batch loop, so the scheduler runs it index by index.</summary>
    private readonly struct PerIndex<T>(T job) : IJobParallelFor where T : struct, IJobParallelFor
    {
        private readonly T _job = job;

        public void Execute(int index) => _job.Execute(index);
    }
}
