using Slime.Ui;

namespace Slime.Tests.Ui;

/// <summary>A screen animation whose hides end only when the test says so; every call goes into a shared log.</summary>
public sealed class RecordingAnimation : ScreenAnimation
{
    public required string Name { get; init; }
    public required List<string> Log { get; init; }
    public List<Action> PendingHides { get; } = new();
    public Action? WhenShown { get; set; }

    public override void Show()
    {
        Log.Add("show " + Name);
        WhenShown?.Invoke();
    }

    public override void Hide(Action? callback)
    {
        Log.Add("hide " + Name);
        PendingHides.Add(() => callback?.Invoke());
    }

    /// <summary>Ends the hide started <paramref name="index"/>-th (0 = the first still pending).</summary>
    public void FinishHide(int index = 0)
    {
        var finish = PendingHides[index];
        PendingHides.RemoveAt(index);
        finish();
    }
}
