using System.Numerics;

namespace Slime.Studio;

/// <summary>
/// A made slime's add-in pieces, whether they show inside it (a clear slime) or on its surface, and the colour of
/// the slime they are seen through when inside.
/// </summary>
public sealed record AddInSet(AddInPiece[] Pieces, bool Inside, Vector3 Haze = default);
