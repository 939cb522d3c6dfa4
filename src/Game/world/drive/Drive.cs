using System.Numerics;
using Engine;
using Kits.Character;

namespace Game.World;

/// <summary>
/// The on-foot character's ability of riding a vehicle: it takes the character into a seat, keeps it
/// there while the vehicle moves and takes it out again. Everything vehicle-specific goes through the
/// <see cref="IDriveSource"/>. Callers set <see cref="CarToDrive"/> and the seat and teleport switches,
/// then start the ability through the character.
/// </summary>
public class Drive : Ability
{
    public enum DriveState { Enter = 0, Drive = 1, Exit = 2, ExitComplete = 3 }

    /// <summary>Seconds an exit waits for the exit animation's event before it completes by itself.</summary>
    public const float ExitTimeout = 5f;

    /// <summary>Start without a free place to get in from.</summary>
    public bool ForceDrive;
    /// <summary>Get in and out at once, with no enter or exit animation.</summary>
    public bool TeleportEnterExit;
    public bool CanAim;
    public float MoveSpeed = 0.2f;
    /// <summary>Hides the character's meshes while it sits in the vehicle, where its figure would show through the body.</summary>
    public bool DisableMeshRenderers;
    /// <summary>Metres and degrees the vehicle may move or turn while the character gets in.</summary>
    public float EnterAbortDistance = 0.1f;
    public float EnterAbortAngle = 1f;
    public int SeatIndex;
    public bool IsPassenger;
    /// <summary>How upright (dot with world up) the character must be before a normal exit may finish.</summary>
    public float Epsilon = 0.99999f;

    /// <summary>At the end of each start.</summary>
    public event Action? OnAbilityStarted;
    /// <summary>A stop was asked for but there is no free place to get out.</summary>
    public event Action? OnCantStopDrive;

    [NonSerialized] private IDriveSource? _car;
    [NonSerialized] private DriveState _state = DriveState.Enter;
    [NonSerialized] private Collider[] _overlap = new Collider[1];
    [NonSerialized] private bool _savedInterpolate;
    [NonSerialized] private Vector3 _vehicleStartPosition, _characterStartPosition;
    [NonSerialized] private Quaternion _vehicleStartRotation = Quaternion.Identity, _characterStartRotation = Quaternion.Identity;
    [NonSerialized] private float _exitTimer;
    [NonSerialized] private bool _isEntered;
    [NonSerialized] private bool _raisingCantStop;
    [NonSerialized] private bool _collisionsIgnored;
    [NonSerialized] private Action? _onEnteredEvent, _onExitedEvent;
    [NonSerialized] private readonly List<MoveTowardsLocation> _locations = new();
    [NonSerialized] private readonly List<Renderer> _hidden = new();

    public IDriveSource? CarToDrive
    {
        get => _car is EngineObject gone && !gone ? null : _car;
        set => _car = value;
    }

    public DriveState State => _state;

    /// <summary>True from the moment the character sits until leaving starts.</summary>
    public bool IsEntered => _isEntered;

    /// <summary>
    /// The seat transform in use: the passenger seat when the index is in range, else the driver seat,
    /// else the vehicle itself.
    /// </summary>
    public Transform? SeatLocation
    {
        get
        {
            var car = CarToDrive;
            if (car == null) return null;
            var seats = car.SeatLocations;
            if (IsPassenger && seats != null && SeatIndex >= 0 && SeatIndex < seats.Count && seats[SeatIndex] != null)
                return seats[SeatIndex].transform;
            var driver = car.DriverLocation;
            return driver != null ? driver.transform : car.Transform;
        }
    }

    public override bool RequiresSmoothMovement => true;

    public override int AbilityIntData => (int)_state + (CarToDrive != null ? CarToDrive.AnimatorID : 0);

    private float _floatData;
    public override float AbilityFloatData => _floatData;

    public override void Awake()
    {
        base.Awake();
        _onEnteredEvent = OnEnteredVehicle;
        _onExitedEvent = OnExitedVehicle;
        CharacterEvents.Register(GameObject, CharacterEventNames.OnAnimatorEnteredVehicle, _onEnteredEvent);
        CharacterEvents.Register(GameObject, CharacterEventNames.OnAnimatorExitedVehicle, _onExitedEvent);
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (_onEnteredEvent != null) CharacterEvents.Unregister(GameObject, CharacterEventNames.OnAnimatorEnteredVehicle, _onEnteredEvent);
        if (_onExitedEvent != null) CharacterEvents.Unregister(GameObject, CharacterEventNames.OnAnimatorExitedVehicle, _onExitedEvent);
    }

