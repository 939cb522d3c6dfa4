using System.Numerics;
using Engine;
using Engine.UI;
using Content.City;
using Content.Vehicles;
using Game.Vehicle;
using Game.World;

namespace Content.Police;

/// <summary>The gameplay scene's police: the wanted-level table, the police managers and the stars on the HUD.</summary>
public static class PoliceContent
{
    public const int StarCount = 5;
    private const float StarSize = 56f;                  // canvas units
    private static readonly Color StarLit = new(1f, 0.82f, 0.2f, 1f);

    /// <summary>Felony from which a row applies, the patrol cars it keeps, the stars it shows.</summary>
    public static Ruko_FelonyLevel[] FelonyTable() => new[]
    {
        new Ruko_FelonyLevel(0f, 0, 0),
        new Ruko_FelonyLevel(10f, 1, 1),
        new Ruko_FelonyLevel(30f, 2, 2),
        new Ruko_FelonyLevel(50f, 3, 3),
        new Ruko_FelonyLevel(70f, 4, 4),
        new Ruko_FelonyLevel(90f, 5, 5),
    };

    /// <summary>km/h police cars drive their routes at.</summary>
    public const float RouteSpeed = 45f;
    /// <summary>m from the player within which a patrol route takes new patrol cars.</summary>
    public const float PatrolSpawnDistance = 450f;
    /// <summary>m from the player's spawn the placed patrol car keeps.</summary>
    public const float PlacedCarClearance = 40f;

    /// <summary>Builds the police of a gameplay scene; <paramref name="canvas"/> is the HUD the stars go on.</summary>
    public static void Build(GameObject canvas)
    {
        var police = new GameObject("Ruko_PoliceManager").AddComponent<Ruko_PoliceManager>();
        police.felonyLevels = new List<Ruko_FelonyLevel>(FelonyTable());
        var cops = new GameObject("Mesk_CopsManager").AddComponent<Mesk_CopsManager>();
        Stars(canvas);

        var routes = new GameObject("Police Routes");
        var patrolRoutes = new List<Velk_AIWaypointsContainer>();
        foreach (var route in CityPlaces.PolicePatrolRoutes)
        {
            var container = AIDriving.Loop(route.Name, route.Points, RouteSpeed, RouteSpeed, CityPlaces.MaxRouteSpacing);
            container.Transform.SetParent(routes.Transform, worldPositionStays: true);
            patrolRoutes.Add(container);
        }
        var spawns = new GameObject("Search Zone Spawns", routes.Transform);
        for (int i = 0; i < CityPlaces.SearchZoneSpawnPoints.Length; i++)
        {
            var w = new GameObject("Spawn " + i, spawns.Transform).AddComponent<Velk_Waypoint>();
            w.Transform.Position = CityPlaces.SearchZoneSpawnPoints[i];
            w.targetSpeed = RouteSpeed;
        }

        var zones = new GameObject("Ruko_ZonesManager").AddComponent<Ruko_ZonesManager>();
        zones.zoneCopsSpanwerPrefab = PoliceCars.Zone;
        zones.copPrefabToCreate = PoliceCars.Car;
        zones.waypointsForSpawn.Add(spawns.AddComponent<Velk_AIWaypointsContainer>());
        zones.waypointsForSpawn.AddRange(patrolRoutes);

        var patrols = new GameObject("Ruko_PolicePatrols").AddComponent<Ruko_PolicePatrols>();
        patrols.copPrefabToCreate = PoliceCars.Car;
        patrols.spawnDistance = PatrolSpawnDistance;
        foreach (var container in patrolRoutes)
        {
            var centre = new GameObject(container.Name + " Centre", container.Transform);
            var points = container.GetComponentsInChildren<Velk_Waypoint>(true);
            centre.Transform.Position = points.Aggregate(Vector3.Zero, (sum, w) => sum + w.Transform.Position) / Math.Max(1, points.Length);
            patrols.patrolWaypointsContainers.Add(new Ruko_PatrolWaypointsContainer { maxPatrolsNumber = 2, container = container, distancePoint = centre.Transform });
        }

        // One car already on patrol near the start, so the police can be met before any crime.
        var near = NearestRoute(patrolRoutes, CityPlaces.PlayerSpawn.Position, out int index);
        var placed = EngineObject.Instantiate(PoliceCars.Car, near.GetComponentsInChildren<Velk_Waypoint>(true)[index].Transform.Position + Vector3.UnitY * 0.5f, Quaternion.Identity, cops.Transform);
        placed.Name = "Police Car (patrol)";
        placed.GameObject.AddComponent<PlacedPoliceCar>().Route = near;
        placed.GetComponent<PlacedPoliceCar>()!.StartIndex = index;
    }

