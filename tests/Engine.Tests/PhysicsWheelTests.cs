/*
 * Drives a simulated four-wheeled car through settling, motoring, braking, slopes, drops,
 * steering, copying and ground reuse, and checks what its wheels report. TestCar.Build assembles
 * the car, Drive sets its wheel inputs, and its measuring members condense wheel state into
 * numbers the tests compare with hand-worked values. Most scenarios lay a ground, build or park a
 * car, set inputs, and only then advance the simulation with Steps or Seconds from the fixture.
 * Inputs stay on the wheels until they are set again, so tests that change scenario midway clear
 * them first.
 */
using System.Numerics;
using Xunit;
using Xunit.Abstractions;

namespace Engine.Tests;

/// <summary>A four-wheeled test car: body box, centre of mass low, wheels of 0.35 m on 0.2 m of travel.</summary>
public sealed class TestCar
{
    public Rigidbody Body = null!;
    public WheelCollider[] Wheels = null!;   // FL, FR, RL, RR

    public static TestCar Build(float mass, Vector3 position, Quaternion rotation, float spring = 55000f, float damper = 3500f)
    {
        var car = new TestCar();
        var root = new GameObject("Car");
        // The root stays inactive while it is assembled, so the car goes live only once body,
        // wheels and centre of mass are all set.
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, rotation);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = mass;
        var body = new GameObject("Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.6f, 4.2f);
        // The spring grows in step with mass and the damper with its square root: at 6000 kg scale
        // is 2, giving a spring of 220000 and a damper of 7000. That keeps the suspension's
        // natural frequency the same for each mass.
        float scale = MathF.Sqrt(mass / 1500f);
        // With the mounts 0.5 m up, a wheel hanging 0.1 m at its spring target and a radius of
        // 0.35 m, the root rests 0.05 m above the ground. That is the start height used for cars
        // meant to begin settled; change one of these numbers and those heights must follow.
        var at = new[] { new Vector3(-0.8f, 0.5f, 1.3f), new Vector3(0.8f, 0.5f, 1.3f), new Vector3(-0.8f, 0.5f, -1.3f), new Vector3(0.8f, 0.5f, -1.3f) };
        car.Wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var wgo = new GameObject("Wheel" + i, root.Transform);
            wgo.Transform.LocalPosition = at[i];
            var w = wgo.AddComponent<WheelCollider>();
            w.Radius = 0.35f;
            w.SuspensionDistance = 0.2f;
            w.SuspensionSpring = new JointSpring(spring * scale * scale, damper * scale, 0.5f);
            w.Mass = mass / 25f;
            w.ForwardFriction = new WheelFrictionCurve(0.4f, 1f, 0.8f, 0.5f, 1f);
            w.SidewaysFriction = new WheelFrictionCurve(0.4f, 1f, 0.5f, 0.75f, 1f);
            car.Wheels[i] = w;
        }
        rb.CenterOfMass = new Vector3(0, 0.45f, 0);
        root.SetActive(true);
        car.Body = rb;
        car.Wheels[0].ConfigureVehicleSubsteps(5f, 9, 6);
        return car;
    }

    /// <summary>
    /// Signed along the car's own nose, so rolling backwards reads as negative.
    /// </summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);

    /// <summary>
    /// Overwrites motor, brake and steering on all four wheels, relying on the FL, FR, RL, RR
    /// order: indices 2 and 3 are driven, 0 and 1 steer. Drive(0f) therefore also releases the
    /// brakes and straightens the wheels.
    /// </summary>
    public void Drive(float motorPerRearWheel, float brakePerWheel = 0f, float steer = 0f)
    {
        for (int i = 0; i < 4; i++)
        {
            Wheels[i].MotorTorque = i >= 2 ? motorPerRearWheel : 0f;
            Wheels[i].BrakeTorque = brakePerWheel;
            Wheels[i].SteerAngle = i < 2 ? steer : 0f;
        }
    }

    /// <summary>Metres the wheel hangs below the top of its travel.</summary>
    public float Extension(int i)
    {
        // The pose is the wheel's centre and the transform its mount, so the distance runs from 0
        // when fully compressed to 0.2 at full droop.
        Wheels[i].GetWorldPose(out var p, out _);
        return Vector3.Distance(Wheels[i].Transform.Position, p);
    }

    public float Force(int i) => Wheels[i].GetGroundHit(out var h) ? h.Force : 0f;

    /// <summary>
    /// Takes magnitudes, so direction is lost. Wheels off the ground are skipped, and a car wholly
    /// in the air gives 0, which would pass an upper limit on slip.
    /// </summary>
    public float MaxSlip(bool sideways)
    {
        float m = 0f;
        foreach (var w in Wheels)
            if (w.GetGroundHit(out var h)) m = MathF.Max(m, MathF.Abs(sideways ? h.SidewaysSlip : h.ForwardSlip));
        return m;
    }
}

