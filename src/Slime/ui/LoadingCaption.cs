using System.Globalization;
using Slime.Platform.Scene;
using Slime.Platform.Ui;

namespace Slime.Ui;

/// <summary>
/// The loading screen's line under the spinner: what start-up waits for (icons, then the onboarding slimes) and,
/// when that is a download, how far it has come in bytes ("Getting slimes… 1.2 of 3.4 MB"). The label is written
/// only when the shown figure changes, so a download that trickles in does not relayout the text every frame.
/// </summary>
public class LoadingCaption : Component
{
    public Text? _label;
    public Loading? _gate;

    private Shown? _shown;

    /// <summary>What the line says, in the units it shows: tenths of a megabyte, or whole kilobytes for a small
    /// download. <see cref="Total"/> is 0 when there is no figure to show.</summary>
    private readonly record struct Shown(LoadingStage Stage, long Received, long Total, bool Megabytes);

    protected internal override void OnUpdate()
    {
        if (_label == null || _gate == null)
        {
            return;
        }
        var shown = Measure(_gate.waitingFor, _gate.waitingLoads);
        if (_shown == shown)
        {
            return;
        }
        _shown = shown;
        _label.text = Describe(shown);
        Engine.Redraw.Request();
    }

    private static Shown Measure(LoadingStage stage, LoadingStatus? loads)
    {
        if (stage == LoadingStage.Starting || loads == null || !loads.GetBytes(out long received, out long total)
            || total <= 0)
        {
            return new Shown(stage, 0, 0, false);
        }
        bool megabytes = total >= 100_000;
        long unit = megabytes ? 100_000 : 1_000;
        long shownTotal = Math.Max(1, (total + unit / 2) / unit);
        // What has come rounds down and stays below the total until all is in: "3.4 of 3.4" means done.
        long shownReceived = received >= total ? shownTotal : Math.Min(received / unit, shownTotal - 1);
        return new Shown(stage, shownReceived, shownTotal, megabytes);
    }

    private static string Describe(Shown shown)
    {
        string what = shown.Stage switch
        {
            LoadingStage.Icons => "Getting icons…",
            LoadingStage.Slimes => "Getting slimes…",
            _ => "Getting the slimes ready…",
        };
        if (shown.Total == 0)
        {
            return what;
        }
        return shown.Megabytes
            ? string.Create(CultureInfo.InvariantCulture,
                $"{what} {shown.Received / 10.0:0.0} of {shown.Total / 10.0:0.0} MB")
            : string.Create(CultureInfo.InvariantCulture, $"{what} {shown.Received} of {shown.Total} kB");
    }
}
