namespace Slime.Platform.Ui;

/// <summary>Called when the dragging finger moves; every such component on the object receives it.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
