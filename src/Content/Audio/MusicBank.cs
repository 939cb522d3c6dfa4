/*
 * Turns step-pattern scores into looping music clips. Each public property passes GetSet a factory
 * of two Songs; GetSet wraps each in a deferred clip, so Render runs when a clip's samples are
 * called for, not when the property is read. Render lays the bars out in frames and calls Note for
 * each pad, drum, bass, arp and stab that sounds; Note adds into one buffer, which is then
 * saturated and scaled. A single random source runs through a whole render, so the order of the
 * Note calls is part of how a song sounds.
 */
using Engine;
using static Content.Synth;

namespace Content;

/// <summary>
/// The soundtrack: short synthesised loops, two per game situation, made on first use and cached.
/// Mono at <see cref="Rate"/> (the parts sit well below its limit). Each loop is rendered into a
/// circular buffer, so note tails that run past the end sound at the start and the loop is seamless.
/// </summary>
public static class MusicBank
{
    public const int Rate = 22050;

    private static readonly Dictionary<string, AudioClip[]> Sets = new();

    /// <summary>The garage: slow and warm.</summary>
    public static IReadOnlyList<AudioClip> MainMenu => GetSet(nameof(MainMenu), static () => new[] { new Song
    {
        Name = "MainMenu1", Bpm = 84, Key = 57, Seed = 1,
        Chords = new[] { (0, true), (8, false), (3, false), (10, false) },
        Kick = Steps(0, 10), Hat = Steps(4, 12), Bass = Steps(0, 6, 8), Arp = Steps(0, 2, 4, 6, 8, 10, 12, 14),
        PadLevel = 1f, ArpLevel = 0.4f,
    }, new Song
    {
        Name = "MainMenu2", Bpm = 92, Key = 50, Seed = 2, Sevenths = true,
        Chords = new[] { (0, false), (9, true), (5, false), (7, false) },
        Kick = Steps(0, 8), Snare = Steps(12), Hat = Steps(0, 2, 4, 6, 8, 10, 12, 14), Bass = Steps(0, 3, 8, 11),
        Arp = Steps(0, 3, 6, 9, 12, 14), PadLevel = 0.8f, ArpLevel = 0.35f, SnareLevel = 0.4f,
    } });

    /// <summary>Cruising the city.</summary>
    public static IReadOnlyList<AudioClip> FreeRoam => GetSet(nameof(FreeRoam), static () => new[] { new Song
    {
        Name = "FreeRoam1", Bpm = 104, Key = 52, Seed = 3,
        Chords = new[] { (0, false), (9, true), (5, false), (7, false) },
        Kick = Steps(0, 8, 10), Snare = Steps(4, 12), Hat = Steps(0, 2, 4, 6, 8, 10, 12, 14),
        Bass = Steps(0, 2, 4, 6, 8, 10, 12, 14), BassOctaves = true, Arp = Steps(0, 2, 4, 6, 8, 10, 12, 14),
        PadLevel = 0.5f, ArpLevel = 0.4f,
    }, new Song
    {
        Name = "FreeRoam2", Bpm = 110, Key = 55, Seed = 4,
        Chords = new[] { (0, false), (7, false), (9, true), (5, false) },
        Kick = Steps(0, 6, 8), Snare = Steps(4, 12), Hat = Steps(0, 2, 3, 4, 6, 8, 10, 11, 12, 14),
        Bass = Steps(0, 3, 6, 8, 11, 14), PadLevel = 0.45f,
    } });

    /// <summary>On the clock: tense minor pulses.</summary>
    public static IReadOnlyList<AudioClip> Mission => GetSet(nameof(Mission), static () => new[] { new Song
    {
        Name = "Mission1", Bpm = 120, Key = 48, Seed = 5,
        Chords = new[] { (0, true), (0, true), (8, false), (10, false) },
        Kick = Steps(0, 8), Snare = Steps(12), Hat = AllSteps, Bass = AllSteps,
        Arp = Steps(0, 3, 6, 8, 11, 14), PadLevel = 0.4f, ArpLevel = 0.45f, HatLevel = 0.5f,
    }, new Song
    {
        Name = "Mission2", Bpm = 126, Key = 54, Seed = 6,
        Chords = new[] { (0, true), (8, false), (10, false), (7, false) },
        Kick = Steps(0, 4, 8, 12), Snare = Steps(4, 12), Hat = Steps(2, 6, 10, 14),
        Bass = Steps(0, 2, 4, 6, 8, 10, 12, 14), Arp = AllSteps, PadLevel = 0.3f, ArpLevel = 0.3f, ArpSkip = 0.4f,
    } });

