using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Flow;
using Game.Services;
using Game.Vehicle;
using Kits.Ads;
using Kits.Analytics;

namespace Game.Tests;

/// <summary>
/// A gameplay scene on a flat floor: the gameplay manager with a spawn point, a mission (with an
/// object it switches on and one it switches off) under the mission registry, its marker under the
/// marker registry, a start position and the toast. The catalogue holds two small player cars and
/// the settings' free-roam mission is a template. Stepped at 50 frames a second.
/// </summary>
public abstract class GameplayTest : GameFlowTest
{
    protected const float Frame = 0.02f;

    protected static readonly Vector3 SpawnAt = new(0f, 0.05f, 0f);
    protected static readonly Vector3 MarkerAt = new(0f, 0f, 40f);
    protected static readonly Vector3 StartAt = new(60f, 0.05f, -20f);

    /// <summary>A mission kind that, while <see cref="endWith"/> is set, reports that end every frame, as the objectives do.</summary>
    public sealed class TestMission : AMesk_Mission
    {
        public bool? endWith;
        public int reports;

        public override void Update()
        {
            if (endWith is not bool won) return;
            reports++;
            Mesk_GameplayManager.Instance!.MissionCompleted(won);
        }
    }

    /// <summary>A race, for the placement of its completion advertisement; it has no cars to set up.</summary>
    public sealed class TestRace : Mesk_MissionObjective_Race
    {
        public bool? endWith;

        public override void Awake() { }
        public override void OnEnable() { }
        public override void OnDisable() { }

        public override void Update()
        {
            if (endWith is bool won) Mesk_GameplayManager.Instance!.MissionCompleted(won);
        }
    }

    /// <summary>The on-foot character: gets into a car <see cref="boardingFrames"/> frames after its drive starts.</summary>
    public sealed class StandInCharacter : Behaviour, IMesk_MainCharacter
    {
        public bool entered;
        public bool driveActive;
        public bool forced;
        public bool hasDriveSource = true;
        public int boardingFrames = 5;
        public Mesk_Player? boardedCar;
        public int frameEntered = -1;
        private int _framesLeft = -1;

        public bool IsEntered => entered;
        public bool IsDriveActive => driveActive;
        public void SetForcedEntry(bool state) => forced = state;
        public bool HasDriveSource(Mesk_Player car) => hasDriveSource;

        public bool TryStartDrive(Mesk_Player car)
        {
            boardedCar = car;
            driveActive = true;
            _framesLeft = boardingFrames;
            return true;
        }

        public void PlaceAt(Vector3 position, Quaternion rotation) => Transform.SetPositionAndRotation(position, rotation);

        public override void Update()
        {
            if (_framesLeft < 0 || --_framesLeft > 0) return;
            _framesLeft = -1;
            entered = true;
            frameEntered = Time.FrameCount;
            // Getting in gives the car control, as the drive source does.
            if (boardedCar) boardedCar!.CarController!.canControl = true;
        }
    }

    protected Mesk_GameplayManager Manager = null!;
    protected TestMission Mission = null!;
    protected Mesk_Marker Marker = null!;
    protected Mesk_MarkerManager Markers = null!;
    protected Mesk_MissionObjectivePosition StartPosition = null!;
    protected GameObject Cones = null!, Barrier = null!;
    protected Mesk_UI_Informer Informer = null!;
    protected AMesk_Mission FreeRoam;
    /// <summary>Game-flow events in the order raised, with the frame each came in.</summary>
    protected readonly List<(string Name, int Frame)> Events = new();

    protected GameplayTest()
    {
        ProductAnalytics.Activate(new ProductAnalyticsConfig("test"));   // as the launch scene leaves it
        FreeRoam = GameObject.CreateTemplate("Free Roam").AddComponent<Mesk_MissionObjective_Free>();
        var settings = Json.Clone(Mesk_Settings.Instance)!;
        settings.defaultMission = FreeRoam;
        UseAsset(nameof(Mesk_Settings), settings);
        UseAsset(nameof(Mesk_PlayerVehicles), new Mesk_PlayerVehicles
        {
            playerVehicles = new Mesk_PlayerVehicles.PlayerVehicle?[]
            {
                new() { vehicle = PlayerCarTemplate("Car A") },
                new() { vehicle = PlayerCarTemplate("Car B") },
            },
        });

        void Note(string name) => Events.Add((name, Time.FrameCount));
        Mesk_Events.OnMissionChanged += () => Note("changed");
        Mesk_Events.OnMissionCountdownStarted += () => Note("countdown");
        Mesk_Events.OnMissionStarted += () => Note("started");
        Mesk_Events.OnMissionCompleted += () => Note("completed");
        Mesk_Events.OnLocalPlayerSpawned += _ => Note("spawned");
    }

