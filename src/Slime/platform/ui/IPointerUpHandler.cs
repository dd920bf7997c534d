namespace Slime.Platform.Ui;

/// <summary>Called when the finger that went down on it lifts (wherever it is); every such component on the object receives it.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
