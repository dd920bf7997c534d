/*
 * The page index is the shared state: the buttons write it through SetPage, and its change event
 * runs CheckPage, which adjusts the buttons, ends the onboarding and runs the page's action. The
 * dots listen to the same index. OnStart runs CheckPage once for the starting value. The tutorial
 * index and the page actions are supplied from outside, and both may be missing.
 */
using Slime.Platform.Scene;
using Slime.Platform.Tweens;
using Slime.Platform.Ui;

/// <summary>
/// The onboarding pager: pages 0 to 2 with next and previous buttons; each page reached runs its action and
/// raises the persistent tutorial state; reaching page 3 ends the onboarding.
/// </summary>
public class OnBoarding : Component
{
    public Button? _onBoardingNextBtn;
    public Button? _onBoardingPrevBtn;
    public OnBoardingPoints? _points;

    public event Action? OnFinishingOnBoarding;

    /// <summary>
    /// -1 means that no page has been reached yet; the next button then leads to page 0.
    /// </summary>
    public Stat<int> _onBoardingPageIndex = new(-1);
    public Stat<int>? _tutorialIndex;
    public Dictionary<int, Action> _onBoardingActions = new();

    protected internal override void OnCreate()
    {
        _onBoardingPageIndex.OnChange += CheckPage;
        _onBoardingNextBtn?.onClick.AddListener(() => SetPage(_onBoardingPageIndex.Value + 1));
        _onBoardingPrevBtn?.onClick.AddListener(() => SetPage(_onBoardingPageIndex.Value - 1));
        _points?.Initialize(_onBoardingPageIndex);
    }

    protected internal override void OnStart() => CheckPage();

    public void SetTutorialIndex(Stat<int> tutorialIndex) => _tutorialIndex = tutorialIndex;

    /// <summary>
    /// Add allows one action per page; a second one for the same index throws.
    /// </summary>
    public void SetPageAction(int index, Action action) => _onBoardingActions.Add(index, action);

    public void SetPage(int page)
    {
        // Going back from page 0 asks for -1, which is held at 0.
        if (page == -1)
        {
            page = 0;
        }
        _onBoardingPageIndex.Value = page;
        // The tutorial state only rises here. Going from page 2 back to 1 and forward again leaves
        // it at 2 and reports no step twice.
        if (_tutorialIndex != null && _tutorialIndex.Value < page)
        {
            _tutorialIndex.Value = page;
            SendAnalytics(page);
        }
    }

    private void CheckPage()
    {
        int p = _onBoardingPageIndex.Value;
        if (_onBoardingPrevBtn != null)
        {
            // The animation starts only when the wanted state differs from the present one, so
            // going from page 1 to 2 does not replay it.
            bool shown = _onBoardingPrevBtn.gameObject.activeSelf;
            if (p != 0 && !shown)
            {
                ShowBtn(_onBoardingPrevBtn);
            }
            else if (p == 0 && shown)
            {
                HideBtn(_onBoardingPrevBtn);
            }
        }
        if (p == 3)
        {
            if (_onBoardingNextBtn != null)
            {
                // Stops further presses from moving on to page 4 once the end is reported.
                _onBoardingNextBtn.interactable = false;
            }
            Analytics.finishTutorial();
            OnFinishingOnBoarding?.Invoke();
        }
        if (_onBoardingActions.TryGetValue(p, out var action))
        {
            action();
        }
    }

    /// <summary>
    /// The object must be active before its parent grows into view; presses count only after the
    /// 0.35 seconds.
    /// </summary>
    private void ShowBtn(Button btn)
    {
        btn.gameObject.SetActive(true);
        var sequence = Engine.Tweens.Sequence();
        if (btn.transform.parent != null)
        {
            sequence.Append(btn.transform.parent.ScaleTo(1f, 0.35f));
        }
        sequence.AppendCallback(() => btn.interactable = true);
    }

    /// <summary>
    /// The reverse order of ShowBtn: presses stop at once, but the object stays active until the
    /// shrinking ends.
    /// </summary>
    private void HideBtn(Button btn)
    {
        btn.interactable = false;
        var sequence = Engine.Tweens.Sequence();
        if (btn.transform.parent != null)
        {
            sequence.Append(btn.transform.parent.ScaleTo(0f, 0.35f));
        }
        sequence.AppendCallback(() => btn.gameObject.SetActive(false));
    }

    /// <summary>
    /// Page 3 has no case because CheckPage reports the finish itself.
    /// </summary>
    private static void SendAnalytics(int step)
    {
        switch (step)
        {
            case 0: Analytics.callTutorialStep1(); break;
            case 1: Analytics.callTutorialStep2(); break;
            case 2: Analytics.callTutorialStep3(); break;
        }
    }
}
