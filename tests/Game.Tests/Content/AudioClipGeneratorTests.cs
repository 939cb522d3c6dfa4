/*
 * Checks the generated sounds by measuring their samples. The theory tables hold property names of
 * the sound and music banks, which Clips resolves by reflection into one or more clips. Loops are
 * tested for a smooth join from last sample to first, one-shots for quiet ends and a short length,
 * and both pass through the same basic loudness check. A separate test compares the effect tables
 * with the bank itself, so a new public effect has to be listed before the suite passes.
 */
using System.Reflection;
using Content;
using Engine;
using Xunit;

namespace Game.Tests;

public class AudioClipGeneratorTests
{
    public static readonly TheoryData<string> Loops = new()
    {
        nameof(SoundBank.EngineIdleOn), nameof(SoundBank.EngineIdleOff), nameof(SoundBank.EngineLowOn), nameof(SoundBank.EngineLowOff),
        nameof(SoundBank.EngineMediumOn), nameof(SoundBank.EngineMediumOff), nameof(SoundBank.EngineHighOn), nameof(SoundBank.EngineHighOff),
        nameof(SoundBank.TurboWhistle), nameof(SoundBank.NitrousHiss), nameof(SoundBank.BrakeSqueal), nameof(SoundBank.Skid),
        nameof(SoundBank.Wind), nameof(SoundBank.Horn), nameof(SoundBank.PoliceSiren), nameof(SoundBank.ReverseWhine),
        nameof(SoundBank.FlatTyreRumble),
    };

    public static readonly TheoryData<string> OneShots = new()
    {
        nameof(SoundBank.EngineStart), nameof(SoundBank.TurboBlowOffs), nameof(SoundBank.GearClicks), nameof(SoundBank.CrashHits),
        nameof(SoundBank.ExhaustPops), nameof(SoundBank.TyreDeflate), nameof(SoundBank.TyreInflate), nameof(SoundBank.UiClick),
    };

    public static readonly TheoryData<string> Music = new()
    {
        nameof(MusicBank.MainMenu), nameof(MusicBank.FreeRoam), nameof(MusicBank.Mission), nameof(MusicBank.Pursuit),
    };

    /// <summary>
    /// A property may hold one clip or a list, and a single clip is wrapped so that callers can
    /// loop either way. Any other value throws with the property's name.
    /// </summary>
    private static IReadOnlyList<AudioClip> Clips(Type bank, string property) =>
        bank.GetProperty(property)!.GetValue(null) switch
        {
            AudioClip c => new[] { c },
            IReadOnlyList<AudioClip> list => list,
            _ => throw new InvalidOperationException(property),
        };

    [Theory]
    [MemberData(nameof(Loops))]
    public void EffectLoopsRunOnAcrossTheLoopPointWithoutAClick(string name)
    {
        foreach (var clip in Clips(typeof(SoundBank), name)) AssertSeamless(clip);
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void EverySituationHasSeveralSeamlessMusicLoops(string situation)
    {
        var clips = Clips(typeof(MusicBank), situation);
        Assert.InRange(clips.Count, 2, 3);
        // Distinct names show that the variants are not one clip listed repeatedly.
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        foreach (var clip in clips)
        {
            Assert.InRange(clip.Length, 4f, 30f);
            AssertSeamless(clip);
        }
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void OneShotsStartAndEndInSilence(string name)
    {
        foreach (var clip in Clips(typeof(SoundBank), name))
        {
            var s = clip.Samples;
            AssertSound(clip);
            // The limit is 1% of full scale, small enough that starting or stopping there makes no
            // audible jump.
            Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, clip.Name + " starts or ends with a click");
            Assert.InRange(clip.Length, 0.02f, 2f);
        }
    }

    [Fact]
    public void EveryEffectIsCheckedAsALoopOrAOneShot()
    {
        // Each table row is an object array whose first element is the property name.
        var listed = ((IEnumerable<object[]>)Loops).Concat(OneShots).Select(row => (string)row[0]).ToHashSet();
        // Single names that alias an entry of a set (GearClick = GearClicks[0]) are covered by the set.
        var aliases = new HashSet<string> { "TurboBlowOff", "GearClick", "CrashLight", "CrashMedium", "CrashHeavy" };
        foreach (var p in typeof(SoundBank).GetProperties(BindingFlags.Public | BindingFlags.Static))
            Assert.True(listed.Contains(p.Name) || aliases.Contains(p.Name), p.Name + " is in neither table");
    }

    [Fact]
    public void CrashHitsGrowLouderAndLongerWithStrength()
    {
        var hits = SoundBank.CrashHits;
        Assert.Equal(3, hits.Count);
        for (int i = 1; i < hits.Count; i++)
        {
            Assert.True(hits[i].Length > hits[i - 1].Length);
            Assert.True(Peak(hits[i]) > Peak(hits[i - 1]));
        }
    }

    [Fact]
    public void ClipsAreMadeOnceAndRemadeIfDestroyed()
    {
        var horn = SoundBank.Horn;
        Assert.Same(horn, SoundBank.Horn);
        // Destroying the cached clip must make the next read build a new one; the reference is
        // still held here, so the two can be compared.
        EngineObject.DestroyImmediate(horn);
        var again = SoundBank.Horn;
        Assert.True(again);
        Assert.NotSame(horn, again);
    }

    /// <summary>
    /// Samples are interleaved, so channel c of frame i sits at i × channels + c: in stereo, frame
    /// 3 of channel 1 is index 7. Per channel, the jump from last frame to first must not exceed
    /// the largest step inside the clip, nor four times the RMS step. The second limit matters when
    /// one loud transient inside would let a large seam pass: with rms 0.01 the seam may reach
    /// 0.04, even if some inner step is 0.3.
    /// </summary>
    private static void AssertSeamless(AudioClip clip)
    {
        AssertSound(clip);
        var s = clip.Samples;
        int ch = clip.Channels, frames = clip.SampleCount;
        for (int c = 0; c < ch; c++)
        {
            float max = 0f;
            double sumSq = 0;
            for (int i = 1; i < frames; i++)
            {
                float step = MathF.Abs(s[i * ch + c] - s[(i - 1) * ch + c]);
                max = MathF.Max(max, step);
                sumSq += step * step;
            }
            float rms = (float)Math.Sqrt(sumSq / (frames - 1));
            float seam = MathF.Abs(s[c] - s[(frames - 1) * ch + c]);
            Assert.True(seam <= max && seam <= 4f * rms,
                clip.Name + ": the jump from last to first sample is " + seam + " (largest step inside " + max + ", rms " + rms + ")");
        }
    }

    private static void AssertSound(AudioClip clip)
    {
        Assert.True(clip.SampleCount > 0, clip.Name + " is empty");
        float peak = Peak(clip);
        // The lower bound rejects clips that are silent or nearly so, and the upper one rejects
        // samples beyond full scale.
        Assert.InRange(peak, 0.05f, 1f);
    }

    /// <summary>
    /// Largest absolute sample over all channels; an empty clip gives 0.
    /// </summary>
    private static float Peak(AudioClip clip)
    {
        float p = 0f;
        foreach (float x in clip.Samples) p = MathF.Max(p, MathF.Abs(x));
        return p;
    }
}
