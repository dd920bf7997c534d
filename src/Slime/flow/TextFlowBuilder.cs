using System.Numerics;
using Slime;
using Slime.Platform;
using Slime.Platform.Graphics;
using Slime.Platform.Scene;

/// <summary>Configures the scene's one flow canvas for a flow slime of any kind and shows it.</summary>
public class TextFlowBuilder : Component
{
    public SceneObject? _TextFlow;
    public DrawingOnTextureNoBrush? _textFlowCanvas;
    public MeshRenderer? _meshRenderer;

    /// <summary>Gets each flow slime's own sound and vibration level, as the jelly builder does for a jelly.</summary>
    public AudioManager? _audioManager;

    /// <summary>A slime has been put on the canvas, just before it shows: what dresses it further listens here.
    /// </summary>
    public event Action<SlimeUnitFlow>? OnSlimeBuilt;

    private bool _built;

    protected internal override void OnStart()
    {
        // A slime built before the first frame (a demo, a test) must not be hidden again.
        if (!_built)
        {
            _TextFlow?.SetActive(false);
        }
    }

    public SceneObject? BuildTextFlow(SlimeUnitFlow slime)
    {
        if (_TextFlow == null || _textFlowCanvas == null)
        {
            Log.Error(nameof(TextFlowBuilder), $"no flow canvas configured; cannot show '{slime.name}'");
            return _TextFlow;
        }
        _audioManager?.Setup(slime);
        if (slime is SlimeUnitFlowTint tint)
        {
            _textFlowCanvas.ReinitializeMaterial(tint);
        }
        else if (slime is SlimeUnitFlowHue hue)
        {
            _textFlowCanvas.ReinitializeMaterial(hue);
        }
        else
        {
            _textFlowCanvas.ReinitializeMaterial(slime, true);
        }
        _meshRenderer?.material.SetVector("_Tiling", new Vector4(slime.tiling.X, slime.tiling.Y, 0, 0));
        OnSlimeBuilt?.Invoke(slime);
        _built = true;
        _TextFlow.SetActive(true);
        return _TextFlow;
    }
}
