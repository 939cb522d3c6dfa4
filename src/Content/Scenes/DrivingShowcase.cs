using System.Numerics;
using Content.City;
using Content.Vehicles;
using Engine;
using Game.Vehicle;

namespace Content;

/// <summary>
/// What the player meets in the city besides the missions: an AI sports car lapping the service plaza's
/// block (slowing in a brake zone on its north side), an AI truck towing a trailer round the block west
/// of it, and a parked trailer on the plaza for a truck to back onto.
/// </summary>
public static class DrivingShowcase
{
    /// <summary>Round the service plaza, past the player's spawn.</summary>
    public static readonly CityRoute PlazaLap = CityPlaces.StreetRoute("AI Route: Plaza Block", true, (4, 3), (4, 4), (5, 4), (5, 3));

    /// <summary>Round the block west of the plaza.</summary>
    public static readonly CityRoute TruckLap = CityPlaces.StreetRoute("AI Route: Truck Block", true, (3, 3), (3, 4), (4, 4), (4, 3));

    /// <summary>On the plaza, nose east, clear of the stations.</summary>
    public static readonly CityPoint ParkedTrailer = new(new Vector3(110f, CityLayout.Kerb, -100f), 90f);

    /// <summary>Metres: a corner of a city street is passed close in, so the car turns where the street does.</summary>
    public const int CityPassDistance = 10;

    public static void Build()
    {
        var route = Route(PlazaLap, 50f, 25f);
        // The north side of the plaza block, where pedestrians cross to the park.
        var north = CityLayout.Line(4);
        var zone = AIDriving.BrakeZone("AI Brake Zone: Plaza North", new Vector3(95f, 0f, north), new Vector3(40f, 3f, 10f), 30f);
        var zones = new GameObject("AI Brake Zones");
        zone.Transform.SetParent(zones.Transform);
        zones.AddComponent<Velk_AIBrakeZonesContainer>().brakeZones.Add(zone);
        var car = EngineObject.Instantiate(AIDriving.WithDriver(CarTemplates.SportsCar(), ai =>
        {
            ai.waypointsContainer = route;
            ai.nextWaypointPassDistance = CityPassDistance;
        }), PlazaLap.Points[0], Facing(PlazaLap));
        car.Name = "AI SportsCar";

        var truckRoute = Route(TruckLap, 40f, 18f);
        var truck = EngineObject.Instantiate(AIDriving.WithDriver(CarTemplates.Truck(), ai =>
        {
            ai.waypointsContainer = truckRoute;
            ai.nextWaypointPassDistance = CityPassDistance + 2;
            // It starts a point into the lap, room for the trailer behind: the next point is its first.
            ai.currentWaypointIndex = 2;
        }), TruckLap.Points[1], Facing(TruckLap, 1));
        truck.Name = "AI Truck";
        var towed = TrailerTemplates.BehindCar(TrailerTemplates.Trailer(), truck);
        towed.GameObject.AddComponent<HitchOnStart>().Car = truck;

        var parked = EngineObject.Instantiate(TrailerTemplates.Trailer("Parked Trailer"), ParkedTrailer.Position, ParkedTrailer.Rotation);
        parked.Name = "Parked Trailer";
    }

    /// <summary>The route's waypoints, at corners the corner speed and between them the street speed (km/h).</summary>
    public static Velk_AIWaypointsContainer Route(CityRoute route, float speed, float cornerSpeed) =>
        AIDriving.Route(route.Name, route.Points, speed, cornerSpeed, route.Loop);

    /// <summary>Facing from the route's point toward the next one.</summary>
    public static Quaternion Facing(CityRoute route, int index = 0)
    {
        var a = route.Points[index];
        var b = route.Points[(index + 1) % route.Points.Length];
        return Mathx.LookRotation(b - a, Vector3.UnitY);
    }
}

/// <summary>
/// A scene that starts with a trailer on: the car waits, held, until the trailer's start-up cool-down
/// lets it hitch up, so it never sets off and gets yanked back.
/// </summary>
public sealed class HitchOnStart : Behaviour
{
    public Velk_CarController? Car;

    public override void Start()
    {
        if (Car) Car.canControl = false;
    }

    public override void Update()
    {
        var trailer = GetComponent<Velk_TrailerController>();
        if (!trailer || !Car) { Destroy(this); return; }
        if (trailer.timer > 0f) return;
        trailer.AttachTrailer(Car);
        Car.canControl = true;
        Destroy(this);
    }
}
