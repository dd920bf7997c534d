namespace Slime.Platform.Ui;

/// <summary>Called when the finger goes down on it; every such component on the object receives it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
