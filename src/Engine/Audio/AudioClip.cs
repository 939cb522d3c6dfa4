namespace Engine;

/// <summary>
/// A sound asset: interleaved float samples in -1..1 at <see cref="Frequency"/> frames per second.
/// Clips are made in code (<see cref="Create"/>) and shared by every source that plays them.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] _data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        Name = name;
        _data = data;
        Channels = channels;
        Frequency = frequency;
    }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second (Hz).</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int SampleCount => _data.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)SampleCount / Frequency;

    /// <summary>The interleaved samples; read-only by convention, the mixer reads them directly.</summary>
    public ReadOnlySpan<float> Samples => _data;

    internal float[] Data => _data;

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
