using System.Numerics;
using Engine;
using Game.Vehicle;

namespace Content.Vehicles;

/// <summary>Car templates built in code, as an editor would have saved them.</summary>
public static class VehicleTemplates
{
    /// <summary>
    /// The smallest drivable layout: a 1200 kg body, engine, clutch, rear differential, an axle manager
    /// with a front (steered) and a rear (powered) axle of two wheels each, and an add-on registry.
    /// Managers sit on direct children of the car; the car finds them there.
    /// </summary>
    public static Velk_CarController MinimalCar(string name = "Velk_MinimalCar")
    {
        var root = GameObject.CreateTemplate(name);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        var shell = root.AddComponent<BoxCollider>();
        shell.Center = new Vector3(0f, 0.6f, 0f);
        shell.Size = new Vector3(1.8f, 0.8f, 4.2f);
        var car = root.AddComponent<Velk_CarController>();

        new GameObject("Engine", root.Transform).AddComponent<Velk_Engine>();
        new GameObject("Clutch", root.Transform).AddComponent<Velk_Clutch>();

        var axles = new GameObject("Axles", root.Transform);
        axles.AddComponent<Velk_Axles>();
        var front = Axle(axles.Transform, "Axle_Front", 1.3f);
        front.isSteer = true;
        front.isBrake = true;
        var rear = Axle(axles.Transform, "Axle_Rear", -1.3f);
        rear.isPower = true;
        rear.isBrake = true;
        rear.isHandbrake = true;

        var differential = new GameObject("Differential", root.Transform).AddComponent<Velk_Differential>();
        differential.connectedAxle = rear;

        new GameObject("Addons", root.Transform).AddComponent<Velk_OtherAddons>();
        return car;
    }

    // Wheels sit 0.8 m either side of the centre line, at the axle's z (m) in car space.
    private static Velk_Axle Axle(Transform parent, string name, float z)
    {
        var axle = new GameObject(name, parent).AddComponent<Velk_Axle>();
        axle.leftWheelCollider = Wheel(axle.Transform, name + "_L", new Vector3(-0.8f, 0f, z));
        axle.rightWheelCollider = Wheel(axle.Transform, name + "_R", new Vector3(0.8f, 0f, z));
        return axle;
    }

    private static Velk_WheelCollider Wheel(Transform parent, string name, Vector3 localPosition)
    {
        var wheel = new GameObject(name, parent);
        wheel.Transform.LocalPosition = localPosition;
        wheel.AddComponent<WheelCollider>().Radius = 0.34f;
        var part = wheel.AddComponent<Velk_WheelCollider>();
        part.wheelModel = new GameObject(name + "_Model", parent).Transform;
        return part;
    }
}
