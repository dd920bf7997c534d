using Slime.Platform.Scene;

namespace Slime.Ui;

/// <summary>Binds a screen identifier to the screen's container and its optional animation.</summary>
public class UiScreen : Component
{
    public eUiScreen screen;
    public SceneObject? container;
    public ScreenAnimation? animation;

    public void Show()
    {
        container?.SetActive(true);
        animation?.Show();
    }

    /// <summary>The container stays visible while the hide animation runs and goes off when it reports its end.</summary>
    public void Hide(Action? callback)
    {
        void Finish()
        {
            container?.SetActive(false);
            callback?.Invoke();
        }
        if (animation != null)
        {
            animation.Hide(Finish);
        }
        else
        {
            Finish();
        }
    }
}
