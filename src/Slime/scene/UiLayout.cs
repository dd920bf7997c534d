/*
 * Holds references to the canvas, buttons, scroll view and tile container of a built scene,
 * without logic of its own, for code that drives the UI.
 */
using Slime.Platform.Ui;

namespace Slime.SceneSetup;

/// <summary>The UI elements a script or test presses: where they are is what a user would aim at.</summary>
public sealed class UiLayout
{
    /// <summary>
    /// Required and init-only, like the properties below: adding another one stops every creation
    /// of a layout from compiling until it is set there.
    /// </summary>
    public required RectTransform Canvas { get; init; }
    public required Button CollectionSettingsButton { get; init; }
    public required Button GameBackButton { get; init; }
    public required Button GameSettingsButton { get; init; }
    public required Button GameEditButton { get; init; }
    public required Button NextButton { get; init; }
    public required Button PrevButton { get; init; }
    public required Button SoundSwitch { get; init; }
    public required Button VibrationSwitch { get; init; }
    public required Button SettingsBackButton { get; init; }
    public required ScrollRect CollectionScroll { get; init; }
    public required RectTransform TileContainer { get; init; }
    public required Button StudioPlusTile { get; init; }
    public required Button StudioPlusTopButton { get; init; }
}
