using System.Numerics;
using Engine;
using Game.Flow;
using Kits.Character;

namespace Game.World;

/// <summary>
/// Who the player is right now: the on-foot main character, whether it drives, and the object that
/// counts as the player (the player car while driving, else the character). Keeps the character's
/// minimap icon shown only while it is on foot.
/// </summary>
public class Ruko_CharacterPlayerManager : Behaviour, IMesk_MainCharacter
{
    private static Ruko_CharacterPlayerManager? _instance;

    static Ruko_CharacterPlayerManager() { StaticState.Register(() => _instance = null); }

    [NonSerialized] private Mesk_MinimapItem? _characterIcon;
    [NonSerialized] private bool _isDriving;
    [NonSerialized] private bool _reportedNoMinimap;

    /// <summary>The on-foot character the player controls (set in the scene).</summary>
    public CharacterLocomotion? mainCharacter;

    /// <summary>The scene's manager, or null when the scene has none.</summary>
    public static Ruko_CharacterPlayerManager? Instance
    {
        get
        {
            if (!_instance) _instance = FindObjectOfType<Ruko_CharacterPlayerManager>();
            return _instance ? _instance : null;
        }
    }

    public CharacterLocomotion? MainCharacter => mainCharacter ? mainCharacter : null;

    /// <summary>Set by the drive source: true once the character has got into a car, false once it is out.</summary>
    public bool IsDriving
    {
        get => _isDriving;
        set
        {
            _isDriving = value;
            if (!_characterIcon) FindOrCreateIcon();
            if (_characterIcon) _characterIcon.GameObject.SetActive(!value);
        }
    }

    /// <summary>
    /// The player car's object while driving, else the character's. A driving flag without a player
    /// car (the car was destroyed under the character) falls back to the character.
    /// </summary>
    public GameObject? CurrentPlayerObject
    {
        get
        {
            if (_isDriving)
            {
                var gameplay = Mesk_GameplayManager.Instance;
                if (gameplay && gameplay.player) return gameplay.player.GameObject;
            }
            return mainCharacter ? mainCharacter.GameObject : null;
        }
    }

    // ---- the main character as the game flow's mission start needs it ----

    private Drive? DriveAbility => mainCharacter ? mainCharacter.GetAbility<Drive>() : null;

    public bool IsEntered { get { var d = DriveAbility; return d != null && d.IsEntered; } }

    public bool IsDriveActive { get { var d = DriveAbility; return d != null && d.IsActive; } }

    public void SetForcedEntry(bool state)
    {
        var d = DriveAbility;
        if (d != null) d.ForceDrive = d.TeleportEnterExit = state;
    }

    public bool HasDriveSource(Mesk_Player car) => car && car.GetComponent<IDriveSource>() != null;

    public bool TryStartDrive(Mesk_Player car)
    {
        var d = DriveAbility;
        var source = car ? car.GetComponent<IDriveSource>() : null;
        if (d == null || source == null || !mainCharacter) return false;
        d.CarToDrive = source;
        d.IsPassenger = false;
        d.SeatIndex = 0;
        if (mainCharacter.TryStartAbility(d, ignorePriority: true, ignoreCanStartCheck: true)) return true;
        Log.Error("Cant start drive ability for car mission");
        return false;
    }

    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        if (mainCharacter) mainCharacter.SetPositionAndRotation(position, rotation);
    }

    public override void Start()
    {
        if (!_characterIcon) FindOrCreateIcon();
    }

    private void FindOrCreateIcon()
    {
        if (!mainCharacter) return;
        var character = mainCharacter.GameObject;
        _characterIcon = character.GetComponentInChildren<Mesk_MinimapItem>(includeInactive: true);
        if (_characterIcon) return;
        _characterIcon = null;
        var minimap = FindObjectOfType<Mesk_MinimapManager>();
        if (minimap) _characterIcon = minimap.SpawnCharacterMinimapIcon(character.Transform);
        else if (!_reportedNoMinimap)
        {
            _reportedNoMinimap = true;
            Log.Info("[Player] The scene has no minimap manager; the character goes without a minimap icon.");
        }
    }
}
