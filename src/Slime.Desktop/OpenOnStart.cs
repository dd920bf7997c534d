using Slime.Platform;
using Slime.Platform.Scene;
using Slime.SceneSetup;
using Slime.Ui;

namespace Slime.Desktop;

/// <summary>Opens one slime as soon as start-up has shown its first real screen (the --slime option).</summary>
public sealed class OpenOnStart : Component
{
    public required SceneRefs Refs { get; init; }
    public required string SlimeName { get; init; }

    protected override void OnUpdate()
    {
        var shown = Refs.Userinterface._currentScreenEntety?.screen;
        if (shown is not (eUiScreen.Collection or eUiScreen.OnBoarding))
        {
            return;
        }
        gameObject.SetActive(false);
        if (Refs.Main.slimeLibrary?.TryGet(SlimeName, out var slime) != true || slime == null)
        {
            Log.Error("options", $"--slime '{SlimeName}' is not in the catalogue");
            return;
        }
        Refs.SlimeLoader.LoadSlime(slime);
        Refs.Userinterface.LoadScreen(eUiScreen.Game);
    }
}
