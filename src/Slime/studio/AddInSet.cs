namespace Slime.Studio;

/// <summary>A made slime's add-in pieces, and whether they show inside it (a clear slime) or on its surface.</summary>
public sealed record AddInSet(AddInPiece[] Pieces, bool Inside);
