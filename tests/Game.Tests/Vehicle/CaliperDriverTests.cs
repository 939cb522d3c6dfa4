/*
 * Checks that the parts fixed to a catalogue car, its calipers and its seated driver, follow the
 * simulation while the car is driven. CatalogueCar spawns the hatchback and gives it control; the
 * tests then work the pedals and compare world rotations and positions, or read the animator's
 * parameters. Degrees turns two rotations into one angle, for the calipers as well as the driver's
 * arms. The driver test is one long run in which each stage starts from the state the last one
 * left.
 */
using System.Numerics;
using Engine;
using Game.Vehicle;
using Kits.Character;
using Xunit;

namespace Game.Tests;

/// <summary>The catalogue cars' brake calipers and seated driver, as the car drives.</summary>
public sealed class CaliperDriverTests : DrivingTest
{
    private Velk_CarController CatalogueCar()
    {
        var car = Spawn(Resources.Load<Velk_CarController>("Player Hatchback")!, Content.Vehicles.DrivingTestGround.StraightStart);
        Run(0.5f);
        car.canControl = true;   // as when the player gets in (the drive source parks it first)
        Run(0.1f);
        return car;
    }

    /// <summary>
    /// Angle between two rotations. The absolute value is needed because q and -q are the same
    /// rotation, and the cap at 1 because a dot product rounded slightly above it would make Acos
    /// return NaN. A dot of 0.7071 gives 45 degrees, doubled to 90.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    [Fact]
    public void ACaliperTurnsWithTheSteeringAndRidesWithTheWheelButNeverSpins()
    {
        var car = CatalogueCar();
        var wheel = car.FrontAxle!.leftWheelCollider!;
        var caliper = car.GetComponentsInChildren<Velk_Caliper>(true).Single(c => c.wheelCollider == wheel);
        var physics = wheel.WheelCollider!;
        // Gives the caliper's place relative to the wheel's centre, seen in the steered frame.
        // Steering and suspension travel cancel out, so the result stays the same as long as the
        // caliper keeps to its wheel.
        Vector3 Offset()
        {
            physics.GetWorldPose(out var centre, out _);
            var frame = wheel.Transform.Rotation * Mathx.Euler(0f, physics.SteerAngle, 0f);
            return Vector3.Transform(caliper.Transform.Position - centre, Quaternion.Inverse(frame));
        }
        var atRest = Offset();

        Run(2f, () => Pedals(car, throttle: 0.5f, steer: -1f));

        Assert.True(MathF.Abs(physics.SteerAngle) > 10f, "the wheel steers: " + physics.SteerAngle);
        // In a quaternion product the right-hand factor is applied first: the caliper's own rest
        // rotation, then the steering angle, then the wheel object's rotation.
        var expected = wheel.Transform.Rotation * Mathx.Euler(0f, physics.SteerAngle, 0f) * caliper.defLocalRotation;
        // The same pose without the steering. Being more than 10 degrees away from it shows that
        // the match above isn't just a caliper that never moved.
        var noSteer = wheel.Transform.Rotation * caliper.defLocalRotation;
        Assert.True(Degrees(expected, caliper.Transform.Rotation) < 0.5f, "off the steered frame by " + Degrees(expected, caliper.Transform.Rotation));
        Assert.True(Degrees(noSteer, caliper.Transform.Rotation) > 10f, "the caliper didn't steer");
        // The wheel beside it has turned about its axle meanwhile.
        var steered = wheel.Transform.Rotation * Mathx.Euler(0f, physics.SteerAngle, 0f);
        Assert.True(Degrees(steered, wheel.wheelModel!.Rotation) > 5f, "the wheel didn't spin");
        Assert.True(Vector3.Distance(atRest, Offset()) < 0.01f, "the caliper left its place by the wheel: " + atRest + " then " + Offset());
    }

    [Fact]
    public void ACaliperWithoutAWheelSaysSoAndStaysPut()
    {
        var go = new GameObject("Loose Caliper");
        go.AddComponent<Velk_Caliper>();
        // Looked up before any time is run, so the error has to be logged while the component is
        // being added.
        Assert.True(Logged.Contains("WheelCollider is not selected for this caliper named Loose Caliper", LogLevel.Error));
        Run(0.1f);
        Assert.Null(go.Transform.Parent);
    }

    [Fact]
    public void TheDriverSitsOnlyWhileTheCarIsDrivenAndFollowsSteeringReversingAndCrashes()
    {
        var car = CatalogueCar();
        var driver = car.GetComponentInChildren<Velk_CharacterController>(true)!;
        var animator = driver.animator!;
        var figure = animator.GetComponent<CharacterFigure>()!;
        Assert.True(driver.driverBody!.ActiveSelf);
        car.canControl = false;
        Run(0.1f);
        Assert.False(driver.driverBody.ActiveSelf);
        car.canControl = true;

        Run(1.5f, () => Pedals(car, throttle: 0.3f, steer: 1f));
        Assert.True(animator.GetFloat(CharacterFigure.SteerParameter) > 0.8f);
        // Hands on the wheel: the left arm rises as the right one drops, steering right.
        Assert.True(Degrees(figure.LeftArm!.LocalRotation, figure.RightArm!.LocalRotation) > 20f);
        Assert.Equal(0f, animator.GetFloat(CharacterFigure.ReverseParameter), 2);

        // The car is brought almost to rest before reverse is selected.
        RunUntil(() => MathF.Abs(car.speed) < 0.5f, 6f, () => Pedals(car, brake: 1f));
        // Keeps the gear under the test's control, so that the throttle alone then drives the car
        // backwards.
        car.Inputs!.autoReverse = false;
        car.Gearbox!.ShiftReverse();
        RunUntil(() => car.speed < -5f, 6f, () => Pedals(car, throttle: 0.6f));
        Assert.True(car.direction < 0, "the car backs up: " + car.speed);
        Assert.True(animator.GetFloat(CharacterFigure.ReverseParameter) > 0.8f);

        // Backing hard into a wall braces the driver for a moment.
        var wall = new GameObject("Wall");
        // The centre is 9 m behind the car and 1 m up, so the 2 m high box stands level with the
        // car's base. It takes the car's rotation and so meets the tail squarely.
        wall.Transform.Position = car.Transform.Position - car.Transform.Forward * 9f + new Vector3(0f, 1f, 0f);
        wall.Transform.Rotation = car.Transform.Rotation;
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 2f, 1f);
        // Holds the highest value seen, because the bracing fades soon after the impact and could
        // be over by the end of the run.
        float braced = 0f;
        Run(4f, () =>
        {
            Pedals(car, throttle: 1f);
            braced = MathF.Max(braced, animator.GetFloat(CharacterFigure.DangerParameter));
        });
        Assert.True(braced > 0.2f, "the crash didn't brace the driver: " + braced);
        Run(1.5f);
        Assert.Equal(0f, animator.GetFloat(CharacterFigure.DangerParameter), 2);
    }
}
