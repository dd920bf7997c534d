namespace Slime.Platform.Ui;

/// <summary>Called when the finger lifts over the object it went down on, without having dragged; every such component on the object receives it.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
