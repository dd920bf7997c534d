/// <summary>
/// Hooks for product analytics, called at the moments they are named for. None records anything: no analytics
/// service is part of this toy, and the calls stay so that one can be added in one place.
/// </summary>
public static class Analytics
{
    public static void callTutorialStep1() { }

    public static void callTutorialStep2() { }

    public static void callTutorialStep3() { }

    public static void finishTutorial() { }

    public static void openSlime(string slimeName) { }

    /// <summary>Whether the code runs inside an editor tool rather than the game; never here.</summary>
    public static bool IsEditor() => false;
}
