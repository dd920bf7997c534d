using System.Numerics;
using System.Text.Json.Nodes;
using Slime.Platform.Graphics;
using Slime.Platform.Input;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.SceneSetup;

namespace Slime.Tests.Jelly;

/// <summary>
/// The shared scene layout with one jelly of either kind, driven by scripted touches at 60 frames per second.
/// Both kinds sit on the same object placement, so they see the same rays.
/// </summary>
internal abstract class JellySceneBase<TJob> : IDisposable where TJob : struct, IJellyPressureJob
{
    protected JellySceneBase(bool experimental, bool multithread, int gridSide, int workers, float area)
    {
        Engine = new Engine(Clock, jobWorkers: workers);
        Engine.Input.Source = Touches;
        var camObject = Engine.Scene.CreateObject("Camera");
        camObject.transform.localPosition = new Vector3(0, 0, 10);
        Camera = camObject.AddComponent(new Camera());
        var audioObject = Engine.Scene.CreateObject("Audio");
        Audio = audioObject.AddComponent(new AudioManager
        {
            _audioSource = audioObject.AddComponent(new Slime.Platform.Audio.AudioSource { loop = true, volume = 0f }),
        });
        Jelly = JellySetup.Create(Engine, Camera, gridSide, experimental);
        Jellyfier = Jelly.GetComponent<JellyfierBase<TJob>>()!;
        Jellyfier.useMultithread = multithread;
        Jellyfier._audioManager = Audio;
        Jellyfier.UpdateProperties(Definition(area: area));
    }

    public FixedClock Clock { get; } = new(1f / 60f);
    public Engine Engine { get; }
    public Camera Camera { get; }
    public AudioManager Audio { get; }
    public SceneObject Jelly { get; }
    public JellyfierBase<TJob> Jellyfier { get; }
    public ScriptedTouches Touches { get; } = new();

    /// <summary>The screen point over a local grid point (the jelly's rest mesh, so the ray hits it).</summary>
    public Vector2 ScreenOf(Vector3 local)
    {
        var p = Camera.WorldToScreenPoint(Jelly.transform.TransformPoint(local));
        return new Vector2(p.X, p.Y);
    }

    public void Press(params (Vector2 at, Vector2 delta)[] touches)
    {
        Touches.Next.Clear();
        for (int i = 0; i < touches.Length; i++)
        {
            Touches.Next.Add(new Touch(i, touches[i].at, touches[i].delta, TouchPhase.Moved));
        }
    }

    public void Release() => Touches.Next.Clear();

    /// <summary>Current positions of the path in use.</summary>
    public Vector3[] Positions() => Jellyfier.useMultithread
        ? Jellyfier.vertecies.ToArray().Select(v => v.currentPosition).ToArray()
        : Jellyfier.jellyVertices.Select(v => v.currentPosition).ToArray();

    public static Slime.SlimeUnitMeshDeform Definition(float bounce = 120, float area = 250, float pressure = 75,
        float stiffness = 12, float sidePush = 0.025f) => new(new JsonObject
        {
            ["name"] = "Test", ["icon"] = "i", ["texture"] = "t", ["tilingX"] = 1f, ["tilingY"] = 1f,
            ["BounceSpeed"] = bounce, ["AreaOfEffect"] = area, ["Pressure"] = pressure,
            ["Stiffness"] = stiffness, ["SidePushFactor"] = sidePush,
        });

    public void Dispose() => Engine.Dispose();
}
