using System.Numerics;
using Content.Vehicles;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Vehicle;

namespace Content;

/// <summary>
/// The first gameplay scene, on the driving test ground: the selected car spawns at the start of the
/// straight behind the vehicle camera. A marker 25 m ahead starts a checkpoint run down the straight
/// (the barrier across it lifts for the run); a second, left of the spawn, starts a cone slalom
/// alongside it; a repair station stands beside the spawn, and an AI car laps a block to the right.
/// </summary>
public static class GameplayScene
{
    public static readonly Vector3 SpawnAt = DrivingTestGround.StraightStart;
    public static readonly Vector3 MarkerAt = DrivingTestGround.StraightStart + new Vector3(0f, 0f, 25f);
    public static readonly Vector3 RunStart = DrivingTestGround.StraightStart + new Vector3(0f, 0f, 40f);
    public static readonly Vector3[] Gates =
    {
        DrivingTestGround.StraightStart + new Vector3(0f, 0f, 100f),
        DrivingTestGround.StraightStart + new Vector3(0f, 0f, 160f),
        DrivingTestGround.StraightStart + new Vector3(0f, 0f, 220f),
        DrivingTestGround.StraightStart + new Vector3(0f, 0f, 290f),
    };
    public static readonly Vector3 BarrierAt = DrivingTestGround.StraightStart + new Vector3(0f, 0f, 120f);
    public static readonly Vector3 ConeMarkerAt = DrivingTestGround.StraightStart + new Vector3(-35f, 0f, 20f);
    public static readonly Vector3 ConeStart = DrivingTestGround.StraightStart + new Vector3(-30f, 0f, 40f);
    public static readonly Vector3 RepairAt = DrivingTestGround.StraightStart + new Vector3(-15f, 0f, 5f);


    /// <summary>The slalom's cones, alternating either side of x = -30 m down the test ground, clear of the AI car's block.</summary>
    public static Vector3[] Cones()
    {
        var cones = new Vector3[8];
        for (int i = 0; i < cones.Length; i++)
            cones[i] = DrivingTestGround.StraightStart + new Vector3(-30f + (i % 2 == 0 ? -2.5f : 2.5f), 0f, 70f + 18f * i);
        return cones;
    }

    public static void Build(Scene scene)
    {
        _ = scene;
        // The registries listen before the camera and the car announce themselves.
        _ = Velk_SceneManager.Instance;
        _ = Velk_InputManager.Instance;
        new GameObject("Mesk_SceneManager").AddComponent<Mesk_SceneManager>().levelType = Mesk_SceneManager.LevelType.Gameplay;
        new GameObject("Plin_SceneManager").AddComponent<Game.Traffic.Plin_SceneManager>();

        const bool night = false;
        // Light fog: the last gate 290 m down the straight must still show from the start.
        SceneLighting.Apply(night, new Vector3(50f, 130f, 0f), 0.0015f);

        TestDriveScene.VehicleCamera();
        DrivingTestGround.Build();
        var canvas = TestDriveScene.Screen();
        FrontUi.Toast(canvas);

        var gameplay = new GameObject("Mesk_GameplayManager").AddComponent<Mesk_GameplayManager>();
        gameplay.isDay = !night;
        var spawn = new GameObject("Mesk_SpawnPoint", gameplay.Transform);
        spawn.Transform.Position = SpawnAt;
        gameplay.spawnPoint = spawn.AddComponent<Mesk_SpawnPoint>();

        var look = new MissionSites.Look();
        var positions = new GameObject("Mesk_MissionObjectivePositionsManager").AddComponent<Mesk_MissionObjectivePositionsManager>();
        var missions = new GameObject("Mesk_MissionObjectiveManager").AddComponent<Mesk_MissionObjectiveManager>();
        var markers = new GameObject("Mesk_MarkerManager").AddComponent<Mesk_MarkerManager>();

        var run = MissionSites.CheckpointRun(missions.Transform, look, "Straight Run", Gates, 20f, 5000,
            MissionSites.Position(positions.Transform, "Straight Run Start", RunStart, 0f));
        run.gameobjectsToDisable = new GameObject?[] { Barrier() };
        MissionSites.Marker(markers.Transform, look, "Straight Run", MarkerAt, run);

        var slalom = MissionSites.ConeRun(missions.Transform, look, "Cone Slalom", Cones(), 25f, 3000,
            MissionSites.Position(positions.Transform, "Cone Slalom Start", ConeStart, 0f));
        MissionSites.Marker(markers.Transform, look, "Cone Slalom", ConeMarkerAt, slalom);

        MissionSites.RepairStation(null, look, RepairAt);
        DrivingShowcase.Build();

        // The app's --drive-demo: full throttle down the straight, through the marker into the run.
        if (TestDriveScene.ScriptedThrottle) new GameObject("Drive Demo").AddComponent<DriveDemo>();
    }

    // Across the straight in free roam; it lifts for the run.
    private static GameObject Barrier()
    {
        var go = new GameObject("Barrier");
        go.Transform.Position = BarrierAt + new Vector3(0f, 0.6f, 0f);
        var size = new Vector3(12f, 1.2f, 0.6f);
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit, "Barrier") { Color = new Color(0.85f, 0.12f, 0.1f) };
        return go;
    }
}
