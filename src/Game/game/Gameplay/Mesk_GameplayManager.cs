using System.Collections;
using Engine;
using Engine.UI;
using Game.Services;
using Game.Traffic;
using Game.Vehicle;

namespace Game.Flow;

/// <summary>
/// The gameplay scene's controller: spawns the selected car, owns the game state, the current mission
/// and its time limit, starts missions from a marker or the mission panel, runs the countdown, ends
/// missions through the completion interstitial with the reward and the progress record, turns
/// driving score into money every second and sets the headlights by day or night.
/// </summary>
public class Mesk_GameplayManager : AMesk_Manager
{
    public const float CheckIsDayDelay = 1.5f;        // s after the first frame
    public const float MoneyInterval = 1f;            // s between score payouts
    public const float NoTimeLimit = -1f;
    public const float BoardingTimeout = 10f;         // s of real time a mission start waits for the character

    private static Mesk_GameplayManager? instance;
    /// <summary>"enter_open_world" has been reported in this process.</summary>
    private static bool _eventSend;

    static Mesk_GameplayManager()
    {
        StaticState.Register(() =>
        {
            instance = null;
            _eventSend = false;
        });
    }

    public static Mesk_GameplayManager? Instance
    {
        get
        {
            if (!instance) instance = FindObjectOfType<Mesk_GameplayManager>();
            return instance ? instance : null;
        }
    }

    public Mesk_GameStates.GameState gameState = Mesk_GameStates.GameState.Stopped;
    public Mesk_GameStates.GameState gameState_Old = Mesk_GameStates.GameState.Stopped;
    public Mesk_Player? player;                       // the car being driven; reassigned by the open-world layer
    public Mesk_SpawnPoint? spawnPoint;
    public int lastSelectedVehicleIndex;
    public float timeLimit = NoTimeLimit;             // s left in the current mission
    public int countdownToStart = 3;
    public bool isDay = true;                         // night turns the headlights on
    public float timeSinceGameStart;                  // s spent in the Started state
    public AMesk_Mission? currentMission;
    public Image? fadeImage;                          // faded in before a panel start
    public AMesk_Mission? defaultMission;
    public float oldScore;                            // the player car's score already paid as money
    public string? _analyticsMissionType;
    public int _analyticsMissionNumber;

    [NonSerialized] private Mesk_Player? _scoredPlayer;                 // the car oldScore belongs to
    [NonSerialized] private readonly Dictionary<Mesk_Player, float> _paidScores = new();   // of cars driven before
    [NonSerialized] private bool _completing;                           // a mission end waits for its advertisement
    [NonSerialized] private IMesk_MainCharacter? _mainCharacter;
    [NonSerialized] private bool _reportedNoCharacter;
    [NonSerialized] private bool _reportedBadScore;

    /// <summary>A mission other than the free-roam default is running.</summary>
    public bool OnMission => currentMission && defaultMission && currentMission != defaultMission;

    /// <summary>The on-foot main character, when the scene has one.</summary>
    public IMesk_MainCharacter? MainCharacter
    {
        get
        {
            if (_mainCharacter is EngineObject gone && !gone) _mainCharacter = null;
            if (_mainCharacter == null) _mainCharacter = FindObjectOfType<IMesk_MainCharacter>();
            return _mainCharacter;
        }
    }

    public override void Awake()
    {
        Mesk.ResumeGame();
        lastSelectedVehicleIndex = Mesk.GetVehicle();
        var settings = Mesk_Settings.Instance;
        defaultMission = settings != null ? settings.defaultMission : null;
        currentMission = defaultMission;
        gameState_Old = gameState;
    }

    public override void OnEnable()
    {
        Mesk_Events.OnLocalPlayerBusted += OnLocalPlayerBusted;
        Mesk_Events.OnLocalPlayerReleased += OnLocalPlayerReleased;
        Mesk_Events.OnLocalPlayerWrecked += OnLocalPlayerWrecked;
    }

