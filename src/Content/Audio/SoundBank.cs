/*
 * Synthesises sound effects from sines, filtered noise and short pings. A property goes through
 * Get or GetSet, which cache deferred clips, so reading it does no synthesis; a Make method or
 * EngineLayer runs when the clip needs its samples, fills a float array, scales it with Normalize
 * and hands it to Mono. A loop stays seamless because its tones complete whole cycles within its
 * length and its noise comes from NoiseLoop, so frequency and length must be changed together.
 * One-shots shape their own decay and end with FadeEdges. Random sources have fixed seeds, and the
 * order of draws is part of the sound.
 */
using Engine;
using static Content.Synth;

namespace Content;

/// <summary>
/// The game's sound effects, synthesised on first use (or by a worker at launch) and cached (we ship no sound files). Mono at
/// <see cref="Rate"/>. Loops (engine layers, hisses, squeals, wind, horn, siren) repeat seamlessly;
/// one-shots start and end in silence.
/// </summary>
/// <remarks>
/// Engine layers are named for the band they cover; each is a harmonic tone at a firing frequency that
/// fits its band (a four-cylinder fires at rpm / 30 Hz), so a layer's pitch range in the car's audio
/// settings says how far it is bent from there: idle 32 Hz (about 960 rpm), low 64 Hz (1,900 rpm),
/// medium 128 Hz (3,800 rpm), high 200 Hz (6,000 rpm). "On" layers are the throttle-on sound, "off"
/// layers the softer, burblier overrun.
/// </remarks>
public static class SoundBank
{
    /// <summary>Sample frames per second of every effect.</summary>
    public const int Rate = 32000;

    /// <summary>
    /// The property's name is both the cache key and the clip's name, and SoundAssets registers
    /// clips under that name, so renaming a property here also changes what settings assets must
    /// ask for.
    /// </summary>
    private static readonly Dictionary<string, AudioClip> Cache = new();
    private static readonly Dictionary<string, AudioClip[]> Sets = new();

    // ---- engine layers (loops) ----
    public static AudioClip EngineIdleOn => Get(nameof(EngineIdleOn), () => EngineLayer(nameof(EngineIdleOn), 32, true, 11));
    public static AudioClip EngineIdleOff => Get(nameof(EngineIdleOff), () => EngineLayer(nameof(EngineIdleOff), 32, false, 12));
    public static AudioClip EngineLowOn => Get(nameof(EngineLowOn), () => EngineLayer(nameof(EngineLowOn), 64, true, 21));
    public static AudioClip EngineLowOff => Get(nameof(EngineLowOff), () => EngineLayer(nameof(EngineLowOff), 64, false, 22));
    public static AudioClip EngineMediumOn => Get(nameof(EngineMediumOn), () => EngineLayer(nameof(EngineMediumOn), 128, true, 31));
    public static AudioClip EngineMediumOff => Get(nameof(EngineMediumOff), () => EngineLayer(nameof(EngineMediumOff), 128, false, 32));
    public static AudioClip EngineHighOn => Get(nameof(EngineHighOn), () => EngineLayer(nameof(EngineHighOn), 200, true, 41));
    public static AudioClip EngineHighOff => Get(nameof(EngineHighOff), () => EngineLayer(nameof(EngineHighOff), 200, false, 42));

    // ---- other loops ----
    public static AudioClip TurboWhistle => Get(nameof(TurboWhistle), MakeTurboWhistle);
    public static AudioClip NitrousHiss => Get(nameof(NitrousHiss), MakeNitrousHiss);
    public static AudioClip BrakeSqueal => Get(nameof(BrakeSqueal), MakeBrakeSqueal);
    public static AudioClip Skid => Get(nameof(Skid), MakeSkid);
    public static AudioClip Wind => Get(nameof(Wind), MakeWind);
    public static AudioClip Horn => Get(nameof(Horn), MakeHorn);
    public static AudioClip PoliceSiren => Get(nameof(PoliceSiren), MakePoliceSiren);
    public static AudioClip ReverseWhine => Get(nameof(ReverseWhine), MakeReverseWhine);
    public static AudioClip FlatTyreRumble => Get(nameof(FlatTyreRumble), MakeFlatTyreRumble);

