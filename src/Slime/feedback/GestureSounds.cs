using System.Numerics;
using Slime;
using Slime.Platform.Audio;
using Slime.Platform.Scene;
using Slime.Platform.Ui;

/// <summary>
/// The gesture layer beside the squish player: a pop or click when a finger lands on the slime, an onset as loud
/// as the dent deepens fast, a drag sound whose level and pitch follow the finger's speed, a pop (after a tap) or
/// a suck (after a deep press) on release, and bubbles popping under a finger for the families that have them.
/// Each finger has its own voices; the mixer's limiter keeps them together under full scale. Runs after the
/// slimes' own steps, so that it hears the dent of the same frame, and after the squish player, whose switch
/// silences it. The back key (or a slime put away) ends every sound of the slime at once, its loop included.
/// </summary>
[UpdatesAfter(typeof(Jellyfier), typeof(experemental.JellyfierExperemental), typeof(DrawingOnTextureNoBrush),
    typeof(AudioManager))]
public class GestureSounds : Component
{
    /// <summary>A press and release within this is a tap: it ends with a pop, not a suck.</summary>
    public const float TapSeconds = 0.25f;

    /// <summary>How long the dent is watched before the press onset sounds.</summary>
    public const float PressWindow = 0.06f;

    private const int OneShotVoices = 8;
    private const int DragVoices = 4;

    public AudioManager? _audioManager;
    public SlimeLoader? _slimeLoader;

    /// <summary>Where the current-screen value comes from (it exists only once the controller has started).</summary>
    public Main? _main;

    /// <summary>The current screen's name; on the way back to the collection nothing of the slime is heard.</summary>
    public Stat<string>? _screen;
    public List<SquishSurface> _surfaces = new();

    public float tapLevel = 0.9f;

    /// <summary>Dent speed (local units per second) that gives the loudest press onset.</summary>
    public float fullPressDentSpeed = 5f;

    /// <summary>Dent depth (local units) from which a release sucks instead of popping.</summary>
    public float suckDepth = 0.25f;

    /// <summary>Finger speed, in screen heights per second, below which nothing is heard of a drag.</summary>
    public float dragFloor = 0.08f;

    /// <summary>Finger speed, in screen heights per second, of the loudest and highest drag.</summary>
    public float dragFull = 2.0f;

    /// <summary>Bubbles per second under a finger at rest and, added, at full drag speed.</summary>
    public Vector2 bubbleRate = new(1.2f, 5f);

    private readonly Dictionary<int, Finger> _fingers = new();
    private readonly List<int> _gone = new();
    private AudioSource[] _oneShots = [];
    private AudioSource[] _drags = [];
    private int _nextOneShot;
    private GestureClips? _clips;
    private SlimeUnit? _slime;
    private bool _sounding;
    private SquishSurface? _warmed;

    private sealed class Finger
    {
        public float Age;
        public bool OnSlime;
        public float Depth;
        public float MaxDepth;
        public float PeakDentSpeed;
        public bool PressSounded;
        public float Speed;
        public AudioSource? Drag;
        public bool Seen;
        public bool Landed;
    }

    /// <summary>The family whose clips play now.</summary>
    public eSoundFamily Family => _clips?.Family ?? eSoundFamily.Glossy;

    protected internal override void OnCreate()
    {
        _oneShots = new AudioSource[OneShotVoices];
        for (int i = 0; i < _oneShots.Length; i++)
        {
            _oneShots[i] = gameObject.AddComponent(new AudioSource { loop = false });
        }
        _drags = new AudioSource[DragVoices];
        for (int i = 0; i < _drags.Length; i++)
        {
            _drags[i] = gameObject.AddComponent(new AudioSource { loop = true });
        }
    }

    /// <summary>
    /// Fingers that lift and fingers that land on the slime sound at once, in the per-frame step, before the slimes'
    /// heavier after-update work: their pop is in the next buffer the device takes.
    /// </summary>
    protected internal override void OnUpdate()
    {
        if (Active() is not { } surface)
        {
            return;
        }
        var clips = _clips!;
        foreach (var touch in Engine.Input.Released)
        {
            if (_fingers.Remove(touch.fingerId, out var f))
            {
                Lifted(f, clips);
            }
        }
        foreach (var touch in Engine.Input.Touches)
        {
            if (touch.phase == Slime.Platform.Input.TouchPhase.Began && !_fingers.ContainsKey(touch.fingerId))
            {
                float? pressed = surface.PressAt(touch.position);
                _fingers[touch.fingerId] = new Finger { OnSlime = pressed != null, Depth = pressed ?? 0f, Landed = true };
                if (pressed != null)
                {
                    OneShot(clips.Tap, tapLevel, Engine.Random.Range(0.95f, 1.05f));
                }
            }
        }
    }