    public override void OnDisable()
    {
        Mesk_Events.OnLocalPlayerBusted -= OnLocalPlayerBusted;
        Mesk_Events.OnLocalPlayerReleased -= OnLocalPlayerReleased;
        Mesk_Events.OnLocalPlayerWrecked -= OnLocalPlayerWrecked;
    }

    public override void Start()
    {
        // The character gives the car control when it gets in; without one nobody ever would.
        SpawnPlayer(MainCharacter == null);
        if (!_eventSend)
        {
            AnalyticService.TrackOpenWorldEntered();
            _eventSend = true;
        }
        Invoke(nameof(CheckIsDay), CheckIsDayDelay);
        InvokeRepeating(nameof(SaveMoneyInterval), MoneyInterval, MoneyInterval);
    }

    public override void Update()
    {
        if (gameState != gameState_Old)
        {
            var car = player ? player.CarController : null;
            if (car) car.canControl = gameState == Mesk_GameStates.GameState.Started;
            Mesk_Events.Event_GameStateChanged(gameState);
            gameState_Old = gameState;
        }

        if (gameState == Mesk_GameStates.GameState.Started)
        {
            if (timeLimit != NoTimeLimit && timeLimit > 0f) timeLimit -= Time.DeltaTime;
            // Landing on exactly 0 is running out too, or the clock would stand at 0 for ever.
            if (timeLimit != NoTimeLimit && timeLimit <= 0f)
            {
                timeLimit = NoTimeLimit;
                if (OnMission) MissionCompleted(false);
            }
            timeSinceGameStart += Time.DeltaTime;
        }
        if (timeSinceGameStart < 0f) timeSinceGameStart = 0f;
    }

    /// <summary>The collider belongs to the car the player drives now; any other car, drivable or not, doesn't count.</summary>
    public static bool IsPlayerCar(Collider other) => IsPlayerCar(other, out _);

    public static bool IsPlayerCar(Collider other, out Mesk_Player? car)
    {
        car = other ? other.GetComponentInParent<Mesk_Player>() : null;
        if (!car) return false;
        var gameplay = Instance;
        return gameplay && gameplay.player && gameplay.player.GameObject == car.GameObject;
    }

    public void SetMissionAnalytics(string missionType, int missionNumber)
    {
        _analyticsMissionType = missionType;
        _analyticsMissionNumber = missionNumber;
    }

    // ---- the player car ----

    /// <summary>Spawns the selected car at the spawn point as the player vehicle, replacing the one there is.</summary>
    public void SpawnPlayer(bool isControllable)
    {
        if (player)
        {
            Log.Info("Scene already includes player vehicle named " + player.Name + ", Destroying it!");
            Destroy(player.GameObject);
            player = null;
        }
        if (!spawnPoint)
        {
            Log.Error("Spawn point couldn't found, creating it at vector3 zero. Be sure to create a spawn point and assign it in the Mesk_GameplayManager!");
            var point = new GameObject("Mesk_SpawnPoint");
            point.Transform.SetPositionAndRotation(new System.Numerics.Vector3(0f, 1.5f, 15f), System.Numerics.Quaternion.Identity);
            spawnPoint = point.AddComponent<Mesk_SpawnPoint>();
        }

        var template = SelectedTemplate(lastSelectedVehicleIndex);
        if (!template) return;
        var settings = Mesk_Settings.Instance;
        bool engineRunning = settings == null || settings.startEngineAtStart;
        var pose = spawnPoint.Transform;
        var car = Velk.SpawnVelq(template, pose.Position, pose.Rotation, registerAsPlayerVehicle: true, isControllable, engineRunning);
        if (!car) return;

        player = car.GetComponent<Mesk_Player>();
        if (!player)
            Log.Error("The player vehicle named " + car.Name + " has no Mesk_Player; missions, scores and fines can't follow it.");

        var lights = car.Lights;
        if (lights) lights.lowBeamHeadlights = !isDay;
        else Log.Warning("Lights couldn't found on this player vehicle named " + car.Name + ", please add lights component through the Velk_CarController!");

        var customizer = car.Customizer;
        if (customizer)
        {
            customizer.Load();
            customizer.Initialize();
        }
        else Log.Warning("Customizer couldn't found on this player vehicle named " + car.Name + ", please add customizer component through the Velk_CarController!");

        if (player) Mesk_Events.Event_OnLocalPlayerSpawned(player);
    }

