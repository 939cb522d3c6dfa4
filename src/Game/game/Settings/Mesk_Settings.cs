using Engine;
using Game.Vehicle;

namespace Game.Flow;

/// <summary>
/// Settings of the game flow, read from the resource asset "Mesk_Settings": the defaults a first
/// game starts with, feature switches and the templates the game flow instantiates.
/// </summary>
[Serializable]
public class Mesk_Settings
{
    public int mainMenuSceneIndex;                    // build index of the main menu, read by the music
    public int defaultMoney = 10000;
    public string defaultPlayerName = "New Player";
    public int defaultSelectedVehicleIndex;           // row of Mesk_PlayerVehicles
    public float defaultAudioVolume = 1f;             // 0..1
    public float defaultMusicVolume = 0.65f;          // 0..1
    public bool startEngineAtStart = true;
    public bool showArrowIndicator = true;
    public bool showMinimapIcons = true;
    public bool showEngineSmoke = true;
    public bool showHealthBar = true;

    // Templates made in content; the game flow instantiates copies.
    public Velk_Camera? vehicleCamera;
    public Mesk_ArrowIndicator? arrowForPlayer;
    public Mesk_Minimap_Camera? minimapCamera;
    public Mesk_MinimapItem? minimapIconForPlayerVehicle;
    public Mesk_MinimapItem? minimapIconForOpponentVehicle;
    public Mesk_MinimapItem? minimapIconForPoliceVehicle;
    public Mesk_MinimapItem? minimapIconForPlayerCharacter;
    public Mesk_MinimapItem? minimapIconForMarkers;
    public Mesk_HealthBar? healthBar;
    public Mesk_EngineSmoke? engineSmoke;
    public Mesk_UI_MainMenuManager? mainmenuUIManager;
    public Mesk_UI_Manager? gameplayUIManager;
    public Mesk_Marker? marker;
    public Velk_PoliceLights? policeSiren;
    public AudioClip? policeSirenAudio;
    public Mesk_MissionObjective_TrailblazerItem? trailBlazerObstacle;
    public Mesk_MissionObjective_CheckpointItem? checkpoint;
    public AMesk_Vehicle? copVehicle;
    public AMesk_Vehicle? pursuitVehicle;
    public AMesk_Vehicle? racerVehicle;
    public Mesk_MissionObjective_Race_Finisher? raceFinisher;
    public AMesk_Mission? defaultMission;

    /// <summary>The stored asset (loaded once by the resource store); null when the resources lack it.</summary>
    public static Mesk_Settings? Instance => Resources.Load<Mesk_Settings>();
}
