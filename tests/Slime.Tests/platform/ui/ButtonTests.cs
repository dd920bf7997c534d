/*
 * Checks which touches count as a click on a button and which pointer events its object sees.
 * Setup puts a PointerRecorder and a Button on the same object, so a test can compare the raw down
 * and up events with the clicks that come out of them. The tests then send touches through the
 * fixture and read the two lists.
 */
using System.Numerics;
using Slime.Platform.Ui;
using Xunit;

namespace Slime.Tests.Platform.Ui;

public sealed class ButtonTests
{
    /// <summary>
    /// The caller owns the fixture and must dispose it. The button spans 100 to 500 on the first
    /// axis and 100 to 300 on the second, so the point (300, 200) used by the tests is its centre.
    /// </summary>
    private static (UiFixture F, Button Button, PointerRecorder Recorder, List<string> Clicks) Setup()
    {
        var f = new UiFixture();
        var obj = f.Box("button", f.Root, new Vector2(100, 100), new Vector2(400, 200));
        var recorder = obj.AddComponent<PointerRecorder>();
        var button = obj.AddComponent<Button>();
        var clicks = new List<string>();
        button.onClick.AddListener(() => clicks.Add("click"));
        return (f, button, recorder, clicks);
    }

    [Fact]
    public void A_tap_on_the_button_presses_releases_and_clicks_once()
    {
        var (f, button, recorder, clicks) = Setup();
        using var _ = f;
        f.Tap(f.At(new Vector2(300, 200)));
        Assert.Equal(["down", "up"], recorder.Events);
        Assert.Equal(["click"], clicks);
        // The button finds the image on its own object; nothing here assigns it.
        Assert.Same(button.GetComponent<Image>(), button.image);
    }

    [Fact]
    public void An_element_above_the_button_blocks_the_tap()
    {
        var (f, _, recorder, clicks) = Setup();
        using var __ = f;
        // The cover spans 250 to 350 and 150 to 250, so it takes the point (300, 200) but leaves
        // (450, 200) to the button. It is made after the button under the same parent, which puts
        // it above.
        f.Box("cover", f.Root, new Vector2(250, 150), new Vector2(100, 100));
        f.Tap(f.At(new Vector2(300, 200)));
        Assert.Empty(recorder.Events);
        Assert.Empty(clicks);

        // Beside the cover the button still works.
        f.Tap(f.At(new Vector2(450, 200)));
        Assert.Equal(["click"], clicks);
    }

    [Fact]
    public void A_non_interactable_button_does_not_click_but_its_object_still_sees_down_and_up()
    {
        var (f, button, recorder, clicks) = Setup();
        using var _ = f;
        button.interactable = false;
        f.Tap(f.At(new Vector2(300, 200)));
        Assert.Equal(["down", "up"], recorder.Events);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Lifting_away_from_the_button_releases_it_without_a_click()
    {
        var (f, _, recorder, clicks) = Setup();
        using var _ = f;
        // The lift is outside the button, yet the object that was pressed still gets its up event,
        // so a press does not stay open.
        f.Gesture(f.At(new Vector2(300, 200)), f.At(new Vector2(900, 1500)));
        Assert.Equal(["down", "up"], recorder.Events);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_tap_inside_one_frame_and_a_hidden_button_are_handled()
    {
        var (f, button, _, clicks) = Setup();
        using var _ = f;
        var p = f.At(new Vector2(300, 200));
        // The first the button hears of this touch is its end, with no frame in which it began;
        // that still has to count as a full tap.
        f.Frame(new Slime.Platform.Input.Touch(0, p, Vector2.Zero, Slime.Platform.Input.TouchPhase.Ended));
        Assert.Equal(["click"], clicks);

        button.gameObject.SetActive(false);
        f.Tap(p);
        Assert.Equal(["click"], clicks);
    }

    [Fact]
    public void A_copied_button_keeps_its_own_listeners_and_its_own_image()
    {
        var (f, template, _, clicks) = Setup();
        using var _ = f;
        // The template already has a listener that adds "click". The copy must not bring it along,
        // so a tap on the copy adds just "copy".
        var copy = f.Engine.Scene.Instantiate(template.gameObject, f.Root.transform);
        copy.rectTransform.anchoredPosition += new Vector2(0, 1000);
        var copyButton = copy.GetComponent<Button>()!;
        copyButton.onClick.AddListener(() => clicks.Add("copy"));

        Assert.Same(copy.GetComponent<Image>(), copyButton.image);
        // The copy was moved by 1000 on the second axis, so its centre is at 200 + 1000 = 1200.
        f.Tap(f.At(new Vector2(300, 1200)));
        Assert.Equal(["copy"], clicks);
        f.Tap(f.At(new Vector2(300, 200)));
        Assert.Equal(["copy", "click"], clicks);
    }
}