    // ---- one-shots ----
    public static AudioClip EngineStart => Get(nameof(EngineStart), MakeEngineStart);
    public static AudioClip TurboBlowOff => TurboBlowOffs[0];
    public static IReadOnlyList<AudioClip> TurboBlowOffs => GetSet(nameof(TurboBlowOffs), () => new[]
    {
        Later("TurboBlowOff1", n => MakeBlowOff(n, 0.5f, 4500f, 0.15f, 51)),
        Later("TurboBlowOff2", n => MakeBlowOff(n, 0.7f, 3800f, 0.22f, 52)),
    });
    public static AudioClip GearClick => GearClicks[0];
    public static IReadOnlyList<AudioClip> GearClicks => GetSet(nameof(GearClicks), () => new[]
    {
        Later("GearClick1", n => MakeGearClick(n, 1900f, 3100f, 140f, 61)),
        Later("GearClick2", n => MakeGearClick(n, 1650f, 2800f, 110f, 62)),
    });
    /// <summary>
    /// These three rest on the order of CrashHits; moving an entry there would swap the sounds.
    /// </summary>
    public static AudioClip CrashLight => CrashHits[0];
    public static AudioClip CrashMedium => CrashHits[1];
    public static AudioClip CrashHeavy => CrashHits[2];
    /// <summary>Light, medium and heavy, in that order; the heavier, the louder and longer.</summary>
    public static IReadOnlyList<AudioClip> CrashHits => GetSet(nameof(CrashHits), () => new[]
    {
        Later("CrashLight", n => MakeCrash(n, 0f, 71)),
        Later("CrashMedium", n => MakeCrash(n, 0.5f, 72)),
        Later("CrashHeavy", n => MakeCrash(n, 1f, 73)),
    });
    public static IReadOnlyList<AudioClip> ExhaustPops => GetSet(nameof(ExhaustPops), () => new[]
    {
        Later("ExhaustPop1", n => MakePops(n, 1, 81)),
        Later("ExhaustPop2", n => MakePops(n, 2, 82)),
        Later("ExhaustPop3", n => MakePops(n, 3, 83)),
    });
    public static AudioClip TyreDeflate => Get(nameof(TyreDeflate), MakeTyreDeflate);
    public static AudioClip TyreInflate => Get(nameof(TyreInflate), MakeTyreInflate);
    public static AudioClip UiClick => Get(nameof(UiClick), MakeUiClick);

    /// <summary>
    /// A cached clip is handed out only while it still tests true; otherwise a new deferred clip
    /// takes its place under the same key. No samples are made here.
    /// </summary>
    private static AudioClip Get(string key, Func<AudioClip> make)
    {
        if (Cache.TryGetValue(key, out var c) && c) return c;
        c = AudioClip.Deferred(key, make);
        Cache[key] = c;
        return c;
    }

    private static AudioClip Later(string name, Func<string, AudioClip> make) => AudioClip.Deferred(name, () => make(name));

    /// <summary>
    /// One clip that no longer tests true replaces the whole set, so its neighbours become new
    /// clips too.
    /// </summary>
    private static AudioClip[] GetSet(string key, Func<AudioClip[]> make)
    {
        if (Sets.TryGetValue(key, out var set) && Array.TrueForAll(set, c => c)) return set;
        set = make();
        Sets[key] = set;
        return set;
    }

    /// <summary>
    /// The cast matters: int division would give 0 for the whole first second.
    /// </summary>
    private static float Seconds(int i) => (float)i / Rate;

    // ---- engine ----

