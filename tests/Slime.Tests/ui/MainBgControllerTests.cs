/*
 * Checks that the background controller starts a fade only when Show or Hide changes its state,
 * and how long that fade takes. The constructor puts the controller and its image on one object in
 * a rig; the tests then call it and step frames. It counts as shown from the start, so a first
 * Show starts nothing.
 */
using Slime.Platform.Ui;
using Slime.Ui;

namespace Slime.Tests.Ui;

public sealed class MainBgControllerTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly RawImage _bg;
    private readonly MainBgController _controller;

    public MainBgControllerTests()
    {
        var rect = _rig.Rect("background");
        _bg = rect.gameObject.AddComponent(new RawImage());
        _controller = rect.gameObject.AddComponent(new MainBgController { _bg = _bg });
    }

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("", 0, 1f)]
    [InlineData("S", 0, 1f)]
    [InlineData("H", 1, 0f)]
    [InlineData("HH", 1, 0f)]
    [InlineData("HS", 2, 1f)]
    [InlineData("HSS", 2, 1f)]
    [InlineData("HSH", 3, 0f)]
    public void Only_a_change_of_state_starts_a_fade(string calls, int fades, float alpha)
    {
        foreach (char call in calls)
        {
            if (call == 'H')
            {
                _controller.Hide();
            }
            else
            {
                _controller.Show();
            }
            // A little time between calls: the opposite fade starts while the older one still runs.
            _rig.Engine.Frame();
        }
        Assert.Equal(fades, _rig.Engine.Tweens.Count);
        Assert.Equal(alpha == 1f, _controller.isActive);
        // Seven frames outlast each fade. For "HSH" three fades overlap, and the one started last
        // ends last, leaving alpha 0.
        _rig.Seconds(0.35f);
        Assert.Equal(alpha, _bg.alpha, 5);
        Assert.Equal(0, _rig.Engine.Tweens.Count);
    }

    [Fact]
    public void A_fade_reaches_its_end_after_a_third_of_a_second()
    {
        _controller.Hide();
        // Six frames fall just short of the end; the seventh, at 0.35 seconds, reaches it.
        _rig.Seconds(0.30f);
        Assert.InRange(_bg.alpha, 0.001f, 0.5f);
        _rig.Seconds(0.05f);
        Assert.Equal(0f, _bg.alpha);

        _controller.Show();
        _rig.Seconds(0.30f);
        Assert.InRange(_bg.alpha, 0.5f, 0.999f);
        _rig.Seconds(0.05f);
        Assert.Equal(1f, _bg.alpha, 5);
    }
}
