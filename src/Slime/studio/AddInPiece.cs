using System.Numerics;

namespace Slime.Studio;

/// <summary>
/// One add-in piece: where it sits in the slime's picture (texture coordinates), its half size across (as a share
/// of the slime's width), its half length for a rod, its turn about the surface normal (a share of a whole turn, in
/// [0, 1)), its colour, and how deep inside the slime it sits (a share of the deepest a clear slime shows).
/// </summary>
public readonly record struct AddInPiece(AddInKind Kind, Vector2 Uv, float Size, float Length, float Turn,
    Vector3 Color, float Depth);
