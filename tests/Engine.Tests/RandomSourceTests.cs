/*
 * Checks that random sources repeat for a given seed, keep to their ranges and sample shapes
 * evenly; fixed seeds make each run draw the same numbers, so the statistical limits can't fail by
 * chance.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public class RandomSourceTests
{
    [Fact]
    public void SameSeedSameSequence()
    {
        var a = new RandomSource(1234);
        var b = new RandomSource(1234);
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
            // Mixing two kinds of draw also shows that both sources advance by the same amount
            // each time.
            Assert.Equal(a.OnUnitSphere, b.OnUnitSphere);
        }

        Rand.Reseed(5);
        float first = Rand.Value;
        Rand.Reseed(5);
        Assert.Equal(first, Rand.Value);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(3, -2)]
    public void EmptyIntRangeGivesMin(int min, int max) => Assert.Equal(min, new RandomSource(1).Range(min, max));

    [Fact]
    public void RangesStayInsideTheirBoundsAndReachBothEnds()
    {
        var rng = new RandomSource(99);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // The integer maximum is exclusive, so only -2 to 2 can appear: the five values
            // counted below.
            int n = rng.Range(-2, 3);
            Assert.InRange(n, -2, 2);
            seen.Add(n);
            Assert.InRange(rng.Range(5f, 6f), 5f, 6f);
            Assert.InRange(rng.Value, 0f, 1f);
        }
        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void GeometricSamplesHaveTheRightShapeAndNoBias()
    {
        var rng = new RandomSource(42);
        var sum = Vector3.Zero;
        const int Count = 20000;
        for (int i = 0; i < Count; i++)
        {
            Assert.True(rng.InsideUnitSphere.LengthSquared() <= 1f);
            Assert.True(rng.InsideUnitCircle.LengthSquared() <= 1f);
            var d = rng.OnUnitSphere;
            Assert.Equal(1f, d.Length(), 4);
            sum += d;
            Assert.Equal(1f, rng.RotationUniform.Length(), 4);
        }
        // Random unit vectors nearly cancel: the mean of 20000 is typically about 0.007 long, so
        // 0.03 points to a real bias.
        Assert.True((sum / Count).Length() < 0.03f, $"mean direction {sum / Count}");
    }
}
