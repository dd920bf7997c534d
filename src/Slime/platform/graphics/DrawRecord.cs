using System.Numerics;

namespace Slime.Platform.Graphics;

/// <summary>One draw the headless renderer would have made.</summary>
public readonly record struct DrawRecord(MeshRenderer renderer, Mesh mesh, Material material, Matrix4x4 localToWorld);
