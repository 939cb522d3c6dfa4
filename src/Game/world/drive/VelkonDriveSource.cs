using System.Collections;
using Engine;
using Game.Flow;
using Game.Vehicle;
using Kits.Character;

namespace Game.World;

/// <summary>
/// A drivable car as the <see cref="Drive"/> ability sees it: its seats, doors and colliders, and the
/// hand-over between the player's character and the vehicle simulation. When the player's own
/// character gets in, the car takes the vehicle camera, the car HUD, the gameplay manager's player
/// slot, the player tag and the police's pursuit; when it gets out, all of that goes back to the
/// character and the car is parked. Anyone else (an occupant, a crew member) only opens the doors.
/// </summary>
public class VelkonDriveSource : Behaviour, IDriveSource, IOrderedInitializable
{
    public LayerMask[] m_VehicleLayers = { 1 << 15, 1 << 16, 1 << 17, 1 << 18 };
    public PhysicsMaterial? m_PhysicsMaterial;
    public DriveSeatLocation? m_DriverLocation;
    public List<DriveSeatLocation> m_SeatLocations = new();
    public int m_AnimatorID;
    public bool m_UseCarCameraController = true;

    [NonSerialized] private GameObject? m_GameObject;
    [NonSerialized] private Transform? m_Transform;
    [NonSerialized] private Collider[] m_Colliders = Array.Empty<Collider>();
    [NonSerialized] private Velk_CarController? m_CarController;
    [NonSerialized] private Mesk_Player? m_player;
    [NonSerialized] private Velk_Camera? m_Camera;
    [NonSerialized] private GameObject? m_Character;
    [NonSerialized] private float m_OriginalBounciness;
    public bool m_AutoFocus = true;
    public bool isPlayerControllableCar = true;
    public bool initOnStartRequired = true;
    public bool canControlOnEnableDisable = true;
    public bool isCarControllerRequired = true;
    public float m_KinematicDelay = 0.5f;   // s after landing before a left car turns kinematic
    [NonSerialized] private Routine? _parking;
    [NonSerialized] private bool _initialized;
    [NonSerialized] private readonly List<IDriveSeatLocation> _seatView = new();

    GameObject IDriveSource.GameObject => GameObject;
    Transform IDriveSource.Transform => m_Transform ? m_Transform! : Transform;
    public IDriveSeatLocation? DriverLocation => m_DriverLocation ? m_DriverLocation : null;

    public IReadOnlyList<IDriveSeatLocation> SeatLocations
    {
        get
        {
            _seatView.Clear();
            foreach (var seat in m_SeatLocations) if (seat) _seatView.Add(seat);
            return _seatView;
        }
    }

    public Collider[] Colliders => m_Colliders;
    public int AnimatorID => m_AnimatorID;

    /// <summary>The character inside, or null.</summary>
    public GameObject? Character => m_Character ? m_Character : null;

    public bool IsInitialized => _initialized;

    public override void Start()
    {
        if (initOnStartRequired) Initialize(null);
    }

    void IOrderedInitializable.Initialize(Action onInitialized) => Initialize(onInitialized);

