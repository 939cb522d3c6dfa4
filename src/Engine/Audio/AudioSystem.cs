using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The mixer: the enabled sources and listeners, the audio clock, and <see cref="Mix"/>, which sums
/// the sources into an interleaved stereo float buffer for the sound output.
/// </summary>
/// <remarks>
/// Who moves playback on: with an output attached (<see cref="AttachOutput"/>) only the output's
/// <see cref="Mix"/> calls do, as a device pulls samples. Without one (tests, a machine without a sound
/// device) playback follows the host's unscaled clock, caught up lazily whenever a source is read or
/// changed, so the game behaves the same silent or not and needs no per-frame hook.
/// </remarks>
public static class AudioSystem
{
    public const int DefaultOutputRate = 48000;

    private const float SpeedOfSound = 343f; // m/s
    // A source or listener that moved faster than this between two mixes was placed, not driven (m/s).
    private const float TeleportSpeed = 150f;

    private static readonly List<AudioSource> Sources = new();
    private static readonly List<AudioListener> Listeners = new();
    private static bool _paused, _muted;
    private static float _volume = 1f;
    private static double _syncedAt;
    private static double _motionAt = double.NaN;
    private static AudioListener? _motionListener;
    private static Vector3 _listenerLast, _listenerVelocity;
    private static bool _warnedNoListener, _warnedRate;

    static AudioSystem() => StaticState.Register(Reset);

    private static void Reset()
    {
        foreach (var s in Sources) s.registered = false;
        Sources.Clear();
        Listeners.Clear();
        _paused = false;
        _muted = false;
        _volume = 1f;
        _syncedAt = 0;
        _motionAt = double.NaN;
        _motionListener = null;
        _listenerVelocity = Vector3.Zero;
        _warnedNoListener = false;
        _warnedRate = false;
    }

    /// <summary>True while a sound output pulls <see cref="Mix"/>; it then owns the audio clock.</summary>
    public static bool HasOutput { get; private set; }

    public static void AttachOutput()
    {
        Sync();
        HasOutput = true;
    }

    public static void DetachOutput()
    {
        HasOutput = false;
        _syncedAt = Now;
    }

    /// <summary>The listener that is heard, or null.</summary>
    public static AudioListener? ActiveListener => Listeners.Count > 0 ? Listeners[0] : null;

    internal static bool ListenerPaused
    {
        get => _paused;
        set { if (_paused == value) return; Sync(); _paused = value; }
    }

    internal static bool ListenerMuted
    {
        get => _muted;
        set { if (_muted == value) return; Sync(); _muted = value; }
    }

    internal static float ListenerVolume
    {
        get => _volume;
        set
        {
            if (!float.IsFinite(value)) { Log.Warning("[Audio] Listener volume " + value + " ignored."); return; }
            _volume = Math.Clamp(value, 0f, 1f);
        }
    }

    private static double Now => GameHost.Current?.Clock.realTime ?? 0;

    internal static void Register(AudioSource s)
    {
        Sync();
        if (s.registered) return;
        s.registered = true;
        s.hasLastPosition = false;
        Sources.Add(s);
    }

    internal static void Unregister(AudioSource s)
    {
        if (!s.registered) return;
        s.registered = false;
        Sources.Remove(s);
    }

    internal static void RegisterListener(AudioListener l)
    {
        if (Listeners.Contains(l)) return;
        Listeners.Add(l);
        if (Listeners.Count > 1)
            Log.Warning("[Audio] " + Listeners.Count + " audio listeners are enabled; only " + Listeners[0] + " is heard.");
    }

    internal static void UnregisterListener(AudioListener l) => Listeners.Remove(l);

    /// <summary>Without an output: moves playback on to the host's current unscaled time.</summary>
    internal static void Sync()
    {
        if (HasOutput) return;
        double now = Now;
        double dt = now - _syncedAt;
        _syncedAt = now;
        if (dt <= 0) return;
        for (int i = 0; i < Sources.Count; i++)
        {
            var s = Sources[i];
            if (!Runs(s)) continue;
            double rate = s.Pitch * dt;
            if (s.mainActive) s.mainActive = Advance(ref s.main, s.Loop, rate * s.main.Clip.Frequency);
            var shots = CollectionsMarshal.AsSpan(s.oneShots);
            int keep = 0;
            for (int k = 0; k < shots.Length; k++)
                if (Advance(ref shots[k], false, rate * shots[k].Clip.Frequency)) shots[keep++] = shots[k];
            if (keep < shots.Length) s.oneShots.RemoveRange(keep, shots.Length - keep);
        }
    }

