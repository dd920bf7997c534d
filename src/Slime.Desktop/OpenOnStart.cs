using Slime.Platform;
using Slime.Platform.Scene;
using Slime.SceneSetup;
using Slime.Ui;

namespace Slime.Desktop;

/// <summary>Opens one slime as soon as start-up has shown its first real screen (the --slime option).</summary>
public sealed class OpenOnStart : Component
{
    private SlimeUnit? _slime;

    public required SceneRefs Refs { get; init; }
    public required string SlimeName { get; init; }

    protected override void OnUpdate()
    {
        var shown = Refs.Userinterface._currentScreenEntety?.screen;
        if (_slime != null)
        {
            // The slime is built once the game screen is in: leaving the onboarding fades the main background
            // back in when its hide ends, which would cover a slime built before.
            if (shown == eUiScreen.Game)
            {
                gameObject.SetActive(false);
                Refs.SlimeLoader.LoadSlime(_slime);
            }
            return;
        }
        if (shown is not (eUiScreen.Collection or eUiScreen.OnBoarding))
        {
            return;
        }
        if (Refs.Main.slimeLibrary?.TryGet(SlimeName, out var slime) != true || slime == null)
        {
            gameObject.SetActive(false);
            Log.Error("options", $"--slime '{SlimeName}' is not in the catalogue");
            return;
        }
        _slime = slime;
        Refs.Userinterface.LoadScreen(eUiScreen.Game);
    }
}