    /// <summary>A small car with the player state, lights and a customizer.</summary>
    protected static Velk_CarController PlayerCarTemplate(string name)
    {
        var car = VehicleTemplates.MinimalCar(name);
        car.GameObject.AddComponent<Mesk_Player>();
        AddPart<Velk_Lights>(car.Transform, "Lights");
        AddPart<Velk_Customizer>(car.Transform, "Customizer");
        return car;
    }

    /// <summary>Builds the scene as a load would; <paramref name="edit"/> runs before anything wakes. Steps the first frame.</summary>
    protected void Load(Action? edit = null)
    {
        using (Host.ActiveScene.SuspendLifecycle()) Build(edit);
        Host.Step(Frame);
    }

    /// <summary>The scene's objects, into the scene being built.</summary>
    protected void Build(Action? edit = null)
    {
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -1f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(300f, 2f, 300f);

        new GameObject("Plin_SceneManager").AddComponent<Game.Traffic.Plin_SceneManager>();
        Manager = new GameObject("Mesk_GameplayManager").AddComponent<Mesk_GameplayManager>();
        var spawn = new GameObject("Mesk_SpawnPoint", Manager.Transform);
        spawn.Transform.Position = SpawnAt;
        Manager.spawnPoint = spawn.AddComponent<Mesk_SpawnPoint>();

        var positions = new GameObject("Mesk_MissionObjectivePositionsManager").AddComponent<Mesk_MissionObjectivePositionsManager>();
        var start = new GameObject("Start", positions.Transform);
        start.Transform.SetPositionAndRotation(StartAt, Mathx.Euler(0f, 90f, 0f));
        StartPosition = start.AddComponent<Mesk_MissionObjectivePosition>();

        Cones = new GameObject("Cones");
        Cones.SetActive(false);
        Barrier = new GameObject("Barrier");

        var missions = new GameObject("Mesk_MissionObjectiveManager").AddComponent<Mesk_MissionObjectiveManager>();
        Mission = new GameObject("Cone Run", missions.Transform).AddComponent<TestMission>();
        Mission.gameobjectsToEnable = new GameObject?[] { Cones, null };
        Mission.gameobjectsToDisable = new GameObject?[] { Barrier };
        Mission.transportToThisLocation = StartPosition;

        Markers = new GameObject("Mesk_MarkerManager").AddComponent<Mesk_MarkerManager>();
        Marker = AddMarker("Marker", MarkerAt, Mission);

        Informer = new GameObject("Mesk_UI_Informer").AddComponent<Mesk_UI_Informer>();
        Informer.content = new GameObject("Toast");
        Informer.infoText = Informer.content.AddComponent<Engine.UI.Text>();

        edit?.Invoke();
    }

    protected Mesk_Marker AddMarker(string name, Vector3 at, AMesk_Mission? mission)
    {
        var go = new GameObject(name, Markers.Transform);
        go.Transform.Position = at + new Vector3(0f, 1.5f, 0f);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(8f, 3f, 8f);
        trigger.IsTrigger = true;
        var marker = go.AddComponent<Mesk_Marker>();
        marker.connectedMission = mission;
        return marker;
    }

    protected Mesk_Player Player => Manager.player!;

    protected Velk_CarController PlayerCar => Manager.player!.CarController!;

    /// <summary>Puts the player car into the marker and steps until the mission is current; false when it never became so.</summary>
    protected bool EnterMarker(Mesk_Marker? marker = null, Velk_CarController? car = null)
    {
        var at = (marker ? marker! : Marker).Transform.Position;
        Velk.Transport(car ? car! : PlayerCar, new Vector3(at.X, 0.05f, at.Z), Quaternion.Identity);
        return StepUntil(() => Manager.OnMission, 10);
    }

    protected bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Host.Step(Frame);
        return condition();
    }

    protected void Run(float seconds) => Host.RunSeconds(seconds, Frame);

    /// <summary>The product events reported so far with this name.</summary>
    protected static AnalyticsJournal.Entry[] Reported(string name) =>
        AnalyticsJournal.Entries.Where(e => e.Sdk == ProductAnalytics.SdkName && e.Name == name).ToArray();

    /// <summary>The advertising stand-in and facade set up, with an interstitial loaded that stays up 1 s of real time.</summary>
    protected void StartAds()
    {
        AdMediation.Interstitial.LoadDelaySeconds = 0f;
        AdMediation.Interstitial.ShowSeconds = 1f;
        AdMediation.Initialize();
        Host.Step(Frame);
        AdsService.Setup();
        Host.RunFrames(2, Frame);
    }

    protected int EventCount(string name) => Events.Count(e => e.Name == name);

    protected int FrameOf(string name) => Events.First(e => e.Name == name).Frame;
}