    private static Velk_CarController? SelectedTemplate(int index)
    {
        var rows = Mesk_PlayerVehicles.Instance?.playerVehicles;
        var row = rows != null && index >= 0 && index < rows.Length ? rows[index] : null;
        var template = row != null ? row.vehicle : null;
        if (!template)
        {
            Log.Error("The vehicle catalogue has no car template in row " + index + "; no player vehicle is spawned.");
            return null;
        }
        return template;
    }

    /// <summary>Low beams of every registered car and the night flag of every active traffic car, by <see cref="isDay"/>.</summary>
    private void CheckIsDay()
    {
        var cars = Velk_SceneManager.Instance.allVehicles.ToArray();
        for (int i = 0; i < cars.Length; i++)
        {
            var lights = cars[i] ? cars[i].Lights : null;
            if (lights) lights.lowBeamHeadlights = !isDay;
        }
        var traffic = Plin_SceneManager.Instance.allVehicles;
        for (int i = 0; i < traffic.Length; i++)
            if (traffic[i]) traffic[i].isNight = !isDay;
    }

    /// <summary>
    /// Pays the whole money the player car's score has gained. The fraction stays owed to the next
    /// tick, and each car keeps what it has paid, so changing cars neither costs nor repeats money.
    /// </summary>
    private void SaveMoneyInterval()
    {
        if (!player) return;
        if (player != _scoredPlayer)
        {
            if (_scoredPlayer) _paidScores[_scoredPlayer] = oldScore;
            _scoredPlayer = player;
            oldScore = _paidScores.TryGetValue(player, out float paid) ? paid : 0f;
        }

        float score = player.Score;
        double gained = (double)score - oldScore;
        if (!double.IsFinite(gained))
        {
            if (!_reportedBadScore) Log.Error("The score of " + player.Name + " is " + score + "; it earns no money until it is a number again.");
            _reportedBadScore = true;
            return;
        }
        int whole = (int)Math.Clamp(Math.Truncate(gained), int.MinValue, int.MaxValue);
        if (whole == 0) return;
        Mesk.ChangeMoney(whole);
        oldScore += whole;
    }

    public void PayFineToBeFree()
    {
        if (!player)
        {
            Log.Info("Player is null");
            return;
        }
        Mesk.ChangeMoney(-(int)player.policeFineMoney);
        // Paid is paid: the next bust charges only what is fined after this one.
        player.policeFineMoney = 0f;
        player.ReleaseFromBusted();
    }

    // ---- mission start ----

    /// <summary>Starts the marker's mission; the countdown's first step runs before this returns.</summary>
    public void EnteredMarker(Mesk_Marker marker)
    {
        if (!player)
        {
            Log.Info("Player is null");
            return;
        }
        var mission = marker ? marker.connectedMission : null;
        if (!mission)
        {
            Log.Error("Mission objective is missing on the marker named : " + (marker ? marker.Name : ""));
            return;
        }
        // A marker still lit during a mission (its re-enable delay ran out) must not start a second one on top.
        if (OnMission)
        {
            Log.Info("A mission is already running; the marker named " + marker.Name + " starts nothing.");
            return;
        }

        currentMission = mission;
        var target = mission.transportToThisLocation;
        var car = player.CarController;
        if (target && car) Velk.Transport(car, target.Transform.Position, target.Transform.Rotation);

        mission.GameObject.SetActive(true);
        SetAll(mission.gameobjectsToEnable, true);
        SetAll(mission.gameobjectsToDisable, false);
        StartCoroutine(StartModeWithCountDown(mission.startMissionInstantly ? 0f : mission.countDown));
        if (!string.IsNullOrEmpty(mission.misssionStartInfo)) Toast(mission.misssionStartInfo);
        Mesk.DisableTrafficForAWhile();
        Mesk_Events.Event_OnMissionChanged();
    }

