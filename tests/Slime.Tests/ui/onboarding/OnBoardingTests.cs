using System.Numerics;
using Slime.Platform.Graphics;
using Slime.Platform.Ui;

namespace Slime.Tests.Ui.Onboarding;

public sealed class OnBoardingTests : IDisposable
{
    private static readonly Color Active = new(1, 0, 0, 1);
    private static readonly Color Inactive = new(0, 0, 1, 0.5f);
    private readonly UiRig _rig = new();
    private readonly List<string> _log = new();
    private readonly Stat<int> _tutorial = new(-1);
    private readonly Button _next;
    private readonly Button _prev;
    private readonly List<Image> _dots = new();
    private readonly OnBoarding _pager;

    public OnBoardingTests()
    {
        _next = _rig.Rect("next", _rig.Rect("next holder")).gameObject.AddComponent(new Button());
        var prevHolder = _rig.Rect("prev holder");
        prevHolder.localScale = Vector3.Zero;
        _prev = _rig.Rect("prev", prevHolder, active: false).gameObject.AddComponent(new Button());
        for (int i = 0; i < 3; i++)
        {
            _dots.Add(_rig.Rect("dot " + i).gameObject.AddComponent(new Image { color = Inactive }));
        }
        var points = _rig.Rect("dots").gameObject.AddComponent(new OnBoardingPoints
        {
            _points = _dots,
            _activeColor = Active,
            _inactiveColor = Inactive,
        });
        _pager = _rig.Rect("pager").gameObject.AddComponent(new OnBoarding
        {
            _onBoardingNextBtn = _next,
            _onBoardingPrevBtn = _prev,
            _points = points,
        });
        _pager.SetTutorialIndex(_tutorial);
        for (int page = 0; page < 3; page++)
        {
            int p = page;
            _pager.SetPageAction(p, () => _log.Add("page " + p));
        }
        _tutorial.OnChange += () => _log.Add("tutorial " + _tutorial.Value);
        _pager.OnFinishingOnBoarding += () => _log.Add(
            $"finish next={_next.interactable} dot={points._currentIndex} tutorial={_tutorial.Value}");
    }

    public void Dispose() => _rig.Dispose();

    private float PrevScale => _prev.transform.parent!.localScale.X;

    [Fact]
    public void Setting_page_minus_one_shows_page_zero_and_raises_the_tutorial_state_to_zero()
    {
        _pager.SetPage(-1);
        Assert.Equal(0, _pager._onBoardingPageIndex.Value);
        Assert.Equal(["page 0", "tutorial 0"], _log);
        Assert.False(_prev.gameObject.activeSelf);
    }

    [Fact]
    public void The_previous_button_grows_before_it_reacts_and_is_switched_off_after_it_shrinks()
    {
        _pager.SetPage(1);
        _rig.Seconds(0.4f);
        Assert.True(_prev.interactable);
        Assert.Equal(1f, PrevScale, 5);
        _log.Clear();

        _prev.onClick.Invoke();
        Assert.Equal(["page 0"], _log);
        Assert.Equal(1, _tutorial.Value);
        Assert.False(_prev.interactable);
        _rig.Seconds(0.3f);
        Assert.True(_prev.gameObject.activeSelf);
        Assert.True(PrevScale > 0f);
        _rig.Seconds(0.1f);
        Assert.False(_prev.gameObject.activeSelf);
        Assert.Equal(0f, PrevScale);

        _next.onClick.Invoke();
        Assert.True(_prev.gameObject.activeSelf);
        Assert.False(_prev.interactable);
        _rig.Seconds(0.3f);
        Assert.False(_prev.interactable);
        Assert.True(PrevScale < 1f);
        _rig.Seconds(0.1f);
        Assert.True(_prev.interactable);
        Assert.Equal(1f, PrevScale, 5);
    }

    [Fact]
    public void Next_on_the_last_page_finishes_before_the_dots_move_and_the_tutorial_state_is_raised_last()
    {
        _tutorial.Value = 2;
        _pager.SetPage(2);
        _log.Clear();

        _next.onClick.Invoke();
        Assert.Equal(["finish next=False dot=2 tutorial=2", "tutorial 3"], _log);
        Assert.Equal(3, _pager._points!._currentIndex);
        Assert.False(_next.interactable);
        _rig.Seconds(0.6f);
        Assert.All(_dots, d => Assert.Equal(Inactive, d.color));
    }

    [Fact]
    public void Setting_the_current_page_again_runs_nothing_but_still_raises_a_lower_tutorial_state()
    {
        _pager.SetPage(1);
        _tutorial.Value = 0;
        _log.Clear();
        _pager.SetPage(1);
        Assert.Equal(["tutorial 1"], _log);
        _pager.SetPage(1);
        Assert.Equal(["tutorial 1"], _log);
    }

    [Fact]
    public void The_old_dot_fades_out_while_the_new_one_fades_in_over_half_a_second()
    {
        _rig.Seconds(0.55f);
        Assert.Equal(Active, _dots[0].color);
        _pager.SetPage(1);
        _rig.Seconds(0.45f);
        Assert.NotEqual(Inactive, _dots[0].color);
        Assert.NotEqual(Active, _dots[1].color);
        _rig.Seconds(0.1f);
        Assert.Equal(Inactive, _dots[0].color);
        Assert.Equal(Active, _dots[1].color);
        Assert.Equal(Inactive, _dots[2].color);
    }

    [Fact]
    public void A_page_set_before_the_pager_was_first_shown_takes_effect_on_its_first_frame()
    {
        var hidden = _rig.Rect("hidden", active: false);
        var pager = hidden.gameObject.AddComponent(new OnBoarding());
        pager.SetTutorialIndex(new Stat<int>(-1));
        int runs = 0;
        pager.SetPageAction(2, () => runs++);
        pager.SetPage(2);
        Assert.Equal(0, runs);
        hidden.gameObject.SetActive(true);
        _rig.Engine.Frame();
        Assert.Equal(1, runs);
        _rig.Seconds(0.5f);
        Assert.Equal(1, runs);
    }
}