public class PhysicsWheelTests : PhysicsFixture
{
    /// <summary>Settles a car on flat ground; returns it at rest.</summary>
    private TestCar Parked(float mass = 1500f)
    {
        // Lays the ground itself, so a test that calls this needs no Ground() of its own.
        Ground();
        var car = TestCar.Build(mass, new Vector3(0, 0.05f, 0), Quaternion.Identity);
        Seconds(2f);
        return car;
    }

    [Theory]
    [InlineData(800f)]
    [InlineData(1500f)]
    [InlineData(6000f)]
    public void ACarSettlesAtItsSpringTargetAndStandsStillWithoutJitter(float mass)
    {
        var car = Parked(mass);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(car.Wheels[i].IsGrounded);
            Assert.InRange(car.Extension(i), 0.09f, 0.11f);        // target 0.5 of 0.2 m
            // The centre of mass sits midway between the axles and sides, so each wheel bears a
            // quarter: 356 to 394 kg for the 1500 kg car.
            Assert.InRange(car.Wheels[i].SprungMass, mass / 4 * 0.95f, mass / 4 * 1.05f);
        }
        // Tracks the extremes over 50 single steps, since a small oscillation could go unseen if
        // only the first and last heights were compared.
        float minY = float.MaxValue, maxY = float.MinValue;
        var start = car.Body.Transform.Position;
        for (int i = 0; i < 50; i++)
        {
            Steps(1);
            minY = MathF.Min(minY, car.Body.Transform.Position.Y);
            maxY = MathF.Max(maxY, car.Body.Transform.Position.Y);
        }
        Assert.True(maxY - minY < 0.001f, "bounces by " + (maxY - minY));
        Assert.True(Vector3.Distance(start, car.Body.Transform.Position) < 0.001f, "moved " + (car.Body.Transform.Position - start));
        Assert.True(car.Body.Velocity.Length() < 0.001f, "velocity " + car.Body.Velocity);
    }

    [Fact]
    public void MotorTorqueAcceleratesTheCarWithGrip()
    {
        var (car, worstSlip) = DrivenOffAt400Nm();
        // 2 × 400 N·m at 0.35 m on 1500 kg is 1.5 m/s² before the wheels' own inertia.
        Assert.InRange(car.ForwardSpeed, 3.5f, 4.6f);
        Assert.True(worstSlip < 0.25f, "slip while gripping " + worstSlip);
        // Converts road speed to wheel revolutions per minute: 4 m/s over a circumference of 2.2 m
        // is about 109 rpm. The band is wider above because a driven wheel turns faster than the
        // road passes.
        Assert.InRange(car.Wheels[2].Rpm, car.ForwardSpeed / (2 * MathF.PI * 0.35f) * 60f * 0.95f, car.ForwardSpeed / (2 * MathF.PI * 0.35f) * 60f * 1.25f);
        Assert.True(car.Wheels[2].GetGroundHit(out var hit) && hit.ForwardSlip > 0f);
    }

    [Fact]
    public void BrakeTorqueStopsARollingCarDead()
    {
        var (car, _) = DrivenOffAt400Nm();
        car.Drive(0f, 800f);
        Seconds(2f);
        Assert.True(MathF.Abs(car.ForwardSpeed) < 0.01f, "still rolling at " + car.ForwardSpeed);
        var stopped = car.Body.Transform.Position;
        Seconds(2f);
        Assert.True(Vector3.Distance(stopped, car.Body.Transform.Position) < 0.002f);
        Assert.Equal(0f, car.Wheels[0].Rpm);
    }

    /// <summary>A parked car driven with 400 N·m on each rear wheel for 150 steps, and the worst slip on the way.</summary>
    private (TestCar Car, float WorstSlip) DrivenOffAt400Nm()
    {
        var car = Parked();
        car.Drive(400f);
        float worstSlip = 0f;
        for (int i = 0; i < 150; i++)
        {
            Steps(1);
            // Sampled after each step because slip can peak early and be gone by the end of the
            // run.
            worstSlip = MathF.Max(worstSlip, MathF.Max(car.MaxSlip(false), car.MaxSlip(true)));
        }
        return (car, worstSlip);
    }

    [Theory]
    [InlineData(800f, 0f)]
    [InlineData(1500f, 0f)]
    [InlineData(6000f, 0f)]
    [InlineData(1500f, 90f)]
    [InlineData(1500f, 180f)]
    public void AParkedCarWithTheHandbrakeOnHoldsOnATenDegreeSlope(float mass, float heading)
    {
        var slope = Mathx.AngleAxis(-10f, Vector3.UnitX);       // rises toward +Z
        var ground = Ground();
        ground.Transform.Rotation = slope;
        // The start point is tilted with the slope so the wheels meet it at rest height. The
        // product turns the car about its own up axis first and tilts it second: heading 0 faces
        // uphill, 90 across and 180 downhill.
        var car = TestCar.Build(mass, Vector3.Transform(new Vector3(0, 0.05f, 0), slope), slope * Mathx.AngleAxis(heading, Vector3.UnitY));
        // Scaled with mass because the downhill pull is too: 10000 N·m per rear wheel at 6000 kg.
        car.Wheels[2].BrakeTorque = car.Wheels[3].BrakeTorque = 2500f * mass / 1500f;   // rear wheels only
        Seconds(1.5f);
        var parked = car.Body.Transform.Position;
        Seconds(4f);
        float creep = Vector3.Distance(parked, car.Body.Transform.Position);
        Assert.True(creep < 0.005f, "crept " + creep + " m");
        Assert.True(car.Body.Velocity.Length() < 0.002f);

        // Released, even after it fell asleep, it rolls away unless it stands across the slope.
        Seconds(2f);
        car.Wheels[2].BrakeTorque = car.Wheels[3].BrakeTorque = 0f;
        // Rolling freely down 10 degrees covers roughly 3.4 m in two seconds, well past the 0.5 m
        // limit below.
        Seconds(2f);
        bool across = heading == 90f;
        Assert.Equal(!across, Vector3.Distance(parked, car.Body.Transform.Position) > 0.5f);
    }

    [Fact]
    public void WithoutBrakesACarRollsDownTheSlope()
    {
        var slope = Mathx.AngleAxis(-10f, Vector3.UnitX);
        Ground().Transform.Rotation = slope;
        var car = TestCar.Build(1500f, Vector3.Transform(new Vector3(0, 0.05f, 0), slope), slope);
        Seconds(3f);
        // The nose points uphill, so rolling down gives negative speed and negative rpm; -50 rpm
        // is about -1.8 m/s at this radius.
        Assert.True(car.ForwardSpeed < -2f, "rolled back at " + car.ForwardSpeed);
        Assert.True(car.Wheels[0].Rpm < -50f);
    }

    [Theory]
    [InlineData(800f)]
    [InlineData(6000f)]
    public void ADroppedCarLandsWithoutSinkingOrBouncingOff(float mass)
    {
        Ground();
        var car = TestCar.Build(mass, new Vector3(0, 1.2f, 0), Quaternion.Identity);
        float lowest = float.MaxValue;
        int airborneAfterLanding = 0;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            Steps(1);
            lowest = MathF.Min(lowest, car.Body.Transform.Position.Y);
            bool any = car.Wheels.Any(w => w.IsGrounded);
            // Counts only steps after first contact in which no wheel touches; one wheel on the
            // ground is enough to count as landed.
            if (any) landed = true;
            else if (landed) airborneAfterLanding++;
        }
        // Fully compressed the wheel tops sit 0.35 m up: the root at -0.15 m.
        Assert.True(lowest > -0.16f, "sank to " + lowest);
        Assert.Equal(0, airborneAfterLanding);
        Assert.InRange(car.Extension(0), 0.09f, 0.11f);
    }

    [Fact]
    public void WheelsSpinningLockedOrSlidingReportLargeSlip()
    {
        var car = Parked();
        // 3000 N·m at 0.35 m asks for about 8600 N per rear wheel, over twice the weight it
        // carries, so the tyres break loose.
        car.Drive(3000f);
        Steps(10);
        Assert.True(car.Wheels[2].GetGroundHit(out var hit) && hit.ForwardSlip > 0.5f, "spin slip " + hit.ForwardSlip);

        car.Drive(0f);
        // Velocity is set directly, so the brakes meet a car already at 15 m/s. The wheels then
        // turn slower than the road passes, which makes forward slip negative.
        car.Body.Velocity = car.Body.Transform.Forward * 15f;
        for (int i = 0; i < 4; i++) car.Wheels[i].BrakeTorque = 8000f;
        Steps(10);
        Assert.True(car.Wheels[0].GetGroundHit(out hit) && hit.ForwardSlip < -0.5f, "locked slip " + hit.ForwardSlip);

        // Releases the 8000 N·m brakes, so the sideways case measures sliding on freely rolling
        // wheels.
        car.Drive(0f);
        car.Body.Velocity = car.Body.Transform.Right * 8f;
        Steps(3);
        Assert.True(car.Wheels[0].GetGroundHit(out hit) && hit.SidewaysSlip > 0.35f, "sideways slip " + hit.SidewaysSlip);
    }

    [Fact]
    public void SteeringRightTurnsTheCarRightWithoutSliding()
    {
        var car = SteeredRightForThreeSeconds();
        var f = car.Body.Transform.Forward;
        // The car started facing +Z, so its right is +X; 0.2 is a turn of about 12 degrees.
        Assert.True(f.X > 0.2f, "heading " + f);
        Assert.True(car.MaxSlip(true) < 0.25f, "cornering slip " + car.MaxSlip(true));
    }

    [Fact]
    public void AWheelsPoseFollowsItsSteerAndSuspension()
    {
        var car = SteeredRightForThreeSeconds();
        car.Wheels[0].GetWorldPose(out var pos, out var rot);
        var wheelFwd = Vector3.Transform(Vector3.UnitZ, rot);
        // Since +Z cross +X is +Y, a positive result means the wheel points to the right of the
        // car's nose.
        var yawOnCar = Vector3.Dot(Vector3.Cross(car.Body.Transform.Forward, new Vector3(wheelFwd.X, 0, wheelFwd.Z)), Vector3.UnitY);
        Assert.True(yawOnCar > 0.1f, "wheel points " + wheelFwd);
        Assert.InRange(Vector3.Distance(pos, car.Wheels[0].Transform.Position), 0.05f, 0.15f);
    }

    /// <summary>A parked car driven with 300 N·m on each rear wheel and 20 degrees of right lock for three seconds.</summary>
    private TestCar SteeredRightForThreeSeconds()
    {
        var car = Parked();
        car.Drive(300f, 0f, 20f);
        Seconds(3f);
        return car;
    }

    [Fact]
    public void ACopyOfALiveCarIsACarOfItsOwn()
    {
        var car = Parked();
        // Copied before any torque is set, so the copy must stay still when the first car drives
        // off; motion in it would mean the two share wheels or a body.
        var copy = EngineObject.Instantiate(car.Body.GameObject, new Vector3(10, 0.05f, 0), Quaternion.Identity);
        var copyBody = copy.GetComponent<Rigidbody>()!;
        var copyWheels = copy.GetComponentsInChildren<WheelCollider>();
        Assert.NotSame(car.Body, copyBody);
        car.Drive(400f);
        Seconds(2f);
        Assert.True(car.ForwardSpeed > 1.5f);
        Assert.True(copyBody.Velocity.Length() < 0.01f);
        Assert.All(copyWheels, w => Assert.True(w.IsGrounded));
        Assert.Equal(10f, copy.Transform.Position.X, 2);
        Assert.Same(copyBody, copyWheels[0].AttachedRigidbody);
    }

    [Fact]
    public void AWheelInTheAirIsNotGroundedAndSpinsUpUnderTorque()
    {
        var car = TestCar.Build(1500f, new Vector3(0, 50f, 0), Quaternion.Identity);
        car.Wheels[2].MotorTorque = 100f;
        Steps(10);
        Assert.False(car.Wheels[2].IsGrounded);
        Assert.False(car.Wheels[2].GetGroundHit(out _));
        Assert.True(car.Wheels[2].Rpm > 10f);
        car.Wheels[2].GetWorldPose(out var pos, out _);
        // With no ground laid, nothing pushes the wheel up and it hangs at the full 0.2 m of
        // travel.
        Assert.Equal(0.2f, Vector3.Distance(pos, car.Wheels[2].Transform.Position), 3);
    }

    [Fact]
    public void WheelsReusingTheGroundDriveAsCastingOnesOnTheFlatAndStillFindAStepOrAGroundThatGoes()
    {
        Ground();
        var step = Ground(top: 0.06f, size: 40f, name: "Step");
        // A 40 m slab centred at z = 23 starts at z = 3.
        step.Transform.Position = new Vector3(0f, 0.06f - 0.5f, 23f);   // from z = 3 on
        var casting = TestCar.Build(1500f, new Vector3(-5f, 0.05f, 0f), Quaternion.Identity);
        var reusing = TestCar.Build(1500f, new Vector3(5f, 0.05f, 0f), Quaternion.Identity);
        // The one setting that differs between the two cars, so a gap between them beyond their 10
        // m spacing comes from reuse.
        reusing.Wheels[0].ConfigureGroundReuse(3);
        Seconds(1f);
        casting.Drive(400f);
        reusing.Drive(400f);

        // At about 1.5 m/s² the cars cover some 0.5 m, putting the front wheels near z = 1.8.
        Seconds(0.8f);   // still short of the step
        var offset = new Vector3(10f, 0f, 0f);
        Assert.True(Vector3.Distance(casting.Body.Position + offset, reusing.Body.Position) < 0.001f,
            "apart on the flat by " + Vector3.Distance(casting.Body.Position + offset, reusing.Body.Position) + " m");

        Seconds(3f);     // all four wheels up on it
        // At z = 6 the rear axle is at 4.7, past the step's edge.
        Assert.True(reusing.Body.Position.Z > 6f, "the reusing car got only to z = " + reusing.Body.Position.Z);
        Assert.Equal(casting.Body.Position.Y, reusing.Body.Position.Y, 2);
        Assert.InRange(reusing.Body.Position.Z - casting.Body.Position.Z, -0.1f, 0.1f);

        // The ground it stood on goes: it falls to the ground below like the other.
        step.Enabled = false;
        Seconds(1f);
        Assert.Equal(casting.Body.Position.Y, reusing.Body.Position.Y, 2);
        // On the step the root rides near 0.11 m, so a wheel still holding on to the vanished slab
        // would show here.
        Assert.True(reusing.Body.Position.Y < 0.05f, "still up at " + reusing.Body.Position.Y);
    }
}
