using System.Numerics;
using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

/// <summary>
/// The UI of one engine: the 1080 × 1920 canvas fitted into the window at a uniform scale (centred, the rest left
/// as bars), the layout of grids (<c>UiSystem.Layout.cs</c>), the UI ray cast (<c>UiSystem.Raycast.cs</c>), and
/// the input stage that turns touches into pointer events on the top-most target (<c>UiSystem.Pointers.cs</c>).
/// Give it to the engine with <c>engine.AddService(ui)</c>; its constructor registers the input stage.
/// </summary>
public sealed partial class UiSystem : IUiRaycaster
{
    private readonly Engine _engine;
    private readonly List<SceneObject> _roots = new();

    public UiSystem(Engine engine, Screen screen)
    {
        _engine = engine;
        Screen = screen;
        engine.AddInputStage(ProcessInput);
    }

    public Screen Screen { get; }

    public static Vector2 referenceResolution => RectTransform.ReferenceSize;

    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor =>
        MathF.Min(Screen.width / referenceResolution.X, Screen.height / referenceResolution.Y);

    /// <summary>Where the canvas lies in the window, in y-up pixels.</summary>
    public Rect canvasScreenRect
    {
        get
        {
            float s = scaleFactor;
            var size = referenceResolution * s;
            return new Rect((Screen.width - size.X) * 0.5f, (Screen.height - size.Y) * 0.5f, size.X, size.Y);
        }
    }

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasScreenRect.min + canvasPoint * scaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screenPoint) => (screenPoint - canvasScreenRect.min) / scaleFactor;

    public Rect CanvasToScreen(Rect canvasRect) =>
        new(CanvasToScreen(canvasRect.min).X, CanvasToScreen(canvasRect.min).Y,
            canvasRect.width * scaleFactor, canvasRect.height * scaleFactor);

    /// <summary>The rectangle in window pixels, y up.</summary>
    public Rect GetScreenRect(RectTransform rt) => CanvasToScreen(rt.GetWorldRect());

    /// <summary>The UI objects without a UI parent, in creation order: each is drawn over the ones before.</summary>
    public ListView<SceneObject> GetRoots()
    {
        _roots.Clear();
        foreach (var obj in _engine.Scene.Objects)
        {
            if (obj.transform is RectTransform && obj.transform.parent is not RectTransform)
            {
                _roots.Add(obj);
            }
        }
        return new ListView<SceneObject>(_roots);
    }
}
