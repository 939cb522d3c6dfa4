using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Sound output: one Raylib audio stream, refilled from the engine's mixer at the start of each frame.
/// Without a sound device the game runs silently on the mixer's headless clock.
/// </summary>
public static partial class DesktopModules
{
    private const int OutputRate = AudioSystem.DefaultOutputRate;
    // Two stream buffers of this many frames (43 ms each at 48 kHz). Raylib makes each buffer at least
    // one device period (1,440 frames on ALSA here) and pads a shorter write with silence, so this must
    // not be smaller than any period we meet; it also rides over frames as slow as 40 ms without a gap.
    private const int StreamFrames = 2048;

    private static AudioStream _stream;
    private static bool _streaming;
    private static float[] _mixBuffer = Array.Empty<float>();

    static partial void AttachAudio(GameHost host)
    {
        if (!MaybeHasSoundOutput())
        {
            // Opening the device anyway makes the native sound library print dozens of lines.
            Log.Info("[Audio] No sound device found; the game runs without sound.");
            return;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("[Audio] No sound device found; the game runs without sound.");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        _stream = Raylib.LoadAudioStream(OutputRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Log.Info("[Audio] The sound device refused an output stream; the game runs without sound.");
            Raylib.CloseAudioDevice();
            return;
        }
        _mixBuffer = new float[StreamFrames * 2];
        _streaming = true;
        AudioSystem.AttachOutput();
        host.FrameStarting += FeedAudio;
        Raylib.PlayAudioStream(_stream);
    }

    /// <summary>
    /// False only when Linux shows neither a sound card nor a sound server; elsewhere, or when unsure,
    /// the device is tried.
    /// </summary>
    private static bool MaybeHasSoundOutput()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return true;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime)
                && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return true;
            if (!File.Exists("/proc/asound/cards")) return false;
            return !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    static partial void DetachAudio(GameHost host)
    {
        if (_streaming)
        {
            host.FrameStarting -= FeedAudio;
            AudioSystem.DetachOutput();
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streaming = false;
        }
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    private static unsafe void FeedAudio()
    {
        // Both buffers may have drained after a long frame; refill each at most once.
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            AudioSystem.Mix(_mixBuffer, OutputRate);
            fixed (float* p = _mixBuffer) Raylib.UpdateAudioStream(_stream, p, StreamFrames);
        }
    }
}
