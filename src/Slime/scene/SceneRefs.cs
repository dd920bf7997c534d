using Slime.Platform.Graphics;
using Slime.Platform.Scene;
using Slime.Ui;

namespace Slime.SceneSetup;

/// <summary>The objects of the built scene that programs and tests reach for.</summary>
public sealed class SceneRefs
{
    public required Camera Camera { get; init; }
    public required Main Main { get; init; }
    public required Userinterface Userinterface { get; init; }
    public required SlimeLoader SlimeLoader { get; init; }
    public required LibraryCollectionWidget Collection { get; init; }
    public required OnBoarding OnBoarding { get; init; }
    public required Settings Settings { get; init; }
    public required Loading Loading { get; init; }
    public required LoadingCaption LoadingCaption { get; init; }
    public required AudioManager AudioManager { get; init; }
    public GestureSounds? Gestures { get; init; }
    public required NoticeBanner Notice { get; init; }
    public required SceneObject Jelly { get; init; }
    public required SceneObject Flow { get; init; }
    public required UiLayout Layout { get; init; }
    public required Studio.SlimeStudio Studio { get; init; }
    public required Studio.StudioShare StudioShare { get; init; }
}
