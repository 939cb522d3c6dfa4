using Engine;

namespace Content;

/// <summary>The small signal kit the sound and music generators share. Mono float buffers throughout.</summary>
internal static class Synth
{
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>White noise in -1..1 from a seeded source, so a clip is the same on every run.</summary>
    public static float Next(this RandomSource r) => r.Value * 2f - 1f;

    /// <summary>One-pole low-pass; <see cref="HighPass"/> is the input minus it.</summary>
    public struct OnePole(float cutoffHz, int rate)
    {
        private readonly float _a = 1f - MathF.Exp(-TwoPi * cutoffHz / rate);
        private float _y;
        public float LowPass(float x) => _y += _a * (x - _y);
        public float HighPass(float x) => x - LowPass(x);
    }

    /// <summary>Band-pass biquad (constant 0 dB peak gain).</summary>
    public struct BandPass
    {
        private float _b0, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

        public BandPass(float centreHz, float q, int rate) => Tune(centreHz, q, rate);

        /// <summary>Moves the centre without clearing the state (for sweeps).</summary>
        public void Tune(float centreHz, float q, int rate)
        {
            float w = TwoPi * centreHz / rate, alpha = MathF.Sin(w) / (2f * q), a0 = 1f + alpha;
            _b0 = alpha / a0; _b2 = -alpha / a0;
            _a1 = -2f * MathF.Cos(w) / a0; _a2 = (1f - alpha) / a0;
        }

        public float Process(float x)
        {
            float y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
            _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
            return y;
        }
    }

    public static int Frames(float seconds, int rate) => (int)MathF.Round(seconds * rate);

    /// <summary>
    /// Makes a loop of <paramref name="loopFrames"/> from a longer render: the overhang past the loop
    /// is faded into the start (equal power, for uncorrelated noise), so the last frame runs on into
    /// the first.
    /// </summary>
    public static float[] CrossfadeLoop(float[] render, int loopFrames)
    {
        int fade = Math.Min(render.Length - loopFrames, loopFrames);
        var loop = new float[loopFrames];
        Array.Copy(render, loop, loopFrames);
        for (int i = 0; i < fade; i++)
        {
            float k = (float)i / fade * (MathF.PI / 2f);
            loop[i] = render[i] * MathF.Sin(k) + render[loopFrames + i] * MathF.Cos(k);
        }
        return loop;
    }

    /// <summary>Filtered noise of <paramref name="frames"/>, looped seamlessly with a crossfade of <paramref name="fadeFrames"/>.</summary>
    public static float[] NoiseLoop(int frames, int fadeFrames, int seed, Func<float, float> filter)
    {
        var n = new RandomSource(seed);
        var render = new float[frames + fadeFrames];
        // Let the filter settle before the part that is kept.
        for (int i = 0; i < 256; i++) filter(n.Next());
        for (int i = 0; i < render.Length; i++) render[i] = filter(n.Next());
        return CrossfadeLoop(render, frames);
    }

    /// <summary>Repeats one period of a signal to fill <paramref name="frames"/> (frames must be a multiple of the period).</summary>
    public static float[] Tile(float[] period, int frames)
    {
        var a = new float[frames];
        for (int i = 0; i < frames; i += period.Length) Array.Copy(period, 0, a, i, Math.Min(period.Length, frames - i));
        return a;
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] a, float peak)
    {
        float max = 0f;
        for (int i = 0; i < a.Length; i++) max = MathF.Max(max, MathF.Abs(a[i]));
        if (max <= 0f) return a;
        float k = peak / max;
        for (int i = 0; i < a.Length; i++) a[i] *= k;
        return a;
    }

    /// <summary>Short linear fades at both ends, so a one-shot starts and stops without a click.</summary>
    public static float[] FadeEdges(float[] a, int rate, float inSeconds = 0.002f, float outSeconds = 0.01f)
    {
        int fi = Math.Min(Frames(inSeconds, rate), a.Length / 2), fo = Math.Min(Frames(outSeconds, rate), a.Length / 2);
        for (int i = 0; i < fi; i++) a[i] *= (float)i / fi;
        for (int i = 0; i < fo; i++) a[a.Length - 1 - i] *= (float)i / fo;
        return a;
    }

    /// <summary>A decaying sine partial added at <paramref name="start"/> (frames); <paramref name="decay"/> in seconds to 1/e.</summary>
    public static void AddPing(float[] a, int start, int rate, float hz, float amp, float decay, float phase = 0f)
    {
        int end = Math.Min(a.Length, start + Frames(decay * 7f, rate));
        for (int i = start; i < end; i++)
        {
            float t = (float)(i - start) / rate;
            a[i] += amp * MathF.Exp(-t / decay) * MathF.Sin(TwoPi * hz * t + phase);
        }
    }

    public static AudioClip Mono(string name, float[] samples, int rate) => AudioClip.Create(name, samples, 1, rate)!;
}
