using Slime.Platform.Scene;

/// <summary>Marks a UI element that swallows touches meant for the slime.</summary>
public sealed class ClickBlockUI : Component
{
}
