using Slime.Platform.Scene;

namespace Slime.Platform.Graphics;

/// <summary>Holds an object's mesh. <see cref="mesh"/> is the object's own copy, made on first access.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _own;

    /// <summary>The mesh drawn; after the first access of <see cref="mesh"/> it is the object's own copy.</summary>
    public Mesh? sharedMesh { get; set; }

    public Mesh mesh
    {
        get
        {
            if (_own == null || !ReferenceEquals(_own, sharedMesh))
            {
                _own = sharedMesh?.Clone() ?? new Mesh();
                sharedMesh = _own;
            }
            return _own;
        }
    }

    // A copied object starts from the same mesh but makes its own copy before writing.
    protected internal override void OnCloned(CloneMap map) => _own = null;
}
