/*
 * Drops, pushes, spins and carries rigid bodies in small scenes, then checks velocity, pose, mass
 * properties or sleep state after a known number of fixed steps. The fixture-based classes step
 * the host of PhysicsFixture; xUnit makes a new instance for each test case, so each case gets its
 * own host. Gravity and the step length are static settings, so a test that needs other values
 * sets them before it steps. A force shows in the velocity after the next step, which is why
 * assertions follow Steps. The determinism class builds a separate host for each run instead.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public class PhysicsBodyTests : PhysicsFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABoxDroppedOnTheGroundComesToRestOnIt(bool meshGround)
    {
        // Both grounds have their top at y = 0, so one expected rest height serves both: half of
        // the 1 m box, 0.5, with about 2 cm of sinking allowed.
        if (meshGround) MeshGround(); else Ground();
        var rb = DynamicBox(new Vector3(0.3f, 3f, -0.2f), Vector3.One, 10f);
        // Falling the 2.5 m takes about 0.7 s; the rest of the 150 steps lets the box settle and
        // fall asleep.
        Seconds(3f);
        Assert.InRange(rb.Transform.Position.Y, 0.48f, 0.51f);
        Assert.True(rb.Velocity.Length() < 0.01f, "still moving at " + rb.Velocity);
        // q and -q are the same rotation, hence the absolute value. A dot product of 0.999 allows
        // a tilt of about 5 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(rb.Transform.Rotation, Quaternion.Identity)) > 0.999f);
        Assert.True(rb.IsSleeping(), "a box at rest falls asleep");
    }

    [Theory]
    [InlineData(ForceMode.VelocityChange)]
    [InlineData(ForceMode.Impulse)]
    public void AOneOffPushWakesASleepingBoxAndMovesIt(ForceMode mode)
    {
        Ground();
        var rb = DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, 10f);
        Seconds(3f);
        // Without this check the later wake-up would prove nothing, as the box might have been
        // awake all along.
        Assert.True(rb.IsSleeping());
        float push = mode == ForceMode.Impulse ? 50f : 5f;   // 5 m/s either way on 10 kg
        rb.AddForce(new Vector3(push, 0, 0), mode);
        Steps(1);
        Assert.False(rb.IsSleeping());
        // The lower bound leaves room for speed lost to the ground in that one step; the upper one
        // allows just rounding above 5.
        Assert.InRange(rb.Velocity.X, 3f, 5.01f);
    }
}

public class PhysicsForceTests : PhysicsFixture
{
    /// <summary>
    /// Gives a body whose velocity changes come from the test's own forces: no gravity, no angular
    /// drag, and a fixed inertia of 2 on each axis. A mass of 2 then makes pushes and torques
    /// divide by the same number.
    /// </summary>
    private static Rigidbody FloatingBody(float mass)
    {
        Physics.Gravity = Vector3.Zero;
        var rb = DynamicSphere(Vector3.Zero, 0.5f, mass);
        rb.AngularDrag = 0f;
        rb.InertiaTensor = new Vector3(2f, 2f, 2f);
        return rb;
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N · 0.02 s / 2 kg
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² · 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void EachForceModeChangesVelocityByItsAmountInTheNextStep(ForceMode mode, float expected)
    {
        var rb = FloatingBody(2f);
        rb.AddForce(new Vector3(10f, 0, 0), mode);
        // AddForce leaves the velocity alone until a step runs.
        Assert.Equal(0f, rb.Velocity.X);
        Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
        Steps(1);
        // A push lasts for one step, even in Force mode; a second step without a new call must add
        // nothing.
        Assert.Equal(expected, rb.Velocity.X, 4);

        rb.AddTorque(new Vector3(0, 1f, 0), mode);  // inertia 2 kg·m² plays the part of the mass
        Steps(1);
        // The torque is 1 where the push was 10, and 2 divides both, so the spin is a tenth: an
        // Impulse gives 0.5 rad/s against 5 m/s.
        Assert.Equal(expected / 10f, rb.AngularVelocity.Y, 4);
    }

    [Fact]
    public void RelativeForcesAndForcesAtAPointActInTheRightFrames()
    {
        var rb = FloatingBody(2f);
        rb.Transform.Rotation = Mathx.AngleAxis(90f, Vector3.UnitY); // local +Z is world +X
        rb.AddRelativeForce(new Vector3(0, 0, 1f), ForceMode.VelocityChange);
        // The body's centre is at the origin, so the point lies 1 m to its side: 10 N·s over 2 kg
        // gives 5 m/s along Z, plus a spin.
        rb.AddForceAtPosition(new Vector3(0, 0, 10f), new Vector3(1f, 0, 0), ForceMode.Impulse);
        Steps(1);
        Assert.Equal(1f, rb.Velocity.X, 4);
        Assert.Equal(5f, rb.Velocity.Z, 4);
        // r × J = (1,0,0) × (0,0,10) = (0,-10,0); over inertia 2.
        Assert.Equal(-5f, rb.AngularVelocity.Y, 3);
        // The step has moved the body, so the point is taken from its present centre. There ω × r
        // = (0,-5,0) × (0,0,1) = (-5,0,0), which makes the point velocity about (-4,0,5).
        var p = rb.WorldCenterOfMass + new Vector3(0, 0, 1f);
        Assert.Equal(rb.Velocity + Vector3.Cross(rb.AngularVelocity, new Vector3(0, 0, 1f)), rb.GetPointVelocity(p));
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    public void DragTakesTheSameShareOfSpeedPerSecondWhateverTheStep(float step)
    {
        Time.FixedDeltaTime = step;
        var rb = FloatingBody(1f);
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10f, 0, 0);
        // One simulated second, 50 or 100 frames. Steps would pass the fixed Dt of 0.02, so the
        // host is called directly with the tested step.
        Host.RunFrames((int)MathF.Round(1f / step), step);
        // The decay must be exponential: 10·e⁻¹ is 3.68. Scaling by (1 - drag·step) each step
        // would give 3.64 at 0.02 s and 3.66 at 0.01 s, and fail at two decimals.
        Assert.Equal(10f * MathF.Exp(-1f), rb.Velocity.X, 2);
    }

    [Fact]
    public void MovingTheCentreOfMassKeepsCollidersAndObjectInPlace()
    {
        Physics.Gravity = Vector3.Zero;
        var go = new GameObject("Car");
        go.Transform.Position = new Vector3(1, 2, 3);
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        var body = new GameObject("Body", go.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var box = body.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1f, 4f);
        Steps(1);
        // With no centre set by hand, it comes from the colliders: the single box sits 0.5 above
        // the car's origin.
        Assert.Equal(new Vector3(0, 0.5f, 0), rb.CenterOfMass);
        var before = box.Bounds;

        rb.CenterOfMass = new Vector3(0, -0.2f, 0.3f);
        // Nothing pushes the body here, so any movement in these steps would come from the change
        // of centre itself.
        Steps(5);
        Assert.Equal(before.Center, box.Bounds.Center);
        Assert.Equal(before.Size, box.Bounds.Size);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        Assert.Equal(new Vector3(1, 1.8f, 3.3f), rb.WorldCenterOfMass);

        // A push through the new centre only moves; a push through the old one turns too.
        rb.AddForceAtPosition(new Vector3(0, 0, 100f), rb.WorldCenterOfMass, ForceMode.Impulse);
        Steps(1);
        Assert.True(rb.AngularVelocity.Length() < 1e-5f);
        // The bound is the yaw inertia of a solid box, m(w² + l²)/12 = 1200·(3.24 + 16)/12 = 1924,
        // less 1%.
        Assert.True(rb.InertiaTensor.Y > 1200f * (1.8f * 1.8f + 4f * 4f) / 12f * 0.99f);
    }

    [Fact]
    public void OnlySolidCollidersCountInTheCentreOfMassWhateverTheyTurnInto()
    {
        Physics.Gravity = Vector3.Zero;
        var go = new GameObject("Car");
        var rb = go.AddComponent<Rigidbody>();
        BoxCollider Box(float z)
        {
            var part = new GameObject("Part", go.Transform);
            part.Transform.LocalPosition = new Vector3(0, 0, z);
            return part.AddComponent<BoxCollider>();
        }
        var front = Box(1f);
        Box(-1f);
        var sensor = Box(3f);
        sensor.IsTrigger = true;
        Steps(1);
        // The solid boxes at z = 1 and -1 cancel out. If the trigger at z = 3 counted, the centre
        // would lie at z = 1.
        Assert.True(rb.CenterOfMass.Length() < 1e-5f, "centre " + rb.CenterOfMass);

        // A trigger that grows and shrinks (a look-ahead box) leaves the centre where it is.
        sensor.Size = new Vector3(1f, 1f, 8f);
        Steps(1);
        Assert.True(rb.CenterOfMass.Length() < 1e-5f, "centre " + rb.CenterOfMass);

        // A solid box turned trigger leaves the mass; turned back, it counts again.
        front.IsTrigger = true;
        Steps(1);
        // The box at z = -1 is now the one solid collider left, so the centre moves onto it.
        Assert.Equal(-1f, rb.CenterOfMass.Z, 4);
        front.IsTrigger = false;
        Steps(1);
        Assert.Equal(0f, rb.CenterOfMass.Z, 4);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBody()
    {
        var box = BoxMovedByItsTransform();
        // The position written to the transform must outlast the step; the simulation may not put
        // the box back near x = 0.
        Assert.Equal(20f, box.Transform.Position.X, 3);
    }

    [Fact]
    public void AKinematicBodyPushesWhatIsInItsWay()
    {
        var box = BoxMovedByItsTransform();
        var pusher = new GameObject("Pusher");
        // At y = 0.6 the pusher's underside is 0.1 above the ground. Its front face starts at x =
        // 17.5, 2 m short of the box's near face.
        pusher.Transform.Position = new Vector3(17, 0.6f, 0);
        pusher.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 3);
        var kin = pusher.AddComponent<Rigidbody>();
        kin.IsKinematic = true;
        for (int i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0); // 2.5 m/s
            Steps(1);
        }
        Assert.Equal(22f, pusher.Transform.Position.X, 3);
        // After 100 moves of 0.05 m the pusher's face is at 22.5, so the box's centre must be near
        // 23; 0.1 m of overlap is tolerated.
        Assert.True(box.Transform.Position.X > 22.9f, "box at " + box.Transform.Position.X);
    }

    /// <summary>A box settled on the ground, then put 20 m along x through its transform and stepped once.</summary>
    private Rigidbody BoxMovedByItsTransform()
    {
        Ground();
        var box = DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, 1f);
        Steps(10);
        box.Transform.Position = new Vector3(20, 0.5f, 0);
        Steps(1);
        return box;
    }

    [Fact]
    public void CollidersFollowTheBodiesThatComeAndGo()
    {
        Ground();
        var go = new GameObject("Crate");
        go.Transform.Position = new Vector3(0, 3, 0);
        var box = go.AddComponent<BoxCollider>();
        Steps(5);
        Assert.Null(box.AttachedRigidbody);
        // Without a Rigidbody the collider is static, so gravity leaves its height exactly as set.
        Assert.Equal(3f, go.Transform.Position.Y);

        var rb = go.AddComponent<Rigidbody>();         // it becomes part of the new body and falls
        Assert.Same(rb, box.AttachedRigidbody);
        Seconds(2f);
        Assert.InRange(go.Transform.Position.Y, 0.45f, 0.55f);

        EngineObject.DestroyImmediate(rb);              // static again, where it lies
        Steps(1);
        Assert.Null(box.AttachedRigidbody);
        // The ray shows that the collider outlives its body: had it gone too, the ray would reach
        // the ground instead.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void FrozenAxesStayPut()
    {
        var rb = PushedAndSpunWithFrozenAxes();
        // Unfrozen, the 5 m/s upward push would have carried the body 1 m in these 10 steps.
        Assert.Equal(0f, rb.Transform.Position.Y, 4);
        Assert.Equal(0f, rb.AngularVelocity.X, 4);
    }

    [Fact]
    public void SpinIsCappedAtTheMaximum()
    {
        var rb = PushedAndSpunWithFrozenAxes();
        // The torque asks for 100 rad/s about Y. X and Z are frozen, so the length is the Y spin,
        // and zero angular drag keeps it at the cap.
        Assert.Equal(rb.MaxAngularVelocity, rb.AngularVelocity.Length(), 3);
    }

    /// <summary>A floating body held in height and in pitch and roll, pushed up and spun hard, 10 steps on.</summary>
    private Rigidbody PushedAndSpunWithFrozenAxes()
    {
        var rb = FloatingBody(1f);
        rb.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        rb.AddForce(new Vector3(1, 5, 1), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(3, 100, 3), ForceMode.VelocityChange);
        Steps(10);
        return rb;
    }
}

public class PhysicsDeterminismTests
{
    /// <summary>
    /// Builds, runs and disposes a whole world, so the second call starts from the same state as
    /// the first. Shapes alternate, and the five close columns make bodies hit each other, which
    /// brings contact solving into the comparison.
    /// </summary>
    private static float[] Run()
    {
        using var host = new GameHost();
        Time.FixedDeltaTime = 0.02f;
        var ground = new GameObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        var list = new List<Rigidbody>();
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject("B" + i);
            go.Transform.Position = new Vector3((i % 5) * 0.7f, 1 + i * 0.6f, (i / 5) * 0.3f);
            go.Transform.Rotation = Mathx.AngleAxis(i * 17f, new Vector3(1, i, 2));
            var rb = go.AddComponent<Rigidbody>();
            if (i % 2 == 0) go.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.5f, 1.2f);
            else go.AddComponent<SphereCollider>().Radius = 0.4f;
            list.Add(rb);
        }
        host.RunFrames(150, 0.02f);
        // Four floats per body in creation order, 120 in all, so the same index means the same
        // value in both runs.
        return list.SelectMany(r => new[] { r.Transform.Position.X, r.Transform.Position.Y, r.Transform.Position.Z, r.Transform.Rotation.W }).ToArray();
    }

    /// <summary>
    /// The floats are compared without tolerance: any difference in the order of the arithmetic
    /// that reaches a final pose fails the test.
    /// </summary>
    [Fact]
    public void TwoIdenticalRunsEndInIdenticalPoses() => Assert.Equal(Run(), Run());
}
