/*
 * Pins down how AnimationCurve evaluates and edits its keys, with expected values worked out by
 * hand. The evaluation tests cover curves with no key, one key and several, the clamp outside the
 * end keys, and the Hermite blend between two neighbours. The editing tests rely on AddKey and
 * MoveKey returning the key's new index, or -1 when they refuse. Each test builds its own curve,
 * so none depends on another.
 */
using Xunit;

namespace Engine.Tests;

public class AnimationCurveTests
{
    [Fact]
    public void EmptyAndSingleKeyCurvesAreFlat()
    {
        var empty = new AnimationCurve();
        // The tangents of 5 must not tilt the curve: one key gives no span to blend over, so 7
        // holds on both sides.
        var single = new AnimationCurve(new Keyframe(3f, 7f, 5f, 5f));

        Assert.Equal(0f, empty.Evaluate(1f));
        Assert.Equal(7f, single.Evaluate(-10f));
        Assert.Equal(7f, single.Evaluate(3f));
        Assert.Equal(7f, single.Evaluate(10f));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(2.5f, 5f)]
    [InlineData(7.5f, 15f)]
    [InlineData(10f, 20f)]
    [InlineData(11f, 20f)]
    public void LinearIsAStraightLineClampedOutside(float time, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 10f, 20f).Evaluate(time), 4);

    [Theory]
    // Flat tangents leave the Hermite blend h01(t) = 3t^2 - 2t^3.
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void EaseInOutFollowsTheSmoothstep(float time, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(time), 5);

    [Fact]
    public void TangentsAreSlopesScaledByTheSpan()
    {
        // Span 2, t = 0.5: h00 = 0.5, h10 = 0.125, h01 = 0.5, h11 = -0.125.
        // value = 0.5*0 + 0.125*2*1 + 0.5*4 + (-0.125)*2*(-2) = 0.25 + 2 + 0.5.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(2f, 4f, -2f, 0f));
        // Only the tangents facing the span count: the first key's out slope of 1 and the second
        // key's in slope of -2.
        Assert.Equal(2.75f, curve.Evaluate(1f), 5);
    }

    [Fact]
    public void MultiKeyCurveHitsEveryKeyAndStaysBetweenFlatKeys()
    {
        // Keys given out of order are sorted.
        var curve = new AnimationCurve(new Keyframe(100, 11), new Keyframe(0, 40), new Keyframe(50, 20), new Keyframe(200, 5), new Keyframe(150, 6));

        Assert.Equal(new[] { 0f, 50f, 100f, 150f, 200f }, curve.Keys.Select(k => k.time));
        Assert.Equal(40f, curve.Evaluate(0f));
        Assert.Equal(20f, curve.Evaluate(50f));
        Assert.Equal(11f, curve.Evaluate(100f));
        Assert.Equal(5f, curve.Evaluate(200f));
        Assert.Equal(30f, curve.Evaluate(25f), 4);
        // Here t = 20/50 = 0.4 and the blend is 0.352, so the value is near 11 - 5 * 0.352 = 9.24.
        Assert.InRange(curve.Evaluate(120f), 6f, 11f);
    }

    [Fact]
    public void InfiniteTangentMakesAStep()
    {
        // An infinite out tangent holds the first value right up to the next key's time instead of
        // entering the blend.
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void AddKeyKeepsTimeOrderAndRefusesADuplicateTime()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 10f, 10f);

        Assert.Equal(1, curve.AddKey(5f, 2f));
        Assert.Equal(-1, curve.AddKey(new Keyframe(5f, 9f)));
        Assert.Equal(0, curve.AddKey(-1f, 3f));
        Assert.Equal(4, curve.Length);
        Assert.Equal(2f, curve.Evaluate(5f));
    }

    [Fact]
    public void MoveKeyReordersAndKeepsTheOldTimeOnACollision()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 2));

        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3, 30)));
        Assert.Equal(new[] { 1f, 2f, 3f }, curve.Keys.Select(k => k.time));
        // Time 2 already belongs to another key, so the moved key stays at time 1 and takes only
        // the new value.
        Assert.Equal(0, curve.MoveKey(0, new Keyframe(2, 10)));
        Assert.Equal(new[] { 1f, 2f, 3f }, curve.Keys.Select(k => k.time));
        Assert.Equal(10f, curve[0].value);
        Assert.Equal(-1, curve.MoveKey(5, new Keyframe(9, 9)));
    }

    [Fact]
    public void KeysAreACopy()
    {
        var curve = AnimationCurve.Constant(0f, 1f, 4f);
        // Writing into the returned array must not reach the curve, or the next line would read
        // 100.
        curve.Keys[0].value = 100f;
        Assert.Equal(4f, curve.Evaluate(0f));
    }

    [Fact]
    public void JsonRoundTripKeepsTheShape()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f, 2f, -1f), new Keyframe(4f, 0f));
        string text = Json.ToJson(curve);
        var back = Json.FromJson<AnimationCurve>(text)!;

        Assert.StartsWith("{\"Keys\":[{\"time\":0,\"value\":1,\"inTangent\":0,\"outTangent\":\"Infinity\"}", text);
        // Steps of 0.25 are exact in binary and run from before the first key, across the step, to
        // past the last, so exact equality is fair.
        for (float t = -1f; t < 5f; t += 0.25f)
            Assert.Equal(curve.Evaluate(t), back.Evaluate(t));
    }
}
