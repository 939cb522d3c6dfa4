namespace Engine;

/// <summary>
/// A sound asset: interleaved float samples in -1..1 at <see cref="Frequency"/> frames per second.
/// Clips are made in code (<see cref="Create"/>) and shared by every source that plays them.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] _data = Array.Empty<float>();
    private readonly int _channels, _frequency;
    // A deferred clip takes its samples from the clip this makes, once, on first use.
    private readonly Lazy<AudioClip>? _made;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        _channels = channels;
        _frequency = frequency;
    }

    private AudioClip(string name, Func<AudioClip> make)
    {
        Name = name;
        _made = new Lazy<AudioClip>(() => MakeSafely(name, make), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>
    /// A clip whose samples are made by <paramref name="make"/> when first needed (or by
    /// <see cref="Prepare"/>, from any thread): registering many of them at launch costs nothing.
    /// </summary>
    public static AudioClip Deferred(string name, Func<AudioClip> make) => new(name ?? "", make);

    /// <summary>True once the samples exist (always for a clip made with <see cref="Create"/>).</summary>
    public bool IsReady => _made == null || _made.IsValueCreated;

    /// <summary>Makes a deferred clip's samples now; safe from a worker thread, made only once.</summary>
    public void Prepare() => _ = Source;

    private AudioClip Source => _made == null ? this : _made.Value;

    private static AudioClip MakeSafely(string name, Func<AudioClip> make)
    {
        AudioClip? clip = null;
        try { clip = make(); }
        catch (Exception e) { Log.Error("[Audio] Clip '" + name + "' couldn't be made: " + e.Message + "; it plays as silence."); }
        if (ReferenceEquals(clip, null)) return new AudioClip(name, Array.Empty<float>(), 1, 44100);
        return clip.Source;
    }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels => Source._channels;

    /// <summary>Sample frames per second (Hz).</summary>
    public int Frequency => Source._frequency;

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int SampleCount => Source._data.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)SampleCount / Frequency;

    /// <summary>The interleaved samples; read-only by convention, the mixer reads them directly.</summary>
    public ReadOnlySpan<float> Samples => Source._data;

    internal float[] Data => Source._data;

    /// <summary>
    /// A clip over a copy of <paramref name="samples"/> (interleaved when stereo). Bad input is logged:
    /// no samples give an empty clip, a trailing partial frame is dropped, non-finite samples become
    /// silence; a channel count other than 1 or 2 or a frequency that isn't positive gives null.
    /// </summary>
    public static AudioClip? Create(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        name ??= "";
        if (channels is < 1 or > 2)
        {
            Log.Error("[Audio] Clip '" + name + "' couldn't be created: " + channels + " channels (1 or 2 are supported).");
            return null;
        }
        if (frequency <= 0)
        {
            Log.Error("[Audio] Clip '" + name + "' couldn't be created: frequency " + frequency + " Hz.");
            return null;
        }
        int usable = samples.Length - samples.Length % channels;
        if (usable != samples.Length)
            Log.Warning("[Audio] Clip '" + name + "': " + samples.Length + " samples don't fill whole frames of " + channels + " channels; the last one is dropped.");
        if (usable == 0) Log.Warning("[Audio] Clip '" + name + "' has no samples; it plays as silence.");

        var data = samples[..usable].ToArray();
        int bad = 0;
        for (int i = 0; i < data.Length; i++)
            if (!float.IsFinite(data[i])) { data[i] = 0f; bad++; }
        if (bad > 0) Log.Warning("[Audio] Clip '" + name + "': " + bad + " non-finite samples were replaced with silence.");
        return new AudioClip(name, data, channels, frequency);
    }
}
