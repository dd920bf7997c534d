using Slime.Platform;
using Slime.Platform.Scene;
using Slime.SceneSetup;
using Slime.Ui;

namespace Slime.Desktop;

/// <summary>
/// Opens one slime as soon as start-up has shown its first real screen (the --slime option). It switches to the
/// game screen first and builds the slime once that screen is up, so that the screen it leaves (which may fade the
/// main background back in as it goes) cannot cover the slime.
/// </summary>
public sealed class OpenOnStart : Component
{
    private SlimeUnit? _slime;

    public required SceneRefs Refs { get; init; }
    public required string SlimeName { get; init; }

    protected override void OnUpdate()
    {
        var shown = Refs.Userinterface._currentScreenEntety?.screen;
        if (_slime == null)
        {
            if (shown is not (eUiScreen.Collection or eUiScreen.OnBoarding))
            {
                return;
            }
            _slime = SlimeNameLookup.Find(Refs.Main.slimeLibrary?.GetAll() ?? [], SlimeName, out var closest);
            if (_slime == null)
            {
                Log.Error("options", $"--slime '{SlimeName}' is not in the catalogue"
                    + (closest.Count > 0 ? $"; did you mean {string.Join(", ", closest.Select(n => $"'{n}'"))}?" : ""));
                gameObject.SetActive(false);
                return;
            }
            Refs.Userinterface.LoadScreen(eUiScreen.Game);
            return;
        }
        if (shown == eUiScreen.Game)
        {
            Refs.SlimeLoader.LoadSlime(_slime);
            gameObject.SetActive(false);
        }
    }
}
