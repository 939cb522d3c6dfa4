/*
 * Reads brake torques, steering angles, roll and velocities off spawned cars and compares them
 * with figures worked out from the cars' own settings. Parked supplies a settled car for the
 * brake, steering and roof tests. The drag and engine-push tests hang the car 100 m up with
 * gravity set to zero before the spawn, so no tyre touches anything and only the force under test
 * moves the body. Roof turns a car over for the two tests of the automatic reset, which depend on
 * how long it stays that way.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>Axles (brakes, handbrake, steering, anti-roll bars) and aerodynamics on real bodies.</summary>
public sealed class ChassisTests : DrivingTest
{
    private Velk_CarController Parked(Velk_CarController template)
    {
        var car = Spawn(template, DrivingTestGround.StraightStart);
        Run(0.5f);
        return car;
    }

    /// <summary>
    /// Below the limit the handbrake does nothing at all, while from 0.2 on the torque follows the
    /// pull in full. With a maximum of 2000 and a multiplier of 1, a pull of 0.2 gives 200 for each
    /// rear wheel, as the axle's torque is halved between the two.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.2f, true)]
    [InlineData(1f, true)]
    public void HandbrakeActsFromAFifthPulled(float pull, bool acts)
    {
        var car = Parked(CarTemplates.Hatchback());
        var rear = car.RearAxle!;
        Run(0.1f, () => Pedals(car, handbrake: pull));
        float expected = acts ? rear.maxBrakeTorque * pull * rear.handbrakeMultiplier * 0.5f : 0f;
        Assert.Equal(expected, rear.leftWheelCollider!.WheelCollider!.BrakeTorque, 2);
        Assert.Equal(expected, rear.rightWheelCollider!.WheelCollider!.BrakeTorque, 2);
        // The handbrake must leave the front wheels alone.
        Assert.Equal(0f, car.FrontAxle!.leftWheelCollider!.WheelCollider!.BrakeTorque);
    }

    [Fact]
    public void BrakePedalSplitsEachAxlesTorqueBetweenItsWheels()
    {
        var car = Parked(CarTemplates.Hatchback());
        Run(0.1f, () => Pedals(car, brake: 0.5f));
        foreach (var axle in car.BrakedAxles)
        {
            // The quarter is half a pedal times half an axle: a maximum of 2000 puts 500 on each
            // wheel.
            Assert.Equal(axle.maxBrakeTorque * 0.25f, axle.leftWheelCollider!.WheelCollider!.BrakeTorque, 2);
            Assert.Equal(axle.maxBrakeTorque * 0.25f, axle.rightWheelCollider!.WheelCollider!.BrakeTorque, 2);
        }
    }

    [Fact]
    public void ParkPositionBrakesTenTimesHarderWithoutThePedal()
    {
        var car = Parked(CarTemplates.Hatchback());
        var gearbox = car.Gearbox!;
        gearbox.transmissionType = Velk_Gearbox.TransmissionType.Automatic_DNRP;
        gearbox.automaticGearSelector = Velk_Gearbox.SemiAutomaticDNRPGear.P;
        // Pedals without values sends no brake input, so the torque found below comes from the
        // gear position alone.
        Run(0.1f, () => Pedals(car));
        Assert.Equal(Velk_Gearbox.CurrentGearState.GearState.Park, gearbox.currentGearState.gearState);
        foreach (var axle in car.BrakedAxles)
            Assert.Equal(axle.maxBrakeTorque * 10f * 0.5f, axle.leftWheelCollider!.WheelCollider!.BrakeTorque, 1);
        Assert.Equal(0f, car.Gearbox!.gearInput);
    }

    [Fact]
    public void SteeringFollowsTheWheelAtItsSteeringSpeed()
    {
        var car = Parked(CarTemplates.Hatchback());
        var front = car.FrontAxle!;
        front.steerSpeed = 0.5f;    // 250 degrees a second
        // The axle takes the driver's input in the frame and turns in the next physics step.
        Run(2 * Step, () => Pedals(car, steer: 1f));
        // Two steps are run but only one step's worth of turning is expected, because the input
        // arrives too late for the first. With a step of 0.02 s that would be 5 degrees.
        Assert.Equal(250f * Step, front.steerAngle, 3);
        // At this rate half a second is enough for 125 degrees, so the angle must have been
        // stopped at the axle's maximum.
        Run(0.5f, () => Pedals(car, steer: 1f));
        Assert.Equal(front.maxSteerAngle, front.steerAngle, 3);
        Assert.Equal(front.maxSteerAngle, car.steerAngle, 3);
    }

    // Roll (degrees, + leaning right) after settling into a steady left turn at about 40 km/h.
    private float SteadyTurnRoll(float antiRoll)
    {
        var car = Spawn(CarTemplates.Hatchback(), new Vector3(0f, 0f, -150f));
        Run(Step);
        foreach (var axle in car.AxleManager!.Axles) axle.antirollForce = antiRoll;
        Run(8f, () =>
        {
            // Holds the speed in proportion to the error: at 38 km/h the throttle is 0.6, at 45
            // the brake is 0.5. The two terms have opposite signs, so throttle and brake are never
            // applied together.
            float error = 40f - car.speed;
            Pedals(car, throttle: Mathx.Clamp01(error * 0.3f), brake: Mathx.Clamp01(-error * 0.1f), steer: -0.12f);
        });
        // Roll grows with cornering speed, so a car that fell short would look flat for the wrong
        // reason.
        Assert.True(car.speed > 35f);
        // Euler angles run from 0 to 360; this turns a lean of 359 degrees into -1.
        return Mathx.DeltaAngle(0f, car.Transform.EulerAngles.Z);
    }

    [Fact]
    public void AntiRollBarsHoldTheBodyFlatterInATurn()
    {
        float soft = MathF.Abs(SteadyTurnRoll(500f));
        // SteadyTurnRoll leaves its car in the scene, and the second one starts from the same
        // place.
        foreach (var go in EngineObject.FindObjectsOfType<Velk_CarController>()) EngineObject.DestroyImmediate(go.GameObject);
        float stiff = MathF.Abs(SteadyTurnRoll(30000f));
        // The soft car has to lean noticeably first, or the ratio below would compare two values
        // close to zero.
        Assert.True(soft > 0.3f, $"roll {soft:F2} degrees");
        Assert.True(stiff < soft * 0.8f, $"roll {stiff:F2} with stiff bars against {soft:F2} with soft ones");
    }

    [Fact]
    public void SuspensionWithoutTravelGetsNoAntiRollForce()
    {
        var template = CarTemplates.Hatchback();
        // Zero travel is the risky input: a compression worked out as a share of it would divide
        // by zero. The large bar force set below would make a wrong result plain to see.
        foreach (var wheel in template.GetComponentsInChildren<WheelCollider>(true)) wheel.SuspensionDistance = 0f;
        var car = Spawn(template, DrivingTestGround.StraightStart);
        foreach (var axle in car.AxleManager!.Axles) axle.antirollForce = 50000f;
        Run(3f, () => Pedals(car, throttle: 0.5f, steer: 0.5f));
        Assert.True(Finite(car.Transform.Position) && Finite(car.Rigid!.Velocity) && Finite(car.Rigid.AngularVelocity));
        Assert.InRange(MathF.Abs(Mathx.DeltaAngle(0f, car.Transform.EulerAngles.Z)), 0f, 10f);
        Assert.Empty(Problems);
    }

    /// <summary>
    /// The coefficient is 0.5 - 0.465 × min(v / 80, 1). Over 0.2 s with airResistance 1000 the
    /// speed lost is 2140 / mass at 40 m/s but only 700 / mass at 100 m/s, so the faster car loses
    /// less.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.035f)]   // 0.5 - 0.465: the coefficient bottoms out from 80 m/s
    [InlineData(40f, 0.2675f)]   // half way: 0.5 - 0.465 / 2
    public void AirDragFallsWithSpeedToItsFloor(float metresPerSecond, float coefficient)
    {
        Physics.Gravity = Vector3.Zero;
        var car = Spawn(CarTemplates.Hatchback(), new Vector3(0f, 100f, 0f));
        var body = car.Rigid!;
        // The body's own drag would add to the loss that is being measured.
        body.Drag = 0f;
        car.AeroDynamics!.airResistance = 1000f;
        car.AeroDynamics.ignoreRigidbodyDragOnAccelerate = false;
        Run(Step);
        body.Velocity = new Vector3(0f, 0f, metresPerSecond);
        body.AngularVelocity = Vector3.Zero;
        const float Seconds = 0.2f;
        Run(Seconds);
        float expected = metresPerSecond * 1000f * coefficient / body.Mass * Seconds;
        float lost = metresPerSecond - body.Velocity.Z;
        // The expected loss treats the speed as constant for the whole 0.2 s although it falls,
        // hence the 10 % either way.
        Assert.InRange(lost, expected * 0.9f, expected * 1.1f);
    }

    [Fact]
    public void EnginePushAlongTheCarFollowsItsTorqueButNotInReverse()
    {
        Physics.Gravity = Vector3.Zero;
        var car = Spawn(CarTemplates.Hatchback(), new Vector3(0f, 100f, 0f));
        car.AeroDynamics!.airResistance = 0f;
        car.Rigid!.Drag = 0f;
        car.Engine!.torqueToForce = 2f;
        car.Inputs!.autoReverse = false;   // the driver's help would take a standing car out of reverse
        // In neutral and off the ground the wheels can't drive the car, so any forward motion must
        // come from the direct push.
        car.Gearbox!.ShiftToN();
        Run(0.5f, () => Pedals(car, throttle: 1f));
        Assert.True(car.Rigid.Velocity.Z > 0.1f, "pushed forward while the engine pulls");

        car.Gearbox.ShiftToGear(-1);
        Run(0.5f);
        Assert.True(car.reversingNow);
        // Wipes out the speed from the first half, so that motion after this can only come from a
        // push made in reverse.
        car.Rigid.Velocity = Vector3.Zero;
        Run(0.5f, () => Pedals(car, throttle: 1f));
        // Shows that the engine is pulling, so the car stays put because of the gear and not for
        // want of torque.
        Assert.True(car.Engine.producedTorqueAsNM > 0f);
        Assert.InRange(car.Rigid.Velocity.Z, -0.01f, 0.01f);
    }

    [Fact]
    public void CentreOfMassSitsAtTheMarker()
    {
        var car = Parked(CarTemplates.Hatchback());
        var marker = car.AeroDynamics!.COM;
        // The body's centre of mass is in its local space, so the marker's world position is
        // converted before the two are compared.
        Assert.True(Vector3.Distance(car.Rigid!.CenterOfMass, car.Transform.InverseTransformPoint(marker.Position)) < 1e-4f);
    }

    /// <summary>
    /// Places the car 1.5 m above the given point, rolled by 180 degrees and at a standstill, so
    /// that it drops onto its roof without sliding away.
    /// </summary>
    private static void Roof(Velk_CarController car, Vector3 at, float yaw)
    {
        car.Rigid!.Position = at + new Vector3(0f, 1.5f, 0f);
        car.Rigid.Rotation = Mathx.Euler(0f, yaw, 180f);
        car.Rigid.Velocity = Vector3.Zero;
        car.Rigid.AngularVelocity = Vector3.Zero;
    }

    [Fact]
    public void CarOnItsRoofIsSetBackOnItsWheelsAfterThreeSeconds()
    {
        var car = Parked(CarTemplates.Hatchback());
        var at = new Vector3(0f, 0f, -100f);
        // The 30 degree heading is there to show that the reset rights the car without turning it
        // to face another way.
        Roof(car, at, 30f);
        Run(2.9f);
        Assert.True(car.Transform.Position.Y < 2f, "still on its roof");
        float height = car.Transform.Position.Y;
        // Together with the 2.9 s before, this just passes the three second limit. The car is then
        // measured soon after being lifted about 3 m, before it has fallen far.
        Run(0.3f);
        Assert.InRange(car.Transform.Position.Y, height + 2.5f, height + 3.5f);
        Assert.InRange(MathF.Abs(Mathx.DeltaAngle(0f, car.Transform.EulerAngles.Z)), 0f, 1f);
        Assert.InRange(Mathx.DeltaAngle(30f, car.Transform.EulerAngles.Y), -1f, 1f);
        Assert.Equal(0f, car.AeroDynamics!.autoResetTimer);
    }

    [Fact]
    public void UpsideDownTimeStartsAgainAfterTheCarWasUpright()
    {
        var car = Parked(CarTemplates.Hatchback());
        var at = new Vector3(0f, 0f, -100f);
        Roof(car, at, 0f);
        Run(2f);
        // One second upright between two spells of 2 s on the roof. If the timer only paused here,
        // the second spell would reach three seconds and set the car back on its wheels.
        car.Rigid!.Position = at;
        car.Rigid.Rotation = Quaternion.Identity;
        Run(1f);
        Assert.Equal(0f, car.AeroDynamics!.autoResetTimer);
        Roof(car, at, 0f);
        Run(2f);
        // Four seconds upside down in all, never three in a row: still on its roof.
        Assert.True(car.Transform.Position.Y < 2f);
        Assert.InRange(MathF.Abs(Mathx.DeltaAngle(0f, car.Transform.EulerAngles.Z)), 170f, 180f);
    }
}
