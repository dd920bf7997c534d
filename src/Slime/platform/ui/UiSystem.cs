using System.Numerics;
using Slime.Platform.Scene;

namespace Slime.Platform.Ui;

/// <summary>
/// The UI of one engine: the 1080 × 1920 canvas fitted into the window at a uniform scale and widened (or
/// heightened) to the window's shape, so that it fills the window with no bars (rectangles stretched across the
/// canvas grow with it; the rest keep their size and stay anchored where they are); the layout of grids
/// (<c>UiSystem.Layout.cs</c>), the UI ray cast (<c>UiSystem.Raycast.cs</c>), and the input stage that turns
/// touches into pointer events on the top-most target (<c>UiSystem.Pointers.cs</c>).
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
        engine.Scene.UiScreen = screen;
        engine.AddInputStage(ProcessInput);
    }

    public Screen Screen { get; }

    public static Vector2 referenceResolution => RectTransform.ReferenceSize;

    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor =>
        MathF.Min(Screen.width / referenceResolution.X, Screen.height / referenceResolution.Y);

    /// <summary>The canvas in canvas units: the reference size, one side lengthened to the window's shape.</summary>
    public Vector2 canvasSize => CanvasSizeFor(Screen);

    /// <summary>The canvas size for a window (the reference size when there is none).</summary>
    public static Vector2 CanvasSizeFor(Screen? screen)
    {
        if (screen == null)
        {
            return referenceResolution;
        }
        float s = MathF.Min(screen.width / referenceResolution.X, screen.height / referenceResolution.Y);
        return Vector2.Max(referenceResolution, new Vector2(screen.width / s, screen.height / s));
    }

    /// <summary>Where the canvas lies in the window, in y-up pixels: all of it.</summary>
    public Rect canvasScreenRect
    {
        get
        {
            var size = canvasSize * scaleFactor;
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
