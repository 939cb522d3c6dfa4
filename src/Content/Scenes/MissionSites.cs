using System.Numerics;
using Content.City;
using Content.Vehicles;
using Engine;
using Game.Flow;
using Game.Vehicle;

namespace Content;

/// <summary>
/// The pieces a gameplay scene's missions are made of: checkpoint runs with their gates, cone runs,
/// markers that start them, start positions, the repair station and the garage. Gates and cones are
/// children of their mission, so they show only while it runs.
/// </summary>
public static class MissionSites
{
    public const float GateWidth = 12f;    // m between the posts
    public const float ConeMass = 0.5f;    // kg: light enough to fly when hit

    /// <summary>The materials the pieces share, made once per scene.</summary>
    public sealed class Look
    {
        public readonly Material Marker = new(ShaderKind.Transparent, "Marker") { Color = new Color(1f, 0.8f, 0.1f, 0.4f) };
        public readonly Material Gate = new(ShaderKind.Emissive, "Checkpoint Gate") { Color = new Color(0.2f, 0.9f, 0.3f) };
        public readonly Material Cone = new(ShaderKind.Lit, "Cone") { Color = new Color(1f, 0.45f, 0.05f) };
        public readonly Material Repair = new(ShaderKind.Transparent, "Repair Station") { Color = new Color(0.2f, 0.55f, 1f, 0.35f) };
        public readonly Material Garage = new(ShaderKind.Transparent, "Garage") { Color = new Color(0.75f, 0.3f, 1f, 0.35f) };
        public readonly Mesh ConeMesh = MeshBuilder.Cylinder(0.25f, 0.7f, 12);
        public readonly Mesh Post = MeshBuilder.Box(new Vector3(0.4f, 4f, 0.4f));
        public readonly Mesh Banner = MeshBuilder.Box(new Vector3(GateWidth + 0.4f, 0.6f, 0.3f));
        public readonly Mesh Beam = MeshBuilder.Cylinder(3f, 3f);
    }

    /// <summary>Where a mission puts the player car at its start, facing the way the point does.</summary>
    public static Mesk_MissionObjectivePosition Position(Transform positions, string name, CityPoint at)
    {
        var go = new GameObject(name, positions);
        go.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        return go.AddComponent<Mesk_MissionObjectivePosition>();
    }

    /// <summary>A timed run through gates standing on the ground at the points, each facing the way the car passes it.</summary>
    public static Mesk_MissionObjective_Checkpoint CheckpointRun(Transform missions, Look look, string name, IReadOnlyList<CityPoint> gates,
        float seconds, int reward, Mesk_MissionObjectivePosition? start)
    {
        var mission = new GameObject(name, missions).AddComponent<Mesk_MissionObjective_Checkpoint>();
        Timed(mission, "Pass All Checkpoints Before The Time Runs Out!", seconds, reward, start);
        for (int i = 0; i < gates.Count; i++)
        {
            var go = new GameObject("Checkpoint " + (i + 1), mission.Transform);
            go.Transform.SetPositionAndRotation(gates[i].Position + new Vector3(0f, 2f, 0f), gates[i].Rotation);
            var trigger = go.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(GateWidth, 4f, 3f);
            trigger.IsTrigger = true;
            go.AddComponent<Mesk_MissionObjective_CheckpointItem>();
            for (int side = -1; side <= 1; side += 2)
                Prop(go.Transform, "Post", look.Post, look.Gate, new Vector3(side * GateWidth / 2f, 0f, 0f));
            Prop(go.Transform, "Banner", look.Banner, look.Gate, new Vector3(0f, 2f, 0f));
        }
        return mission;
    }

