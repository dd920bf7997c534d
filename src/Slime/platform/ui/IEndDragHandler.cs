namespace Slime.Platform.Ui;

/// <summary>Called when the dragging finger lifts; every such component on the object receives it.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
