/*
 * Checks the audio mixer by playing clips of constant level and reading gains straight out of the
 * mixed samples. The fixture creates a host and a listener for each test; Source then starts a
 * playing source and Mix renders a stereo buffer through AudioSystem. Playback moves on in two
 * ways, by mixing frames and by running the host's clock, and the tests use whichever they are
 * about. Gains ramp across one buffer after a change, so many checks read the last frame rather
 * than the first.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

/// <summary>A host with a listener at the origin facing +Z, and clips that make mixed values easy to read.</summary>
public abstract class AudioFixture : IDisposable
{
    protected const int Rate = 8000;
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// listener's object is made.
    /// </summary>
    protected readonly GameHost host = new();
    protected readonly AudioListener listener;

    protected AudioFixture()
    {
        Log.ConsoleEnabled = false;
        listener = new GameObject("ears").AddComponent<AudioListener>();
    }

    public void Dispose()
    {
        // The host goes first, so that anything logged during teardown still stays off the
        // console.
        host.Dispose();
        Log.ConsoleEnabled = true;
    }

    /// <summary>Every sample <paramref name="level"/>, so a mixed sample is level × gain.</summary>
    protected static AudioClip Constant(float seconds, int frequency = 1000, string name = "dc", float level = 1f)
        => AudioClip.Create(name, Enumerable.Repeat(level, (int)(seconds * frequency)).ToArray(), 1, frequency)!;

    protected static AudioSource Source(AudioClip clip, Vector3 at, bool loop = true, float spatialBlend = 1f)
    {
        var go = new GameObject("src");
        go.Transform.Position = at;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.SpatialBlend = spatialBlend;
        // Doppler is off by default here, so moving a source can't alter its pitch unless a test
        // asks for it.
        s.DopplerLevel = 0f;
        // Play comes before the caller's own settings, yet a volume or distance set before the
        // first Mix counts from frame 0, with no ramp.
        s.Play();
        return s;
    }

    protected static float[] Mix(int frames)
    {
        // Two floats per frame, interleaved: frame f has its left sample at 2f and its right at 2f
        // + 1.
        var buf = new float[frames * 2];
        AudioSystem.Mix(buf, Rate);
        return buf;
    }

    protected static int AudibleFrames(float[] buf)
    {
        int n = 0;
        for (int f = 0; f < buf.Length / 2; f++) if (buf[2 * f] != 0f || buf[2 * f + 1] != 0f) n++;
        return n;
    }
}

public class AudioMixerTests : AudioFixture
{
    /// <summary>
    /// Logarithmic gain is min / distance, with the distance held between min and max: 10/40 =
    /// 0.25, and 1000 m counts as 100 m, giving 0.1. Linear gain falls from 1 at min to 0 at max:
    /// (11 - 6) / (11 - 1) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 100f, 40f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 100f, 100f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 100f, 1000f, 0.1f)] // held beyond the maximum
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 11f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 50f, 0f)]
    public void DistanceAttenuatesASourceStraightAhead(AudioRolloffMode mode, float min, float max, float distance, float gain)
    {
        var s = Source(Constant(1f), new Vector3(0, 0, distance));
        s.RolloffMode = mode;
        s.MinDistance = min;
        s.MaxDistance = max;
        var buf = Mix(64);
        Assert.Equal(gain, buf[0], 4);
        Assert.Equal(gain, buf[1], 4);
    }

    /// <summary>
    /// At 4 m with a minimum of 1 m the positional gain is 0.25, and the blend interpolates from
    /// the flat gain of 1: halfway gives (1 + 0.25) / 2 = 0.625.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.625f)]
    [InlineData(1f, 0.25f)]
    public void SpatialBlendMixesFlatAndPositionalVolume(float blend, float gain)
    {
        var s = Source(Constant(1f), new Vector3(0, 0, 4), spatialBlend: blend);
        s.MinDistance = 1f;
        Assert.Equal(gain, Mix(16)[0], 4);
    }

    /// <summary>
    /// The squares of the two gains add up to 2 in each row: 1 and 1 in the centre, 0 and the
    /// square root of 2 at a side. The clip's level of 0.5 keeps the loudest sample near 0.707.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1.41421f)]   // right
    [InlineData(-1f, 0f, 0f, 1.41421f, 0f)]  // left
    [InlineData(0f, 0f, 1f, 1f, 1f)]         // ahead
    [InlineData(0f, 0f, -1f, 1f, 1f)]        // behind
    [InlineData(0f, 1f, 0f, 1f, 1f)]         // above
    public void PanFollowsTheDirectionFromTheListener(float x, float y, float z, float left, float right)
    {
        Source(Constant(1f, level: 0.5f), new Vector3(x, y, z));
        var buf = Mix(16);
        Assert.Equal(left * 0.5f, buf[0], 4);
        Assert.Equal(right * 0.5f, buf[1], 4);
    }

    [Fact]
    public void PanIsEqualPowerAndTurnsWithTheListener()
    {
        var s = Source(Constant(1f, level: 0.5f), new Vector3(1, 0, 1)); // ahead and to the right, 45 degrees
        // The source is about 1.41 m away, inside this minimum, so distance takes nothing off and
        // only the pan shows.
        s.MinDistance = 2f;
        var buf = Mix(16);
        Assert.True(buf[1] > buf[0]);
        // Equal power at level 0.5: 0.25 * 2 = 0.5, whatever the angle.
        Assert.Equal(0.5f, buf[0] * buf[0] + buf[1] * buf[1], 4);

        listener.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // now facing -Z
        buf = Mix(16);
        Assert.True(buf[30] > buf[31], "after turning round (and the gain ramp) the source is on the left");
    }

    [Fact]
    public void VolumeMuteAndListenerVolumeScaleTheMix()
    {
        var a = Source(Constant(1f), Vector3.Zero, spatialBlend: 0f);
        a.Volume = 0.5f;
        AudioListener.Volume = 0.5f;
        Assert.Equal(0.25f, Mix(16)[0], 4);

        a.IgnoreListenerVolume = true;
        // Index 31 is the right sample of the last of 16 frames, where the ramp up from 0.25 has
        // finished.
        Assert.Equal(0.5f, Mix(16)[31], 4);

        a.Mute = true;
        Assert.Equal(0f, Mix(16)[31], 4);
        Assert.True(a.IsPlaying, "a muted source still plays");
    }

    [Fact]
    public void AVolumeChangeRampsOverOneBufferInsteadOfJumping()
    {
        var a = Source(Constant(1f), Vector3.Zero, spatialBlend: 0f);
        // This buffer settles the gain at 1, which gives the next one an old gain to ramp down
        // from.
        Mix(100);
        a.Volume = 0f;
        var buf = Mix(100);
        Assert.True(buf[0] > 0.95f, "the ramp starts from the old gain");
        Assert.Equal(0f, buf[198], 4);
        for (int f = 1; f < 100; f++) Assert.True(buf[2 * f] <= buf[2 * f - 2]);
    }

    [Fact]
    public void PausedListenerSilencesAllButSourcesThatIgnoreThePause()
    {
        var normal = Source(Constant(1f), Vector3.Zero, spatialBlend: 0f);
        // Volumes of 0.5 and 0.25 tell the sources apart in the sum: 0.25 means only the menu is
        // heard, 0.75 means both.
        normal.Volume = 0.5f;
        var menu = Source(Constant(1f), Vector3.Zero, spatialBlend: 0f);
        menu.Volume = 0.25f;
        menu.IgnoreListenerPause = true;
        host.RunSeconds(0.2f);

        AudioListener.Pause = true;
        float frozen = normal.Time, moving = menu.Time;
        Assert.Equal(0.25f, Mix(32)[0], 4);
        host.RunSeconds(0.3f);
        Assert.Equal(frozen, normal.Time, 4);
        // The menu's clip lasts one second and has played about half of it, so its time has not
        // wrapped round and can be compared.
        Assert.True(menu.Time > moving + 0.25f);
        Assert.True(normal.IsPlaying, "paused by the listener, not stopped");

        AudioListener.Pause = false;
        Assert.Equal(0.75f, Mix(32)[63], 4);
        host.RunSeconds(0.1f);
        Assert.True(normal.Time > frozen + 0.05f);
    }

    [Theory]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    public void PitchResamplesSoAOneSecondClipLastsOneOverPitch(float pitch, float seconds)
    {
        var s = Source(Constant(1f), Vector3.Zero, loop: false, spatialBlend: 0f);
        s.Pitch = pitch;
        // Three seconds of output outlast the slowest case, in which pitch 0.5 stretches the clip
        // to 2 s, or 16000 frames.
        var buf = Mix(3 * Rate);
        Assert.InRange(AudibleFrames(buf), seconds * Rate - 1, seconds * Rate + 1);
        Assert.False(s.IsPlaying);
    }

    [Theory]
    [InlineData(0.5f, 2f)]
    [InlineData(2f, 0.5f)]
    public void PitchShortensPlaybackOnTheHeadlessClockToo(float pitch, float seconds)
    {
        var s = Source(Constant(1f), Vector3.Zero, loop: false, spatialBlend: 0f);
        s.Pitch = pitch;
        // No Mix is called here, so only the host's clock can end the clip. At pitch 2 it must
        // still play at 0.475 s and have stopped by 0.525 s.
        host.RunSeconds(seconds * 0.95f);
        Assert.True(s.IsPlaying);
        host.RunSeconds(seconds * 0.1f);
        Assert.False(s.IsPlaying);
    }

    [Theory]
    [InlineData(34.3f, 343f / (343f - 34.3f))]  // coming closer: higher
    [InlineData(-34.3f, 343f / (343f + 34.3f))] // going away: lower
    public void DopplerShiftsPitchWithTheSpeedAlongTheLineOfSight(float approachSpeed, float factor)
    {
        var s = Source(Constant(10f), new Vector3(0, 0, 50));
        s.DopplerLevel = 1f;
        Mix(16);
        const float Dt = 0.1f;
        // The speed comes from the change of position over one step: 3.43 m in 0.1 s is 34.3 m/s.
        s.Transform.Position = new Vector3(0, 0, 50 - approachSpeed * Dt);
        host.Step(Dt);
        float before = s.Time;
        // A tenth of a second of output uses 0.1 * factor seconds of clip, about 0.111 when
        // approaching and 0.091 when receding.
        Mix(Rate / 10);
        Assert.Equal(0.1f * factor, s.Time - before, 3);
    }

    [Fact]
    public void NoListenerMeansSilenceWithOneWarning()
    {
        using var log = new LogCapture();
        EngineObject.DestroyImmediate(listener.GameObject);
        var s = Source(Constant(1f), Vector3.Zero, spatialBlend: 0f);
        Assert.Equal(0, AudibleFrames(Mix(64)));
        // A second silent buffer must not repeat the warning.
        Mix(64);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void OnlyTheFirstEnabledListenerIsHeard()
    {
        using var log = new LogCapture();
        var second = new GameObject("ears2").AddComponent<AudioListener>();
        // Both listeners face +Z, so from x = 100 a source at the origin lies to the left.
        second.Transform.Position = new Vector3(100, 0, 0);
        Assert.True(log.Contains("2 audio listeners"));
        Assert.Same(listener, AudioSystem.ActiveListener);
        listener.Enabled = false;
        Assert.Same(second, AudioSystem.ActiveListener);
        Source(Constant(1f), Vector3.Zero);
        var buf = Mix(16);
        Assert.True(buf[0] > buf[1], "heard from the second listener, the source is on its left");
    }
}

public class DeferredClipTests : AudioFixture
{
    [Fact]
    public void ADeferredClipIsMadeOnceWhenFirstNeededFromAnyThreadAndPlaysLikeAMadeOne()
    {
        int made = 0;
        // The counter is interlocked because the maker may run on any of the threads below.
        var clip = AudioClip.Deferred("later", () => { Interlocked.Increment(ref made); return Constant(0.5f, Rate, "inner", 0.25f); });
        Assert.False(clip.IsReady);
        Assert.Equal(0, made);
        Assert.Equal("later", clip.Name);

        // Eight calls compete to prepare the clip, and the maker must still run just once.
        Parallel.For(0, 8, _ => clip.Prepare());
        Assert.Equal(1, made);
        Assert.True(clip.IsReady);
        Assert.Equal((Rate / 2, 1, Rate), (clip.SampleCount, clip.Channels, clip.Frequency));

        Source(clip, Vector3.Zero, spatialBlend: 0f);
        var buf = Mix(8);
        Assert.Equal(0.25f, buf[0], 3);
    }

    [Fact]
    public void AMakerThatFailsGivesSilenceAndOneError()
    {
        using var log = new QuietLog();
        var clip = AudioClip.Deferred("broken", () => throw new InvalidOperationException("no synth"));
        Assert.Equal(0, clip.SampleCount);
        // Asking again after the failure must neither throw nor log a second error.
        Assert.Equal(0, clip.SampleCount);
        Assert.Equal(1, log.Errors);
    }
}