    /// <summary>Police on your tail: fast and driving.</summary>
    public static IReadOnlyList<AudioClip> Pursuit => GetSet(nameof(Pursuit), static () => new[] { new Song
    {
        // Eight bars over four chords play the progression twice: at 150 BPM a bar lasts 1.6 s and
        // the loop 12.8 s. PadLevel stays at 0, so the stabs alone carry the full chords.
        Name = "Pursuit1", Bpm = 150, Key = 52, Seed = 7, Bars = 8,
        Chords = new[] { (0, true), (0, true), (8, false), (10, false) },
        Kick = Steps(0, 4, 8, 12), Snare = Steps(4, 12), Hat = AllSteps, Bass = AllSteps, BassOctaves = true,
        Stab = Steps(0, 3, 6, 10, 12), StabLevel = 0.5f, HatLevel = 0.6f,
    }, new Song
    {
        Name = "Pursuit2", Bpm = 156, Key = 57, Seed = 8, Bars = 8,
        Chords = new[] { (0, true), (10, false), (8, false), (7, false) },
        Kick = Steps(0, 4, 8, 10, 12), Snare = Steps(4, 12, 15), Hat = AllSteps, Bass = AllSteps,
        Stab = Steps(0, 6, 12), StabLevel = 0.55f, HatLevel = 0.6f,
    } });

    private const int StepsPerBar = 16;
    /// <summary>
    /// One array shared by several songs, so a song's pattern must not be changed in place.
    /// </summary>
    private static readonly bool[] AllSteps = Enumerable.Repeat(true, StepsPerBar).ToArray();

    /// <summary>
    /// Turns step numbers 0 to 15 into the flags Render tests; a repeated number changes nothing
    /// and one outside the range throws.
    /// </summary>
    private static bool[] Steps(params int[] on)
    {
        var s = new bool[StepsPerBar];
        foreach (int i in on) s[i] = true;
        return s;
    }

    /// <summary>
    /// A set is reused only while every clip in it still tests true; if one doesn't, the whole set
    /// is made anew. The songs factory runs only then, so reading a property again costs just a
    /// lookup.
    /// </summary>
    private static AudioClip[] GetSet(string key, Func<Song[]> songs)
    {
        if (Sets.TryGetValue(key, out var set) && Array.TrueForAll(set, c => c)) return set;
        set = Array.ConvertAll(songs(), s => AudioClip.Deferred(s.Name, () => Render(s)));
        Sets[key] = set;
        return set;
    }

    /// <summary>A loop's score: sixteen steps a bar, one chord a bar (root in semitones above the key, minor or not).</summary>
    private sealed class Song
    {
        public string Name = "";
        public float Bpm = 120;
        public int Key = 57;      // MIDI note of the key's root (57 = A3)
        public int Bars = 4;
        public int Seed = 1;
        /// <summary>
        /// Needs at least one entry, because Render takes the bar number modulo its length.
        /// </summary>
        public (int Root, bool Minor)[] Chords = Array.Empty<(int, bool)>();
        public bool Sevenths;
        public bool[] Kick = new bool[StepsPerBar], Snare = new bool[StepsPerBar], Hat = new bool[StepsPerBar];
        public bool[] Bass = new bool[StepsPerBar], Arp = new bool[StepsPerBar], Stab = new bool[StepsPerBar];
        public bool BassOctaves;
        /// <summary>
        /// Pad, arp and stab levels start at 0 and Render skips those voices at 0, so marking Arp
        /// or Stab steps without a level gives silence. Snare and hat sound without one being set.
        /// </summary>
        public float PadLevel, ArpLevel, StabLevel, SnareLevel = 1f, HatLevel = 0.35f;
        public float ArpSkip;     // chance that an arp step rests
    }