    // ---- may it start ----

    public override bool CanStartAbility()
    {
        if (!base.CanStartAbility())
        {
            Log.Info("Base cant start ability");
            return false;
        }
        if (CarToDrive == null)
        {
            Log.Warning("[Drive] " + Name + " was asked to drive without a vehicle.");
            return false;
        }
        if (ForceDrive) return true;
        if (GetValidStartLocation() != null) return true;
        Log.Info("No valid start location found");
        return false;
    }

    public override MoveTowardsLocation[]? GetMoveTowardsLocations()
    {
        if (TeleportEnterExit) return null;
        Collect(LocationType.Enter);
        return _locations.Count > 0 ? _locations.ToArray() : null;
    }

    public override bool ShouldBlockAbilityStart(Ability startingAbility) => Excluded(startingAbility);

    public override bool ShouldStopActiveAbility(Ability activeAbility) => Excluded(activeAbility);

    private bool Excluded(Ability other)
    {
        if (other is HeightChange) return true;
        if (other is Aim) return !CanAim;
        return other is ItemAbility && AllowEquippedSlotsMask == 0;
    }

    /// <summary>The first free place to get in from, or null.</summary>
    public virtual MoveTowardsLocation? GetValidStartLocation() => FirstFree(LocationType.Enter);

    /// <summary>The first free place to get out to, or null.</summary>
    public virtual MoveTowardsLocation? GetValidExitLocation() => FirstFree(LocationType.Exit);

    private MoveTowardsLocation? FirstFree(LocationType kind)
    {
        var car = CarToDrive;
        if (car == null) return null;
        Collect(kind);
        for (int i = 0; i < _locations.Count; i++)
        {
            var location = _locations[i];
            var own = location.GetComponent<Collider>();
            if (own == null || !ColliderOverlap(own, car.GameObject)) return location;
        }
        return null;
    }

    private void Collect(LocationType kind)
    {
        _locations.Clear();
        var car = CarToDrive;
        if (car == null) return;
        foreach (var location in car.GameObject.GetComponentsInChildren<MoveTowardsLocation>())
            if (location.IsActiveAndEnabled && location.LocationType == kind) _locations.Add(location);
    }

    private const int OverlapLayers = ~((1 << CharacterLayers.Invisible) | (1 << CharacterLayers.Character) | (1 << CharacterLayers.Water));

    /// <summary>Whether something other than the vehicle itself fills the location's collider.</summary>
    public bool ColliderOverlap(Collider collider, GameObject vehicle)
    {
        var t = collider.Transform;
        var scale = t.LossyScale;
        int n;
        switch (collider)
        {
            case SphereCollider sphere:
                n = Physics.OverlapSphereNonAlloc(t.TransformPoint(sphere.Center), sphere.Radius * MaxAbs(scale), _overlap, OverlapLayers, QueryTriggerInteraction.Ignore);
                break;
            case CapsuleCollider capsule:
                // Its bounding box: close enough for a person-sized place beside a car.
                var r = capsule.Radius;
                var extents = capsule.Direction switch
                {
                    0 => new Vector3(capsule.Height * 0.5f, r, r),
                    2 => new Vector3(r, r, capsule.Height * 0.5f),
                    _ => new Vector3(r, capsule.Height * 0.5f, r),
                };
                n = Physics.OverlapBoxNonAlloc(t.TransformPoint(capsule.Center), Abs(extents * scale), _overlap, t.Rotation, OverlapLayers, QueryTriggerInteraction.Ignore);
                break;
            case BoxCollider box:
                n = Physics.OverlapBoxNonAlloc(t.TransformPoint(box.Center), Abs(box.Size * scale * 0.5f), _overlap, t.Rotation, OverlapLayers, QueryTriggerInteraction.Ignore);
                break;
            default:
                return false;
        }
        bool blocked = false;
        for (int i = 0; i < n; i++)
        {
            var hit = _overlap[i];
            _overlap[i] = null!;
            if (hit && !hit.Transform.IsChildOf(vehicle.Transform)) blocked = true;
        }
        return blocked;
    }

    // ---- getting in ----

