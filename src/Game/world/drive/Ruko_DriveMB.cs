/*
 * Boards a character as a state machine held in m_Stage. StartDrive stores the character, the
 * ability and the car, records where both stand, and picks an immediate start, a teleport or a
 * walk. Update moves the walk from Path to MoveTowards and watches for reasons to cancel.
 * StartDriveAbility then sets DriveStart, and OnAbilityActive sets Enter when the ability goes
 * active and None when it ends. Starting also switches off the input handler, changes the trigger
 * states and registers a listener, so a way out such as CancelEnter or Failed has to undo all
 * three.
 */
using System.Numerics;
using Engine;
using Game.Flow;
using Kits.Character;

namespace Game.World;

/// <summary>
/// The player's character's way into a car: walks round the car along its path points to the free
/// end of the path, then to the door, and there starts the <see cref="Drive"/> ability. The walk is
/// called off when the car moves or turns, or when the player steers for more than a second; a car
/// whose path is blocked both ways is entered by teleport.
/// </summary>
public class Ruko_DriveMB : Behaviour
{
    public enum EnterStage { None = 0, Path = 1, CorrectingPoint = 2, MoveTowards = 3, Enter = 4, DriveStart = 5 }

    public const float InputCancelDuration = 1.0f;   // s of steering that calls the boarding off
    private const float DoorArrivalSlack = 1.5f;      // m between the walk's end and the door target

    public TriggerStateControllerWrapper? triggerStateControllerWrapper;
    public CharacterIK? m_CharacterIK;
    public CharacterLocomotion? m_CharacterLocomotion;

    [NonSerialized] private CarPathfindPoints? m_PathPoints;
    [NonSerialized] private Avo_MoveToPointAbility? m_MoveToPointAbility;
    [NonSerialized] private MoveTowards? m_MoveTowardsAbility;
    [NonSerialized] private Drive? m_DriveAbility;
    [NonSerialized] private CharacterLocomotion? m_Locomotion;
    [NonSerialized] private IDriveSource? m_DriveSource;
    [NonSerialized] private MoveTowardsLocation? m_StartLocation;
    /// <summary>
    /// Positions in m_PathPoints.Points: the point being walked to and the last one before the
    /// door. m_Direction is the step added to m_CurrentIndex at each point reached.
    /// </summary>
    [NonSerialized] private int m_CurrentIndex, m_TargetIndex, m_Direction;
    [NonSerialized] private EnterStage m_Stage;
    [NonSerialized] private Rigidbody? _vehicleRigidbody;
    [NonSerialized] private CharacterInputHandler? m_LocomotionHandler;
    [NonSerialized] private CharacterPlayerInput? m_PlayerInput;
    [NonSerialized] private float m_InputTimer;
    public float m_EnterAbortDistance = 0.1f;   // m
    public float m_EnterAbortAngle = 1f;        // degrees
    /// <summary>
    /// Taken when boarding starts: Update measures the car's drift against the first pair, and
    /// CancelEnter can put the character back on the second.
    /// </summary>
    [NonSerialized] private Vector3 m_EnterStartPosition, m_CharacterStartPosition;
    [NonSerialized] private Quaternion m_EnterStartRotation = Quaternion.Identity, m_CharacterStartRotation = Quaternion.Identity;
    [NonSerialized] private Action<Ability, bool>? _onAbilityActive;
    /// <summary>
    /// The object the listener was registered on, kept apart from m_Locomotion so that Unlisten
    /// reaches the same one after m_Locomotion has been replaced.
    /// </summary>
    [NonSerialized] private GameObject? _listeningTo;
    [NonSerialized] private Mesk_Events.onPlayerSpawned? _onSpawned;
    [NonSerialized] private bool _triggered;

    public EnterStage Stage => m_Stage;