    /// <summary>Starts a mission chosen in the mission panel: fade, boarding, transport, 2 s, then the countdown.</summary>
    public void StartMission(AMesk_Mission mission)
    {
        if (!player)
        {
            Log.Info("Player is null");
            return;
        }
        if (!mission)
        {
            Log.Error("Mission objective is missing");
            return;
        }
        currentMission = mission;
        // Markers go dark now, not after the countdown: one lit meanwhile could start a second mission.
        var markers = Mesk_MarkerManager.Instance;
        if (markers) markers.CheckMarkers();
        StartCoroutine(StartMissionFromPanel(mission));
    }

    public void StartMissionCountdowned(float countDown) => StartCoroutine(StartModeWithCountDown(countDown));

    private IEnumerator StartMissionFromPanel(AMesk_Mission mission)
    {
        // Real-time waits: the panel start runs while the panel holds the time scale at 0.
        var fadeStep = new WaitForSecondsRealtime(0.1f);
        while (fadeImage && fadeImage.Color.a < 1f)
        {
            var colour = fadeImage.Color;
            colour.a = MathF.Min(1f, colour.a + 0.1f);
            fadeImage.Color = colour;
            yield return fadeStep;
        }

        yield return SetCharacterToCarMission();
        if (!mission) yield break;

        var target = mission.transportToThisLocation;
        if (target)
        {
            var pose = target.Transform;
            var car = player ? player.CarController : null;
            if (car) Velk.Transport(car, pose.Position, pose.Rotation);
            var character = MainCharacter;
            if (character != null && !character.IsDriveActive) character.PlaceAt(pose.Position, pose.Rotation);
        }

        mission.GameObject.SetActive(true);
        SetAll(mission.gameobjectsToDisable, false);
        SetAll(mission.gameobjectsToEnable, true);
        yield return new WaitForSecondsRealtime(2f);
        yield return StartModeWithCountDown(mission.startMissionInstantly ? 0f : mission.countDown);

        if (!string.IsNullOrEmpty(mission.misssionStartInfo)) Toast(mission.misssionStartInfo);
        Mesk.DisableTrafficForAWhile();
        Mesk_Events.Event_OnMissionChanged();
    }

    /// <summary>Puts the character into the player car for a car mission, by force and teleport.</summary>
    private IEnumerator SetCharacterToCarMission()
    {
        var mission = currentMission;
        if (!mission || !mission.isCarMission) yield break;
        var character = MainCharacter;
        var car = player;
        if (character == null || !car)
        {
            ReportNoCharacter();
            yield break;
        }

        character.SetForcedEntry(true);
        if (!character.HasDriveSource(car))
        {
            Log.Error("cant get drive source from player");
            character.SetForcedEntry(false);
            yield break;
        }
        if (character.TryStartDrive(car))
        {
            float giveUpAt = Time.RealtimeSinceStartup + BoardingTimeout;
            yield return new WaitUntil(() => character.IsEntered || (character is EngineObject gone && !gone)
                                             || Time.RealtimeSinceStartup >= giveUpAt);
            if (!character.IsEntered && !(character is EngineObject left && !left))
                Log.Warning("The character didn't get into " + car.Name + " within " + BoardingTimeout + " s; the mission starts without it.");
        }
        character.SetForcedEntry(false);
    }

    private IEnumerator StartModeWithCountDown(float countDown)
    {
        var mission = currentMission;
        if (mission && mission.isCarMission)
        {
            var character = MainCharacter;
            if (character == null) ReportNoCharacter();
            else if (!character.IsEntered) yield return SetCharacterToCarMission();
        }

        timeLimit = mission && mission.timeLimited ? mission.time : NoTimeLimit;
        gameState = Mesk_GameStates.GameState.Countdown;
        Mesk_Events.Event_OnMissionCountdownStarted();
        if (fadeImage)
        {
            var colour = fadeImage.Color;
            colour.a = 0f;
            fadeImage.Color = colour;
        }

        yield return new WaitForSeconds(countDown);

        gameState = Mesk_GameStates.GameState.Started;
        Mesk_Events.Event_OnMissionStarted();
        AnalyticService.TrackMissionStarted(_analyticsMissionType, _analyticsMissionNumber);
    }

