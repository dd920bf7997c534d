namespace Slime;

/// <summary>The parsed catalogue: its slimes in document order and whether the onboarding runs.</summary>
public class SlimeLoadingResult
{
    public List<SlimeUnit> slimes = new();
    public bool onBoarding;
}
