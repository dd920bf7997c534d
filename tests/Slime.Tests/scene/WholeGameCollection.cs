namespace Slime.Tests.Scene;

/// <summary>
/// Whole games share the system's class-wide state (the catalogue's onboarding flag, the settings panel's open flag),
/// so they do not run side by side with each other or with anything else.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeGameCollection
{
    public const string Name = "whole game";
}
