namespace Slime.Platform.Scene;

/// <summary>Where a component is in its life; it only ever moves forward.</summary>
public enum ComponentStage
{
    /// <summary>On an object that has not been shown since the component was added: no hook has run.</summary>
    Added,

    /// <summary>Its creation hook has run; it waits for its first frame.</summary>
    Created,

    /// <summary>Its first-frame hook has run; it takes part in every frame while shown.</summary>
    Started,

    /// <summary>Destroyed, with or without ever being created: no hook runs again.</summary>
    Destroyed,
}
