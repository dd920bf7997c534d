namespace Slime.Platform.Ui;

/// <summary>Called when the finger has moved far enough to drag; every such component on the object receives it.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