    protected internal override void OnLateUpdate()
    {
        if (Active() is not { } surface)
        {
            return;
        }
        var clips = _clips!;
        var input = Engine.Input;
        float dt = MathF.Max(Engine.Time.deltaTime, 1e-4f);
        float screenHeight = Engine.TryGetService<Screen>()?.height ?? 960;
        foreach (var f in _fingers.Values)
        {
            f.Seen = false;
        }
        foreach (var touch in input.Touches)
        {
            Held(touch.fingerId, touch.position, touch.deltaPosition, surface, clips, dt, screenHeight);
        }
        // A finger that vanished without lifting (the input source lost it) just goes quiet.
        _gone.Clear();
        foreach (var (id, f) in _fingers)
        {
            if (!f.Seen)
            {
                f.Drag?.Stop();
                _gone.Add(id);
            }
        }
        foreach (int id in _gone)
        {
            _fingers.Remove(id);
        }
    }

    // The shown slime's surface with its family's clips ready, or none (every sound ended) while no slime is shown
    // or the sound is switched off.
    private SquishSurface? Active()
    {
        _screen ??= _main?._currentScreen;
        // The back key publishes the next screen at once, while the slime stays shown through the game screen's
        // exit animation: its sounds end with the key, not a third of a second later.
        bool leaving = _screen?.Value is nameof(Slime.Ui.eUiScreen.Collection) or nameof(Slime.Ui.eUiScreen.Loading);
        var surface = ShownSurface();
        if (leaving && surface != null && _audioManager?._audioSource is { } squish)
        {
            // The finger may still be down on the slime through that animation, and the squish player would keep
            // its loop up: hold the loop silent until the slime is put away (the player ends the press then).
            _audioManager.EndPress();
            squish.volume = 0f;
        }
        surface = leaving ? null : surface;
        bool soundOn = _audioManager?.PlaySound ?? true;
        if (surface == null || !soundOn)
        {
            Silence();
            _warmed = null;
            return null;
        }
        if (_warmed != surface)
        {
            // The first ray cast builds the collider's search tree: do it now, not under the first finger.
            _warmed = surface;
            surface.PressAt(Vector2.Zero);
        }
        UseSlime(_slimeLoader?.currentSlimeUnit);
        _clips ??= GestureClips.For(eSoundFamily.Glossy);
        _sounding = true;
        return surface;
    }

    private void Held(int id, Vector2 position, Vector2 delta, SquishSurface surface, GestureClips clips, float dt,
        float screenHeight)
    {
        if (!_fingers.TryGetValue(id, out var f))
        {
            // A finger that slides on from elsewhere (or was down before the sound came on) does not tap.
            float? at = surface.PressAt(position);
            _fingers[id] = new Finger { OnSlime = at != null, Depth = at ?? 0f, Seen = true };
            return;
        }
        f.Seen = true;
        if (f.Landed)
        {
            // Landed in this frame's per-frame step; the dent it starts is measured from the next frame on.
            f.Landed = false;
            return;
        }
        float? pressed = surface.PressAt(position);
        f.Age += dt;
        f.OnSlime = pressed != null;
        float depth = pressed ?? 0f;
        f.PeakDentSpeed = MathF.Max(f.PeakDentSpeed, (depth - f.Depth) / dt);
        f.Depth = depth;
        f.MaxDepth = MathF.Max(f.MaxDepth, depth);

        if (!f.PressSounded && f.OnSlime && f.Age >= PressWindow)
        {
            f.PressSounded = true;
            float level = surface.HasDepth ? Math.Clamp(f.PeakDentSpeed / fullPressDentSpeed, 0.1f, 1f) : 0.55f;
            OneShot(clips.Press, level, Engine.Random.Range(0.92f, 1.08f));
        }

        float raw = delta.Length() / dt / screenHeight;
        f.Speed += (raw - f.Speed) * (1f - MathF.Exp(-dt / 0.05f));
        Drag(f, clips);

        if (f.OnSlime && SoundFamilies.HasBubbles(clips.Family))
        {
            float speed01 = Math.Clamp(f.Speed / dragFull, 0f, 1f);
            float rate = bubbleRate.X + bubbleRate.Y * speed01;
            if (Engine.Random.Range(0f, 1f) < rate * dt)
            {
                OneShot(clips.Bubble, Engine.Random.Range(0.3f, 0.6f), Engine.Random.Range(0.7f, 1.5f));
            }
        }
    }

