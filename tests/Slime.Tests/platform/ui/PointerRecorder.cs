using Slime.Platform.Scene;
using Slime.Platform.Ui;

namespace Slime.Tests.Platform.Ui;

/// <summary>Writes down the pointer events that reach its object.</summary>
public sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler
{
    public List<string> Events { get; } = new();

    public void OnPointerDown(PointerEventData eventData) => Events.Add("down");

    public void OnPointerUp(PointerEventData eventData) => Events.Add("up");
}
