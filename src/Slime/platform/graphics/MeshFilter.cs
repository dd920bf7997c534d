using Slime.Platform.Scene;

namespace Slime.Platform.Graphics;

/// <summary>Holds an object's mesh. <see cref="mesh"/> is the object's own copy, made on first access.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _own;

    public Mesh? sharedMesh { get; set; }

    public Mesh mesh
    {
        get
        {
            if (_own == null)
            {
                _own = sharedMesh?.Clone() ?? new Mesh();
                sharedMesh = _own;
            }
            return _own;
        }
    }
}
