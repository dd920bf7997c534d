namespace Slime.Platform.Ui;

/// <summary>Called when the mouse wheel turns over it; every such component on the object receives it.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
