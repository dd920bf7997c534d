namespace Slime.Studio;

/// <summary>The kinds of add-in; the add-ins shader draws each by its number.</summary>
public enum AddInKind { Glitter, Sprinkle, FoamBead, Bubble, Star }
