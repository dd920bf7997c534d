namespace Slime.Tests.Ui;

/// <summary>The panel's open flag is class-wide, so tests that open or close a panel do not run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SettingsPanelCollection
{
    public const string Name = "settings panel";
}