    public override void Awake()
    {
        if (!m_CharacterLocomotion) m_CharacterLocomotion = GetComponent<CharacterLocomotion>();
        if (!triggerStateControllerWrapper) triggerStateControllerWrapper = GetComponent<TriggerStateControllerWrapper>();
        if (!m_CharacterIK) m_CharacterIK = GetComponent<CharacterIK>();
        _onAbilityActive = OnAbilityActive;
        // The player spawned last becomes the car that StartDrive(int) boards; a spawned player
        // without an IDriveSource leaves null there, and StartDrive(int) then logs a warning and
        // returns.
        _onSpawned = player => { if (player) m_DriveSource = player.GetComponent<IDriveSource>(); };
        Mesk_Events.OnLocalPlayerSpawned += _onSpawned;
    }

    public override void OnDestroy()
    {
        if (_onSpawned != null) Mesk_Events.OnLocalPlayerSpawned -= _onSpawned;
        Unlisten();
    }

    // ---- starting ----

    public void StartDrive(int seatIndex)
    {
        var loco = m_CharacterLocomotion;
        var drive = loco ? loco.GetAbility<Drive>() : null;
        if (!loco || drive == null || m_DriveSource == null) { Log.Warning("[Ruko_DriveMB] Nothing to board."); return; }
        StartDrive(loco, drive, m_DriveSource, seatIndex);
    }

    public void StartDrive(IDriveSource source, int seatIndex)
    {
        m_DriveSource = source;
        StartDrive(seatIndex);
    }

