using Slime.Platform.Scene;

namespace Slime.Platform.Graphics;

/// <summary>
/// Draws the object's mesh with a material. <see cref="material"/> is the renderer's own instance, copied from the
/// shared material on first access, so the shared one is never changed; assigning either property replaces the
/// material, and the next access of <see cref="material"/> copies the replacement.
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
                _instance = _shared?.Clone() ?? new Material(DefaultShader);
            }
            return _instance;
        }
        set => sharedMaterial = value;
    }

    /// <summary>The shader of the material made for a renderer that was given none.</summary>
    public const string DefaultShader = "lit";

    /// <summary>False keeps the renderer from drawing while its object stays shown.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>Draw order among renderers; higher draws later.</summary>
    public int sortingOrder { get; set; }

    // A copied object shares what this renderer draws with, and makes its own instance on first access.
    protected internal override void OnCloned(CloneMap map)
    {
        _shared = _instance ?? _shared;
        _instance = null;
    }
}
