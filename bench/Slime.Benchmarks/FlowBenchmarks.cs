using System.Numerics;
using BenchmarkDotNet.Attributes;
using Slime.Platform.Input;
using Slime.Platform.Jobs;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.SceneSetup;

namespace Slime.Benchmarks;

/// <summary>The flow canvas's per-frame kernels, single-threaded unless named "Frame".</summary>
[MemoryDiagnoser]
public class FlowBenchmarks
{
    [Params(256, 1024)]
    public int Resolution;

    private NativeArray<JPixel> _pixels;
    private NativeArray<JPixel> _copy;
    private NativeArray<int> _chunks;
    private Half[] _texels = [];
    private MovePixelsJob _job;
    private Engine _engine = null!;
    private FlowSetup.Parts _parts = null!;
    private Engine _idleEngine = null!;
    private Engine _movingEngine = null!;
    private FlowSetup.Parts _movingParts = null!;
    private Engine _settledEngine = null!;
    private Engine _settledJitterEngine = null!;

    [GlobalSetup]
    public void Setup()
    {
        int n = Resolution * Resolution;
        _pixels = new NativeArray<JPixel>(n);
        _copy = new NativeArray<JPixel>(n);
        _chunks = FlowChunks.Create(n);
        _texels = new Half[n * 4];
        var random = new Random(1);
        var span = _pixels.AsSpan();
        for (int i = 0; i < n; i++)
        {
            // Every pixel moving, far enough from rest never to snap within a run.
            var p = JPixel.Rest;
            p.position += new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 0.4f;
            p.velocity = new Vector2(0.01f, -0.01f);
            p.bump = 0.5f;
            span[i] = p;
        }
        _job = new MovePixelsJob
        {
            pixels = _pixels, bounceSpeed = 5, stiffness = 0.75f, deltaTime = 1 / 60f, bumpDisolveSpeed = 0.05f,
        };
        _job.chunks = _chunks;
        FlowChunks.Prepare(_chunks, _job.BumpFade);

        (_engine, _parts) = Scene(Resolution, drag: true);
        (_idleEngine, _) = Scene(Resolution, drag: false);

        // Every pixel off rest, as right after a drag across the whole canvas.
        (_movingEngine, _movingParts) = Scene(Resolution, drag: false);
        _pixels.AsSpan().CopyTo(_movingParts.canvas.jpixelsNative.AsSpan());

        // Ten minutes (at 60 frames a second) after a drag ended.
        (_settledEngine, _) = Scene(Resolution, drag: true);
        _settledEngine.Input.Source = new NoInput();
        for (int i = 0; i < 36000; i++)
        {
            _settledEngine.Frame();
        }

        // The same under a clock whose step wanders as a real one does.
        (_settledJitterEngine, _) = Scene(Resolution, drag: true, new JitterClock());
        _settledJitterEngine.Input.Source = new NoInput();
        for (int i = 0; i < 36000; i++)
        {
            _settledJitterEngine.Frame();
        }
    }

    private static (Engine, FlowSetup.Parts) Scene(int resolution, bool drag, IClock? clock = null)
    {
        var engine = new Engine(clock ?? new FixedClock(1 / 60f));
        var cam = engine.Scene.CreateObject("Camera");
        cam.transform.localPosition = new Vector3(0, 0, 10);
        cam.AddComponent<Slime.Platform.Graphics.Camera>();
        var parts = FlowSetup.Create(engine, null, resolution);
        parts.builder.BuildTextFlow(new SlimeUnitFlow(System.Text.Json.Nodes.JsonNode.Parse("""
            {"name": "b", "icon": "i", "texture": "t", "tilingX": 1, "tilingY": 1, "bumpRelaxFactor": 0.05,
             "strength": 0.75, "bounceSpeed": 5, "stiffness": 0.75, "brushSoftiness": 0.5, "brushSize": 34}
            """)!.AsObject()));
        if (drag)
        {
            engine.Input.Source = new Circling(engine);
        }
        // Settle: a drag under way (or a canvas long at rest).
        for (int i = 0; i < 120; i++)
        {
            engine.Frame();
        }
        return (engine, parts);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pixels.Dispose();
        _copy.Dispose();
        _chunks.Dispose();
        _engine.Dispose();
        _idleEngine.Dispose();
        _movingEngine.Dispose();
        _settledEngine.Dispose();
        _settledJitterEngine.Dispose();
    }

    [Benchmark(Baseline = true, Description = "copy of the grid's bytes")]
    public void CopyBaseline() => _pixels.AsSpan().CopyTo(_copy.AsSpan());

    [Benchmark(Description = "step, per index")]
    public void StepPerIndex()
    {
        int n = _pixels.Length;
        for (int i = 0; i < n; i++)
        {
            _job.Execute(i);
        }
    }

    [Benchmark(Description = "step, batch, all moving")]
    public void StepBatchMoving()
    {
        FlowChunks.MarkAll(_chunks, FlowChunks.Active | FlowChunks.Encode);
        _job.ExecuteRange(0, _pixels.Length);
    }

    [Benchmark(Description = "flow-map write, all stale")]
    public void EncodeAll()
    {
        FlowChunks.MarkAll(_chunks, FlowChunks.Encode);
        FlowMapEncoder.WriteStale(_pixels, _chunks, _texels);
    }

    [Benchmark(Description = "push of one brush")]
    public void Push()
    {
        var c = _parts.canvas;
        c.uvWorldPosition = new Vector3(0.4f, 0.4f, 0);
        c.Draw(new Vector2(0.6f, 0.8f), new Vector2(1, 1));
    }

    [Benchmark(Description = "whole frame, dragging")]
    public void FrameDragging() => _engine.Frame();

    [Benchmark(Description = "whole frame, idle")]
    public void FrameIdle() => _idleEngine.Frame();

    /// <summary>
    /// Every chunk is stepped and written: the vector step does the same work whatever the values, so this is
    /// the cost of a frame in which every pixel moves.
    /// </summary>
    [Benchmark(Description = "whole frame, every pixel moving")]
    public void FrameAllMoving()
    {
        FlowChunks.MarkAll(_movingParts.canvas.WorkMap, FlowChunks.Active | FlowChunks.Encode);
        _movingEngine.Frame();
    }

    [Benchmark(Description = "whole frame, idle ten minutes after a drag")]
    public void FrameSettled() => _settledEngine.Frame();

    [Benchmark(Description = "whole frame, idle ten minutes after a drag, wandering step")]
    public void FrameSettledJitter() => _settledJitterEngine.Frame();

    /// <summary>Steps of 1/60 s give or take 5 %, from a fixed seed.</summary>
    private sealed class JitterClock : IClock
    {
        private readonly Random _random = new(3);

        public float NextDelta() => (1 / 60f) * (0.95f + 0.1f * (float)_random.NextDouble());
    }

    /// <summary>Finger 0 circles over the middle of the canvas, forever.</summary>
    private sealed class Circling(Engine engine) : IInputSource
    {
        public void Poll(InputFrame frame)
        {
            frame.Clear();
            float a = engine.Time.frameCount * 0.05f;
            var at = new Vector2(270 + 120 * MathF.Cos(a), 480 + 120 * MathF.Sin(a));
            var delta = new Vector2(-6 * MathF.Sin(a), 6 * MathF.Cos(a));
            frame.Touches.Add(new Touch(0, at, delta, TouchPhase.Moved));
        }
    }
}
