/*
 * Steps an engine on a fixed clock to pin the frame in which the loading gate fires. One frame
 * runs before ReadyCollection and ten after it, so an early or a repeated firing would show.
 */
using Slime.Platform.Scene;
using Slime.Platform.Time;

namespace Slime.Tests.App;

public sealed class LoadingGateTests : IDisposable
{
    private readonly Engine _engine = new(new FixedClock(0.1f), jobWorkers: 0);

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(0.1f, 3)]
    [InlineData(0.3f, 1)]
    [InlineData(0.25f, 1)]
    public void The_gate_fires_in_the_frame_that_brings_the_time_to_a_quarter_second(float step, int frame)
    {
        ((FixedClock)_engine.Clock).Step = step;
        var gate = _engine.Scene.CreateObject("gate").AddComponent<Loading>();
        int fired = 0;
        long firedAt = 0;
        gate.OnLoadingEnd += () =>
        {
            fired++;
            firedAt = _engine.Time.frameCount;
        };
        _engine.Frame();
        Assert.Equal(0, fired);
        gate.ReadyCollection();
        for (int i = 0; i < 10; i++)
        {
            _engine.Frame();
        }
        Assert.Equal(1, fired);
        // The frame before ReadyCollection is number 1. With steps of 0.1 the time goes 0.1, 0.2,
        // 0.3 and passes 0.25 in frame 4.
        Assert.Equal(1 + frame, firedAt);
        Assert.Equal(-1, gate.index);
    }
}
