/*
 * Checks how an audio source plays, pauses, loops, ends and reports bad input, without a sound
 * device. The tests build sources through the helpers of the base fixture, advance the game with
 * its host, and then look either at the playback state or at samples from Mix. Clips made by
 * Constant are measured in seconds, so the expected times follow from the clip length and the
 * seconds run. Time is checked within a small range because the host advances in frames.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public class AudioSourceTests : AudioFixture
{
    [Fact]
    public void AOneShotEndsAfterItsClipWhileTheLoopGoesOn()
    {
        // The loop gives 0.5 at volume 0.5. The one-shot's own scale is multiplied by the source
        // volume, 0.5 * 0.5 = 0.25, so the first sample is 0.75. The hit lasts 0.25 s, so 0.3 s
        // later only the loop's 0.5 is left.
        var s = Source(Constant(1f), Vector3.Zero, spatialBlend: 0f);
        s.Volume = 0.5f;
        var hit = Constant(0.25f, name: "hit");
        s.PlayOneShot(hit, 0.5f);
        Assert.Equal(0.75f, Mix(16)[0], 4);

        host.RunSeconds(0.3f);
        Assert.Equal(0.5f, Mix(16)[0], 4);
        Assert.True(s.IsPlaying);

        s.Stop();
        s.PlayOneShot(hit);
        Assert.True(s.IsPlaying, "a one-shot alone counts as playing");
        host.RunSeconds(0.3f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, AudibleFrames(Mix(64)));
    }

    [Theory]
    [InlineData(false, false, 0f, 0f)]        // played once: it ends and goes back to the start
    [InlineData(true, true, 0.24f, 0.26f)]    // a loop wraps round: 0.75 s into a 0.5 s clip
    public void AfterItsEndAClipStopsOrWrapsAsItsLoopFlagSays(bool loop, bool playing, float timeFrom, float timeTo)
    {
        // At 0.75 s the 0.5 s clip is over. The loop stands at 0.75 - 0.5 = 0.25 s, and the single
        // play reads exactly 0.
        var source = Source(Constant(0.5f), Vector3.Zero, loop: loop, spatialBlend: 0f);
        host.RunSeconds(0.75f);
        Assert.Equal(playing, source.IsPlaying);
        Assert.InRange(source.Time, timeFrom, timeTo);
    }

    [Fact]
    public void PlaybackRunsOnUnscaledTime()
    {
        var s = Source(Constant(1f), Vector3.Zero, loop: false, spatialBlend: 0f);
        // A time scale of 0 freezes game time, yet the 1 s clip must still reach 0.5 s.
        Time.TimeScale = 0f;
        host.RunSeconds(0.5f);
        Assert.InRange(s.Time, 0.49f, 0.51f);
    }

    [Fact]
    public void PauseHoldsThePlaceUnPauseGoesOnAndPlayStartsOver()
    {
        var s = Source(Constant(2f), Vector3.Zero, loop: false, spatialBlend: 0f);
        host.RunSeconds(0.5f);
        s.Pause();
        Assert.False(s.IsPlaying);
        // These 0.5 s pass while paused and must not count: the place stays at 0.5 s, and the 0.25
        // s after UnPause bring it to 0.75 s.
        host.RunSeconds(0.5f);
        Assert.InRange(s.Time, 0.49f, 0.51f);
        Assert.Equal(0, AudibleFrames(Mix(32)));

        s.UnPause();
        host.RunSeconds(0.25f);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.74f, 0.76f);

        s.Play();
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void TimeSetWhileStoppedIsWhereTheNextPlayStarts()
    {
        var s = Source(Constant(2f), Vector3.Zero, loop: false, spatialBlend: 0f);
        s.Stop();
        // The 2 s clip leaves room for 1.5 + 0.25 = 1.75 s. Play keeps a time set after Stop,
        // though it starts over when the source is already playing.
        s.Time = 1.5f;
        s.Play();
        host.RunSeconds(0.25f);
        Assert.InRange(s.Time, 1.74f, 1.76f);
    }

    [Fact]
    public void ChangingTheClipStopsTheOneThatPlays()
    {
        var s = Source(Constant(1f), Vector3.Zero, spatialBlend: 0f);
        s.Clip = Constant(1f, name: "other");
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void DisablingStopsAndEnablingPlaysOnAwakeAgain()
    {
        var go = new GameObject("car");
        // The object is switched off before the component is added, so that the clip and loop flag
        // are in place when activation triggers play on awake.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = Constant(1f);
        s.Loop = true;
        go.SetActive(true);
        Assert.True(s.IsPlaying, "plays on awake");

        go.SetActive(false);
        Assert.False(s.IsPlaying);
        go.SetActive(true);
        Assert.True(s.IsPlaying);

        // Disabling just the component stops playback too, and with PlayOnAwake off, enabling it
        // again leaves it silent.
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.PlayOnAwake = false;
        s.Enabled = true;
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void AnInstantiatedCopyStartsFromItsOwnPlayOnAwakeNotTheOriginalsPlayback()
    {
        var s = Source(Constant(1f), Vector3.Zero, spatialBlend: 0f);
        s.PlayOnAwake = false;
        s.Volume = 0.3f;
        host.RunSeconds(0.5f);
        // The copy takes over the settings and shares the clip object, but not the 0.5 s already
        // played. Destroying it must leave the first source playing.
        var copy = EngineObject.Instantiate(s);
        Assert.False(copy.IsPlaying);
        Assert.Equal(0.3f, copy.Volume);
        Assert.Same(s.Clip, copy.Clip);
        copy.Play();
        Assert.Equal(0f, copy.Time);
        EngineObject.DestroyImmediate(copy.GameObject);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void BadValuesAreLoggedAndLeaveASafeState()
    {
        using var log = new LogCapture();
        var s = new GameObject("src").AddComponent<AudioSource>();
        // These five calls give four warnings in total. The volume stays at 1, and the pitch ends
        // at its upper limit of 3.
        s.Play();
        s.PlayOneShot(null);
        s.Volume = float.NaN;
        s.Pitch = float.PositiveInfinity;
        s.Pitch = 9f;
        Assert.Equal(1f, s.Volume);
        Assert.Equal(3f, s.Pitch);
        Assert.False(s.IsPlaying);
        Assert.Equal(4, log.Count(LogLevel.Warning));

        // Three channels and a sample rate of 0 are each refused with null and one error. Three
        // values in two channels make one whole frame, so the odd value is dropped, and NaN
        // becomes 0, with no further error.
        Assert.Null(AudioClip.Create("bad", new float[4], 3, 44100));
        Assert.Null(AudioClip.Create("bad", new float[4], 1, 0));
        var odd = AudioClip.Create("odd", new[] { 0.1f, float.NaN, 0.3f }, 2, 100)!;
        Assert.Equal(1, odd.SampleCount);
        Assert.Equal(0f, odd.Samples[1]);
        Assert.Equal(2, log.Count(LogLevel.Error));
    }

    [Fact]
    public void TheGameRunsSilentlyWithoutASoundOutput()
    {
        using var log = new LogCapture();
        Assert.False(AudioSystem.HasOutput);
        var car = new GameObject("car");
        var engine = car.AddComponent<AudioSource>();
        engine.Clip = Constant(0.5f);
        engine.Loop = true;
        engine.SpatialBlend = 1f;
        engine.Play();
        // Two seconds of frames loop the 0.5 s clip while position and pitch change each frame,
        // with six clicks on top. None of it may log anything.
        for (int i = 0; i < 120; i++)
        {
            car.Transform.Position += new Vector3(0, 0, 0.5f);
            engine.Pitch = 0.5f + i / 240f;
            if (i % 20 == 0) engine.PlayOneShot(Constant(0.1f, name: "click"));
            host.Step(1f / 60f);
        }
        Assert.True(engine.IsPlaying);
        Assert.Equal(0, log.Count(LogLevel.Warning) + log.Count(LogLevel.Error));
    }
}
