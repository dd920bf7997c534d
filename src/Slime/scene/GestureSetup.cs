using Slime.Platform.Scene;

namespace Slime.SceneSetup;

/// <summary>
/// Builds the gesture sound layer on an object of its own; it declares that it updates after the slimes.
/// </summary>
public static class GestureSetup
{
    public static GestureSounds Create(Engine engine, AudioManager audio, SlimeLoader loader, Main main,
        Jellyfier? jellyfier, experemental.JellyfierExperemental? variant, DrawingOnTextureNoBrush flow)
    {
        var layer = new GestureSounds { _audioManager = audio, _slimeLoader = loader, _main = main };
        if (jellyfier != null)
        {
            layer._surfaces.Add(SquishSurface.ForJelly(jellyfier, engine));
        }
        if (variant != null)
        {
            layer._surfaces.Add(SquishSurface.ForJelly(variant, engine));
        }
        layer._surfaces.Add(SquishSurface.Flat(flow, () => flow._camera, engine));
        return engine.Scene.CreateObject("Gesture Sounds").AddComponent(layer);
    }
}