    public void StartDrive(CharacterLocomotion locomotion, Drive drive, IDriveSource source, int seatIndex)
    {
        // Must come before the fields below are overwritten, because CancelEnter stops the
        // abilities and unregisters the listener of the previous boarding through them. False
        // leaves the character where the earlier walk got to.
        if (m_Stage != EnterStage.None) CancelEnter(false);
        m_Locomotion = locomotion;
        m_DriveAbility = drive;
        m_DriveSource = source;

        SetTriggers(true);
        drive.SeatIndex = seatIndex;
        drive.MirrorAnimation = MirrorFor(drive, source, seatIndex);
        // Set again for each boarding, since the teleport branch below leaves ButtonToggle on the
        // same ability.
        drive.StopType = AbilityStopType.Manual;

        _vehicleRigidbody = source.GameObject.GetComponent<Rigidbody>();
        m_LocomotionHandler = locomotion.GetComponent<CharacterInputHandler>();
        m_PlayerInput = locomotion.GetComponent<CharacterPlayerInput>();
        // Switches off the locomotion handler alone; m_PlayerInput is left as it is, because
        // Update reads the axes from it to notice a player who wants to call the boarding off.
        SwitchInput(false);
        m_InputTimer = 0f;
        // Drops a registration left from before, so that OnAbilityActive isn't registered twice.
        Unlisten();
        _listeningTo = locomotion.GameObject;
        CharacterEvents.Register(_listeningTo, CharacterEventNames.OnCharacterAbilityActive, _onAbilityActive!);

        m_EnterStartPosition = source.Transform.Position;
        m_EnterStartRotation = source.Transform.Rotation;
        m_CharacterStartPosition = locomotion.Transform.Position;
        m_CharacterStartRotation = locomotion.Transform.Rotation;

        m_MoveToPointAbility = locomotion.GetAbility<Avo_MoveToPointAbility>();
        m_MoveTowardsAbility = locomotion.GetAbility<MoveTowards>();
        m_PathPoints = source.GameObject.GetComponent<CarPathfindPoints>();

        // Without path points or the walking ability there is no route to follow, so the drive
        // starts from where the character stands. The stage is set before the start because
        // OnAbilityActive may move it on to Enter during that call.
        if (!m_PathPoints || m_PathPoints.Points.Count == 0 || m_MoveToPointAbility == null)
        {
            Log.Warning("[Ruko_Drive] No path points found. Starting Drive ability immediately.");
            m_Stage = EnterStage.MoveTowards;
            drive.CarToDrive = source;
            if (!locomotion.TryStartAbility(drive)) Failed("[Ruko_DriveMB] Could not start drive ability");
            SwitchInput(true);
            return;
        }

        m_StartLocation = null;
        // The first location of type Enter wins; failing that, the first location found is used,
        // and m_StartLocation stays null when the car has none.
        foreach (var location in source.GameObject.GetComponentsInChildren<MoveTowardsLocation>())
        {
            if (location.LocationType == LocationType.Enter) { m_StartLocation = location; break; }
            if (m_StartLocation == null) m_StartLocation = location;
        }
        Log.Info("[Ruko_Drive] Determine the valid start location");

        m_CurrentIndex = m_PathPoints.GetClosestPointIndex(locomotion.Transform.Position);
        drive.CarToDrive = source;
        Log.Info("[Ruko_Drive] Calculate indexes and ensure a path is available");

        var (found, target, direction) = m_PathPoints.CalculateTargetIndex(m_CurrentIndex);
        if (!found)
        {
            Log.Info("[Ruko_DriveMB] Unable to find target index");
            // Both flags are meant for this one start. Restore clears them, gives input back and
            // removes itself once the ability has started; a refused start runs no Restore, so the
            // branch below clears them by hand and Failed gives input back.
            drive.ForceDrive = drive.TeleportEnterExit = true;
            void Restore()
            {
                drive.OnAbilityStarted -= Restore;
                drive.ForceDrive = drive.TeleportEnterExit = false;
                SwitchInput(true);
            }
            drive.OnAbilityStarted += Restore;
            m_Stage = EnterStage.DriveStart;
            if (!locomotion.TryStartAbility(drive, ignoreCanStartCheck: true))
            {
                drive.OnAbilityStarted -= Restore;
                drive.ForceDrive = drive.TeleportEnterExit = false;
                Failed("[Ruko_DriveMB] Could not start drive ability");
            }
            drive.StopType = AbilityStopType.ButtonToggle;
            drive.InputNames = new[] { "Action" };
            return;
        }

        m_TargetIndex = target;
        m_Direction = direction;
        Log.Info(string.Format("[Ruko_DriveMB] Found a path point {0} {1} {2}", m_CurrentIndex, m_TargetIndex, m_Direction));
        drive.ForceDrive = drive.TeleportEnterExit = false;

        var door = m_PathPoints.enterCarTarget;
        var here = locomotion.Transform.Position;
        var targetPoint = m_PathPoints.Points[m_TargetIndex]!;
        // Skips the path when the character's closest point is already the last one and the door
        // is no farther away than that point. Walking to the point first would then be a detour.
        if (door && Vector3.Distance(here, door!.Position) <= Vector3.Distance(here, targetPoint.Position) && m_CurrentIndex == m_TargetIndex)
        {
            // Starts at once when the start location is nearer to the character than to the door:
            // with the location 1 m from the character and 1.4 m from the door, walking to the
            // door would lead away from it.
            if (m_StartLocation != null && Vector3.Distance(m_StartLocation.TargetPosition, door.Position) > Vector3.Distance(m_StartLocation.TargetPosition, here))
            {
                Log.Info("[Ruko_DriveMB] Drive ability start on StartDrive");
                StartDriveAbility();
            }
            else
            {
                Log.Info("[Ruko_DriveMB] Old correcting point");
                MoveToEnterCarPoint();
                SwitchInput(false);
            }
            return;
        }

        m_Stage = EnterStage.Path;
        // The first leg goes to the closest point, even when that is also the target; Update takes
        // over from the arrival there.
        m_MoveToPointAbility.MoveTo(m_PathPoints.Points[m_CurrentIndex]!.Position);
        SwitchInput(false);
    }

    /// <summary>
    /// A driver takes the driver seat's flag. A passenger takes the flag of the seat at the index,
    /// and an index outside the list, such as 2 with two seats, falls back to the driver seat's
    /// flag, or to false without one.
    /// </summary>
    private static bool MirrorFor(Drive drive, IDriveSource source, int index)
    {
        var driver = source.DriverLocation;
        if (!drive.IsPassenger && driver != null) return driver.AnimationMirrorRequired;
        var seats = source.SeatLocations;
        if (seats != null && index >= 0 && index < seats.Count && seats[index] != null) return seats[index].AnimationMirrorRequired;
        return driver != null && driver.AnimationMirrorRequired;
    }