    /// <summary>A timed run to knock over every cone, standing on the ground at the points.</summary>
    public static Mesk_MissionObjective_Trailblazer ConeRun(Transform missions, Look look, string name, IReadOnlyList<CityPoint> cones,
        float seconds, int reward, Mesk_MissionObjectivePosition? start)
    {
        var mission = new GameObject(name, missions).AddComponent<Mesk_MissionObjective_Trailblazer>();
        Timed(mission, "Hit All Cones Before The Time Runs Out!", seconds, reward, start);
        for (int i = 0; i < cones.Count; i++)
        {
            var go = new GameObject("Cone " + (i + 1), mission.Transform);
            go.Transform.SetPositionAndRotation(cones[i].Position + new Vector3(0f, 0.35f, 0f), cones[i].Rotation);
            go.AddComponent<Rigidbody>().Mass = ConeMass;
            go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.7f, 0.5f);
            go.AddComponent<MeshFilter>().SharedMesh = look.ConeMesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = look.Cone;
            go.AddComponent<Mesk_MissionObjective_TrailblazerItem>();
        }
        return mission;
    }

    /// <summary>A race's finish line across the road at the point, facing the way the cars cross it.</summary>
    public static Mesk_MissionObjective_Race_Finisher Finish(Transform race, Look look, CityPoint at, float width)
    {
        var go = new GameObject("Finish", race);
        go.Transform.SetPositionAndRotation(at.Position + new Vector3(0f, 2f, 0f), at.Rotation);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(width, 4f, 2f);
        trigger.IsTrigger = true;
        for (int side = -1; side <= 1; side += 2)
            Prop(go.Transform, "Post", look.Post, look.Gate, new Vector3(side * width / 2f, 0f, 0f));
        var banner = new GameObject("Banner", go.Transform);
        banner.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        banner.Transform.LocalScale = new Vector3(width / GateWidth, 1f, 1f);
        banner.AddComponent<MeshFilter>().SharedMesh = look.Banner;
        banner.AddComponent<MeshRenderer>().SharedMaterial = look.Gate;
        return go.AddComponent<Mesk_MissionObjective_Race_Finisher>();
    }

    /// <summary>An AI route with a waypoint on every point of the city route, all at one speed (km/h).</summary>
    public static Velk_AIWaypointsContainer Route(Transform? parent, CityRoute route, float speed)
    {
        var go = new GameObject("AI Route: " + route.Name, parent);
        for (int i = 0; i < route.Points.Length; i++)
        {
            var waypoint = new GameObject("Waypoint " + i, go.Transform).AddComponent<Velk_Waypoint>();
            waypoint.Transform.Position = route.Points[i];
            waypoint.targetSpeed = speed;
        }
        return go.AddComponent<Velk_AIWaypointsContainer>();
    }

    /// <summary>An AI-driven car of the mission, standing at the point.</summary>
    public static T MissionCar<T>(Transform mission, string name, Velk_CarController template, CityPoint at) where T : AMesk_Vehicle, new()
    {
        AIDriving.WithDriver(template);
        template.GameObject.AddComponent<T>();
        var car = EngineObject.Instantiate(template, at.Position + new Vector3(0f, 0.05f, 0f), at.Rotation, mission);
        car.Name = name;
        return car.GetComponent<T>()!;
    }

    /// <summary>A mission that counts down 3 s, runs against a clock and pays its reward when won.</summary>
    public static void Timed(AMesk_Mission mission, string startText, float seconds, int reward, Mesk_MissionObjectivePosition? start)
    {
        mission.startMissionInstantly = false;
        mission.countDown = 3;
        mission.timeLimited = true;
        mission.time = seconds;
        mission.reward = reward;
        mission.misssionStartInfo = startText;
        mission.transportToThisLocation = start;
    }

    /// <summary>A glowing ring of light on the ground; the player car entering it starts the mission.</summary>
    public static Mesk_Marker Marker(Transform markers, Look look, string name, Vector3 at, AMesk_Mission mission)
    {
        var go = Zone(markers, "Marker: " + name, at, new Vector3(6f, 3f, 6f), look.Beam, look.Marker);
        var marker = go.AddComponent<Mesk_Marker>();
        marker.connectedMission = mission;
        return marker;
    }

    /// <summary>Drive in damaged, drive out repaired.</summary>
    public static Mesk_RepairStation RepairStation(Transform? parent, Look look, Vector3 at) =>
        Zone(parent, "Repair Station", at, new Vector3(6f, 3f, 6f), look.Beam, look.Repair).AddComponent<Mesk_RepairStation>();

    /// <summary>Three seconds of driving inside it take the player back to the main menu.</summary>
    public static Mesk_Marker_Garage Garage(Transform? parent, Look look, Vector3 at) =>
        Zone(parent, "Garage", at, new Vector3(6f, 3f, 6f), look.Beam, look.Garage).AddComponent<Mesk_Marker_Garage>();

    // A trigger standing on the ground at the point, with a see-through column to show it.
    private static GameObject Zone(Transform? parent, string name, Vector3 at, Vector3 size, Mesh beam, Material material)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = at + new Vector3(0f, size.Y / 2f, 0f);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.Size = size;
        trigger.IsTrigger = true;
        var column = new GameObject("Beam", go.Transform);
        column.AddComponent<MeshFilter>().SharedMesh = beam;
        var renderer = column.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        return go;
    }

    private static void Prop(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}