    private static AudioClip EngineLayer(string name, int firingHz, bool on, int seed)
    {
        // One period of the half order (uneven firing) holds every partial; the loop repeats it.
        int halfHz = firingHz / 2, period = Rate / halfHz, frames = Rate;
        var noise = new RandomSource(seed);
        // Rate must divide evenly by both firingHz / 2 and firingHz, and firingHz must be even.
        // For 200 Hz the period is 320 frames and a firing cycle 160; at 300 Hz the 106-frame
        // cycles would run past the end of strength in the mixing loop.
        var p = new float[period];
        float formant = on ? 900f : 450f;
        // Partials stop at the 64th or below 6000 Hz, whichever comes first: the 32 Hz layers end
        // at 1024 Hz, the 200 Hz ones at 5900 Hz.
        for (int k = 1; k <= 64 && k * halfHz < 6000; k++)
        {
            float hz = k * halfHz, order = k / 2f;
            // Even k are whole multiples of the firing frequency and carry the tone; odd k are the
            // half orders. At k = 1 the throttle-on layer gets 0.15 and the overrun 0.4, against 1
            // for both at k = 2, and the overrun falls off faster above that.
            float amp = k % 2 == 0
                ? 1f / MathF.Pow(order, on ? 0.8f : 1.3f)
                : (on ? 0.15f : 0.4f) / MathF.Pow(order + 0.5f, on ? 0.9f : 1.2f);
            // A bump around the formant: a partial right on it is raised 1.8 times, one 60% of the
            // formant away about 1.3 times.
            float x = (hz - formant) / (formant * 0.6f);
            amp *= 1f + 0.8f * MathF.Exp(-x * x);
            float phase = noise.Value * TwoPi;
            for (int i = 0; i < period; i++) p[i] += amp * MathF.Sin(TwoPi * k * i / period + phase);
        }
        var a = Tile(Normalize(p, 1f), frames);

        // Cycle-to-cycle variation in strength, wrapping at the loop end.
        int cycles = firingHz, cycleLen = frames / cycles;
        var strength = new float[cycles];
        for (int c = 0; c < cycles; c++) strength[c] = 1f - (on ? 0.12f : 0.25f) * noise.Value;
        var lp = new OnePole(MathF.Min(firingHz * 8f, 3000f), Rate);
        var rough = NoiseLoop(frames, Rate / 10, seed * 7 + 1, x => lp.LowPass(x));
        Normalize(rough, 1f);
        float roughLevel = on ? 0.12f : 0.2f;
        for (int i = 0; i < frames; i++)
        {
            int c = i / cycleLen;
            float f = (float)(i % cycleLen) / cycleLen;
            // A half cosine glides from this cycle's strength to the next, and the last cycle
            // glides back to the first.
            float s = strength[c] + (strength[(c + 1) % cycles] - strength[c]) * (0.5f - 0.5f * MathF.Cos(MathF.PI * f));
            // Peaks at 1 where a firing cycle starts and falls to 0 halfway; squared, it is 0.25 a
            // quarter of the way in, so the roughness comes in bursts at the firing rate.
            float pulse = 0.5f + 0.5f * MathF.Cos(TwoPi * f);
            a[i] = a[i] * s + roughLevel * rough[i] * pulse * pulse;
        }
        return Mono(name, Normalize(a, 0.7f), Rate);
    }

