using System.Numerics;
using Content.City;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Vehicle;

namespace Content;

/// <summary>
/// The first gameplay scene, the city: the selected car spawns in a street behind the vehicle camera,
/// and a marker ahead starts a run along the street to a finish gate against the clock. During the
/// run the barrier on the service plaza lifts and cones line the road. The city's other missions,
/// the repair station and the garage stand at their named places.
/// </summary>
public static class GameplayScene
{
    public static readonly Vector3 SpawnAt = CityPlaces.PlayerSpawn.Position;
    public static readonly Vector3 MarkerAt = CityPlaces.FreeRoamRun.Marker.Position;
    public static readonly Vector3 RunStart = CityPlaces.FreeRoamRun.Start.Position;
    public static readonly Vector3 FinishAt = CityPlaces.FreeRoamRun.Objects[0].Position;
    public static readonly Vector3 BarrierAt = new(40f, CityLayout.Kerb, -30f);

    public static void Build(Scene scene) => Build(scene, night: false);

    public static void Build(Scene scene, bool night) => Build(scene, night, CityPlaces.PlayerSpawn);

    /// <summary>The city with the player car spawning at <paramref name="spawnAt"/> (a mission's marker starts it at once).</summary>
    public static void Build(Scene scene, bool night, CityPoint spawnAt)
    {
        _ = scene;
        // The registries listen before the camera and the car announce themselves.
        _ = Velk_SceneManager.Instance;
        _ = Velk_InputManager.Instance;
        new GameObject("Mesk_SceneManager").AddComponent<Mesk_SceneManager>().levelType = Mesk_SceneManager.LevelType.Gameplay;
        new GameObject("Plin_SceneManager").AddComponent<Game.Traffic.Plin_SceneManager>();

        CityScene.Build(night);
        CityNavigation.AddSurface();
        TestDriveScene.VehicleCamera(spawnAt, CityScene.DrawDistance);
        var canvas = TestDriveScene.Screen();
        FrontUi.Toast(canvas);
        GameplayHud.Build();
        Soundtrack.Add();
        Police.PoliceContent.Build(canvas);

        var gameplay = new GameObject("Mesk_GameplayManager").AddComponent<Mesk_GameplayManager>();
        gameplay.isDay = !night;
        var spawn = new GameObject("Mesk_SpawnPoint", gameplay.Transform);
        spawn.Transform.SetPositionAndRotation(spawnAt.Position, spawnAt.Rotation);
        gameplay.spawnPoint = spawn.AddComponent<Mesk_SpawnPoint>();

        var positions = new GameObject("Mesk_MissionObjectivePositionsManager").AddComponent<Mesk_MissionObjectivePositionsManager>();
        var start = new GameObject("Run Start", positions.Transform);
        start.Transform.SetPositionAndRotation(RunStart, CityPlaces.FreeRoamRun.Start.Rotation);
        var runStart = start.AddComponent<Mesk_MissionObjectivePosition>();

        var look = new Look();
        var barrier = Barrier(look);
        var missions = new GameObject("Mesk_MissionObjectiveManager").AddComponent<Mesk_MissionObjectiveManager>();
        var run = Run(missions.Transform, look, runStart, barrier);

        var markers = new GameObject("Mesk_MarkerManager").AddComponent<Mesk_MarkerManager>();
        var sites = new MissionSites.Look();
        MissionSites.Marker(markers.Transform, sites, run.GameObject.Name, MarkerAt, run);
        CityMissions.Build(missions.Transform, markers.Transform, positions.Transform, sites);
        CityStations.Build(canvas);
        CityProps.Build(canvas);
        DrivingShowcase.Build();

        OnFootScene.Build(canvas, CityPlaces.PlayerSpawn);

        // The app's --drive-demo: full throttle down the straight, through the marker into the run.
        if (TestDriveScene.ScriptedThrottle) new GameObject("Drive Demo").AddComponent<DriveDemo>();
    }

    private sealed class Look
    {
        public readonly Material Gate = new(ShaderKind.Emissive, "Finish Gate") { Color = new Color(0.2f, 0.9f, 0.3f) };
        public readonly Material Cone = new(ShaderKind.Lit, "Cone") { Color = new Color(1f, 0.45f, 0.05f) };
        public readonly Material Barrier = new(ShaderKind.Lit, "Barrier") { Color = new Color(0.85f, 0.12f, 0.1f) };
    }

    // The run: from its start to the finish gate in 40 s, with cones along the way.
    private static AMesk_Mission Run(Transform parent, Look look, Mesk_MissionObjectivePosition start, GameObject barrier)
    {
        var go = new GameObject("Straight Run", parent);
        var mission = go.AddComponent<Mesk_MissionObjective_Free>();
        mission.startMissionInstantly = false;
        mission.countDown = 3;
        mission.timeLimited = true;
        mission.time = 40f;
        mission.reward = 5000;
        mission.misssionStartInfo = "Reach The Finish Before The Time Runs Out!";
        mission.transportToThisLocation = start;

        var finish = new GameObject("Finish", go.Transform);
        finish.Transform.Position = FinishAt + new Vector3(0f, 2f, 0f);
        var trigger = finish.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(3f, 4f, 14f);
        trigger.IsTrigger = true;
        finish.AddComponent<FinishLine>();
        for (int side = -1; side <= 1; side += 2)
            Prop(finish.Transform, "Post", MeshBuilder.Box(new Vector3(0.4f, 4f, 0.4f)), look.Gate, new Vector3(0f, 0f, side * 7f));
        Prop(finish.Transform, "Banner", MeshBuilder.Box(new Vector3(0.3f, 0.6f, 14.4f)), look.Gate, new Vector3(0f, 2f, 0f));

        var cones = new GameObject("Cones");
        cones.SetActive(false);
        var cone = MeshBuilder.Cylinder(0.25f, 0.7f, 12);
        // Along both edges of the eastbound lane, from the start to the finish.
        for (float x = RunStart.X + 20f; x < FinishAt.X; x += 20f)
            for (int side = -1; side <= 1; side += 2)
                Prop(cones.Transform, "Cone", cone, look.Cone, new Vector3(x, 0.35f, RunStart.Z + side * 2f));

        mission.gameobjectsToEnable = new GameObject?[] { cones };
        mission.gameobjectsToDisable = new GameObject?[] { barrier };
        return mission;
    }

    // On the service plaza in free roam; it lifts for the run.
    private static GameObject Barrier(Look look)
    {
        var go = new GameObject("Barrier");
        go.Transform.Position = BarrierAt + new Vector3(0f, 0.6f, 0f);
        var size = new Vector3(8f, 1.2f, 0.6f);
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = look.Barrier;
        return go;
    }

    private static void Prop(Transform parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}

/// <summary>The run's finish: the player car crossing it wins the run.</summary>
public sealed class FinishLine : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        var gameplay = Mesk_GameplayManager.Instance;
        if (!gameplay || !gameplay.player || !other) return;
        if (Mesk_GameplayManager.IsPlayerCar(other)) gameplay.MissionCompleted(true);
    }
}
