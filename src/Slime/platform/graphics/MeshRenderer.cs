using Slime.Platform.Scene;

namespace Slime.Platform.Graphics;

/// <summary>
/// Draws the object's mesh with a material. <see cref="material"/> is the renderer's own instance, copied from the
/// shared material on first access, so the shared one is never changed; assigning it replaces the shared material.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? _shared;
    private Material? _instance;

    public Material? sharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    public Material material
    {
        get
        {
            if (_instance == null)
            {
                _instance = _shared?.Clone() ?? new Material("unlit");
            }
            return _instance;
        }
        set => sharedMaterial = value;
    }

    /// <summary>Draw order among renderers; higher draws later.</summary>
    public int sortingOrder { get; set; }
}