/// <summary>
/// The city's missions at their named places, with their markers and start positions, and the
/// service plaza's repair station and garage.
/// </summary>
public static class CityMissions
{
    public const float MidtownSeconds = 75f, NorthsideSeconds = 80f, ConeSeconds = 20f;
    public const float RaceSeconds = 360f, PursuitSeconds = 180f;
    public const float RaceSpeed = 80f, PursuitSpeed = 50f;     // km/h: the roads' limits
    public const float FinishBehindGrid = 25f;                  // m: the lap ends before the cars reach their grid again
    public const float RingWidth = 16f;                         // m across the four lanes
    /// <summary>The target is a heavy car: a hit counts ten times what it would on an opponent.</summary>
    public const float TargetDamageMultiplier = 10f;

    public static void Build(Transform missions, Transform markers, Transform positions, MissionSites.Look look)
    {
        var runs = CityPlaces.CheckpointRuns;
        float[] seconds = { MidtownSeconds, NorthsideSeconds };
        for (int i = 0; i < runs.Length; i++)
        {
            var site = runs[i];
            var run = MissionSites.CheckpointRun(missions, look, site.Name, site.Objects, seconds[Math.Min(i, seconds.Length - 1)], 8000,
                MissionSites.Position(positions, site.Name + " Start", site.Start));
            MissionSites.Marker(markers, look, site.Name, site.Marker.Position, run);
        }

        var cones = CityPlaces.ConeRun;
        var coneRun = MissionSites.ConeRun(missions, look, cones.Name, cones.Objects, ConeSeconds, 4000,
            MissionSites.Position(positions, cones.Name + " Start", cones.Start));
        MissionSites.Marker(markers, look, cones.Name, cones.Marker.Position, coneRun);

        BuildRace(missions, markers, positions, look);
        BuildPursuit(missions, markers, positions, look);

        MissionSites.RepairStation(null, look, CityPlaces.RepairStation.Position);
        MissionSites.Garage(null, look, CityPlaces.GarageMarker.Position);
    }

    // One lap of the ring road against three AI cars, each in a lane of its own.
    private static void BuildRace(Transform missions, Transform markers, Transform positions, MissionSites.Look look)
    {
        var data = CityPlaces.Race;
        var race = new GameObject(data.Site.Name, missions).AddComponent<Mesk_MissionObjective_Race>();
        MissionSites.Timed(race, "Win The Race!", RaceSeconds, 15000, MissionSites.Position(positions, data.Site.Name + " Start", data.Site.Start));

        var routes = new Velk_AIWaypointsContainer[data.Routes.Length];
        for (int i = 0; i < routes.Length; i++) routes[i] = MissionSites.Route(null, data.Routes[i], RaceSpeed);
        race.waypointPath = routes[0];
        for (int i = 0; i < data.AiStarts.Length; i++)
        {
            var start = data.AiStarts[i];
            var racer = MissionSites.MissionCar<Mesk_MissionObjective_Race_Vehicle>(race.Transform, "Racer " + (i + 1),
                i % 2 == 0 ? CarTemplates.SportsCar() : CarTemplates.Hatchback(), start);
            racer.waypointPath = routes[NearestRoute(routes, start.Position)];
        }

        var line = data.Site.Objects[0];
        // The grid stands on the line; the finish sits behind the grid so a lap ends there and the start doesn't.
        var finishAt = new CityPoint(line.Position - line.Forward * FinishBehindGrid, line.Yaw);
        race.finisher = MissionSites.Finish(race.Transform, look, finishAt, RingWidth);
        MissionSites.Marker(markers, look, data.Site.Name, data.Site.Marker.Position, race);
    }

    private static int NearestRoute(Velk_AIWaypointsContainer[] routes, Vector3 at)
    {
        int best = 0;
        float nearest = float.MaxValue;
        for (int i = 0; i < routes.Length; i++)
        {
            var first = routes[i].Transform.GetChild(0).Position;
            float d = Vector3.Distance(first with { X = at.X }, at);
            if (d < nearest) { nearest = d; best = i; }
        }
        return best;
    }

    // A car to wreck as it laps the blocks east of the centre avenue.
    private static void BuildPursuit(Transform missions, Transform markers, Transform positions, MissionSites.Look look)
    {
        var data = CityPlaces.Pursuit;
        var pursuit = new GameObject(data.Site.Name, missions).AddComponent<Mesk_MissionObjective_Pursuit>();
        MissionSites.Timed(pursuit, "Take Him Out!", PursuitSeconds, 12000, MissionSites.Position(positions, data.Site.Name + " Start", data.Site.Start));
        pursuit.waypointPath = MissionSites.Route(null, data.Route, PursuitSpeed);
        var target = MissionSites.MissionCar<Mesk_MissionObjective_Pursuit_Vehicle>(pursuit.Transform, "Target", CarTemplates.Suv(), data.TargetStart);
        target.damageMP = TargetDamageMultiplier;
        MissionSites.Marker(markers, look, data.Site.Name, data.Site.Marker.Position, pursuit);
    }
}
