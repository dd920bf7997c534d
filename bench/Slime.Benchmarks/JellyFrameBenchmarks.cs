using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slime.Platform.Graphics;
using Slime.Platform.Jobs;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.SceneSetup;

namespace Slime.Benchmarks;

/// <summary>
/// The jelly's whole after-update step at one mesh size, against a plain copy of the records' bytes (the memory
/// bandwidth baseline of the same run). Divide by N for nanoseconds per vertex.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
[MedianColumn]
public class JellyFrameBenchmarks
{
    [Params(65_536, 1_048_576)]
    public int N;

    private NativeArray<JellyVertexJb> _from;
    private NativeArray<JellyVertexJb> _to;
    private Engine _engine = null!;
    private FixedClock _clock = null!;
    private Jellyfier _jelly = null!;
    private JellyImpulse[] _touches = [];

    [GlobalSetup]
    public void Setup()
    {
        _from = new NativeArray<JellyVertexJb>(N);
        _to = new NativeArray<JellyVertexJb>(N);
        _clock = new FixedClock(1f / 60);
        _engine = new Engine(_clock);
        var cam = _engine.Scene.CreateObject("Camera").AddComponent(new Camera());
        cam.transform.localPosition = new Vector3(0, 0, 10);
        _jelly = JellySetup.Create(_engine, cam, (int)MathF.Sqrt(N)).GetComponent<Jellyfier>()!;
        _jelly.UpdateProperties(new Slime.SlimeUnitMeshDeform(new System.Text.Json.Nodes.JsonObject
        {
            ["name"] = "b", ["icon"] = "i", ["texture"] = "t", ["tilingX"] = 1f, ["tilingY"] = 1f,
            ["BounceSpeed"] = 120f, ["AreaOfEffect"] = 250f, ["Pressure"] = 75f, ["Stiffness"] = 12f,
            ["SidePushFactor"] = 0.025f,
        }));
        _engine.Frame();
        for (int f = 0; f < 30; f++)
        {
            JellyFrame();
        }
        // The touches of the last frame, as the jelly's job records hold them.
        _touches = _jelly.applyPressureToPointJob.Select(j => j.Impulse).ToArray();
    }

    /// <summary>As <see cref="Setup"/>, then left alone until the records are still.</summary>
    [GlobalSetup(Target = nameof(JellyFrameAtRest))]
    public void SetupAtRest()
    {
        Setup();
        for (int f = 0; f < 50_000 && _jelly.SkippedSteps == 0; f++)
        {
            _jelly.OnLateUpdate();
        }
    }

    /// <summary>As <see cref="Setup"/>, then a frame of a tenth of a second: two spring steps a frame.</summary>
    [GlobalSetup(Target = nameof(JellyFrameLongFrame))]
    public void SetupLongFrame()
    {
        Setup();
        _clock.Step = 0.1f;
        _engine.Frame();
    }

    /// <summary>As <see cref="Setup"/>, on the vertex objects of the main thread.</summary>
    [GlobalSetup(Target = nameof(JellyFrameOneThread))]
    public void SetupOneThread()
    {
        Setup();
        _jelly.useMultithread = false;
        _engine.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _from.Dispose();
        _to.Dispose();
    }

    [Benchmark(Baseline = true, Description = "copy of the records' bytes")]
    public unsafe void Copy() => Buffer.MemoryCopy(_from.GetUnsafePtr(), _to.GetUnsafePtr(),
        (long)N * sizeof(JellyVertexJb), (long)N * sizeof(JellyVertexJb));

    [Benchmark(Description = "whole jelly frame, 10 touches")]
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

    [Benchmark(Description = "whole jelly frame, 10 touches, a tenth of a second (two spring steps)")]
    public void JellyFrameLongFrame() => JellyFrame();

    [Benchmark(Description = "whole jelly frame, 10 touches, vertex objects on the main thread")]
    public void JellyFrameOneThread() => JellyFrame();

    /// <summary>The frame job alone, then the write as one thread did it: copy, gather, set, box, normals,
    /// tangents.</summary>
    [Benchmark(Description = "whole jelly frame, 10 touches, write on one thread")]
    public void JellyFrameOneThreadWrite()
    {
        var frame = new JellyFrameJob
        {
            lanes = _jelly.Lanes, impulses = _touches, impulseCount = 10, spring = _jelly.calculateVertexJob,
            springStep = true,
        };
        _engine.Jobs.ScheduleBatch(frame, N, 256).Complete();
        _jelly.UpdateVertices();
    }

    [Benchmark(Description = "normals, 1 thread")]
    public void Normals() => _jelly.mesh!.RecalculateNormals();

    [Benchmark(Description = "normals, jobs over rows")]
    public void NormalsJobs() => _jelly.mesh!.RecalculateNormals(_engine.Jobs);

    [Benchmark(Description = "tangents, 1 thread")]
    public void Tangents() => _jelly.mesh!.RecalculateTangents();

    [Benchmark(Description = "tangents, jobs over rows")]
    public void TangentsJobs() => _jelly.mesh!.RecalculateTangents(_engine.Jobs);

    [Benchmark(Description = "normals and tangents, one pass of jobs over rows")]
    public void NormalsAndTangentsJobs() => _jelly.mesh!.RecalculateNormalsAndTangents(_engine.Jobs);

    /// <summary>Relaxing from the touches of the set-up; it takes thousands of steps to come to rest.</summary>
    [Benchmark(Description = "jelly frame, no touches")]
    public void JellyFrameIdle() => _jelly.OnLateUpdate();

    [Benchmark(Description = "jelly frame at rest (the step skipped)")]
    public void JellyFrameAtRest() => _jelly.OnLateUpdate();
}
