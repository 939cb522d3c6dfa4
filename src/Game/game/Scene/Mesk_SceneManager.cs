/*
 * Gives game code one place to reach a scene's managers and cameras. Each property passes its own
 * cache field to a shared lookup, which searches the scene only when that field holds no live
 * object. Awake reads a set of properties chosen by the scene's kind, so those searches run early;
 * the discarded results stay in the fields.
 */
using Engine;
using Game.Vehicle;
using Game.World;

namespace Game.Flow;

/// <summary>
/// The game flow's registry of one scene: its managers, the vehicle registry and the vehicle camera,
/// each looked up (first active object of its type) when first asked for and cached while it lives.
/// </summary>
public class Mesk_SceneManager : Mesk_Singleton<Mesk_SceneManager>
{
    public enum LevelType { MainMenu = 0, Gameplay = 1 }

    /// <summary>
    /// Chooses only what Awake looks up in advance; every property works in either kind of scene.
    /// </summary>
    public LevelType levelType = LevelType.Gameplay;

    /// <summary>
    /// These caches can be null or hold a destroyed object, so read them through the properties
    /// below.
    /// </summary>
    [NonSerialized] public Mesk_GameplayManager? gameplayManager;
    [NonSerialized] public Mesk_UI_Manager? gameplayUIManager;
    [NonSerialized] public Mesk_MarkerManager? markerManager;
    [NonSerialized] public Mesk_MissionObjectiveManager? missionManager;
    [NonSerialized] public Mesk_MissionObjectivePositionsManager? missionPositions;
    [NonSerialized] public Mesk_MinimapManager? minimapManager;
    [NonSerialized] public Mesk_CopsManager? copsManager;
    [NonSerialized] public Mesk_MainMenuManager? mainmenuManager;
    [NonSerialized] public Mesk_UI_MainMenuManager? mainmenuUIManager;
    [NonSerialized] public Mesk_Camera_Orbit? orbitCamera;
    [NonSerialized] public Mesk_SoundtrackManager? soundtrackManager;
    [NonSerialized] public Velk_SceneManager? velkSceneManager;
    [NonSerialized] public Velk_Camera? velkCamera;

    /// <summary>
    /// Takes the field by reference so that a found object is stored for the next read.
    /// </summary>
    private static T? Find<T>(ref T? cache) where T : Component
    {
        // A failed search is not remembered: while no such object is active, each read searches
        // again, and one that appears later is found.
        if (!cache) cache = FindObjectOfType<T>();
        return cache ? cache : null;
    }

    public Mesk_GameplayManager? GameplayManager => Find(ref gameplayManager);
    public Mesk_UI_Manager? MeskUIManager => Find(ref gameplayUIManager);
    public Mesk_MarkerManager? MarkerManager => Find(ref markerManager);
    public Mesk_MissionObjectiveManager? MissionManager => Find(ref missionManager);
    public Mesk_MissionObjectivePositionsManager? MissionPositions => Find(ref missionPositions);
    public Mesk_MinimapManager? MinimapManager => Find(ref minimapManager);
    public Mesk_CopsManager? CopsManager => Find(ref copsManager);
    public Mesk_MainMenuManager? MainMenuManager => Find(ref mainmenuManager);
    public Mesk_UI_MainMenuManager? MainMenuUIManager => Find(ref mainmenuUIManager);
    public Mesk_Camera_Orbit? CameraOrbit => Find(ref orbitCamera);
    public Mesk_SoundtrackManager? SoundtrackManager => Find(ref soundtrackManager);
    public Velk_SceneManager? VelkSceneManager => Find(ref velkSceneManager);
    public Velk_Camera? VelkCamera => Find(ref velkCamera);

    public override void Awake() => GetAllComponents();

    /// <summary>Fills the references the scene's kind needs; the others wait until first asked for.</summary>
    public void GetAllComponents()
    {
        // Reading a property is what fills its field. MeskUIManager is in neither branch, so its
        // first reader runs the search.
        if (levelType == LevelType.Gameplay)
        {
            _ = GameplayManager; _ = MarkerManager; _ = MissionManager; _ = MissionPositions;
            _ = MinimapManager; _ = CopsManager; _ = VelkSceneManager; _ = VelkCamera;
        }
        else
        {
            _ = MainMenuManager; _ = MainMenuUIManager; _ = CameraOrbit; _ = VelkSceneManager; _ = SoundtrackManager;
        }
    }
}
