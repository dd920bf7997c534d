using Slime.Platform.Scene;

namespace Slime.Ui;

/// <summary>The show and hide animation of one screen; <see cref="Hide"/> calls back once, when it has ended.</summary>
public abstract class ScreenAnimation : Component
{
    public abstract void Show();

    public abstract void Hide(Action? callback);
}
