using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.Platform.Ui;

namespace Slime.Tests.Ui;

/// <summary>An engine on a fixed 0.05-second step with a canvas root, for building screens by hand.</summary>
public sealed class UiRig : IDisposable
{
    public const float Step = 0.05f;

    public UiRig()
    {
        Root = Engine.Scene.CreateUiObject("canvas", null).rectTransform;
    }

    public Engine Engine { get; } = new(new FixedClock(Step), jobWorkers: 0);

    public RectTransform Root { get; }

    public RectTransform Rect(string name, Transform? parent = null, bool active = true) =>
        Engine.Scene.CreateUiObject(name, parent ?? Root, active).rectTransform;

    /// <summary>Steps whole frames covering the given time (the fixed step divides every time the tests use).</summary>
    public void Seconds(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame();
        }
    }

    public void Dispose() => Engine.Dispose();
}
