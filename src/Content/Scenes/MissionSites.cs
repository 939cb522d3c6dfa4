using System.Numerics;
using Content.City;
using Engine;
using Game.Flow;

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

    private static void Timed(AMesk_Mission mission, string startText, float seconds, int reward, Mesk_MissionObjectivePosition? start)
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

        MissionSites.RepairStation(null, look, CityPlaces.RepairStation.Position);
        MissionSites.Garage(null, look, CityPlaces.GarageMarker.Position);
    }
}
