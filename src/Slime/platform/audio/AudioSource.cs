using Slime.Platform.Scene;

namespace Slime.Platform.Audio;

/// <summary>
/// Plays a clip through the engine's <see cref="IAudioBackend"/> (silent when there is none). Play state and time
/// follow game time here, so they read the same with every backend; hiding or destroying the object stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _time;
    private long _startFrame = -1;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed (and so pitch); kept within 0.01 to 4.</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 4f);
    }

    public bool isPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float time => _time;

    /// <summary>What the backend keeps for this source.</summary>
    public object? BackendState { get; set; }

    private IAudioBackend? Backend => Engine.TryGetService<IAudioBackend>();

    public void Play()
    {
        if (clip == null || clip.length <= 0)
        {
            Log.Warning("AudioSource", $"'{gameObject.name}' has no clip to play");
            return;
        }
        if (!gameObject.activeInHierarchy)
        {
            return;
        }
        _time = 0;
        _startFrame = Engine.Time.frameCount;
        isPlaying = true;
        Backend?.Play(this);
    }

    public void Stop()
    {
        if (!isPlaying)
        {
            return;
        }
        isPlaying = false;
        _time = 0;
        Backend?.Stop(this);
    }

    protected internal override void OnLateUpdate()
    {
        if (!isPlaying || clip == null)
        {
            return;
        }
        // Started during this frame: the frame's time had passed before the sound began. Counting it would end a
        // sound shorter than a slow frame before the device had played it.
        if (Engine.Time.frameCount != _startFrame)
        {
            _time += Engine.Time.deltaTime * _pitch;
        }
        if (_time >= clip.length)
        {
            if (!loop)
            {
                Stop();
                return;
            }
            _time %= clip.length;
        }
        Backend?.Update(this);
    }

    protected internal override void OnHidden() => Stop();

    protected internal override void OnDestroyed()
    {
        Stop();
        Backend?.Release(this);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        isPlaying = false;
        _time = 0;
        BackendState = null;
    }
}
