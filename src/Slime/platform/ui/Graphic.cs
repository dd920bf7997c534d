using Slime.Platform.Graphics;
using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

/// <summary>Something the UI draws in its object's rectangle: a tint colour and whether it takes pointers.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.White;

    /// <summary>The colour's alpha alone.</summary>
    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    /// <summary>Whether the UI ray cast can hit this graphic (and so whether it blocks what lies below).</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => gameObject.rectTransform;

    internal bool IsLive => IsAlive && gameObject.activeInHierarchy;
}
