using System.Numerics;
using System.Text.Json.Nodes;
using Slime.Platform.Audio;
using Slime.Platform.Devices;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Platform.Ui;
using Slime.SceneSetup;

namespace Slime.Demos.Jelly;

/// <summary>
/// A jelly slime alone on screen, pressed by a scripted finger every few seconds: the camera of the shared
/// layout, the jelly, its builder, the squish player and the trembling view.
/// </summary>
public static class JellyDemo
{
    public static SceneObject Build(Engine engine)
    {
        var camObject = engine.Scene.CreateObject("Main Camera");
        camObject.transform.localPosition = new Vector3(0, 0, 10);
        var cam = camObject.AddComponent(new Camera
        {
            fieldOfView = 40f, backgroundColor = new Color(0.98f, 0.86f, 0.92f, 1f),
        });
        engine.Vibrator = camObject.AddComponent(new TremblingViewVibrator { cam = cam });

        var audioObject = engine.Scene.CreateObject("Squish player");
        var source = audioObject.AddComponent(new AudioSource { loop = true, volume = 0f });
        var player = audioObject.AddComponent(new AudioManager { _audioSource = source });

        var jelly = JellySetup.Create(engine, cam);
        var jellyfier = jelly.GetComponent<Jellyfier>()!;
        jellyfier._audioManager = player;

        var builderObject = engine.Scene.CreateObject("Jelly builder");
        var builder = builderObject.AddComponent(new JellyBuilder
        {
            _jelly = jelly, _meshRenderer = jelly.GetComponent<MeshRenderer>(), _jellyfier = jellyfier,
            _audioManager = player,
        });
        var slime = new Slime.SlimeUnitMeshDeform(new JsonObject
        {
            ["type"] = "Mesh", ["name"] = "Demo jelly", ["icon"] = "demo/icon", ["texture"] = "demo/texture",
            ["vibration"] = 120, ["tilingX"] = 1f, ["tilingY"] = 1f,
            ["BounceSpeed"] = 120f, ["AreaOfEffect"] = 250f, ["Pressure"] = 75f, ["Stiffness"] = 12f,
            ["SidePushFactor"] = 0.025f,
        })
        {
            baseTexture = JellyDemoTextures.Marble(),
            normalMap = JellyDemoTextures.Pebbles(),
        };
        builderObject.AddComponent(new JellyDemoDirector { builder = builder, slime = slime });

        var screen = engine.GetService<Screen>();
        engine.Input.Source = new JellyDemoPress(() => new Vector2(screen.width, screen.height));
        return jelly;
    }
}