    // ---- walking ----

    public override void Update()
    {
        // Enter is left out on purpose of the checks below: once the character is boarding through
        // the ability or driving, the car may move and the player may steer without calling
        // anything off.
        if (m_Stage is not (EnterStage.Path or EnterStage.CorrectingPoint or EnterStage.MoveTowards or EnterStage.DriveStart)) return;
        var source = m_DriveSource;
        // The source is held as an interface, so a plain null test compares the reference alone;
        // the cast lets the engine's own test recognize a destroyed car.
        if (source == null || (source is EngineObject gone && !gone)) { CancelEnter(false); return; }

        // Measured from the start of boarding, not from the last frame, so slow creeping adds up:
        // 0.02 m a frame passes the 0.1 m limit on the sixth frame at the latest. The character
        // goes back to the starting place, as the route no longer fits the car.
        if (Vector3.Distance(source.Transform.Position, m_EnterStartPosition) > m_EnterAbortDistance
            || Drive.Angle(source.Transform.Rotation, m_EnterStartRotation) > m_EnterAbortAngle)
        {
            CancelEnter(true);
            return;
        }

        // Time counts while either axis is beyond 0.01 and drops to zero on the first frame
        // without steering, so short taps don't add up to a cancel.
        if (m_PlayerInput && (MathF.Abs(m_PlayerInput.GetAxisRaw("Horizontal")) > 0.01f || MathF.Abs(m_PlayerInput.GetAxisRaw("Vertical")) > 0.01f))
        {
            m_InputTimer += Time.DeltaTime;
            if (m_InputTimer > InputCancelDuration)
            {
                CancelEnter(false);
                return;
            }
        }
        else m_InputTimer = 0f;

        var mover = m_MoveToPointAbility;
        if (mover == null || m_PathPoints == null) return;
        if (m_Stage == EnterStage.MoveTowards)
        {
            var door = m_PathPoints.enterCarTarget;
            // An arrival counts when the walk's target lies within 1.5 m of the door, so having
            // arrived at a more distant target doesn't start the drive.
            if (mover.IsArrived && door && Vector3.Distance(mover.CurrentTarget, door.Position) <= DoorArrivalSlack)
            {
                Log.Info("Move towards has arrived");
                StartDriveAbility();
            }
        }
        else if (m_Stage == EnterStage.Path && mover.IsArrived)
        {
            if (m_CurrentIndex == m_TargetIndex)
            {
                MoveToEnterCarPoint();
                return;
            }
            int count = m_PathPoints.Points.Count;
            // The % operator keeps the sign in C#, hence the added count: with 8 points, stepping
            // down from 0 gives -1, then 7, and stepping up from 7 gives 0.
            m_CurrentIndex = ((m_CurrentIndex + m_Direction) % count + count) % count;
            var next = m_PathPoints.Points[m_CurrentIndex];
            if (next) mover.MoveTo(next.Position);
        }
    }

    /// <summary>
    /// Last leg of the walk. Update waits in MoveTowards for the arrival and then calls
    /// StartDriveAbility; without a door target there is nothing to wait for, so the drive starts
    /// here.
    /// </summary>
    public void MoveToEnterCarPoint()
    {
        var door = m_PathPoints ? m_PathPoints.enterCarTarget : null;
        if (!door || m_MoveToPointAbility == null)
        {
            StartDriveAbility();
            return;
        }
        Log.Info(string.Format("[Ruko_DriveMB] Move to enter car target {0} {1}", door.Name, door.Position));
        m_MoveToPointAbility.MoveTo(door);
        m_Stage = EnterStage.MoveTowards;
    }

    public void StartDriveAbility()
    {
        var source = m_DriveSource;
        var drive = m_DriveAbility;
        var loco = m_Locomotion;
        if (source == null || drive == null || !loco) return;
        if (m_CharacterIK) m_CharacterIK.SetLookAtPosition(source.Transform.Position);
        // Input returns before the ability is tried, so it is back on whether or not the start
        // succeeds.
        SwitchInput(true);
        drive.CarToDrive = source;
        // Before the start: a character already at the door starts at once, and that start moves the stage on.
        m_Stage = EnterStage.DriveStart;
        if (!loco.TryStartAbility(drive)) Log.Error("[Ruko_DriveMB] Could not start drive ability");
    }

