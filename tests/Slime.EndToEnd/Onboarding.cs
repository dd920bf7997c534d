namespace Slime.EndToEnd;

/// <summary>
/// The first start with the onboarding played through (Next three times), run once for the whole assembly: its
/// pictures are the first-start journey's, and its data folder is where every later start begins.
/// </summary>
public static class Onboarding
{
    public const int SecondPage = 160, ThirdPage = 195, Done = 330;

    private static readonly Lazy<Shot[]> Runs = new(() => GameRun.RunAll(
        () => GameRun.Run(GameRun.FreshDataDir(), SecondPage, "onboarding.txt").Keep("onboarding-2-metal"),
        () => GameRun.Run(GameRun.FreshDataDir(), ThirdPage, "onboarding.txt").Keep("onboarding-3-fur"),
        () => GameRun.Run(GameRun.FreshDataDir(), Done, "onboarding.txt").Keep("onboarding-done-collection")));

    public static Shot AtSecondPage => Runs.Value[0];
    public static Shot AtThirdPage => Runs.Value[1];
    public static Shot Finished => Runs.Value[2];

    /// <summary>A data folder of its own holding the preferences of a finished onboarding.</summary>
    public static string FinishedDataDir() => GameRun.CopyDataDir(Finished.DataDir);
}