    private enum Voice { Pad, Bass, Pluck, Stab, Kick, Snare, Hat }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static AudioClip Render(Song song)
    {
        // At 120 BPM a step is 0.125 s, so four bars last 8 s, or 176,400 frames.
        double step = 60.0 / song.Bpm / 4.0; // seconds per sixteenth
        int n = (int)Math.Round(song.Bars * StepsPerBar * step * Rate);
        var buf = new float[n];
        // Snares, hats and the arp all draw from this source, so adding a hat also changes which
        // notes later arp steps pick.
        var rng = new RandomSource(song.Seed);
        float stepSeconds = (float)step;

        for (int bar = 0; bar < song.Bars; bar++)
        {
            var (root, minor) = song.Chords[bar % song.Chords.Length];
            int r = song.Key + root;
            // Three semitones above the root make the third minor, four major; the seventh follows
            // the same flag, at 10 or 11. Root 59, minor, with sevenths gives 59, 62, 66, 69.
            int[] tones = song.Sevenths
                ? new[] { r, r + (minor ? 3 : 4), r + 7, r + (minor ? 10 : 11) }
                : new[] { r, r + (minor ? 3 : 4), r + 7 };
            int barStart = (int)Math.Round(bar * StepsPerBar * step * Rate);
            float barSeconds = stepSeconds * StepsPerBar;

            if (song.PadLevel > 0)
                foreach (int t in tones) Note(buf, barStart, barSeconds, Hz(t), 0.12f * song.PadLevel, Voice.Pad, rng);

            for (int s = 0; s < StepsPerBar; s++)
            {
                // Worked out from the song's start, not by adding a rounded step each time: at 84
                // BPM a step is 3937.5 frames, and the rounded halves would add up to drift.
                int at = (int)Math.Round((bar * StepsPerBar + s) * step * Rate);
                if (song.Kick[s]) Note(buf, at, 0.35f, 0, 0.9f, Voice.Kick, rng);
                if (song.Snare[s]) Note(buf, at, 0.25f, 0, 0.5f * song.SnareLevel, Voice.Snare, rng);
                if (song.Hat[s]) Note(buf, at, 0.08f, 0, (s % 2 == 0 ? 0.3f : 0.2f) * song.HatLevel, Voice.Hat, rng);
                if (song.Bass[s])
                {
                    // The bass sits two octaves under the chord's root; with BassOctaves the odd
                    // steps jump up one.
                    int midi = r - 24 + (song.BassOctaves && s % 2 == 1 ? 12 : 0);
                    Note(buf, at, stepSeconds * 1.8f, Hz(midi), 0.45f, Voice.Bass, rng);
                }
                // The rest draw is made only for steps that could sound. With ArpSkip at 0 no step
                // rests; at 0.4 about two in five do.
                if (song.Arp[s] && song.ArpLevel > 0 && rng.Value >= song.ArpSkip)
                {
                    // The modulo keeps the index in range if the product reaches the length: with
                    // three tones, 3 becomes 0.
                    int tone = tones[(int)(rng.Value * tones.Length) % tones.Length] + 12;
                    Note(buf, at, stepSeconds * 2f, Hz(tone), 0.25f * song.ArpLevel, Voice.Pluck, rng);
                }
                if (song.Stab[s] && song.StabLevel > 0)
                    foreach (int t in tones) Note(buf, at, stepSeconds * 1.5f, Hz(t), 0.12f * song.StabLevel, Voice.Stab, rng);
            }
        }

        // Overlapping notes can add up past 1; tanh rounds the peaks off smoothly, with 1 becoming
        // 0.83, before the whole loop is scaled.
        for (int i = 0; i < n; i++) buf[i] = MathF.Tanh(buf[i] * 1.2f);
        return Mono(song.Name, Normalize(buf, 0.8f), Rate);
    }