    public void SwitchInput(bool state)
    {
        if (m_LocomotionHandler) m_LocomotionHandler.Enabled = state;
    }

    /// <summary>
    /// Hears about the character's other abilities too, hence the first test. The listener stays
    /// registered while the character drives, because the end of the ability is what restores the
    /// trigger states.
    /// </summary>
    private void OnAbilityActive(Ability ability, bool active)
    {
        if (ability != m_DriveAbility) return;
        if (active)
        {
            m_Stage = EnterStage.Enter;
            return;
        }
        m_Stage = EnterStage.None;
        SetTriggers(false);
        Unlisten();
    }

    public void CancelEnter(bool returnToStart)
    {
        if (m_MoveToPointAbility != null && m_MoveToPointAbility.IsActive)
            Log.Info(string.Format("ability stopped while enter canceled: {0}", m_MoveToPointAbility.StopAbility(force: true)));
        // MoveTowards is stopped when it is leading to this drive; one that leads to another
        // ability goes on.
        if (m_MoveTowardsAbility != null && m_MoveTowardsAbility.IsActive && m_MoveTowardsAbility.OnArriveAbility == m_DriveAbility)
            m_MoveTowardsAbility.StopAbility(force: true);
        SwitchInput(true);
        if (returnToStart && m_Locomotion) m_Locomotion.SetPositionAndRotation(m_CharacterStartPosition, m_CharacterStartRotation);
        m_Stage = EnterStage.None;
        SetTriggers(false);
        Unlisten();
        // Raised whether or not the character was moved back.
        if (m_Locomotion) CharacterEvents.Raise(m_Locomotion.GameObject, CharacterEventNames.OnCharacterImmediateTransformChangeForCamera, true);
        m_InputTimer = 0f;
        Log.Info("enter canceled");
    }

    /// <summary>Leaves the car; leaving during a mission fails it, whether or not the character gets out.</summary>
    public void StopDrive()
    {
        // Falls back to the assigned character and its Drive ability when no boarding has gone
        // through StartDrive yet.
        var loco = m_Locomotion ? m_Locomotion : m_CharacterLocomotion;
        var drive = m_DriveAbility ?? (loco ? loco.GetAbility<Drive>() : null);
        if (loco && drive != null) loco.TryStopAbility(drive);
        var gameplay = Mesk_GameplayManager.Instance;
        if (gameplay && gameplay.OnMission) gameplay.MissionCompleted(false);
    }

    /// <summary>-1 when the way down from current to target is shorter, else +1.</summary>
    public static int CalculateDirection(int current, int target, int count) =>
        (current + count - target) % count < (target + count - current) % count ? -1 : 1;

    private void SetTriggers(bool on)
    {
        var controller = triggerStateControllerWrapper ? triggerStateControllerWrapper.Controller : null;
        // _triggered keeps the two calls paired: a second "on" does nothing, and neither does an
        // "off" with no "on" before it, so callers may switch off freely.
        if (controller == null || on == _triggered) return;
        _triggered = on;
        if (on) controller.SetAllToTrigger();
        else controller.RestoreOriginalTriggerState();
    }

    private void Unlisten()
    {
        // Compares the bare reference, so a character object the engine has already destroyed is
        // still unregistered.
        if (ReferenceEquals(_listeningTo, null) || _onAbilityActive == null) return;
        CharacterEvents.Unregister(_listeningTo, CharacterEventNames.OnCharacterAbilityActive, _onAbilityActive);
        _listeningTo = null;
    }

    /// <summary>
    /// For a start refused before any walk began, so unlike CancelEnter it stops no walking ability
    /// and moves nobody.
    /// </summary>
    private void Failed(string message)
    {
        Log.Error(message);
        m_Stage = EnterStage.None;
        SetTriggers(false);
        Unlisten();
        SwitchInput(true);
    }
}
