/*
 * Checks what Transport does to a car's pose, velocity, wheel torque and body settings, and when a
 * hitched trailer comes along. The overload without a car moves the registered player's car
 * together with its trailer, while the overload that names a car leaves the trailer where it is.
 * Trailers are linked by hand in CarTowingTrailer, so no test has to drive onto a hitch.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

public sealed class TransportTests : VehicleTest
{
    private static readonly Quaternion East = Mathx.Euler(0f, 90f, 0f);
    private static readonly Quaternion North = Quaternion.Identity;

    /// <summary>
    /// Positions may differ by up to 1 cm, which absorbs rounding from the quaternion turns.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, "expected " + expected + ", got " + actual);

    private static void AssertFacing(Quaternion expected, Quaternion actual) =>
        Assert.True(Mathx.Angle(expected, actual) < 0.1f, "expected " + Mathx.ToEuler(expected) + ", got " + Mathx.ToEuler(actual));

    // A hitched trailer body 5 m behind a car facing east at (100, 0, 50).
    private (Velk_CarController car, Velk_TrailerController trailer) CarTowingTrailer()
    {
        var template = VehicleTemplates.MinimalCar();
        // The hitch goes on the template before the spawn, so that the car's add-ons manager can
        // offer it as TrailAttacher below.
        AddPart<Velk_TrailerAttacher>(template.OtherAddonsManager!.Transform, "Hitch");
        var car = Velk.SpawnVelq(template, new Vector3(100f, 0f, 50f), East, true, true, true)!;

        var trailerObject = new GameObject("Trailer");
        trailerObject.Transform.SetPositionAndRotation(new Vector3(95f, 0f, 50f), East);
        trailerObject.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        trailerObject.AddComponent<Rigidbody>().Mass = 800f;
        var trailer = trailerObject.AddComponent<Velk_TrailerController>();
        trailer.carController = car;
        // Both directions of the link are set: the trailer knows its car, and the hitch knows its
        // trailer, which is what the car then reports as ConnectedTrailer.
        car.OtherAddonsManager!.TrailAttacher!.attachedTrailer = trailer;
        return (car, trailer);
    }

    [Fact]
    public void TrailerKeepsItsPlaceBehindTheCarTurnedWithIt()
    {
        var (car, trailer) = CarTowingTrailer();
        Assert.Same(trailer, car.ConnectedTrailer);
        car.Rigid!.Velocity = new Vector3(20f, 0f, 0f);
        trailer.Rigid!.Velocity = new Vector3(20f, 0f, 0f);
        // Interpolation and motor torque get values that can be told apart afterwards: the first
        // has to survive the move, the second has to be cleared.
        car.Rigid.Interpolation = RigidbodyInterpolation.Interpolate;
        foreach (var wheel in car.AllWheelColliders) wheel.WheelCollider!.MotorTorque = 300f;

        Velk.Transport(new Vector3(0f, 2f, 0f), North);

        AssertNear(new Vector3(0f, 2f, 0f), car.Transform.Position);
        AssertFacing(North, car.Transform.Rotation);
        // The trailer began at (-5, 0, 0) from a car facing east, so straight behind it. Turned to
        // face north, that offset becomes (0, 0, -5), and adding the new car position gives (0, 2,
        // -5).
        AssertNear(new Vector3(0f, 2f, -5f), trailer.Transform.Position);   // 5 m south
        AssertFacing(North, trailer.Transform.Rotation);
        Assert.Equal(Vector3.Zero, car.Rigid.Velocity);
        Assert.Equal(Vector3.Zero, trailer.Rigid.Velocity);
        Assert.Equal(RigidbodyInterpolation.Interpolate, car.Rigid.Interpolation);
        Assert.All(car.AllWheelColliders, w => Assert.Equal(0f, w.WheelCollider!.MotorTorque));
    }

    [Fact]
    public void ResetVelocityTransportLeavesTheTrailerAndPlainTransportKeepsTheMotion()
    {
        var (car, trailer) = CarTowingTrailer();
        car.Rigid!.Velocity = new Vector3(20f, 0f, 0f);

        // The last argument decides whether motion is cleared: false keeps the 20 m/s, still along
        // world x although the car now faces north, and true brings the car to rest.
        Velk.Transport(car, new Vector3(0f, 1f, 0f), North, false);
        AssertNear(new Vector3(0f, 1f, 0f), car.Transform.Position);
        Assert.Equal(new Vector3(20f, 0f, 0f), car.Rigid.Velocity);

        Velk.Transport(car, new Vector3(10f, 1f, 0f), North, true);
        Assert.Equal(Vector3.Zero, car.Rigid.Velocity);
        AssertNear(new Vector3(95f, 0f, 50f), trailer.Transform.Position);
    }

    [Fact]
    public void AKinematicCarStaysKinematic()
    {
        var car = SpawnMinimalCar();
        car.Rigid!.IsKinematic = true;
        Velk.Transport(car, new Vector3(5f, 0f, 5f), North);
        Assert.True(car.Rigid.IsKinematic);
        AssertNear(new Vector3(5f, 0f, 5f), car.Transform.Position);
    }

    [Fact]
    public void WithoutACarTransportMovesNothing()
    {
        var car = SpawnMinimalCar();
        // This first move puts the car at a known spot, so either of the two calls below would
        // show if it shifted the car to x = 50.
        Velk.Transport(car, new Vector3(5f, 0f, 5f), North);
        Velk_SceneManager.Instance.DeRegisterPlayer();
        Velk.Transport(new Vector3(50f, 0f, 0f), North);
        Velk.Transport(null!, new Vector3(50f, 0f, 0f), North);
        AssertNear(new Vector3(5f, 0f, 5f), car.Transform.Position);
        Assert.Empty(Problems);
    }
}
