/*
 * Holds two opposite corners and derives centre and size on each read.
 */
using System.Numerics;

namespace Slime.Platform.Graphics;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 min, Vector3 max)
{
    public Vector3 center => (min + max) * 0.5f;
    public Vector3 size => max - min;
}
