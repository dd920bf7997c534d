namespace Slime.Ui;

/// <summary>Screen identifiers; stored and published by name.</summary>
public enum eUiScreen
{
    Loading = 0,
    OnBoarding = 1,
    Collection = 3,
    Game = 4,
    Studio = 5,
}
