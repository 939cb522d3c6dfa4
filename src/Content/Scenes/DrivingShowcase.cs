using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Vehicle;

namespace Content;

/// <summary>
/// What the player meets on the test ground besides the run: an AI sports car lapping a block right of
/// the straight (slowing in a brake zone on its far side), an AI truck towing a trailer round a block
/// left of it, and a parked trailer beside the start for a truck to back onto.
/// </summary>
public static class DrivingShowcase
{
    /// <summary>The block the AI car laps: right of the straight, clear of the run, the ramp and the boxes.</summary>
    public static readonly Vector3[] Block =
    {
        new(20f, 0f, -160f), new(20f, 0f, -50f), new(75f, 0f, -50f), new(75f, 0f, -160f),
    };

    /// <summary>The truck's block, left of the straight, clear of the slope and the grass; driven anticlockwise from above.</summary>
    public static readonly Vector3[] TruckBlock =
    {
        new(-25f, 0f, -160f), new(-25f, 0f, -50f), new(-80f, 0f, -50f), new(-80f, 0f, -160f),
    };

    public static readonly Vector3 ParkedTrailerAt = new(-12f, 0f, -172f);

    public static void Build()
    {
        var route = AIDriving.Loop("AI Route: Block", Block, 60f, 30f);
        AIDriving.BrakeZone("AI Brake Zone: Block", new Vector3(75f, 0f, -105f), new Vector3(12f, 3f, 30f), 35f);
        var car = EngineObject.Instantiate(AIDriving.WithDriver(CarTemplates.SportsCar(), ai =>
        {
            ai.waypointsContainer = route;
            ai.nextWaypointPassDistance = 10;
        }), Block[0], Quaternion.Identity);
        car.Name = "AI SportsCar";

        var truckRoute = AIDriving.Loop("AI Route: Truck Block", TruckBlock, 40f, 18f);
        var truck = EngineObject.Instantiate(AIDriving.WithDriver(CarTemplates.Truck(), ai =>
        {
            ai.waypointsContainer = truckRoute;
            ai.nextWaypointPassDistance = 12;
        }), TruckBlock[0], Quaternion.Identity);
        truck.Name = "AI Truck";
        var towed = TrailerTemplates.BehindCar(TrailerTemplates.Trailer(), truck);
        towed.GameObject.AddComponent<HitchOnStart>().car = truck;

        var parked = EngineObject.Instantiate(TrailerTemplates.Trailer("Parked Trailer"), ParkedTrailerAt, Quaternion.Identity);
        parked.Name = "Parked Trailer";
    }
}

/// <summary>Hitches the trailer to the car as soon as the trailer lets it (a scene that starts with a trailer on).</summary>
public sealed class HitchOnStart : Behaviour
{
    public Velk_CarController? car;

    public override void Update()
    {
        var trailer = GetComponent<Velk_TrailerController>();
        if (!trailer || !car) { Destroy(this); return; }
        if (trailer!.timer > 0f) return;
        trailer.AttachTrailer(car!);
        Destroy(this);
    }
}