    private static AudioClip MakeEngineStart()
    {
        // Built in overlapping stages: the starter runs to 0.75 s and is gone by 0.875 s, while
        // the engine fades in from 0.6 s and is full by 0.77 s.
        int n = Frames(1.4f, Rate);
        var a = new float[n];
        var noise = new RandomSource(91);
        var lp = new OnePole(600f, Rate);
        double phase = 0, whine = 0;
        for (int i = 0; i < n; i++)
        {
            float t = Seconds(i);
            // Starter: a whining motor and the compression pulses of a cranking engine.
            float crank = t < 0.75f ? 1f : MathF.Max(0f, 1f - (t - 0.75f) * 8f);
            // Phases are summed frame by frame because the pitch moves; multiplying a changing
            // pitch by the time would bend it wrongly. The whine climbs from 280 to 325 Hz.
            whine += TwoPi * (280f + 60f * MathF.Min(t, 0.75f)) / Rate;
            float pulses = 0.5f + 0.5f * MathF.Sin(TwoPi * 7f * t);
            float starter = crank * (0.25f * (float)Math.Sin(whine) + 0.6f * pulses * lp.LowPass(noise.Next()));
            // The engine catches, flares and settles at idle.
            float fire = t < 0.6f ? 0f : MathF.Min(1f, (t - 0.6f) * 6f);
            // Peaks at 46 Hz at 0.8 s and settles at 32 Hz, the pitch of the idle layers. The jump
            // from 18 Hz at 0.6 s comes while fire is still 0.
            float hz = t < 0.6f ? 18f : 32f + 14f * MathF.Exp(-(t - 0.8f) * (t - 0.8f) * 20f);
            phase += TwoPi * hz / Rate;
            float tone = 0f;
            for (int k = 1; k <= 10; k++) tone += MathF.Sin((float)(k * phase)) / MathF.Pow(k, 0.9f);
            float level = fire * (t < 1.0f ? 1f : MathF.Max(0.35f, 1f - (t - 1.0f) * 1.6f));
            a[i] = starter + 0.35f * level * tone;
        }
        return Mono(nameof(EngineStart), FadeEdges(Normalize(a, 0.8f), Rate, 0.002f, 0.25f), Rate);
    }

    // ---- loops ----

    private static AudioClip MakeTurboWhistle()
    {
        int n = Rate;
        var bp = new BandPass(2400f, 8f, Rate);
        var a = NoiseLoop(n, Rate / 10, 101, x => bp.Process(x));
        // Sets the noise against the main tone, which has a level of 1 below.
        Normalize(a, 0.4f);
        for (int i = 0; i < n; i++)
        {
            float t = Seconds(i);
            a[i] += MathF.Sin(TwoPi * 2400f * t) + 0.1f * MathF.Sin(TwoPi * 3600f * t) + 0.15f * MathF.Sin(TwoPi * 4800f * t);
        }
        return Mono(nameof(TurboWhistle), Normalize(a, 0.6f), Rate);
    }

    private static AudioClip MakeNitrousHiss()
    {
        var hp = new OnePole(2000f, Rate);
        var lp = new OnePole(9000f, Rate);
        var a = NoiseLoop(Rate, Rate / 10, 111, x => lp.LowPass(hp.HighPass(x)));
        return Mono(nameof(NitrousHiss), Normalize(a, 0.6f), Rate);
    }

    private static AudioClip MakeBrakeSqueal()
    {
        int n = Rate;
        var bp = new BandPass(2600f, 4f, Rate);
        var a = NoiseLoop(n, Rate / 10, 121, x => bp.Process(x));
        Normalize(a, 0.15f);
        const float Centre = 2600f, VibratoHz = 6f, DepthHz = 40f;
        for (int i = 0; i < n; i++)
        {
            float t = Seconds(i);
            // The sine term is the integral of the vibrato, which makes the pitch swing 40 Hz
            // either side of 2600 Hz. Carrier, vibrato and the 3 Hz tremolo all fit whole cycles
            // into the second.
            float ph = TwoPi * Centre * t + DepthHz / VibratoHz * MathF.Sin(TwoPi * VibratoHz * t);
            float tremolo = 0.75f + 0.25f * MathF.Sin(TwoPi * 3f * t);
            a[i] += tremolo * (MathF.Sin(ph) + 0.25f * MathF.Sin(2f * ph));
        }
        return Mono(nameof(BrakeSqueal), Normalize(a, 0.6f), Rate);
    }

    private static AudioClip MakeSkid()
    {
        var low = new BandPass(800f, 1.5f, Rate);
        var high = new BandPass(1900f, 3f, Rate);
        var a = NoiseLoop(Rate, Rate / 10, 131, x => low.Process(x) + 0.5f * high.Process(x));
        // A 7 Hz shudder between 70 and 100%, whole cycles again so that the level meets itself at
        // the loop point.
        for (int i = 0; i < a.Length; i++) a[i] *= 0.85f + 0.15f * MathF.Sin(TwoPi * 7f * Seconds(i));
        return Mono(nameof(Skid), Normalize(a, 0.7f), Rate);
    }