    // A scene played from the car alone has no character to seat; the mission starts with the car as it is.
    private void ReportNoCharacter()
    {
        if (_reportedNoCharacter) return;
        _reportedNoCharacter = true;
        Log.Warning("There is no on-foot character in the scene to seat in the player car; car missions start without boarding.");
    }

    // ---- mission end ----

    /// <summary>
    /// Ends the current mission after the completion interstitial (or at once when none shows).
    /// The objectives call this every frame while their end holds; one mission ends once.
    /// </summary>
    public void MissionCompleted(bool success)
    {
        // Free roam has nothing to win: a stray report must not pay its reward or record it.
        if (!currentMission || currentMission == defaultMission) return;
        if (_completing) return;
        _completing = true;
        var mission = currentMission;
        var placement = mission && mission is Mesk_MissionObjective_Race
            ? AdPlacement.CompleteRaceInterstitial
            : AdPlacement.CompleteStuntInterstitial;
        AdsService.ShowInterstitial(placement, () => FinishMission(mission, success));
    }

    private void FinishMission(AMesk_Mission? mission, bool success)
    {
        _completing = false;
        if (!this) return;   // the scene went while the advertisement was up

        if (success) AnalyticService.TrackMissionCompleted(_analyticsMissionType, _analyticsMissionNumber);
        else AnalyticService.TrackMissionFailed(_analyticsMissionType, _analyticsMissionNumber);

        if (mission)
        {
            if (success)
            {
                if (!string.IsNullOrEmpty(mission.missionCompletedInfo))
                    Toast(mission.rewardPlayer ? mission.missionCompletedInfo + "\nRewarded: $ " + mission.reward + "!" : mission.missionCompletedInfo);
                if (mission.rewardPlayer) Mesk.ChangeMoney(mission.reward);
                MissionProgress.SetCompleted(mission.GameObject.Name);
            }
            else if (!string.IsNullOrEmpty(mission.missionFailedInfo))
            {
                Toast(mission.missionFailedInfo);
            }

            mission.GameObject.SetActive(false);
            SetAll(mission.gameobjectsToEnable, false);
            SetAll(mission.gameobjectsToDisable, true);
        }

        currentMission = defaultMission;
        timeLimit = NoTimeLimit;
        Mesk_Events.Event_OnMissionCompleted();
    }

    /// <summary>Adds seconds to a running limit; a mission without one keeps having none.</summary>
    public void AddTime(int seconds)
    {
        if (timeLimit == NoTimeLimit) return;
        timeLimit += seconds;
        Toast("Added " + seconds + (seconds > 1 ? " seconds!" : " second!"));
    }

    // ---- helpers ----

    private static void SetAll(GameObject?[]? objects, bool state)
    {
        if (objects == null) return;
        for (int i = 0; i < objects.Length; i++)
            if (objects[i]) objects[i]!.SetActive(state);
    }

    private static void Toast(string text) => Mesk_UI_Informer.Toast(text);

    private static void OnLocalPlayerBusted(Mesk_Player busted)
    {
        var hud = Mesk_UI_Manager.Instance;
        if (hud) hud.PlayerBusted(busted);
    }

    private static void OnLocalPlayerReleased(Mesk_Player released)
    {
        var hud = Mesk_UI_Manager.Instance;
        if (hud) hud.PlayerReleased(released);
    }

    private static void OnLocalPlayerWrecked(Mesk_Player wrecked)
    {
        var hud = Mesk_UI_Manager.Instance;
        if (hud) hud.PlayerWrecked(wrecked);
    }
}
