using System.Numerics;

namespace Engine;

/// <summary>Seedable random numbers; the same seed gives the same sequence. Not thread-safe.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource() { _random = new Random(); }

    public RandomSource(int seed) { _random = new Random(seed); }

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>min..maxExclusive-1; min when maxExclusive &lt;= min.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>min..maxInclusive, both ends possible (order of the bounds doesn't matter).</summary>
    public float Range(float min, float maxInclusive) => min + (maxInclusive - min) * Value;

    /// <summary>0..1, both ends possible.</summary>
    public float Value => (float)(_random.Next() / (double)(int.MaxValue - 1));

    /// <summary>Uniform point in the unit ball.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Signed(), Signed(), Signed());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>Uniform point in the unit disc.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Signed(), Signed());
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>Uniform unit-length direction.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Signed(), Signed(), Signed());
                float sqrLength = p.LengthSquared();
                if (sqrLength <= 1f && sqrLength > 1e-6f) return p / MathF.Sqrt(sqrLength);
            }
        }
    }

    /// <summary>Uniformly distributed orientation (Shoemake's method).</summary>
    public Quaternion RotationUniform
    {
        get
        {
            float u1 = Value, a = 2f * MathF.PI * Value, b = 2f * MathF.PI * Value;
            float s1 = MathF.Sqrt(1f - u1), s2 = MathF.Sqrt(u1);
            return Quaternion.Normalize(new Quaternion(s1 * MathF.Sin(a), s1 * MathF.Cos(a), s2 * MathF.Sin(b), s2 * MathF.Cos(b)));
        }
    }

    private float Signed() => Value * 2f - 1f;
}

/// <summary>
/// The game's shared <see cref="RandomSource"/>. Every new game host starts it from the same seed, so
/// a headless run repeats exactly; the desktop app reseeds it from the clock for variety. Main thread only.
/// </summary>
public static class Rand
{
    public const int HostSeed = 20261227;

    public static RandomSource Shared { get; } = new(HostSeed);

    static Rand() { StaticState.Register(() => Shared.Reseed(HostSeed)); }

    public static void Reseed(int seed) => Shared.Reseed(seed);

    public static int Range(int min, int maxExclusive) => Shared.Range(min, maxExclusive);
    public static float Range(float min, float maxInclusive) => Shared.Range(min, maxInclusive);
    public static float Value => Shared.Value;
    public static Vector3 InsideUnitSphere => Shared.InsideUnitSphere;
    public static Vector2 InsideUnitCircle => Shared.InsideUnitCircle;
    public static Vector3 OnUnitSphere => Shared.OnUnitSphere;
    public static Quaternion RotationUniform => Shared.RotationUniform;
}