    private static AudioClip MakeWind()
    {
        // Two seconds, because the 0.5 Hz swell below needs that long for one full rise and fall.
        int n = 2 * Rate;
        var lp1 = new OnePole(350f, Rate);
        var lp2 = new OnePole(350f, Rate);
        var gust = new BandPass(900f, 0.7f, Rate);
        var a = NoiseLoop(n, Rate / 4, 141, x => lp2.LowPass(lp1.LowPass(x)) * 4f + 0.3f * gust.Process(x));
        for (int i = 0; i < n; i++) a[i] *= 0.7f + 0.3f * MathF.Sin(TwoPi * 0.5f * Seconds(i));
        return Mono(nameof(Wind), Normalize(a, 0.6f), Rate);
    }

    private static AudioClip MakeHorn()
    {
        // Two reeds a major third apart; both fit a 100 Hz period.
        int period = Rate / 100;
        // In 320 frames 400 Hz makes 4 cycles and 500 Hz makes 5, and their harmonics fit as well.
        var p = new float[period];
        foreach (float hz in new[] { 400f, 500f })
            for (int k = 1; k <= 8; k++)
                for (int i = 0; i < period; i++)
                    p[i] += MathF.Sin(TwoPi * hz * k * i / Rate + k) / k;
        // Half a second is exactly 50 periods, so the tiling ends on a whole one.
        return Mono(nameof(Horn), Normalize(Tile(p, Rate / 2), 0.7f), Rate);
    }

