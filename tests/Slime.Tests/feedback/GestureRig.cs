/*
 * Sets up a whole squish scene in code, with camera, jelly, squish player, slime and gesture
 * layer, driven by scripted fingers and heard by a recording backend. A test places fingers
 * through Fingers, steps time with Frames, then reads the calls and samples that Backend has kept.
 * The fingers and the backend are registered with the engine before the scene objects are built,
 * and Player.Setup runs once jelly, loader and layer are linked. PlaysSince leaves out the squish
 * source, so a test sees the gesture sounds alone.
 */
using System.Numerics;
using Slime.Platform.Audio;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Time;
using Slime.Platform.Ui;
using Slime.SceneSetup;

namespace Slime.Tests.Feedback;

/// <summary>A jelly, the squish player and the gesture layer at 60 frames per second, mixed by a recording backend.</summary>
internal sealed class GestureRig : IDisposable
{
    /// <summary>
    /// One frame in seconds, so a count of frames is also a length of time: 6 frames are 0.1 s.
    /// </summary>
    public const float Dt = 1f / 60f;

    /// <summary>
    /// The generated loop lasts 4410 samples at 44100 Hz, which is 22 whole cycles of 220 Hz, so
    /// its end meets its start without a jump. With loop false the slime has no audioclip.
    /// </summary>
    public GestureRig(string? family = "glossy", bool loop = true, int seed = 1)
    {
        Engine = new Engine(new FixedClock(Dt), jobWorkers: 2, seed: seed);
        Engine.Input.Source = Fingers;
        Engine.AddService<IAudioBackend>(Backend);
        Engine.GetService<Screen>().SetSize(540, 960);
        var camObject = Engine.Scene.CreateObject("Camera");
        camObject.transform.localPosition = new Vector3(0, 0, 10);
        Camera = camObject.AddComponent(new Camera());
        var audioObject = Engine.Scene.CreateObject("Audio");
        Squish = audioObject.AddComponent(new AudioSource { loop = true, volume = 0f });
        Player = audioObject.AddComponent(new AudioManager { _audioSource = Squish });
        var jelly = JellySetup.Create(Engine, Camera, 33);
        Jellyfier = jelly.GetComponent<Jellyfier>()!;
        Jellyfier._audioManager = Player;
        Slime = Tests.Jelly.JellyScene.Definition(bounce: 75, area: 200, pressure: 80, stiffness: 11, sidePush: 0.03f);
        Slime.name = "Jam";
        Slime.soundFamily = family;
        // A loud loop under everything, so that the limiter has the squish player to reckon with too.
        Slime.audioclip = !loop ? null : new AudioClip(Enumerable.Range(0, 4410)
            .Select(i => 0.708f * MathF.Sin(2 * MathF.PI * 220 * i / 44100f)).ToArray(), 1, 44100, "loop");
        Jellyfier.UpdateProperties(Slime);
        Loader = Engine.Scene.CreateObject("Loader").AddComponent(new SlimeLoader { currentSlimeUnit = Slime });
        var layer = new GestureSounds { _audioManager = Player, _slimeLoader = Loader };
        layer._surfaces.Add(SquishSurface.ForJelly(Jellyfier, Engine));
        Layer = Engine.Scene.CreateObject("Gestures").AddComponent(layer);
        Player.Setup(Slime);
        // Mixes as much audio as the frame lasted, so Output grows in step with engine time.
        Engine.AddRenderStage(() => Backend.RenderFrame(Engine.Time.deltaTime));
    }

    public Engine Engine { get; }
    public Camera Camera { get; }
    public AudioSource Squish { get; }
    public AudioManager Player { get; }
    public Jellyfier Jellyfier { get; }
    public Slime.SlimeUnitMeshDeform Slime { get; }
    public SlimeLoader Loader { get; }
    public GestureSounds Layer { get; }
    public ScriptedFingers Fingers { get; } = new();
    public RecordingAudioBackend Backend { get; } = new();

    /// <summary>Screen point over the jelly, (0, 0) its middle, ±1 toward its edges.</summary>
    public Vector2 On(float x, float y)
    {
        // On(0.5f, -0.5f) becomes local (0.175, 0.3, 0.3), then world, then screen; y runs against
        // local z.
        var local = new Vector3(x * 0.35f, 0.3f, -y * 0.6f);
        var p = Camera.WorldToScreenPoint(Jellyfier.transform.TransformPoint(local));
        return new Vector2(p.X, p.Y);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.Frame();
        }
    }

    /// <summary>One-shot clip names played since the given call index, in order.</summary>
    public List<AudioCall> PlaysSince(int from) =>
        Backend.Calls.Skip(from).Where(c => c.action == "play" && c.source != Squish).ToList();

    public void Dispose() => Engine.Dispose();
}