    private static bool Runs(AudioSource s) =>
        s.live && !s.paused && !_muted && (!_paused || s.IgnoreListenerPause) && (s.mainActive || s.oneShots.Count > 0);

    /// <summary>
    /// Fills <paramref name="stereo"/> (interleaved left, right; -1..1) with the next
    /// <c>stereo.Length / 2</c> frames at <paramref name="outputRate"/> Hz and moves playback on by as
    /// much. Returns the frames written. Allocates nothing.
    /// </summary>
    public static int Mix(Span<float> stereo, int outputRate)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return 0;
        if (outputRate <= 0)
        {
            if (!_warnedRate) Log.Error("[Audio] Mix at " + outputRate + " Hz ignored.");
            _warnedRate = true;
            return 0;
        }
        if (!HasOutput) Sync();

        var listener = ActiveListener;
        bool hear = listener;
        Vector3 lp = Vector3.Zero;
        var toListener = Quaternion.Identity;
        if (hear)
        {
            lp = listener!.Transform.Position;
            toListener = Quaternion.Inverse(listener.Transform.Rotation);
        }
        SampleMotion(listener, lp);

        double perFrame = 1.0 / outputRate;
        for (int i = 0; i < Sources.Count; i++)
        {
            var s = Sources[i];
            if (!Runs(s)) continue;
            if (!hear && !_warnedNoListener)
            {
                _warnedNoListener = true;
                Log.Warning("[Audio] No audio listener is enabled; sources play unheard.");
            }
            float gl = 0f, gr = 0f, doppler = 1f;
            if (hear) Gains(s, lp, toListener, out gl, out gr, out doppler);
            double rate = s.Pitch * doppler * perFrame;

            if (s.mainActive) s.mainActive = Render(ref s.main, s.Loop, rate, gl, gr, stereo, frames);
            var shots = CollectionsMarshal.AsSpan(s.oneShots);
            int keep = 0;
            for (int k = 0; k < shots.Length; k++)
            {
                float sc = shots[k].Scale;
                if (Render(ref shots[k], false, rate, gl * sc, gr * sc, stereo, frames)) shots[keep++] = shots[k];
            }
            if (keep < shots.Length) s.oneShots.RemoveRange(keep, shots.Length - keep);
        }

        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
        return frames;
    }

    /// <summary>Velocities for the Doppler shift, from positions at successive mixes.</summary>
    private static void SampleMotion(AudioListener? listener, Vector3 listenerPos)
    {
        double now = Now;
        if (now == _motionAt) return;
        double dt = double.IsNaN(_motionAt) ? 0 : now - _motionAt;
        _motionAt = now;

        if (!ReferenceEquals(listener, _motionListener)) { _motionListener = listener; _listenerVelocity = Vector3.Zero; }
        else if (dt > 0) _listenerVelocity = VelocityOf(listenerPos - _listenerLast, dt);
        _listenerLast = listenerPos;

        for (int i = 0; i < Sources.Count; i++)
        {
            var s = Sources[i];
            if (s.DopplerLevel <= 0f || s.SpatialBlend <= 0f) continue;
            var p = s.Transform.Position;
            s.velocity = s.hasLastPosition && dt > 0 ? VelocityOf(p - s.lastPosition, dt) : Vector3.Zero;
            s.lastPosition = p;
            s.hasLastPosition = true;
        }
    }

    private static Vector3 VelocityOf(Vector3 moved, double dt)
    {
        var v = moved / (float)dt;
        return v.LengthSquared() > TeleportSpeed * TeleportSpeed ? Vector3.Zero : v;
    }

    private static void Gains(AudioSource s, Vector3 listenerPos, Quaternion toListener, out float gl, out float gr, out float doppler)
    {
        float g = s.Mute ? 0f : s.Volume * (s.IgnoreListenerVolume ? 1f : _volume);
        doppler = 1f;
        float blend = s.SpatialBlend;
        if (blend <= 0f) { gl = gr = g; return; }

        var rel = s.Transform.Position - listenerPos;
        float d = rel.Length();
        float att = Attenuation(d, s.MinDistance, s.MaxDistance, s.RolloffMode);
        g *= 1f + (att - 1f) * blend;
        float pan = 0f;
        if (d > 1e-4f)
        {
            var dir = rel / d;
            pan = Math.Clamp(Vector3.Transform(dir, toListener).X, -1f, 1f) * blend;
            float level = s.DopplerLevel * blend;
            if (level > 0f) doppler = DopplerFactor(dir, s.velocity, _listenerVelocity, level);
        }
        // Equal-power pan scaled to unity at the centre, so flat and centred positional sources match.
        float theta = (pan + 1f) * (MathF.PI / 4f);
        gl = g * MathF.Sqrt(2f) * MathF.Cos(theta);
        gr = g * MathF.Sqrt(2f) * MathF.Sin(theta);
    }

    private static float Attenuation(float d, float min, float max, AudioRolloffMode mode)
    {
        if (max < min) max = min;
        if (d <= min) return 1f;
        if (mode == AudioRolloffMode.Linear) return d >= max ? 0f : 1f - (d - min) / (max - min);
        return min / MathF.Min(d, max);
    }

    /// <summary><paramref name="dir"/> points from the listener to the source.</summary>
    private static float DopplerFactor(Vector3 dir, Vector3 sourceVelocity, Vector3 listenerVelocity, float level)
    {
        float listenerToward = Vector3.Dot(listenerVelocity, dir) * level;
        float sourceToward = -Vector3.Dot(sourceVelocity, dir) * level;
        sourceToward = MathF.Min(sourceToward, SpeedOfSound * 0.5f);
        return Math.Clamp((SpeedOfSound + listenerToward) / (SpeedOfSound - sourceToward), 0.5f, 2f);
    }

    /// <summary>Moves a voice on by <paramref name="frames"/> clip frames; false when a one-time voice ran out.</summary>
    private static bool Advance(ref Voice v, bool loop, double frames)
    {
        if (!v.Clip) return false;
        int n = v.Clip.SampleCount;
        if (n == 0) return false;
        double c = v.Cursor + frames;
        if (c >= n)
        {
            if (!loop) return false;
            c %= n;
        }
        v.Cursor = c;
        return true;
    }

    /// <summary>
    /// Adds a voice into the buffer, resampled by linear interpolation (<paramref name="rate"/> = clip
    /// seconds per output frame). Gains ramp from the last mix's over the buffer, so volume and pan
    /// changes don't click.
    /// </summary>
    private static bool Render(ref Voice v, bool loop, double rate, float gl, float gr, Span<float> output, int frames)
    {
        var clip = v.Clip;
        if (!clip) return false;
        int n = clip.SampleCount;
        if (n == 0) return false;
        double step = rate * clip.Frequency;
        float l0 = v.HasGains ? v.GainL : gl, r0 = v.HasGains ? v.GainR : gr;
        v.GainL = gl; v.GainR = gr; v.HasGains = true;
        if (l0 == 0f && r0 == 0f && gl == 0f && gr == 0f) return Advance(ref v, loop, step * frames);

        float[] d = clip.Data;
        bool stereo = clip.Channels == 2;
        float dl = (gl - l0) / frames, dr = (gr - r0) / frames;
        double c = v.Cursor;
        for (int f = 0; f < frames; f++)
        {
            if (c >= n)
            {
                if (!loop) return false;
                c %= n;
            }
            int i = (int)c;
            float t = (float)(c - i);
            int j = i + 1 < n ? i + 1 : loop ? 0 : i;
            float sl, sr;
            if (stereo)
            {
                float a = d[2 * i], b = d[2 * j];
                sl = a + (b - a) * t;
                a = d[2 * i + 1]; b = d[2 * j + 1];
                sr = a + (b - a) * t;
            }
            else
            {
                float a = d[i];
                sl = sr = a + (d[j] - a) * t;
            }
            output[2 * f] += sl * (l0 + dl * (f + 1));
            output[2 * f + 1] += sr * (r0 + dr * (f + 1));
            c += step;
        }
        if (c >= n)
        {
            if (!loop) return false;
            c %= n;
        }
        v.Cursor = c;
        return true;
    }
}