    /// <summary>Adds one note at frame <paramref name="start"/>, wrapping past the end to the start.</summary>
    private static void Note(float[] buf, int start, float seconds, float hz, float amp, Voice voice, RandomSource rng)
    {
        // The note holds for the given seconds and the release comes on top, so a pad fades for
        // half a second under the next bar's chord, which rises over 0.25 s.
        float release = voice == Voice.Pad ? 0.5f : 0.03f;
        int len = Frames(seconds + release, Rate);
        float attack = voice switch
        {
            Voice.Pad => 0.25f,
            Voice.Kick or Voice.Snare or Voice.Hat => 0.001f,
            _ => 0.003f,
        };
        // Time for the level to fall to about 37%. Infinity makes the factor below exp(0) = 1, so
        // a pad holds its level.
        float decaySeconds = voice switch
        {
            Voice.Bass => 0.25f,
            Voice.Pluck => 0.18f,
            Voice.Stab => 0.12f,
            Voice.Kick => 0.18f,
            Voice.Snare => 0.09f,
            Voice.Hat => 0.025f,
            _ => float.PositiveInfinity,
        };
        // Exponential decays as per-frame factors: cheaper than an exp per sample.
        float decayStep = MathF.Exp(-1f / (decaySeconds * Rate)), decay = 1f;
        float sweepStep = MathF.Exp(-1f / (0.03f * Rate)), sweep = 1f;
        float toneStep = MathF.Exp(-1f / (0.05f * Rate)), tone = 1f;
        var lp = new OnePole(voice == Voice.Bass ? 700f : 1200f, Rate);
        var hp1 = new OnePole(voice == Voice.Hat ? 7000f : 1500f, Rate);
        var hp2 = new OnePole(7000f, Rate);
        // Drums pass 0 Hz, so inc is 0 for them, and kick and snare set their own pitch below.
        double cycles = 0, cycles2 = 0, inc = hz / Rate;
        for (int i = 0; i < len; i++)
        {
            float t = (float)i / Rate;
            // Every voice rises over a millisecond or more, so no note starts with a click.
            float env = MathF.Min(1f, t / attack) * decay;
            if (t > seconds) env *= MathF.Max(0f, 1f - (t - seconds) / release);
            float s;
            switch (voice)
            {
                case Voice.Pad:
                    s = Tri(cycles) + 0.5f * Tri(cycles2);
                    // The second triangle runs 0.3% sharp, so the two drift in and out of phase:
                    // at 220 Hz, about 0.66 times a second.
                    cycles2 += inc * 1.003;
                    break;
                case Voice.Bass:
                    s = lp.LowPass(2f * Frac(cycles) - 1f);
                    break;
                case Voice.Pluck:
                    {
                        float ph = TwoPi * Frac(cycles);
                        s = MathF.Sin(ph) + 0.3f * MathF.Sin(2f * ph) + 0.1f * MathF.Sin(3f * ph);
                    }
                    break;
                case Voice.Stab:
                    s = lp.LowPass(Frac(cycles) < 0.5f ? 0.8f : -0.8f);
                    break;
                case Voice.Kick:
                    s = MathF.Sin(TwoPi * Frac(cycles));
                    // The shared step after the switch adds inc again, so it is taken off here and
                    // the swept pitch alone, from 120 Hz down towards 45 Hz, moves the phase.
                    cycles += (45f + 75f * sweep) / Rate - inc;
                    sweep *= sweepStep;
                    break;
                case Voice.Snare:
                    // The body has two decays on it, 0.05 s from tone and 0.09 s from the
                    // envelope, so it dies in about 0.03 s and leaves the noise.
                    s = hp1.HighPass(rng.Next()) + 0.6f * MathF.Sin(TwoPi * Frac(cycles)) * tone;
                    cycles += 190f / Rate - inc;
                    tone *= toneStep;
                    break;
                // Also catches any voice added to the enum without a case of its own.
                default: // hat
                    s = hp2.HighPass(hp1.HighPass(rng.Next()));
                    break;
            }
            cycles += inc;
            decay *= decayStep;
            buf[(start + i) % buf.Length] += amp * env * s;
        }
    }

    private static float Frac(double cycles) => (float)(cycles - Math.Floor(cycles));

    /// <summary>A triangle, -1..1, at a phase in cycles; its overtones fall fast enough to leave unfiltered.</summary>
    private static float Tri(double cycles) => 1f - 4f * MathF.Abs(Frac(cycles) - 0.5f);
}