    private static Velk_AIWaypointsContainer NearestRoute(List<Velk_AIWaypointsContainer> routes, Vector3 from, out int index)
    {
        var best = routes[0];
        index = 0;
        float bestDistance = float.PositiveInfinity;
        foreach (var route in routes)
        {
            var points = route.GetComponentsInChildren<Velk_Waypoint>(true);
            for (int i = 0; i < points.Length; i++)
            {
                float d = Vector3.Distance(points[i].Transform.Position, from);
                if (d < PlacedCarClearance || d >= bestDistance) continue;
                bestDistance = d;
                best = route;
                index = i;
            }
        }
        return best;
    }

    /// <summary>Felony the wanted variant of the gameplay scene starts the player with: two stars.</summary>
    public const float WantedStartFelony = 35f;

    /// <summary>The gameplay scene with the player starting at <paramref name="felony"/>.</summary>
    public static void BuildWanted(Scene scene, float felony)
    {
        GameplayScene.Build(scene, night: false);
        var police = EngineObject.FindObjectOfType<Ruko_PoliceManager>();
        if (police) police.startFelony = felony;
        // The placed car comes down the other lane toward the player's spawn, already after the player.
        var placed = EngineObject.FindObjectOfType<PlacedPoliceCar>();
        if (!placed) return;
        var spawn = CityPlaces.PlayerSpawn;
        var left = -Vector3.Cross(Vector3.UnitY, spawn.Forward);
        var at = spawn.Position + spawn.Forward * ChaserDistance + left * 3.5f + Vector3.UnitY * 0.5f;
        placed.Transform.SetPositionAndRotation(at, Mathx.Euler(0f, spawn.Yaw + 180f, 0f));
        placed.Chase = true;
    }

    /// <summary>m ahead of the player's spawn the wanted variant's police car starts.</summary>
    public const float ChaserDistance = 70f;

    /// <summary>Gives a drivable car what the police and explosions need: its guilty entity and its health.</summary>
    public static void EquipDrivableCar(GameObject car)
    {
        car.AddComponent<Mesk_RukoGuiltyPlayerAdapter>();
        VehicleHealthKit.Equip(car);
    }

    // Five stars on the left under the wanted bar, hidden until the wanted level shows them; no
    // backdrop, so nothing stands empty there while the player is not wanted.
    private static void Stars(GameObject canvas)
    {
        var row = TestDriveScene.Rect(canvas, "Wanted Stars", new Vector2(0f, 1f), new Vector2(40f, -630f), new Vector2(StarCount * StarSize + 20f, StarSize + 20f), new Vector2(0f, 1f));
        var ui = row.GameObject.AddComponent<Ruko_FelonyStarsUI>();
        for (int i = 0; i < StarCount; i++)
        {
            var star = TestDriveScene.Rect(row.GameObject, "Star " + (i + 1), new Vector2(0f, 0.5f), new Vector2(10f + StarSize * (i + 0.5f), 0f), new Vector2(StarSize, StarSize + 16f));
            TestDriveScene.Label(star, "\u2605", (int)(StarSize * 0.8f), StarLit, TextAnchor.MiddleCenter);
            star.GameObject.SetActive(false);
            ui.stars.Add(star.GameObject);
        }
    }
}

/// <summary>A police car placed in the scene: set up as a patrol car on its route when the scene starts.</summary>
public sealed class PlacedPoliceCar : Behaviour
{
    public Velk_AIWaypointsContainer? Route;
    public int StartIndex;
    /// <summary>Set: the car chases the pursued target from the start instead of patrolling.</summary>
    public bool Chase;

    public override void Start()
    {
        var cop = GetComponent<Mesk_AI_Cop>();
        if (!cop) return;
        var police = Ruko_PoliceManager.Instance;
        if (Chase && police) cop.Setup(police.CurrentTarget, Route, StartIndex);
        else cop.Setup(Route, StartIndex);
    }
}
