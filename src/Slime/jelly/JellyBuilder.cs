using Slime;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;

/// <summary>Dresses the scene's one jelly object for a jelly slime and shows it.</summary>
public class JellyBuilder : Component
{
    public SceneObject? _jelly;
    public MeshRenderer? _meshRenderer;
    public Jellyfier? _jellyfier;
    public AudioManager? _audioManager;

    /// <summary>A slime has been put on the jelly, just before it shows: what dresses it further listens here.
    /// </summary>
    public event Action<SlimeUnitMeshDeform>? OnSlimeBuilt;

    // Nothing else in the system refers to the trial jelly, so a scene that carries it instead of the standard one
    // sets it here; otherwise that jelly would never get a slime's spring values.
    public experemental.JellyfierExperemental? _jellyfierExperemental;

    // Hiding resets the vertices; the jelly was created with the scene, so its mesh is prepared by now.
    protected internal override void OnStart() => _jelly?.SetActive(false);

    public SceneObject BuildJelly(SlimeUnitMeshDeform slime)
    {
        _audioManager?.Setup(slime);
        if (_meshRenderer != null)
        {
            var material = _meshRenderer.material;
            material.SetTexture("_BaseMap", slime.baseTexture);
            material.SetTextureScale("_BaseMap", slime.tiling);
            material.SetTexture("_Normal", slime.normalMap);
        }
        _jellyfier?.UpdateProperties(slime);
        _jellyfierExperemental?.UpdateProperties(slime);
        OnSlimeBuilt?.Invoke(slime);
        var jelly = _jelly ?? throw new InvalidOperationException("the jelly builder has no jelly object configured");
        jelly.SetActive(true);
        return jelly;
    }
}
