/// <summary>What start-up waits for before the loading gate can open, in the order it comes.</summary>
public enum LoadingStage
{
    /// <summary>The names and the catalogue: small documents, before anything is known of the slimes.</summary>
    Starting,

    /// <summary>Every slime's icon.</summary>
    Icons,

    /// <summary>The onboarding slimes' pictures and sounds.</summary>
    Slimes,
}