    private static AudioClip MakePoliceSiren()
    {
        // A 4 s wail from 600 to 1300 Hz; the mean 950 Hz gives whole cycles over the loop.
        int n = 4 * Rate;
        var a = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            // Starts and ends at 600 Hz with 1300 Hz halfway. The cosine cancels out over the
            // loop, leaving 950 times 4 = 3800 cycles.
            float hz = 950f - 350f * MathF.Cos(TwoPi * i / n);
            float s = 0f;
            for (int k = 1; k <= 7; k += 2) s += (float)Math.Sin(k * phase) / (k * k * 0.5f + 0.5f);
            a[i] = s;
            phase += 2 * Math.PI * hz / Rate;
        }
        return Mono(nameof(PoliceSiren), Normalize(a, 0.7f), Rate);
    }

    private static AudioClip MakeReverseWhine()
    {
        int n = Rate;
        var bp = new BandPass(1150f, 10f, Rate);
        var a = NoiseLoop(n, Rate / 10, 151, x => bp.Process(x));
        Normalize(a, 0.2f);
        for (int i = 0; i < n; i++)
        {
            float t = Seconds(i);
            // All three must be whole hertz: at 1151 Hz the half-pitch tone would be 575.5 Hz and
            // end half a cycle out.
            a[i] += MathF.Sin(TwoPi * 1150f * t) + 0.35f * MathF.Sin(TwoPi * 2300f * t) + 0.2f * MathF.Sin(TwoPi * 575f * t);
        }
        return Mono(nameof(ReverseWhine), Normalize(a, 0.5f), Rate);
    }

    private static AudioClip MakeFlatTyreRumble()
    {
        int n = Rate;
        var lp = new OnePole(180f, Rate);
        var a = NoiseLoop(n, Rate / 10, 161, x => lp.LowPass(x));
        Normalize(a, 1f);
        const float ThumpsPerSecond = 6f;
        for (int i = 0; i < n; i++)
        {
            float t = Seconds(i);
            // Time since the last thump began. Six a second fit the loop exactly, and each has
            // died to under 1% when the next starts.
            float since = t % (1f / ThumpsPerSecond);
            float env = MathF.Exp(-since / 0.03f);
            // The thump rises over 2 ms so the pulse has no edge of its own.
            env *= MathF.Min(1f, since / 0.002f);
            // On the right a[i] is still the plain noise: most of it pulses with the thump, and a
            // tenth runs on steadily in between.
            a[i] = env * (a[i] + 0.6f * MathF.Sin(TwoPi * 45f * t)) + 0.1f * a[i];
        }
        return Mono(nameof(FlatTyreRumble), Normalize(a, 0.7f), Rate);
    }

    // ---- one-shots ----

    private static AudioClip MakeBlowOff(string name, float seconds, float startHz, float decay, int seed)
    {
        int n = Frames(seconds, Rate);
        var a = new float[n];
        var noise = new RandomSource(seed);
        var bp = new BandPass(startHz, 1.2f, Rate);
        for (int i = 0; i < n; i++)
        {
            float t = Seconds(i);
            // Retuned every 64 frames, or 2 ms, rather than at each one. The band slides down to a
            // third of its start by the end: 4500 Hz becomes about 1500 Hz.
            if (i % 64 == 0) bp.Tune(startHz * MathF.Exp(-t / seconds * 1.1f), 1.2f, Rate);
            float env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-t / decay);
            a[i] = env * bp.Process(noise.Next());
        }
        return Mono(name, FadeEdges(Normalize(a, 0.7f), Rate), Rate);
    }

    private static AudioClip MakeGearClick(string name, float hz1, float hz2, float clunkHz, int seed)
    {
        int n = Frames(0.12f, Rate);
        var a = new float[n];
        // Two high pings make the click and the low one, which rings longest, the clunk; the noise
        // covers only the first 8 ms and falls to 0.
        AddPing(a, 0, Rate, hz1, 0.6f, 0.008f);
        AddPing(a, 0, Rate, hz2, 0.4f, 0.005f);
        AddPing(a, 0, Rate, clunkHz, 0.8f, 0.025f);
        var noise = new RandomSource(seed);
        var hp = new OnePole(3000f, Rate);
        for (int i = 0, m = Frames(0.008f, Rate); i < m; i++) a[i] += 0.4f * (1f - (float)i / m) * hp.HighPass(noise.Next());
        return Mono(name, FadeEdges(Normalize(a, 0.8f), Rate, 0.0005f, 0.01f), Rate);
    }

    /// <summary><paramref name="strength"/> 0 (a scrape of a kerb) to 1 (a wall at speed).</summary>
    private static AudioClip MakeCrash(string name, float strength, int seed)
    {
        float seconds = 0.5f + strength;
        int n = Frames(seconds, Rate);
        var a = new float[n];
        var noise = new RandomSource(seed);
        var lp = new OnePole(2500f, Rate);
        float thumpDecay = 0.08f + 0.1f * strength, crunchDecay = 0.05f + 0.2f * strength;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = Seconds(i);
            phase += 2 * Math.PI * (40f + 50f * MathF.Exp(-t / 0.05f)) / Rate;
            a[i] = MathF.Exp(-t / thumpDecay) * (float)Math.Sin(phase)
                 + (0.6f + 0.4f * strength) * MathF.Exp(-t / crunchDecay) * lp.LowPass(noise.Next()) * 2f;
        }
        // Panels ringing: inharmonic partials that outlast the crunch.
        float[] metal = { 430f, 1170f, 2210f, 3390f };
        // Each panel is tuned up to 5% off, and the higher ones die sooner: in a heavy hit 0.4 s
        // for the first and 0.16 s for the last.
        for (int k = 0; k < metal.Length; k++)
            AddPing(a, 0, Rate, metal[k] * (0.95f + 0.1f * noise.Value), 0.3f, (0.1f + 0.3f * strength) / (1f + k * 0.5f), noise.Value * TwoPi);
        // Debris and, in heavy hits, glass.
        int bits = (int)(4 + 30 * strength);
        // 4, 19 or 34 bits for the three strengths in use, starting within about the first half of
        // the clip.
        for (int b = 0; b < bits; b++)
        {
            int at = Frames(0.03f + noise.Value * seconds * 0.5f, Rate);
            AddPing(a, at, Rate, 2500f + noise.Value * (2000f + 3000f * strength), 0.15f * noise.Value, 0.015f, noise.Value * TwoPi);
        }
        // The target passed to Normalize is what makes one hit louder than another, at 0.5, 0.725
        // and 0.95; the levels above only balance the parts within a clip.
        return Mono(name, FadeEdges(Normalize(a, 0.5f + 0.45f * strength), Rate, 0.001f, 0.05f), Rate);
    }

    private static AudioClip MakePops(string name, int pops, int seed)
    {
        var noise = new RandomSource(seed);
        // Leaves room for the last pop: with three, it starts by 0.14 s, its burst lasts 0.08 s
        // and the clip 0.28 s.
        int n = Frames(0.1f + 0.06f * pops, Rate);
        var a = new float[n];
        int at = 0;
        for (int p = 0; p < pops; p++)
        {
            float amp = 1f / (1f + 0.4f * p);
            var lp = new OnePole(1200f + 600f * noise.Value, Rate);
            // The next pop can start 0.04 s on, inside this 0.08 s burst, so the bursts are added;
            // the Min keeps the loop within the array.
            for (int i = at, m = Math.Min(n, at + Frames(0.08f, Rate)); i < m; i++)
            {
                float t = Seconds(i - at);
                a[i] += amp * MathF.Min(1f, t / 0.0008f) * MathF.Exp(-t / 0.012f) * lp.LowPass(noise.Next()) * 3f;
            }
            AddPing(a, at, Rate, 80f + 20f * noise.Value, 0.7f * amp, 0.02f);
            at += Frames(0.04f + 0.03f * noise.Value, Rate);
        }
        return Mono(name, FadeEdges(Normalize(a, 0.85f), Rate, 0.0005f, 0.02f), Rate);
    }

    private static AudioClip MakeTyreDeflate()
    {
        int n = Frames(1.2f, Rate);
        var a = new float[n];
        var noise = new RandomSource(171);
        var hp = new OnePole(1200f, Rate);
        var lp = new OnePole(7000f, Rate);
        for (int i = 0; i < n; i++)
        {
            float t = Seconds(i);
            // A quick rise, then the pressure runs out: about 35% is left halfway and 0 at the
            // end.
            float env = MathF.Min(1f, t / 0.01f) * MathF.Pow(1f - (float)i / n, 1.5f);
            a[i] = env * lp.LowPass(hp.HighPass(noise.Next()));
        }
        return Mono(nameof(TyreDeflate), FadeEdges(Normalize(a, 0.6f), Rate), Rate);
    }

    private static AudioClip MakeTyreInflate()
    {
        // The 0.9 s here also appears in the tuning and the envelope below, and the three must
        // change together: past 0.9 s the envelope would turn negative.
        int n = Frames(0.9f, Rate);
        var a = new float[n];
        var noise = new RandomSource(181);
        var bp = new BandPass(2000f, 0.8f, Rate);
        for (int i = 0; i < n; i++)
        {
            float t = Seconds(i);
            if (i % 64 == 0) bp.Tune(2000f + 1500f * t / 0.9f, 0.8f, Rate);
            float env = MathF.Min(1f, t / 0.05f) * MathF.Min(1f, (0.9f - t) / 0.15f);
            a[i] = env * bp.Process(noise.Next());
        }
        return Mono(nameof(TyreInflate), FadeEdges(Normalize(a, 0.5f), Rate), Rate);
    }

    private static AudioClip MakeUiClick()
    {
        int n = Frames(0.05f, Rate);
        var a = new float[n];
        // The overtone an octave up dies twice as fast, which leaves only a brief edge on the
        // click.
        AddPing(a, 0, Rate, 2200f, 1f, 0.006f);
        AddPing(a, 0, Rate, 4400f, 0.3f, 0.003f);
        return Mono(nameof(UiClick), FadeEdges(Normalize(a, 0.6f), Rate, 0.0005f, 0.005f), Rate);
    }
}
