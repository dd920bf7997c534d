/*
 * Checks that a drag handler which throws on each call neither floods the log nor ends the drag.
 * The test presses on a box that holds the failing handler and a PointerRecorder, moves the touch
 * over ten frames, then compares the log, the engine's failure count and the recorded events.
 */
using System.Numerics;
using Slime.Platform.Input;
using Slime.Platform.Scene;
using Slime.Platform.Ui;
using Xunit;

namespace Slime.Tests.Platform.Ui;

public sealed class PointerHandlerFailureTests
{
    private sealed class FailingDrag : Component, IDragHandler
    {
        public void OnDrag(PointerEventData eventData) => throw new InvalidOperationException("drag handler broke");
    }

    // A drag handler that threw on every frame of a drag wrote a stack trace every frame.
    [Fact]
    public void A_drag_handler_that_keeps_failing_is_logged_once_and_counted_and_the_drag_goes_on()
    {
        using var f = new UiFixture();
        var box = f.Box("box", f.Root, new Vector2(100, 100), new Vector2(800, 800));
        var failing = box.AddComponent<FailingDrag>();
        var recorder = box.AddComponent<PointerRecorder>();
        using var log = new LogCapture();

        var start = f.At(new Vector2(300, 300));
        f.Frame(new Touch(0, start, Vector2.Zero, TouchPhase.Began));
        for (int i = 1; i <= 10; i++)
        {
            f.Frame(new Touch(0, start + new Vector2(0, 10 * i), new Vector2(0, 10), TouchPhase.Moved));
        }

        Assert.Single(log.Lines, l => l.Contains("drag handler broke", StringComparison.Ordinal));
        int dragged = f.Engine.Hooks.FailuresOf(failing, nameof(IDragHandler));
        // A range, because the first moves may pass before the drag is under way.
        Assert.InRange(dragged, 5, 10);
        // The touch was never lifted, so an "up" here would mean that the failure had ended the
        // press.
        Assert.Equal(["down"], recorder.Events);
    }
}