    public void Initialize(Action? onInitialized)
    {
        m_GameObject = GameObject;
        m_Transform = Transform;
        m_Colliders = GetComponentsInChildren<Collider>();
        if (m_SeatLocations.Count == 0 && m_DriverLocation) m_SeatLocations.Add(m_DriverLocation);

        m_CarController = GetComponent<Velk_CarController>();
        if (!m_CarController)
        {
            m_CarController = null;
            if (isCarControllerRequired) Log.Error("Error: The VelqDriveSource must be attached to a vehicle with the Velk_CarController component attached to it.");
        }

        if (isPlayerControllableCar)
        {
            m_player = GetComponent<Mesk_Player>();
            if (!m_player)
            {
                // Report and complete: an ordered initialiser waiting for this car must not wait for ever.
                Log.Error("Cant get player on vehicle: " + Name);
                onInitialized?.Invoke();
                return;
            }
            m_Camera = FindObjectOfType<Velk_Camera>(includeInactive: true);
        }

        for (int i = 0; i < m_VehicleLayers.Length; i++)
        {
            int mask = m_VehicleLayers[i].value;
            if (mask == 0 || (mask & (mask - 1)) != 0)
            {
                Log.Error("[Drive] " + Name + ": vehicle layer mask " + mask + " is not a single layer; skipped.");
                continue;
            }
            Physics.IgnoreLayerCollision(CharacterLayers.SubCharacter, System.Numerics.BitOperations.Log2((uint)mask));
        }

        if (m_PhysicsMaterial) m_OriginalBounciness = m_PhysicsMaterial.Bounciness;
        _initialized = true;
        if (SceneManager.GetActiveScene().BuildIndex != 1) Park();
        onInitialized?.Invoke();
    }

    // A car starts parked and undriven. Only the hand-over to and from the player's character moves
    // the camera, the HUD and the police; setting a car up never does.
    private void Park()
    {
        SetBodyAndControl(false);
        var gameplay = Mesk_GameplayManager.Instance;
        if (isPlayerControllableCar && gameplay && m_player && gameplay.player == m_player) UpdateKinematicState(false);
    }

    private void SetBodyAndControl(bool enable)
    {
        if (!m_CarController && isCarControllerRequired) Log.Warning("car controller is null");
        if (m_PhysicsMaterial) m_PhysicsMaterial.Bounciness = enable ? m_OriginalBounciness : 0f;
        if (canControlOnEnableDisable)
        {
            if (m_CarController) m_CarController.canControl = enable;
            else Log.Error("can't set controller");
        }
    }

    private bool IsPlayersCharacter(GameObject? character)
    {
        if (!character) return false;
        var players = Ruko_CharacterPlayerManager.Instance;
        var main = players ? players.MainCharacter : null;
        return main && main.GameObject == character;
    }

    /// <summary>Hands the car to the player (true) or back to the character (false).</summary>
    public void EnableDisableVehicle(bool enable)
    {
        SetBodyAndControl(enable);
        if (!isPlayerControllableCar || !IsPlayersCharacter(m_Character)) return;
        Log.Info("[Drive] The player " + (enable ? "got into " : "got out of ") + Name + ".");

        var hud = Ruko_HUDController.Instance;
        if (hud)
        {
            if (enable) hud.ActivateCarHUD();
            else hud.ActivateCharacterHUD();
        }
        else Log.Warning("HUDController singleton is null");

        if (m_UseCarCameraController && m_Camera)
        {
            var look = m_Character!.GetComponent<CharacterLocomotion>();
            var own = look ? look.LookSource : null;
            // One camera (and one listener) at a time: the one going off goes first.
            if (enable && own) own.GameObject.SetActive(false);
            if (enable) m_Camera.TPSAutoFocus = m_AutoFocus;
            else
            {
                m_AutoFocus = m_Camera.TPSAutoFocus;
                m_Camera.TPSAutoFocus = false;
            }
            m_Camera.GameObject.SetActive(enable);
            if (!enable && own) own.GameObject.SetActive(true);
            if (enable)
            {
                if (m_CarController) m_Camera.SetTarget(m_CarController);
                else Log.Warning("car controller is null");
            }
        }

        var gameplay = Mesk_GameplayManager.Instance;
        var registry = Velk_SceneManager.Instance;
        if (enable)
        {
            if (gameplay && gameplay.player && gameplay.player != m_player)
            {
                RefreshMinimapIcon(gameplay.player);
                RefreshMinimapIcon(m_player);
            }
            if (gameplay) gameplay.player = m_player;
            if (m_CarController) registry.RegisterPlayer(m_CarController);
        }
        else registry.DeRegisterPlayer();

        var players = Ruko_CharacterPlayerManager.Instance;
        if (players && gameplay && gameplay.player)
        {
            players.IsDriving = enable;
            if (gameplay.player == m_player) UpdateKinematicState(enable);
            var car = gameplay.player;
            var main = players.MainCharacter;
            car.GameObject.Tag = enable && main ? main.GameObject.Tag : "Untagged";
            Ruko_GuiltyEntity? guilty;
            if (enable)
            {
                guilty = car.GetComponent<Ruko_GuiltyEntity>();
                if (!guilty) Log.Error("Cant get guiltyEntity from car player");
            }
            else
            {
                guilty = main ? main.GetComponent<Ruko_GuiltyEntity>() : null;
                if (!guilty) Log.Error("Cant get guiltyEntity from character player");
            }
            var police = Ruko_PoliceManager.Instance;
            if (police && guilty) police.SetCurrentTarget(guilty);
        }
    }

