using System.Numerics;
using experemental;
using Slime.Platform.Graphics;
using Slime.Platform.Input;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.SceneSetup;

namespace Slime.Tests.Jelly.Experemental;

/// <summary>
/// The shared jelly layout with the trial jelly in place of the standard one, driven by scripted touches at 60
/// frames per second. It takes the standard object's placement, so both jellies see the same rays.
/// </summary>
internal sealed class ExperementalJellyScene : IDisposable
{
    public ExperementalJellyScene(bool multithread, int gridSide = 33, int workers = 3, float area = 250)
    {
        Engine = new Engine(new FixedClock(1f / 60f), jobWorkers: workers);
        Engine.Input.Source = Touches;
        var camObject = Engine.Scene.CreateObject("Camera");
        camObject.transform.localPosition = new Vector3(0, 0, 10);
        Camera = camObject.AddComponent(new Camera());
        var audioObject = Engine.Scene.CreateObject("Audio");
        Audio = audioObject.AddComponent(new AudioManager
        {
            _audioSource = audioObject.AddComponent(new Slime.Platform.Audio.AudioSource { loop = true, volume = 0f }),
        });

        var standard = JellySetup.Create(Engine, Camera, gridSide);
        Jelly = Engine.Scene.CreateObject("Trial jelly", active: true);
        Jelly.transform.localPosition = standard.transform.localPosition;
        Jelly.transform.localRotation = standard.transform.localRotation;
        Jelly.transform.localScale = standard.transform.localScale;
        Engine.Scene.Destroy(standard);

        var mesh = JellySetup.BuildGrid(gridSide);
        Jelly.AddComponent(new MeshFilter { sharedMesh = mesh });
        Jelly.AddComponent(new MeshCollider { sharedMesh = mesh });
        Jelly.AddComponent(new MeshRenderer()).sharedMaterial = new Material("jelly") { name = "Jelly" };
        Jellyfier = Jelly.AddComponent(new JellyfierExperemental
        {
            useMultithread = multithread, cam = Camera, _audioManager = Audio,
        });
        Jellyfier.UpdateProperties(JellyScene.Definition(area: area));
    }

    public Engine Engine { get; }
    public Camera Camera { get; }
    public AudioManager Audio { get; }
    public SceneObject Jelly { get; }
    public JellyfierExperemental Jellyfier { get; }
    public ScriptedTouches Touches { get; } = new();

    /// <summary>The screen point over a local grid point.</summary>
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

    public void Dispose() => Engine.Dispose();
}
