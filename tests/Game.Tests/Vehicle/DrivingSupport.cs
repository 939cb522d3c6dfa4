using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;

namespace Game.Tests;

/// <summary>
/// Cars on the driving test ground, stepped at 50 frames a second (one physics step per frame).
/// The scripted driver writes the input part's processed values, as the player's devices would.
/// </summary>
public abstract class DrivingTest : VehicleTest
{
    protected const float Step = 0.02f;

    protected DrivingTest() => DrivingTestGround.Build();

    protected static Velk_CarController Spawn(Velk_CarController template, Vector3 position, float yaw = 0f) =>
        EngineObject.Instantiate(template, position, Mathx.Euler(0f, yaw, 0f));

    protected static void Pedals(Velk_CarController car, float throttle = 0f, float brake = 0f, float steer = 0f, float handbrake = 0f)
    {
        var input = car.Inputs!;
        input.throttleInput = throttle;
        input.brakeInput = brake;
        input.steerInput = steer;
        input.handbrakeInput = handbrake;
    }

    /// <summary>Steps until the condition holds or the time (s) runs out; the driver acts before each step. Returns the seconds taken.</summary>
    protected float RunUntil(Func<bool> done, float maxSeconds, Action? driver = null)
    {
        float t = 0f;
        while (!done() && t < maxSeconds)
        {
            driver?.Invoke();
            Host.Step(Step);
            t += Step;
        }
        return t;
    }

    protected void Run(float seconds, Action? driver = null) => RunUntil(() => false, seconds, driver);

    /// <summary>Angle (degrees) between where the car points and where it goes, on the ground plane.</summary>
    protected static float SideSlip(Velk_CarController car)
    {
        var v = car.Transform.InverseTransformDirection(car.Rigid!.Velocity);
        return v.X * v.X + v.Z * v.Z < 1f ? 0f : MathF.Abs(MathF.Atan2(v.X, v.Z)) * 180f / MathF.PI;
    }

    protected static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
