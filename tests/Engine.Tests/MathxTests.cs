/*
 * Checks Mathx against values worked out by hand and against properties that must hold for many
 * inputs. Scalar helpers come first, then noise, smoothing, rotations and vector projections.
 * Rotations are mostly judged by where they send a known direction, since different angles can
 * describe the same turn. Random directions come from a RandomSource with a fixed seed, so a
 * failure can be repeated.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public class MathxTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers all three axes together. A NaN in the result
    /// fails, because a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0.5f, 0f, 1f, 0.5f)]
    [InlineData(-1f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 1f, 1f)]
    // min > max: below min gives min, anything else gives max.
    [InlineData(5f, 10f, 0f, 10f)]
    [InlineData(15f, 10f, 0f, 0f)]
    [InlineData(10f, 10f, 0f, 0f)]
    public void ClampNeverThrowsEvenWhenMinIsAboveMax(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, Mathx.Clamp(value, min, max));
        // The casts cut fractions towards zero on both sides, so the 0.5 case becomes 0 clamped to
        // 0..1 with 0 expected.
        Assert.Equal((int)expected, Mathx.Clamp((int)value, (int)min, (int)max));
    }

    /// <summary>
    /// With t = 1.5 the plain form stops at 10, while the unclamped one goes on to 0 + 10 * 1.5 =
    /// 15.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0.25f, 2.5f, 2.5f)]
    [InlineData(0f, 10f, 1.5f, 10f, 15f)]
    [InlineData(0f, 10f, -1f, 0f, -10f)]
    public void LerpClampsAndLerpUnclampedDoesNot(float a, float b, float t, float clamped, float unclamped)
    {
        Assert.Equal(clamped, Mathx.Lerp(a, b, t));
        Assert.Equal(unclamped, Mathx.LerpUnclamped(a, b, t));
    }

    /// <summary>
    /// Reversed ends work too: (2.5 - 10) / (0 - 10) = 0.75. Equal ends would mean dividing by
    /// zero, and the answer there is 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 2.5f, 0.25f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp(float a, float b, float value, float expected) =>
        Assert.Equal(expected, Mathx.InverseLerp(a, b, value), 6);

    /// <summary>
    /// From 350 to 10 the plain difference is -340, and adding a full turn gives 20. An exact half
    /// turn comes out as +180, also for 540, which is 180 plus one turn.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(720f, -90f, -90f)]
    public void DeltaAngleIsTheShortWayRound(float current, float target, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(current, target), 4);

    /// <summary>
    /// A negative input wraps up into the range, so -1 becomes 4. The length itself wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(7f, 5f, 2f)]
    [InlineData(-1f, 5f, 4f)]
    [InlineData(5f, 5f, 0f)]
    public void Repeat(float t, float length, float expected) => Assert.Equal(expected, Mathx.Repeat(t, length), 5);

    /// <summary>
    /// The value rises to the length and falls back, with a period of twice the length: 3 gives 4 -
    /// 3 = 1, and 4.5 is 0.5 into the second round.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 1f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(4.5f, 2f, 0.5f)]
    public void PingPong(float t, float length, float expected) => Assert.Equal(expected, Mathx.PingPong(t, length), 5);

    /// <summary>
    /// At t = 0.25 the curve 3t² - 2t³ gives 0.1875 - 0.03125 = 0.15625, times 10. Outside 0..1, t
    /// is clamped, so the last case ends at 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 0.25f, 1.5625f)]
    [InlineData(4f, 2f, 2f, 2f)]
    public void SmoothStep(float from, float to, float t, float expected) => Assert.Equal(expected, Mathx.SmoothStep(from, to, t), 5);

    [Fact]
    public void PerlinNoiseIsSmoothRepeatableAndWithinZeroToOne()
    {
        float last = Mathx.PerlinNoise(0.37f, 4.1f);
        float min = 1f, max = 0f;
        // Walks x from 0.38 to about 40.36 in steps of 0.01, crossing many whole numbers, where a
        // badly joined noise would jump.
        for (int i = 1; i < 4000; i++)
        {
            float x = 0.37f + i * 0.01f;
            float n = Mathx.PerlinNoise(x, 4.1f);
            Assert.InRange(n, 0f, 1f);
            Assert.True(MathF.Abs(n - last) < 0.05f, "a jump of " + (n - last) + " at x = " + x);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
            last = n;
        }
        // Without this check a constant would pass the range and smoothness tests.
        Assert.True(max - min > 0.4f, "the noise hardly varies: " + min + ".." + max);
        Assert.Equal(Mathx.PerlinNoise(12.5f, 3.25f), Mathx.PerlinNoise(12.5f, 3.25f));
        // Whole-number coordinates give the middle value, and NaN gives the same instead of
        // spreading into the result.
        Assert.Equal(0.5f, Mathx.PerlinNoise(3f, 7f), 5);
        Assert.Equal(0.5f, Mathx.PerlinNoise(float.NaN, 1f));
    }

    [Fact]
    public void MoveTowardsStopsAtTheTarget()
    {
        Assert.Equal(3f, Mathx.MoveTowards(0f, 10f, 3f));
        Assert.Equal(10f, Mathx.MoveTowards(9f, 10f, 3f));
        Assert.Equal(-3f, Mathx.MoveTowards(0f, -10f, 3f));
        // Only 10 degrees are left on the short way, so a step of 15 stops at the target. The next
        // line also goes up through 360, not down.
        Assert.Equal(0f, Mathx.MoveTowardsAngle(350f, 0f, 15f), 4);
        Assert.Equal(355f, Mathx.MoveTowardsAngle(350f, 20f, 5f), 4);
        Near(new Vector3(3, 0, 0), Mathx.MoveTowards(Vector3.Zero, new Vector3(10, 0, 0), 3f));
        Near(new Vector3(10, 0, 0), Mathx.MoveTowards(new Vector3(9, 0, 0), new Vector3(10, 0, 0), 3f));
    }

    [Fact]
    public void SignTreatsZeroAsPositive()
    {
        Assert.Equal(1f, Mathx.Sign(0f));
        Assert.Equal(-1f, Mathx.Sign(-0.001f));
    }

    [Theory]
    [InlineData(1f, 1f + 5e-7f, true)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]     // the tolerance grows with the numbers
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 0f, true)]
    public void ApproximatelyIsRelativeToTheSizeOfTheNumbers(float a, float b, bool near)
    {
        Assert.Equal(near, Mathx.Approximately(a, b));
    }

    [Fact]
    public void SmoothDampOneStepMatchesTheFormulaByHand()
    {
        // smoothTime 1 s: omega = 2, x = omega * 0.1 = 0.2, exp = 1 / (1 + 0.2 + 0.48*0.04 + 0.235*0.008) = 1 / 1.22108.
        // change = 0 - 10 = -10; temp = (0 + 2 * -10) * 0.1 = -2;
        // velocity = (0 - 2 * -2) * exp = 4 / 1.22108; output = 10 + (-10 - 2) * exp = 10 - 12 / 1.22108.
        float velocity = 0f;
        float output = Mathx.SmoothDamp(0f, 10f, ref velocity, 1f, float.PositiveInfinity, 0.1f);
        Assert.Equal(10f - 12f / 1.22108f, output, 4);
        Assert.Equal(4f / 1.22108f, velocity, 4);

        // maxSpeed 5 limits change to 5 * smoothTime = 5: temp = (2 * -5) * 0.1 = -1,
        // velocity = 2 * exp, output = 5 + (-5 - 1) * exp.
        velocity = 0f;
        output = Mathx.SmoothDamp(0f, 100f, ref velocity, 1f, 5f, 0.1f);
        Assert.Equal(5f - 6f / 1.22108f, output, 4);
        Assert.Equal(2f / 1.22108f, velocity, 4);

        // Moving along one axis only, the vector form must give the same numbers as the first
        // scalar case.
        var v3 = Vector3.Zero;
        Near(new Vector3(0, 0, 10f - 12f / 1.22108f), Mathx.SmoothDamp(Vector3.Zero, new Vector3(0, 0, 10), ref v3, 1f, float.PositiveInfinity, 0.1f), 1e-4f);
        Near(new Vector3(0, 0, 4f / 1.22108f), v3, 1e-4f);
    }

    [Theory]
    [InlineData(1f / 30f, 1f / 144f)]
    [InlineData(1f / 20f, 1f / 60f)]
    public void SmoothDampIsFrameRateIndependentAndNeverOvershoots(float slowStep, float fastStep)
    {
        float Run(float dt)
        {
            float x = 0f, v = 0f;
            // Stopping half a step early keeps rounding in t from adding a step. Both rates then
            // cover 0.5 s: 15 steps at 1/30 against 72 at 1/144.
            for (float t = 0f; t < 0.5f - dt * 0.5f; t += dt)
            {
                x = Mathx.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, dt);
                Assert.InRange(x, 0f, 10f);
            }
            return x;
        }
        float slow = Run(slowStep), fast = Run(fastStep);
        Assert.InRange(slow, 5f, 10f);
        Assert.Equal(fast, slow, 0.1f);
    }

    [Fact]
    public void SmoothDampOfAVectorSettlesOnItsTarget()
    {
        var pos = Vector3.Zero;
        var vel = Vector3.Zero;
        // 600 frames at 1/60 s make 10 s, over thirty times the smooth time, so nearly nothing of
        // the distance should remain.
        for (int i = 0; i < 600; i++)
            pos = Mathx.SmoothDamp(pos, new Vector3(3, -4, 0), ref vel, 0.3f, float.PositiveInfinity, 1f / 60f);
        Near(new Vector3(3, -4, 0), pos, 1e-3f);
    }

    [Fact]
    public void SmoothDampWithNoTimeStepChangesNothing()
    {
        float v = 2f;
        // With a zero time step, dividing by it would give NaN or infinity. Both a value at its
        // target and one away from it must keep their position and velocity.
        Assert.Equal(1f, Mathx.SmoothDamp(1f, 1f, ref v, 0.3f, float.PositiveInfinity, 0f));
        Assert.Equal(2f, v);
        var v3 = Vector3.One;
        Assert.Equal(Vector3.Zero, Mathx.SmoothDamp(Vector3.Zero, Vector3.One, ref v3, 0.3f, float.PositiveInfinity, 0f));
        Assert.Equal(Vector3.One, v3);
    }

    [Fact]
    public void SmoothDampAngleGoesTheShortWay()
    {
        float v = 0f;
        float a = Mathx.SmoothDampAngle(350f, 10f, ref v, 0.2f, float.PositiveInfinity, 0.05f);
        // The short way runs upwards from 350 through 360, and the result is not wrapped, so it
        // lies between 350 and 370 with a positive velocity.
        Assert.InRange(a, 350.01f, 370f);
        Assert.True(v > 0f);
    }

    [Fact]
    public void EulerFollowsTheLeftHandedFrame()
    {
        Near(Vec3.Right, Vector3.Transform(Vec3.Forward, Mathx.Euler(0, 90, 0)));
        Near(Vec3.Down, Vector3.Transform(Vec3.Forward, Mathx.Euler(90, 0, 0)));
        Near(Vec3.Up, Vector3.Transform(Vec3.Right, Mathx.Euler(0, 0, 90)));
        Near(Vec3.Right, Vector3.Transform(Vec3.Forward, Mathx.AngleAxis(90, Vec3.Up)));
        // Z, then X, then Y: pitching forward down first leaves yaw nothing to turn.
        Near(Vec3.Down, Vector3.Transform(Vec3.Forward, Mathx.Euler(90, 90, 0)));
        // Roll first: roll turns Up to Left, then the 90 yaw turns Left to Forward.
        Near(Vec3.Forward, Vector3.Transform(Vec3.Up, Mathx.Euler(0, 90, 90)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-30f, 200f, 350f)]
    [InlineData(80f, 45f, 100f)]
    [InlineData(270f, 15f, 0f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 30f, 40f)]
    public void ToEulerGivesAnglesThatRebuildTheRotation(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        var e = Mathx.ToEuler(q);

        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        // At an x of 90 or 270 yaw and roll turn about the same line, so several angle sets give
        // one rotation. The test therefore compares the rebuilt rotation, not the angles.
        Assert.True(Mathx.Angle(q, Mathx.Euler(e)) < 0.05f, $"{e} rebuilt differently");
    }

    [Fact]
    public void ToEulerReadsBackPlainAngles()
    {
        Near(new Vector3(10, 20, 30), Mathx.ToEuler(Mathx.Euler(10, 20, 30)), 1e-3f);
        // Negative angles come back in the 0 to 360 range: -30 as 330 and -10 as 350.
        Near(new Vector3(330, 200, 350), Mathx.ToEuler(Mathx.Euler(-30, 200, -10)), 1e-3f);
    }

    [Fact]
    public void LookRotationTurnsForwardOntoTheDirectionAndKeepsUpUp()
    {
        var q = Mathx.LookRotation(Vec3.Right, Vec3.Up);
        Near(Vec3.Right, Vector3.Transform(Vec3.Forward, q));
        Near(Vec3.Up, Vector3.Transform(Vec3.Up, q));
        Near(Vec3.Back, Vector3.Transform(Vec3.Right, q));
        Assert.Equal(90f, Mathx.ToEuler(q).Y, 3);

        var rng = new RandomSource(7);
        for (int i = 0; i < 50; i++)
        {
            // The varied length shows that forward need not be normalised.
            var forward = rng.OnUnitSphere * rng.Range(0.5f, 5f);
            var up = rng.OnUnitSphere;
            var look = Mathx.LookRotation(forward, up);
            Near(Vector3.Normalize(forward), Vector3.Transform(Vec3.Forward, look), 1e-4f);
            var newUp = Vector3.Transform(Vec3.Up, look);
            Assert.True(Vector3.Dot(newUp, up) >= -1e-4f);
            // The cross product is the normal of the plane through forward and up. A zero dot
            // product means the new up stays in that plane, so the view has no added roll.
            Assert.Equal(0f, Vector3.Dot(Vector3.Cross(Vector3.Normalize(forward), up), newUp), 3);
        }
    }

    [Fact]
    public void LookRotationSurvivesDegenerateInput()
    {
        Assert.Equal(Quaternion.Identity, Mathx.LookRotation(Vector3.Zero, Vec3.Up));
        // Here up is parallel to the direction and their cross product is zero, so it cannot
        // supply a sideways axis. The result must still face up and hold no NaN.
        var q = Mathx.LookRotation(Vec3.Up, Vec3.Up);
        Near(Vec3.Up, Vector3.Transform(Vec3.Forward, q));
        Assert.False(float.IsNaN(q.W));
    }

    [Fact]
    public void SignedAngleIsPositiveClockwiseSeenFromAbove()
    {
        Assert.Equal(90f, Mathx.SignedAngle(Vec3.Forward, Vec3.Right, Vec3.Up), 3);
        Assert.Equal(-90f, Mathx.SignedAngle(Vec3.Forward, Vec3.Left, Vec3.Up), 3);
        Assert.Equal(45f, Mathx.Angle(Vec3.Forward, new Vector3(1, 0, 1)), 3);
        // A zero vector has no direction, and its angle is taken as 0.
        Assert.Equal(0f, Mathx.Angle(Vector3.Zero, Vec3.Up));
    }

    [Fact]
    public void FromToRotationTurnsOneDirectionOntoTheOther()
    {
        var rng = new RandomSource(3);
        for (int i = 0; i < 50; i++)
        {
            var from = rng.OnUnitSphere * 2f;
            var to = rng.OnUnitSphere * 0.5f;
            Near(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, Mathx.FromToRotation(from, to))), 1e-4f);
        }
        // Opposite directions have a zero cross product and so no single turning axis; any half
        // turn that lands on the target will do. Parallel ones of different length must give
        // exactly the identity.
        Near(Vec3.Back, Vector3.Transform(Vec3.Forward, Mathx.FromToRotation(Vec3.Forward, Vec3.Back)));
        Near(Vec3.Left, Vector3.Transform(Vec3.Right, Mathx.FromToRotation(Vec3.Right, Vec3.Left)));
        Assert.Equal(Quaternion.Identity, Mathx.FromToRotation(Vec3.Up, Vec3.Up * 3f));
    }

    [Fact]
    public void QuaternionStepsAndAngles()
    {
        var target = Mathx.Euler(0, 90, 0);
        Assert.Equal(90f, Mathx.Angle(Quaternion.Identity, target), 2);
        Assert.Equal(10f, Mathx.Angle(Quaternion.Identity, Mathx.RotateTowards(Quaternion.Identity, target, 10f)), 2);
        // A limit larger than the 90 degrees left returns the target itself, so exact equality is
        // expected. Slerp below likewise holds t within 0..1.
        Assert.Equal(target, Mathx.RotateTowards(Quaternion.Identity, target, 200f));
        Assert.Equal(0f, Mathx.Angle(target, Mathx.Slerp(Quaternion.Identity, target, 3f)), 2);
        Assert.Equal(0f, Mathx.Angle(Quaternion.Identity, Mathx.Slerp(Quaternion.Identity, target, -1f)), 2);
        Near(Vec3.Forward, Vector3.Transform(Vector3.Transform(Vec3.Forward, target), Mathx.Inverse(target)));
    }

    [Fact]
    public void VectorProjections()
    {
        // The axis has length 2, so its squared length must be divided out: 7 * 2 / 4 * 2 gives 7.
        // A zero axis gives a zero projection.
        Near(new Vector3(3, 0, 4), Mathx.ProjectOnPlane(new Vector3(3, 7, 4), Vec3.Up * 2f));
        Near(new Vector3(0, 7, 0), Mathx.Project(new Vector3(3, 7, 4), Vec3.Up * 2f));
        Near(Vector3.Zero, Mathx.Project(new Vector3(3, 7, 4), Vector3.Zero));
        Near(new Vector3(0.6f, 0.8f, 0), Mathx.ClampMagnitude(new Vector3(3, 4, 0), 1f));
        Near(new Vector3(3, 4, 0), Mathx.ClampMagnitude(new Vector3(3, 4, 0), 6f));
        Near(new Vector3(5, 0, 0), Mathx.Lerp(Vector3.Zero, new Vector3(5, 0, 0), 2f));
    }
}
