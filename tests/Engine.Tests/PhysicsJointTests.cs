/*
 * Joins bodies to the world or to each other and checks how far the joint lets them move, what
 * force it carries and when it breaks. A test places the bodies, sets up the joint, runs steps and
 * then compares world-space anchors, angles or positions with the limits. Anchors are given in the
 * body's local space, so the pose at set-up matters. The last test covers ParentConstraint, which
 * moves a plain object without a Rigidbody.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public class JointBreakListener : Behaviour
{
    /// <summary>
    /// Stays at -1 unless the joint breaks; a real break force is positive, so the two can't be
    /// confused.
    /// </summary>
    public float BrokeAt = -1f;
    public override void OnJointBreak(float breakForce) => BrokeAt = breakForce;
}

public class PhysicsJointTests : PhysicsFixture
{
    /// <summary>
    /// Sets no ConnectedBody, so the joint holds the body to a fixed point in the world. Every axis
    /// is locked; a test that wants play loosens single axes afterwards.
    /// </summary>
    private static ConfigurableJoint Hang(Rigidbody rb, Vector3 anchor)
    {
        var j = rb.GameObject.AddComponent<ConfigurableJoint>();
        j.Anchor = anchor;
        j.SetAllMotions(ConfigurableJointMotion.Locked);
        return j;
    }

    [Theory]
    [InlineData(150f, false)]   // 10 kg weighs 98 N
    [InlineData(60f, true)]
    public void AConfigurableJointBreaksAboveItsBreakForceAndTellsItsObject(float breakForce, bool breaks)
    {
        var rb = DynamicBox(new Vector3(0, 5, 0), Vector3.One, 10f);
        var listener = rb.GameObject.AddComponent<JointBreakListener>();
        // The anchor is the middle of the top face, so the box hangs straight below it and its
        // weight causes no swing.
        var j = Hang(rb, new Vector3(0, 0.5f, 0));
        j.BreakForce = breakForce;
        Seconds(1f);
        if (breaks)
        {
            Assert.True(listener.BrokeAt > breakForce, "broke at " + listener.BrokeAt);
            // The variable still holds its reference; the comparison is true because the engine's
            // objects compare equal to null once destroyed.
            Assert.True(j == null, "a broken joint is destroyed");
            // There is no ground here: a free fall of one second from y = 5 ends near 0.1.
            Assert.True(rb.Transform.Position.Y < 1f, "the box fell to " + rb.Transform.Position.Y);
        }
        else
        {
            Assert.Equal(-1f, listener.BrokeAt);
            Assert.Equal(5f, rb.Transform.Position.Y, 1);
            // The joint carries the full weight of about 98 N; the range allows for solver ripple.
            Assert.InRange(j.CurrentForce.Length(), 90f, 110f);
        }
    }

    [Fact]
    public void AFixedJointKeepsTwoBodiesTogetherAndTheyDoNotCollide()
    {
        Ground();
        var a = DynamicBox(new Vector3(0, 2, 0), Vector3.One, 5f, "A");
        var b = DynamicBox(new Vector3(0.8f, 2, 0), Vector3.One, 5f, "B"); // overlaps A
        var log = a.GameObject.AddComponent<ContactJournal>();
        a.GameObject.AddComponent<FixedJoint>().ConnectedBody = b;
        Seconds(2f);
        // The boxes overlap by 0.2 m. If they collided, they would be pushed towards a distance of
        // 1, so an unchanged 0.8 shows that the joint keeps the pose it was made in.
        Assert.Equal(0.8f, b.Transform.Position.X - a.Transform.Position.X, 2);
        Assert.Equal(a.Transform.Position.Y, b.Transform.Position.Y, 2);
        Assert.DoesNotContain(log.Events, e => e.Contains(":B"));
    }

    [Fact]
    public void AHingedPanelSwingsOnlyWithinItsAngularLimit()
    {
        Physics.Gravity = Vector3.Zero;
        var car = DynamicBox(Vector3.Zero, new Vector3(2, 1, 4), 1200f, "Car");
        // Kinematic, so the reaction to the door's torque can't turn the car and shift the angle
        // being measured.
        car.IsKinematic = true;
        var door = DynamicBox(new Vector3(1.1f, 0, 0.5f), new Vector3(0.1f, 0.8f, 1f), 20f, "Door");
        var j = door.GameObject.AddComponent<ConfigurableJoint>();
        j.ConnectedBody = car;
        j.Anchor = new Vector3(0, 0, 0.5f);        // the front edge
        // The angular X limits work about this axis. With Y chosen, they bound the door's yaw.
        j.Axis = Vector3.UnitY;
        j.SetAllMotions(ConfigurableJointMotion.Locked);
        // This has to follow SetAllMotions, which would lock the axis again.
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.LowAngularXLimit = new SoftJointLimit(-60f);
        j.HighAngularXLimit = new SoftJointLimit(0f);
        // The torque lasts one step per call, so it is applied afresh for two seconds. Its
        // negative sign swings the rear of the door outwards, clear of the car.
        for (int i = 0; i < 100; i++) { door.AddTorque(new Vector3(0, -50f, 0)); Steps(1); }
        // Zero when the door faces +Z, and negative when it turns towards -X. It should rest at
        // the -60 limit, within 4 degrees.
        float yaw = MathF.Atan2(door.Transform.Forward.X, door.Transform.Forward.Z) * 180f / MathF.PI;
        Assert.InRange(yaw, -64f, -56f);
        // The hinge point stays on the car.
        Assert.True(Vector3.Distance(door.Transform.TransformPoint(j.Anchor), new Vector3(1.1f, 0, 1f)) < 0.02f);
    }

    [Fact]
    public void ALimitedLinearAxisSlidesWithinTheLimitAndLockedOnesHold()
    {
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        var rb = DynamicBox(new Vector3(0, 5, 0), Vector3.One, 1f);
        var j = Hang(rb, Vector3.Zero);
        j.YMotion = ConfigurableJointMotion.Limited;
        j.LinearLimit = new SoftJointLimit(0.3f);
        // On 1 kg this would mean 50 m/s sideways, a hard test for the locked X axis.
        rb.AddForce(new Vector3(50f, 0, 0), ForceMode.Impulse);
        Seconds(1f);
        // Gravity pulls the body down to the end of its play: 5 - 0.3 = 4.7.
        Assert.Equal(4.7f, rb.Transform.Position.Y, 1);
        Assert.Equal(0f, rb.Transform.Position.X, 1);
    }

    [Fact]
    public void AnExplicitConnectedAnchorPullsTheJointTogether()
    {
        Physics.Gravity = Vector3.Zero;
        var car = DynamicBox(Vector3.Zero, new Vector3(2, 1, 4), 1500f, "Car");
        var trailer = DynamicBox(new Vector3(0, 0, -5.3f), new Vector3(2, 1, 4), 800f, "Trailer");
        var j = trailer.GameObject.AddComponent<ConfigurableJoint>();
        j.Anchor = new Vector3(0, 0, 2.5f);
        // Without this, the connected anchor would follow from the present pose and the joint
        // would keep the gap. The trailer's anchor starts at z = -5.3 + 2.5 = -2.8 and the car's
        // at -2.5, so the joint has 0.3 m to close.
        j.AutoConfigureConnectedAnchor = false;
        j.ConnectedAnchor = new Vector3(0, 0, -2.5f);
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.ConnectedBody = car;
        Seconds(2f);
        // Both bodies are free to move, so the two anchors are compared with each other rather
        // than with a fixed point.
        var gap = trailer.Transform.TransformPoint(j.Anchor) - car.Transform.TransformPoint(j.ConnectedAnchor);
        Assert.True(gap.Length() < 0.02f, "gap " + gap);
    }

    [Fact]
    public void AHitchWithFreeYawAndLimitedPitchAndRollFollowsATurningCar()
    {
        Physics.Gravity = Vector3.Zero;
        var car = DynamicBox(Vector3.Zero, new Vector3(2, 1, 4), 1500f, "Car");
        car.IsKinematic = true;
        var trailer = DynamicBox(new Vector3(0, 0, -5f), new Vector3(2, 1, 4), 800f, "Trailer");
        var j = trailer.GameObject.AddComponent<ConfigurableJoint>();
        j.Anchor = new Vector3(0, 0, 2.5f);
        j.ConnectedBody = car;
        j.XMotion = j.YMotion = j.ZMotion = ConfigurableJointMotion.Locked;
        j.AngularXMotion = ConfigurableJointMotion.Limited;
        j.LowAngularXLimit = new SoftJointLimit(-10f);
        j.HighAngularXLimit = new SoftJointLimit(10f);
        j.AngularYMotion = ConfigurableJointMotion.Free;
        j.AngularZMotion = ConfigurableJointMotion.Limited;
        j.AngularZLimit = new SoftJointLimit(5f);
        for (int i = 0; i < 100; i++)
        {
            car.Transform.Rotation = Mathx.AngleAxis(i * 0.6f, Vector3.UnitY);
            // 0.1 m per step is 5 m/s along the car's new heading; with 0.6 degrees of turn per
            // step the car drives an arc.
            car.Transform.Position += car.Transform.Forward * 0.1f;
            trailer.AddTorque(new Vector3(0, 0, 300f));   // tries to roll it over
            Steps(1);
        }
        var gap = trailer.Transform.TransformPoint(j.Anchor) - car.Transform.TransformPoint(new Vector3(0, 0, -2.5f));
        Assert.True(gap.Length() < 0.05f, "gap " + gap);
        var up = trailer.Transform.Up;
        // Pitch at its 10 degree limit and roll at 5 together tilt the trailer by about 11.2
        // degrees, so 12 leaves a small margin.
        Assert.True(up.Y > MathF.Cos(12f * MathF.PI / 180f), "trailer tilted to " + up);
        float carYaw = 60f;
        float trailerYaw = MathF.Atan2(trailer.Transform.Forward.X, trailer.Transform.Forward.Z) * 180f / MathF.PI;
        // The car ends at 99 · 0.6 = 59.4 degrees. The trailer must have followed by more than 5
        // degrees but still lag behind.
        Assert.InRange(trailerYaw, 5f, carYaw);
    }

    [Fact]
    public void AParentConstraintCarriesItsObjectAlongOnTheChosenAxes()
    {
        var root = new GameObject("TiltRoot");
        var panel = new GameObject("Panel");
        panel.Transform.Position = new Vector3(1, 1, 1);
        var pc = panel.AddComponent<ParentConstraint>();
        pc.Source = root.Transform;
        pc.TranslationOffset = new Vector3(1, 1, 1);
        root.Transform.Position = new Vector3(0, 2, 0);
        Steps(1);
        // The source's position plus the offset: (0,2,0) + (1,1,1).
        Assert.Equal(new Vector3(1, 3, 1), panel.Transform.Position);
        pc.TranslationAxis = ConstraintAxis.Y;
        root.Transform.Position = new Vector3(5, 0, 5);
        Steps(1);
        // Y follows the source, 0 + 1. X and Z keep the panel's last values, although the source
        // has moved to 5 on both.
        Assert.Equal(new Vector3(1, 1, 1), panel.Transform.Position);
        pc.Weight = 0f;
        root.Transform.Position = new Vector3(5, 7, 5);
        Steps(1);
        // At zero weight the panel stays put; with full weight its height would have become 8.
        Assert.Equal(new Vector3(1, 1, 1), panel.Transform.Position);
    }
}
