/*
 * Spawns cars from the templates on the test ground, drives them with scripted pedals in steps of
 * 0.02 s, and checks speed, path, slip and wheel turning against plausible ranges. The driver
 * callback writes the pedals before each step, and the measurements come from the car's transform,
 * body and own read-outs. RunUntil also returns when its time runs out, so a test has to check the
 * returned time or the state it wanted.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>Whole cars on the test ground: the engine, drivetrain, wheels and body working together.</summary>
public sealed class DrivingTests : DrivingTest
{
    [Fact]
    public void HatchbackReachesOneHundredFromRestInAPlausibleTimeAndBrakesToRestInAPlausibleDistance()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        // A car that never gets to 100 km/h makes this return about 20 s, which the range below
        // rejects as well.
        float toHundred = RunUntil(() => car.speed >= 100f, 20f, () => Pedals(car, throttle: 1f));
        Assert.InRange(toHundred, 7f, 16f);
        Assert.True(car.currentGear >= 2, "the automatic shifted up on the way");

        var start = car.Transform.Position;
        float stopping = RunUntil(() => car.speed < 0.5f, 10f, () => Pedals(car, brake: 1f));
        // Measured from where the brakes came on. From 100 km/h (27.8 m/s), 35 to 60 m means an
        // average deceleration of about 11 down to 6.4 m/s².
        float distance = Vector3.Distance(start, car.Transform.Position);
        Assert.InRange(distance, 35f, 60f);
        Assert.True(stopping < 10f);
        // Straight under full braking: no more than half a lane off and a few degrees of yaw.
        Assert.InRange(car.Transform.Position.X, -1f, 1f);
        // DeltaAngle takes the short way round, so a yaw of 358 degrees counts as -2 and not as
        // far out of range.
        Assert.InRange(Mathx.DeltaAngle(0f, car.Transform.EulerAngles.Y), -5f, 5f);
        Assert.Empty(Problems);
    }

    [Fact]
    public void HatchbackCompletesAThirtyMetreCircleAtFortyWithoutSpinning()
    {
        const float Radius = 30f;
        // At (30, 0, 0) with no yaw the car faces +Z, along the circle's tangent, so it starts on
        // the line it has to follow.
        var car = Spawn(CarTemplates.Hatchback(), new Vector3(Radius, 0f, 0f));
        float turned = 0f, lastYaw = car.Transform.EulerAngles.Y, worstSlip = 0f, nearest = float.MaxValue, furthest = 0f, fastest = 0f, slowest = float.MaxValue;
        float t = 0f;
        // Round the centre, looking 8 m ahead on the circle; speed held by a simple pedal rule.
        void Driver()
        {
            var p = car.Transform.Position;
            // 8 m of arc on a 30 m radius is 0.267 rad, about 15 degrees further round.
            float ahead = MathF.Atan2(p.Z, p.X) + 8f / Radius;
            var target = car.Transform.InverseTransformPoint(new Vector3(Radius * MathF.Cos(ahead), 0f, Radius * MathF.Sin(ahead)));
            // The bearing to the target, as a share of the largest steering angle and doubled, so
            // half that angle already asks for full lock. From the start the target lies about 7.6
            // degrees to the left, which gives a negative steer.
            float steer = MathF.Atan2(target.X, target.Z) * 180f / MathF.PI / car.FrontAxle!.maxSteerAngle * 2f;
            // The sign of the error picks the pedal, so the two are never pressed together: 38
            // km/h gives 0.6 throttle, 42 km/h gives 0.2 brake.
            float error = 40f - car.speed;
            Pedals(car, throttle: Mathx.Clamp01(error * 0.3f), brake: Mathx.Clamp01(-error * 0.1f), steer: Math.Clamp(steer, -1f, 1f));
        }
        // One lap is about 188 m, or 17 s at 40 km/h; the 40 s limit only stops a car that doesn't
        // get round.
        while (MathF.Abs(turned) < 360f && t < 40f)
        {
            Driver();
            Host.Step(Step);
            t += Step;
            float yaw = car.Transform.EulerAngles.Y;
            // Summing the small changes carries the total past the wrap of the yaw: 1 to 359
            // degrees adds -2. This lap turns left, so the sum is negative and its size is what
            // gets compared.
            turned += Mathx.DeltaAngle(lastYaw, yaw);
            lastYaw = yaw;
            worstSlip = MathF.Max(worstSlip, SideSlip(car));
            if (t < 8f) continue;   // up to speed and on the line first
            float r = new Vector2(car.Transform.Position.X, car.Transform.Position.Z).Length();
            nearest = MathF.Min(nearest, r);
            furthest = MathF.Max(furthest, r);
            fastest = MathF.Max(fastest, car.speed);
            slowest = MathF.Min(slowest, car.speed);
        }
        Assert.True(MathF.Abs(turned) >= 360f, $"turned {turned:F0} degrees in {t:F1} s");
        Assert.True(worstSlip < 10f, $"the car slid {worstSlip:F1} degrees");
        // The extremes start at impossible values, so if nothing was recorded after the first 8 s
        // these range checks fail too.
        Assert.InRange(nearest, Radius - 2f, Radius + 2f);
        Assert.InRange(furthest, Radius - 2f, Radius + 2f);
        Assert.InRange(slowest, 37f, 43f);
        Assert.InRange(fastest, 37f, 43f);
    }

    [Fact]
    public void HandbrakeHoldsTheHatchbackOnTheTenDegreeSlope()
    {
        // Spawn only takes a yaw, so the car is placed directly, pitched to lie along the slope
        // with its nose uphill.
        var car = EngineObject.Instantiate(CarTemplates.Hatchback(), DrivingTestGround.OnSlope(20f), Mathx.Euler(-DrivingTestGround.SlopeAngle, 0f, 0f));
        Run(2f, () => Pedals(car, handbrake: 1f));
        // The first two seconds let the car settle on its springs; only movement after this point
        // counts as creep.
        var parked = car.Transform.Position;
        Run(5f, () => Pedals(car, handbrake: 1f));
        Assert.True(Vector3.Distance(parked, car.Transform.Position) < 0.02f, $"crept {Vector3.Distance(parked, car.Transform.Position):F3} m");

        // Let go, and it rolls back down.
        Run(2f, () => Pedals(car));
        // Speed is signed, and below zero the car is rolling backwards, here down the slope.
        Assert.True(car.speed < -5f);
    }

    [Fact]
    public void ParkedCarIsNotPushedByRollingResistance()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        Run(1f, () => Pedals(car));
        var parked = car.Transform.Position;
        float fastest = 0f;
        // The top speed is sampled before each step, so shaking on the spot shows up even when the
        // car ends where it began.
        Run(3f, () =>
        {
            Pedals(car);
            fastest = MathF.Max(fastest, car.Rigid!.Velocity.Length());
        });
        Assert.True(fastest < 0.001f, $"jostled at {fastest:F4} m/s");
        Assert.True(Vector3.Distance(parked, car.Transform.Position) < 0.005f);
    }

    [Theory]
    [InlineData("Hatchback")]
    [InlineData("SportsCar")]
    [InlineData("SUV")]
    [InlineData("PoliceCar")]
    [InlineData("Truck")]
    public void EveryTemplateSettlesOnItsWheelsAndDrivesOff(string name)
    {
        // Single throws if the name is missing or used twice, so a renamed template fails here at
        // once.
        var template = CarTemplates.All.Single(t => t.Name == name).Build();
        var car = Spawn(template, DrivingTestGround.StraightStart);
        Run(1f);
        float rest = car.Transform.Position.Y;
        Assert.InRange(rest, -0.1f, 0.1f);
        Assert.True(car.IsGrounded);
        Assert.InRange(MathF.Abs(Mathx.DeltaAngle(0f, car.Transform.EulerAngles.X)), 0f, 1.5f);

        Run(6f, () => Pedals(car, throttle: 1f));
        Assert.True(car.speed > 30f, $"{name} reached {car.speed:F1} km/h");
        Assert.InRange(car.Transform.Position.X, -1.5f, 1.5f);
        Assert.True(Finite(car.Transform.Position) && Finite(car.Rigid!.Velocity));
        // Every driven wheel pulls: with two differentials both axles turn.
        foreach (var axle in car.PoweredAxles)
            Assert.True(axle.leftWheelCollider!.RPM > 100f && axle.rightWheelCollider!.RPM > 100f, $"{name}: {axle.Name} doesn't turn");
        Assert.Empty(Problems);
    }

    [Fact]
    public void WheelSpeedMirrorMatchesTheBodyWhenRollingWithoutSlip()
    {
        var car = Spawn(CarTemplates.Hatchback(), DrivingTestGround.StraightStart);
        Run(1f);
        Assert.Equal(0f, car.wheelRPM2Speed);
        RunUntil(() => car.speed > 60f, 15f, () => Pedals(car, throttle: 1f));
        Run(2f, () => Pedals(car));   // coasting: the wheels roll with the road
        // Three per cent either way: at 60 km/h the wheels may read 58.2 to 61.8.
        Assert.InRange(car.wheelRPM2Speed, car.speed * 0.97f, car.speed * 1.03f);
        // The engine follows the wheels through the gear in use.
        Assert.InRange(car.tractionWheelRPM2EngineRPM, car.engineRPM * 0.9f, car.engineRPM * 1.1f);
    }
}