    private void Drag(Finger f, GestureClips clips)
    {
        float amount = f.OnSlime ? Math.Clamp((f.Speed - dragFloor) / (dragFull - dragFloor), 0f, 1f) : 0f;
        if (f.Drag == null)
        {
            if (amount <= 0f || FreeDrag() is not { } source)
            {
                return;
            }
            f.Drag = source;
            source.clip = clips.Drag;
            source.volume = DragLevel(amount);
            source.pitch = DragPitch(amount);
            source.Play();
            return;
        }
        if (amount <= 0f)
        {
            f.Drag.Stop();
            f.Drag = null;
            return;
        }
        f.Drag.volume = DragLevel(amount);
        f.Drag.pitch = DragPitch(amount);
    }

    // Level rises with speed; a slow smear is quiet but heard.
    private static float DragLevel(float amount) => 0.1f + 0.9f * MathF.Sqrt(amount);

    private static float DragPitch(float amount) => 0.75f + 0.6f * amount;

    private void Lifted(Finger f, GestureClips clips)
    {
        f.Drag?.Stop();
        f.Drag = null;
        if (!f.OnSlime)
        {
            return;
        }
        bool deep = f.Age >= TapSeconds && f.MaxDepth >= suckDepth;
        if (deep)
        {
            float level = Math.Clamp(0.4f + 0.6f * (f.MaxDepth - suckDepth) / (suckDepth * 3f), 0.4f, 1f);
            OneShot(clips.ReleaseSuck, level, Engine.Random.Range(0.95f, 1.05f));
        }
        else
        {
            OneShot(clips.ReleasePop, 0.8f, Engine.Random.Range(0.95f, 1.1f));
        }
    }

    private void OneShot(AudioClip clip, float volume, float pitch)
    {
        // Round-robin over the voices: the oldest sound gives way when all are busy.
        AudioSource? source = null;
        for (int i = 0; i < _oneShots.Length; i++)
        {
            var s = _oneShots[(_nextOneShot + i) % _oneShots.Length];
            if (!s.isPlaying)
            {
                source = s;
                break;
            }
        }
        source ??= _oneShots[_nextOneShot % _oneShots.Length];
        _nextOneShot = (Array.IndexOf(_oneShots, source) + 1) % _oneShots.Length;
        // Playing again restarts the source; the mixer fades out what it was playing under the new sound.
        source.clip = clip;
        source.volume = volume;
        source.pitch = pitch;
        source.Play();
    }

    private AudioSource? FreeDrag()
    {
        foreach (var s in _drags)
        {
            bool taken = false;
            foreach (var f in _fingers.Values)
            {
                taken |= f.Drag == s;
            }
            if (!taken)
            {
                return s;
            }
        }
        return null;
    }

    private SquishSurface? ShownSurface()
    {
        foreach (var s in _surfaces)
        {
            if (s.IsShown)
            {
                return s;
            }
        }
        return null;
    }

    private void UseSlime(SlimeUnit? slime)
    {
        if (slime == _slime && _clips != null)
        {
            return;
        }
        _slime = slime;
        var family = SoundFamilies.Of(slime);
        if (_clips?.Family != family)
        {
            Silence();
            _clips = GestureClips.For(family);
        }
    }

    /// <summary>A paused application is silent at once; fingers down then are forgotten.</summary>
    protected internal override void OnPause(bool paused)
    {
        if (paused)
        {
            Silence();
        }
    }

    /// <summary>Every voice of the layer fades out (in a few milliseconds) and the fingers are forgotten.</summary>
    public void Silence()
    {
        _fingers.Clear();
        if (!_sounding)
        {
            return;
        }
        _sounding = false;
        foreach (var s in _oneShots)
        {
            s.Stop();
        }
        foreach (var s in _drags)
        {
            s.Stop();
        }
    }
}
