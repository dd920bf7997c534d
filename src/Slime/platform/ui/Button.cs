using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

/// <summary>
/// A clickable control: a click (down and up on it without a drag) calls <see cref="onClick"/> while it is
/// interactable. Pointer down and up reach every handler component on the object whatever the flag says.
/// </summary>
public sealed class Button : Component, IPointerClickHandler
{
    public UiEvent onClick { get; private set; } = new();

    public bool interactable { get; set; } = true;

    /// <summary>The button's picture; the image on the same object unless set.</summary>
    public Image? image { get; set; }

    protected internal override void OnCreate() => image ??= GetComponent<Image>();

    /// <summary>Listeners are added in code and belong to one button: a copy starts with none of its own.</summary>
    protected internal override void OnCloned(CloneMap map)
    {
        onClick = new UiEvent();
        image = map.Resolve(image);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable)
        {
            onClick.Invoke();
        }
    }
}