    /// <summary>Drops the car's minimap icons so the minimap gives it one of its new role.</summary>
    public void RefreshMinimapIcon(Mesk_Player? player)
    {
        var minimap = FindObjectOfType<Mesk_MinimapManager>();
        if (!minimap || !player || !player.CarController) return;
        foreach (var icon in player.GetComponentsInChildren<Mesk_MinimapItem>(includeInactive: true))
            Destroy(icon.GameObject);
    }

    /// <summary>Driven cars are dynamic at once; a left car turns kinematic once it has landed.</summary>
    public void UpdateKinematicState(bool enable)
    {
        if (_parking != null) { StopCoroutine(_parking); _parking = null; }
        var body = GetComponent<Rigidbody>();
        if (!body) return;
        if (enable) body.IsKinematic = false;
        else if (IsActiveAndEnabled) _parking = StartCoroutine(ParkWhenLanded(body));
    }

    private IEnumerator ParkWhenLanded(Rigidbody body)
    {
        while (m_CarController && !m_CarController.IsGrounded) yield return null;
        if (m_KinematicDelay > 0f) yield return new WaitForSeconds(m_KinematicDelay);
        if (body) body.IsKinematic = true;
        _parking = null;
    }

    // ---- the drive ability's callbacks ----

    private IDriveSeatLocation? Seat(Drive drive) => drive.CallbackSeat(this);

    private bool AnimatesDoor(Drive drive, bool forcedStillOpens = false) =>
        !drive.TeleportEnterExit && (forcedStillOpens || !drive.ForceDrive);

    public void EnterVehicle(Drive drive)
    {
        var seat = Seat(drive);
        if (seat != null && seat.DoorAnimator != null && AnimatesDoor(drive)) Door(seat.DoorAnimator, open: true);
    }

    public void EnteredVehicle(Drive drive)
    {
        m_Character = drive.GameObject;
        EnableDisableVehicle(true);
        var seat = Seat(drive);
        if (seat != null && seat.DoorAnimator != null && AnimatesDoor(drive)) Door(seat.DoorAnimator, open: false);
    }

    public void ExitVehicle(Drive drive)
    {
        // Only the character inside hands the car back; a stray exit of someone else changes nothing.
        var seat = Seat(drive);
        if (seat != null && seat.DoorAnimator != null && AnimatesDoor(drive, forcedStillOpens: true)) Door(seat.DoorAnimator, open: true);
        if (m_Character && m_Character != drive.GameObject) return;
        EnableDisableVehicle(false);
        m_Character = null;
    }

    public void ExitedVehicle(Drive drive)
    {
        var seat = Seat(drive);
        if (seat != null && seat.DoorAnimator != null && AnimatesDoor(drive)) Door(seat.DoorAnimator, open: false);
    }

    private void Door(ICarDoorAnimator door, bool open)
    {
        if (!GameObject.ActiveInHierarchy)
        {
            Log.Warning("drive source: " + Name + " is not active and cant " + (open ? "open" : "close") + " door");
            return;
        }
        if (open) door.Open();
        else door.Close();
    }
}