    protected override void AbilityStarted()
    {
        var loco = Locomotion!;
        var car = CarToDrive!;
        var seat = CallbackSeat(car);
        MirrorAnimation = seat != null && seat.AnimationMirrorRequired;
        loco.UpdateAbilityAnimatorParameters();

        _characterStartPosition = Transform.Position;
        _characterStartRotation = Transform.Rotation;
        loco.SetMovingPlatform(car.Transform);
        _state = DriveState.Enter;
        _exitTimer = 0f;
        _vehicleStartPosition = car.Transform.Position;
        _vehicleStartRotation = car.Transform.Rotation;
        car.EnterVehicle(this);

        if (TeleportEnterExit)
        {
            EnteredCore();
            loco.InputVector = Vector2.Zero;
            var at = SeatLocation;
            if (at != null) loco.SetPositionAndRotation(at.Position, at.Rotation);
        }
        loco.AlignToUpDirection = false;
        loco.Up = Vector3.UnitY;
        OnAbilityStarted?.Invoke();
    }

    /// <summary>The enter animation reached the seat. Ignored unless the ability is getting in.</summary>
    public void OnEnteredVehicle()
    {
        if (!IsActive || _state != DriveState.Enter) return;
        EnteredCore();
    }

    private void EnteredCore()
    {
        var loco = Locomotion!;
        var car = CarToDrive;
        if (car == null) return;
        var vehicleColliders = car.Colliders ?? Array.Empty<Collider>();
        IgnoreCollisions(vehicleColliders, loco.Colliders, true);
        _collisionsIgnored = true;
        loco.AddIgnoredColliders(vehicleColliders);
        car.EnteredVehicle(this);

        _state = DriveState.Drive;
        loco.AllowRootMotionPosition = loco.AllowRootMotionRotation = false;
        loco.ForceRootMotionPosition = loco.ForceRootMotionRotation = false;
        loco.RigidbodyParent = car.Transform;
        loco.UpdateAbilityAnimatorParameters();
        _savedInterpolate = loco.Interpolate;
        var body = car.GameObject.GetComponent<Rigidbody>();
        if (body) loco.Interpolate = body.Interpolation != RigidbodyInterpolation.None;
        if (DisableMeshRenderers) HideMeshes(true);
        _isEntered = true;
    }

    // ---- riding ----

    protected override void UpdateAbility()
    {
        var loco = Locomotion!;
        switch (_state)
        {
            case DriveState.Enter:
                loco.InputVector = Vector2.Zero;
                var car = CarToDrive;
                if (car == null) { StopAbility(force: true); return; }
                if (Vector3.Distance(car.Transform.Position, _vehicleStartPosition) > EnterAbortDistance
                    || Angle(car.Transform.Rotation, _vehicleStartRotation) > EnterAbortAngle)
                {
                    StopAbility(force: true);
                    return;
                }
                break;
            case DriveState.Exit:
                _exitTimer += Time.DeltaTime;
                if (_exitTimer > ExitTimeout) ExitedCore();
                break;
            case DriveState.ExitComplete:
                if (!TeleportEnterExit) { StopAbility(); return; }
                break;
        }
        _floatData = loco.RawInputVector.X;
    }

    protected override void UpdatePosition()
    {
        if (_state != DriveState.Drive) return;
        var seat = SeatLocation;
        var car = CarToDrive;
        if (seat == null || car == null) return;
        Transform.SetPositionAndRotation(seat.Position, car.Transform.Rotation);
    }

    // ---- getting out ----

    protected override void WillTryStopAbility()
    {
        if (_state != DriveState.Drive || _raisingCantStop) return;
        var car = CarToDrive;
        if (car == null) return;
        var start = GetValidStartLocation();
        var place = start ?? GetValidExitLocation();
        if (place == null)
        {
            // A handler may force the stop from in here; that stop must not ask again.
            _raisingCantStop = true;
            try { OnCantStopDrive?.Invoke(); }
            finally { _raisingCantStop = false; }
            return;
        }

        var loco = Locomotion!;
        car.ExitVehicle(this);
        _exitTimer = 0f;
        _state = DriveState.Exit;
        loco.AllowRootMotionPosition = loco.AllowRootMotionRotation = true;
        loco.ForceRootMotionPosition = loco.ForceRootMotionRotation = true;
        loco.RigidbodyParent = null;
        loco.Interpolate = _savedInterpolate;
        loco.UpdateAbilityAnimatorParameters();
        if (DisableMeshRenderers) HideMeshes(false);
        _isEntered = false;

        // Without an animator to carry the character out, it climbs out at the place it leaves by.
        loco.SetPositionAndRotation(place.TargetPosition, Facing(place.TargetRotation, loco.Up));
        if (TeleportEnterExit || start == null) ExitedCore();
    }

