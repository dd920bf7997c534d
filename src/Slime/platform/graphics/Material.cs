/*
 * Keeps a shader name and the values to draw with in four tables keyed by property name, one per
 * value type. Setters add or overwrite an entry, and getters fall back to a default for a name
 * that was not set. MeshRenderer calls Clone on first access to its own material, so later writes
 * there leave the shared one alone.
 */
using System.Numerics;

namespace Slime.Platform.Graphics;

/// <summary>A shader by name and its named properties; the backend binds each to the uniform of that name.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Texture2D?> _textures = new();
    private readonly Dictionary<string, Vector2> _textureScales = new();
    private readonly Dictionary<string, float> _floats = new();
    /// <summary>
    /// Holds colours too, so SetColor and SetVector on one name overwrite each other.
    /// </summary>
    private readonly Dictionary<string, Vector4> _vectors = new();

    public Material(string shader) => this.shader = shader;

    /// <summary>Name of the shader program the backend draws with.</summary>
    public string shader { get; }
    public string name { get; set; } = "";

    /// <summary>
    /// These views wrap the live tables, so later writes show through them.
    /// </summary>
    public IReadOnlyDictionary<string, Texture2D?> Textures => _textures;
    public IReadOnlyDictionary<string, Vector2> TextureScales => _textureScales;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    /// <summary>
    /// Null is stored as an entry: the name stays listed in Textures.
    /// </summary>
    public void SetTexture(string property, Texture2D? texture) => _textures[property] = texture;

    public Texture2D? GetTexture(string property) => _textures.GetValueOrDefault(property);

    public void SetTextureScale(string property, Vector2 scale) => _textureScales[property] = scale;

    /// <summary>
    /// An unset scale reads as (1, 1), not zero, yet stays absent from TextureScales.
    /// </summary>
    public Vector2 GetTextureScale(string property) => _textureScales.GetValueOrDefault(property, Vector2.One);

    public void SetFloat(string property, float value) => _floats[property] = value;

    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public void SetVector(string property, Vector4 value) => _vectors[property] = value;

    public Vector4 GetVector(string property) => _vectors.GetValueOrDefault(property);

    /// <summary>Colours travel as four-float vectors.</summary>
    public void SetColor(string property, Color color) => _vectors[property] = color.ToVector4();

    /// <summary>
    /// An unset name gives four zeros, alpha included.
    /// </summary>
    public Color GetColor(string property)
    {
        var v = GetVector(property);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Material Clone()
    {
        var copy = new Material(shader) { name = name + " (instance)" };
        foreach (var (k, v) in _textures)
        {
            // Copies the reference, so both materials share the Texture2D itself.
            copy._textures[k] = v;
        }
        foreach (var (k, v) in _textureScales)
        {
            copy._textureScales[k] = v;
        }
        foreach (var (k, v) in _floats)
        {
            copy._floats[k] = v;
        }
        foreach (var (k, v) in _vectors)
        {
            copy._vectors[k] = v;
        }
        return copy;
    }
}
