using Slime.Platform.Scene;
using Slime.Platform.Tweens;
using Slime.Platform.Ui;

namespace Slime.Ui;

/// <summary>Fades the full-screen main background in or out, acting only on a change of its state.</summary>
public class MainBgController : Component
{
    public RawImage? _bg;
    public bool isActive = true;

    public void Show()
    {
        if (isActive)
        {
            return;
        }
        isActive = true;
        Fade(1f);
    }

    public void Hide()
    {
        if (!isActive)
        {
            return;
        }
        isActive = false;
        Fade(0f);
    }

    // A fade already running is not stopped: both act on the alpha until the older one ends.
    private void Fade(float alpha)
    {
        if (_bg != null)
        {
            Engine.Tweens.Sequence().Append(_bg.FadeTo(alpha, 0.33f));
        }
    }
}