    /// <summary>The exit animation ended. Ignored unless the ability is getting out.</summary>
    public void OnExitedVehicle()
    {
        if (!IsActive || _state != DriveState.Exit) return;
        ExitedCore();
    }

    private void ExitedCore()
    {
        var loco = Locomotion!;
        var car = CarToDrive;
        var vehicleColliders = car != null && car.Colliders != null ? car.Colliders : Array.Empty<Collider>();
        loco.RemoveIgnoredColliders(vehicleColliders);
        if (_collisionsIgnored) IgnoreCollisions(vehicleColliders, loco.Colliders, false);
        _collisionsIgnored = false;
        if (car != null) car.ExitedVehicle(this);

        _exitTimer = 0f;
        _state = DriveState.ExitComplete;
        loco.SetMovingPlatform(null);
        loco.AlignToUpDirection = false;
        loco.ForceRootMotionRotation = false;
        loco.Up = Vector3.UnitY;

        var forward = Transform.Forward;
        forward.Y = 0f;
        Transform.Rotation = forward.LengthSquared() <= 0.0001f ? Quaternion.Identity : Mathx.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
        CharacterEvents.Raise(GameObject, CharacterEventNames.OnCharacterImmediateTransformChangeForCamera, true);
    }

    public override bool CanStopAbility()
    {
        if (_state != DriveState.ExitComplete) return false;
        if (TeleportEnterExit) return true;
        var up = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        return Vector3.Dot(up, Locomotion!.Up) >= Epsilon;
    }

    protected override void AbilityStopped(bool force)
    {
        var loco = Locomotion!;
        var was = _state;
        if (was != DriveState.ExitComplete)
        {
            var car = CarToDrive;
            // An exit already under way has told the vehicle; telling it twice would hand the car over twice.
            if (car != null && was != DriveState.Exit) car.ExitVehicle(this);
            loco.RigidbodyParent = null;
            if (was == DriveState.Drive) loco.Interpolate = _savedInterpolate;
            if (DisableMeshRenderers) HideMeshes(false);
            _isEntered = false;
            _state = DriveState.Exit;
            ExitedCore();
            if (was == DriveState.Enter && force) loco.SetPositionAndRotation(_characterStartPosition, _characterStartRotation);
        }
        _state = DriveState.Enter;
        _isEntered = false;
    }

    // ---- helpers ----

    /// <summary>The seat the callbacks use: driver unless a passenger, else the indexed seat, else the driver seat, else none.</summary>
    public IDriveSeatLocation? CallbackSeat(IDriveSource car)
    {
        var driver = car.DriverLocation;
        if (!IsPassenger && driver != null) return driver;
        var seats = car.SeatLocations;
        if (seats != null && SeatIndex >= 0 && SeatIndex < seats.Count && seats[SeatIndex] != null) return seats[SeatIndex];
        return driver;
    }

    private void HideMeshes(bool hide)
    {
        if (hide)
        {
            _hidden.Clear();
            foreach (var r in GetComponentsInChildren<Renderer>())
                if (r.Enabled) { r.Enabled = false; _hidden.Add(r); }
            return;
        }
        foreach (var r in _hidden) if (r) r.Enabled = true;
        _hidden.Clear();
    }

    private static void IgnoreCollisions(Collider[] vehicle, Collider[] character, bool ignore)
    {
        for (int i = 0; i < vehicle.Length; i++)
            for (int j = 0; j < character.Length; j++)
            {
                try
                {
                    if (vehicle[i] && character[j]) Physics.IgnoreCollision(vehicle[i], character[j], ignore);
                }
                catch (Exception e) { Log.Error("[Drive] Couldn't switch the collision of " + vehicle[i] + " and " + character[j] + ": " + e.Message); }
            }
    }

    /// <summary>Degrees between two rotations; 0 when they are all but equal.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(a, b));
        return dot > 0.999999f ? 0f : 2f * MathF.Acos(MathF.Min(dot, 1f)) * 180f / MathF.PI;
    }

    private static Quaternion Facing(Quaternion rotation, Vector3 up)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        f -= Vector3.Dot(f, up) * up;
        return f.LengthSquared() < 1e-6f ? Quaternion.Identity : Mathx.LookRotation(Vector3.Normalize(f), up);
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
