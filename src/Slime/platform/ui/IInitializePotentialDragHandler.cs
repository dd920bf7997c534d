namespace Slime.Platform.Ui;

/// <summary>Called when a finger goes down on it (or a child) that may start a drag; every such component on the object receives it.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
