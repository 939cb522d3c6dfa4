using System.Numerics;

namespace Engine;

public enum AudioRolloffMode
{
    /// <summary>Gain = minDistance / distance between the two distances; held beyond the maximum.</summary>
    Logarithmic,
    /// <summary>Gain falls in a straight line from 1 at the minimum distance to 0 at the maximum.</summary>
    Linear,
}

/// <summary>
/// Plays a clip at its object's position. Playback runs on the audio clock (unscaled real time): the
/// game's time scale doesn't slow it, a paused listener freezes it unless <see cref="IgnoreListenerPause"/>.
/// Disabling the source (or its object) stops it; enabling it again plays the clip when
/// <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : SwitchableComponent
{
    // One-shots beyond this on one source would only blur together; the oldest gives way.
    internal const int MaxOneShots = 16;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _ignoreListenerPause;
    private float _spatialBlend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private float _dopplerLevel = 1f;

    // Playback state belongs to this instance; a copy starts silent.
    [NonSerialized] internal bool live;
    [NonSerialized] internal bool registered;
    [NonSerialized] internal bool mainActive;
    [NonSerialized] internal bool paused;
    [NonSerialized] internal Voice main;
    [NonSerialized] internal double seekFrames;
    [NonSerialized] internal List<Voice> oneShots = new();
    [NonSerialized] internal Vector3 lastPosition;
    [NonSerialized] internal Vector3 velocity;
    [NonSerialized] internal bool hasLastPosition;


    /// <summary>The clip <see cref="Play"/> starts. Changing it stops the clip that plays (one-shots go on).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            AudioSystem.Sync();
            _clip = value;
            mainActive = false;
            seekFrames = 0;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set { if (Finite(value, nameof(Volume))) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed factor, 0..3; 2 plays an octave up in half the time.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!Finite(value, nameof(Pitch))) return;
            AudioSystem.Sync();
            _pitch = Math.Clamp(value, 0f, 3f);
        }
    }

    public bool Loop
    {
        get => _loop;
        set { if (_loop == value) return; AudioSystem.Sync(); _loop = value; }
    }

    /// <summary>Play the clip whenever the source becomes enabled in an active object.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Silent, but playback goes on.</summary>
    public bool Mute { get; set; }

    /// <summary>Keep playing while <see cref="AudioListener.Pause"/> is set (menu sounds, some music).</summary>
    public bool IgnoreListenerPause
    {
        get => _ignoreListenerPause;
        set { if (_ignoreListenerPause == value) return; AudioSystem.Sync(); _ignoreListenerPause = value; }
    }

    /// <summary>Not scaled by <see cref="AudioListener.Volume"/>.</summary>
    public bool IgnoreListenerVolume { get; set; }

    /// <summary>0 = flat (no distance or direction), 1 = fully positional.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set { if (Finite(value, nameof(SpatialBlend))) _spatialBlend = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Metres; full volume inside it.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set { if (Finite(value, nameof(MinDistance))) _minDistance = MathF.Max(value, 0f); }
    }

    /// <summary>Metres; see <see cref="AudioRolloffMode"/> for what happens there.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set { if (Finite(value, nameof(MaxDistance))) _maxDistance = MathF.Max(value, 0f); }
    }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>0 = no pitch shift from motion, 1 = physical Doppler shift, up to 5.</summary>
    public float DopplerLevel
    {
        get => _dopplerLevel;
        set { if (Finite(value, nameof(DopplerLevel))) _dopplerLevel = Math.Clamp(value, 0f, 5f); }
    }

    /// <summary>Name of the mixer group the source is routed to (car, music, interface); empty for none.</summary>
    public string OutputGroup { get; set; } = "";

    /// <summary>True while the clip or a one-shot plays; false when stopped, paused or finished.</summary>
    public bool IsPlaying
    {
        get
        {
            AudioSystem.Sync();
            return live && !paused && (mainActive || oneShots.Count > 0);
        }
    }

    /// <summary>Seconds into the clip. Set while stopped, the next <see cref="Play"/> starts there.</summary>
    public float Time
    {
        get
        {
            AudioSystem.Sync();
            var c = _clip;
            if (!c) return 0f;
            return (float)((mainActive ? main.Cursor : seekFrames) / c.Frequency);
        }
        set
        {
            if (!Finite(value, nameof(Time))) return;
            var c = _clip;
            if (!c) return;
            AudioSystem.Sync();
            double frames = Math.Clamp((double)value * c.Frequency, 0, Math.Max(c.SampleCount - 1, 0));
            if (mainActive) main.Cursor = frames;
            else seekFrames = frames;
        }
    }

    /// <summary>Starts the clip; a clip that plays or is paused starts over.</summary>
    public void Play()
    {
        if (!CanPlay(_clip, nameof(Play))) return;
        AudioSystem.Sync();
        double start = mainActive ? 0 : seekFrames;
        main = new Voice(_clip!, start, 1f);
        mainActive = true;
        seekFrames = 0;
        paused = false;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at <paramref name="volumeScale"/> × the source volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, nameof(PlayOneShot))) return;
        if (!Finite(volumeScale, "PlayOneShot volume")) volumeScale = 1f;
        AudioSystem.Sync();
        if (oneShots.Count >= MaxOneShots) oneShots.RemoveAt(0);
        oneShots.Add(new Voice(clip!, 0, MathF.Max(volumeScale, 0f)));
    }

    /// <summary>Stops the clip and every one-shot; the next play starts at the beginning.</summary>
    public void Stop()
    {
        AudioSystem.Sync();
        mainActive = false;
        oneShots.Clear();
        paused = false;
        seekFrames = 0;
    }

    public void Pause()
    {
        AudioSystem.Sync();
        paused = true;
    }

    public void UnPause()
    {
        AudioSystem.Sync();
        paused = false;
    }

    private bool CanPlay(AudioClip? clip, string what)
    {
        if (!clip)
        {
            Log.Warning("[Audio] " + what + " on " + this + " ignored: no clip.");
            return false;
        }
        if (!live)
        {
            Log.Warning("[Audio] " + what + " on " + this + " ignored: the source is disabled or its object inactive.");
            return false;
        }
        return true;
    }

    private bool Finite(float value, string what)
    {
        if (float.IsFinite(value)) return true;
        Log.Warning("[Audio] " + this + ": " + what + " " + value + " ignored.");
        return false;
    }

    internal override void EngineEnable()
    {
        live = true;
        AudioSystem.Register(this);
        if (PlayOnAwake && _clip) Play();
    }

    internal override void EngineDisable()
    {
        Stop();
        live = false;
        AudioSystem.Unregister(this);
    }

    internal override void EngineDestroy()
    {
        live = false;
        AudioSystem.Unregister(this);
    }
}

/// <summary>One clip playing on a source: where it is (in clip frames) and the gains last applied.</summary>
internal struct Voice(AudioClip clip, double cursor, float scale)
{
    public AudioClip Clip = clip;
    public double Cursor = cursor;
    public float Scale = scale;
    public float GainL, GainR;
    public bool HasGains;
}
