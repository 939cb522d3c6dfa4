using System.Numerics;
using Engine;

namespace Kits.Character;

/// <summary>
/// An on-foot character: a capsule on a dynamic body that walks on the ground, and the ability
/// framework. The object's origin is at the feet. Each fixed step the character turns toward and
/// accelerates toward its move direction (<see cref="InputVector"/>, relative to the
/// <see cref="LookSource"/>'s facing or to the world); the ground is found with a ray and held under
/// the feet by the character itself, so walking still works while its colliders are triggers
/// (boarding a car), and walls stop it through the physics contacts of its solid capsule.
/// </summary>
/// <remarks>
/// While a <see cref="RigidbodyParent"/> is set (riding a vehicle) the body is kinematic and only the
/// active abilities place the character. A dead character (its <see cref="Health"/> at zero) ignores
/// its input and coasts to a stop.
/// </remarks>
public sealed class CharacterLocomotion : Behaviour
{
    /// <summary>m/s at full input.</summary>
    public float MotorSpeed = 3f;
    /// <summary>m/s² toward the wanted ground speed, speeding up and slowing down.</summary>
    public float MotorAcceleration = 20f;
    /// <summary>Degrees per second of turning toward the move direction.</summary>
    public float RotationSpeed = 540f;
    /// <summary>Metres of a step or kerb the feet climb at once.</summary>
    public float MaxStepHeight = 0.35f;
    /// <summary>Metres below the feet at which a walking character still keeps to the ground (down steps and slopes).</summary>
    public float GroundSnapDistance = 0.3f;
    /// <summary>Degrees: steeper ground does not hold the character.</summary>
    public float SlopeLimit = 50f;
    /// <summary>m/s.</summary>
    public float MaxFallSpeed = 50f;
    /// <summary>Layers the character stands on.</summary>
    public LayerMask GroundLayers = CharacterLayers.SolidObjectLayers;
    /// <summary>The camera rig whose facing the input is relative to; null moves along the world axes.</summary>
    public Transform? LookSource;

    private const float LandingTolerance = 0.05f; // m: a falling character lands this close above the ground
    private const int GroundHitSlots = 8;

    [NonSerialized] private readonly List<Ability> _abilities = new();
    [NonSerialized] private readonly List<Ability> _active = new();
    [NonSerialized] private Ability[] _scratch = new Ability[8];
    [NonSerialized] private bool _abilitiesDirty = true;
    [NonSerialized] private int _seenComponentCount = -1;
    [NonSerialized] private readonly List<Collider> _ignored = new();
    [NonSerialized] private readonly RaycastHit[] _hits = new RaycastHit[GroundHitSlots];
    [NonSerialized] private Collider[] _colliders = Array.Empty<Collider>();
    [NonSerialized] private Rigidbody? _body;
    [NonSerialized] private CapsuleCollider? _capsule;
    [NonSerialized] private Health? _health;
    [NonSerialized] private bool _healthLooked;
    [NonSerialized] private Transform? _platform;
    [NonSerialized] private Vector3 _platformPosition;
    [NonSerialized] private Quaternion _platformRotation = Quaternion.Identity;
    [NonSerialized] private Vector3 _platformVelocity;
    [NonSerialized] private float _standingHeight = 1.8f;
    [NonSerialized] private Action<Vector3, Vector3, GameObject?>? _onDeath;

    /// <summary>Where the player or an AI wants to go: x right, y forward, each -1..1.</summary>
    public Vector2 InputVector { get; set; }

    /// <summary>The input as the devices gave it, before any ability cleared or changed it.</summary>
    public Vector2 RawInputVector { get; set; }

    public bool Grounded { get; private set; }

    /// <summary>False while the character's health is at zero; a character without health is always alive.</summary>
    public bool Alive
    {
        get
        {
            if (!_healthLooked) { _health = GetComponent<Health>(); _healthLooked = true; }
            return _health == null || _health.IsAlive;
        }
    }

    public Vector3 Velocity => _body != null ? _body.Velocity : Vector3.Zero;

    /// <summary>The character's up direction (world up unless something tilts it).</summary>
    public Vector3 Up { get; set; } = Vector3.UnitY;

    /// <summary>Whether the character turns itself to <see cref="Up"/>; an upright walker ignores it.</summary>
    public bool AlignToUpDirection { get; set; }

    // Root motion comes from an animator this stand-in does not have; the switches are kept for the abilities that set them.
    public bool AllowRootMotionPosition { get; set; } = true;
    public bool AllowRootMotionRotation { get; set; } = true;
    public bool ForceRootMotionPosition { get; set; }
    public bool ForceRootMotionRotation { get; set; }

    /// <summary>Whether drawing smooths the body between fixed steps.</summary>
    public bool Interpolate
    {
        get => _body != null && _body.Interpolation != RigidbodyInterpolation.None;
        set { if (_body != null) _body.Interpolation = value ? RigidbodyInterpolation.Interpolate : RigidbodyInterpolation.None; }
    }

    /// <summary>A moving object the character stands on or beside and is carried by (a car while boarding).</summary>
    public Transform? MovingPlatform => _platform;

    /// <summary>
    /// While set, the character rides on this object: its body is kinematic, it does not walk or fall,
    /// and its active abilities place it (a seat in a car).
    /// </summary>
    public Transform? RigidbodyParent { get; set; }

    public Rigidbody? Body => _body;
    public CapsuleCollider? Capsule => _capsule;

    /// <summary>The character's own colliders, as found when it woke.</summary>
    public Collider[] Colliders => _colliders;

    /// <summary>Colliders the ground probe looks through (a car the character sits in).</summary>
    public IReadOnlyList<Collider> IgnoredColliders => _ignored;

    /// <summary>Capsule height in metres; changing it keeps the feet where they are.</summary>
    public float Height
    {
        get => _capsule != null ? _capsule.Height : _standingHeight;
        set
        {
            if (_capsule == null || !float.IsFinite(value) || value <= 0f) return;
            float h = MathF.Max(value, _capsule.Radius * 2f);
            _capsule.Height = h;
            _capsule.Center = new Vector3(_capsule.Center.X, h * 0.5f, _capsule.Center.Z);
        }
    }

    /// <summary>The height the character stands at, as it woke.</summary>
    public float StandingHeight => _standingHeight;

    // ---- abilities ----

    /// <summary>Every ability on the character, highest priority first.</summary>
    public IReadOnlyList<Ability> Abilities { get { RefreshAbilities(); return _abilities; } }

    /// <summary>The active abilities, in the order they started.</summary>
    public IReadOnlyList<Ability> ActiveAbilities => _active;

    /// <summary>The first ability of the type (or a type derived from it), or null.</summary>
    public T? GetAbility<T>() where T : class
    {
        RefreshAbilities();
        for (int i = 0; i < _abilities.Count; i++) if (_abilities[i] is T t) return t;
        return null;
    }

    public void GetAbilities<T>(List<T> into) where T : class
    {
        RefreshAbilities();
        for (int i = 0; i < _abilities.Count; i++) if (_abilities[i] is T t) into.Add(t);
    }

    internal int IndexOf(Ability ability) { RefreshAbilities(); return _abilities.IndexOf(ability); }

    internal void AbilitiesChanged() => _abilitiesDirty = true;

    private void RefreshAbilities()
    {
        int count = GameObject.Components.Count;
        if (!_abilitiesDirty && count == _seenComponentCount) return;
        _abilitiesDirty = false;
        _seenComponentCount = count;
        _abilities.Clear();
        GameObject.GetComponents(_abilities);
    }

    /// <summary>
    /// Starts an ability. Refused when it is already active, switched off, fails its may-start check
    /// (unless <paramref name="ignoreCanStartCheck"/>), is blocked by an active ability, or (unless
    /// <paramref name="ignorePriority"/>) a non-concurrent ability of higher priority is active. An
    /// ability with move-towards locations first walks the character there (true is returned then).
    /// </summary>
    public bool TryStartAbility(Ability ability, bool ignorePriority = false, bool ignoreCanStartCheck = false) =>
        Begin(ability, ignorePriority, ignoreCanStartCheck, moveFirst: true);

    internal bool StartAfterMove(Ability ability, bool ignorePriority, bool ignoreCanStartCheck) =>
        Begin(ability, ignorePriority, ignoreCanStartCheck, moveFirst: false);

    private bool Begin(Ability ability, bool ignorePriority, bool ignoreCanStartCheck, bool moveFirst)
    {
        if (ability == null) { Log.Error("[Character] " + Name + ": asked to start a missing ability."); return false; }
        if (ability.Locomotion != this) { Log.Error("[Character] " + Name + ": " + ability + " belongs to another character."); return false; }
        if (ability.active || !ability.IsActiveAndEnabled || !IsActiveAndEnabled) return false;
        if (!ignoreCanStartCheck && !ability.CanStartAbility()) return false;
        int index = IndexOf(ability);
        for (int i = 0; i < _active.Count; i++)
        {
            var a = _active[i];
            if (a.ShouldBlockAbilityStart(ability)) return false;
            if (!ignorePriority && !ability.IsConcurrent && !a.IsConcurrent && IndexOf(a) < index) return false;
        }

        if (moveFirst)
        {
            var locations = ability.GetMoveTowardsLocations();
            if (locations != null && locations.Length > 0)
            {
                var mover = GetAbility<MoveTowards>();
                var nearest = Nearest(locations);
                if (mover == null || mover == ability)
                    Log.Warning("[Character] " + Name + " has no MoveTowards ability; " + ability.GetType().Name + " starts where the character stands.");
                else if (nearest != null && !nearest.IsReached(Transform.Position))
                    return mover.MoveTowardsLocation(nearest, ability, ignorePriority, ignoreCanStartCheck);
            }
        }

        int n = SnapshotActive();
        for (int i = 0; i < n; i++)
        {
            var a = _scratch[i];
            _scratch[i] = null!;
            if (!a.active || a == ability) continue;
            if (ability.ShouldStopActiveAbility(a) || (!ability.IsConcurrent && !a.IsConcurrent)) TryStopAbility(a, force: true);
        }

        ability.MarkStarted();
        _active.Add(ability);
        CharacterEvents.Raise<Ability, bool>(GameObject, CharacterEventNames.OnCharacterAbilityActive, ability, true);
        if (ability.active)
        {
            try { ability.AbilityStarted(); }
            catch (Exception e) { Failed(ability, e); }
        }
        return true;
    }

    /// <summary>
    /// Stops an active ability. The ability hears the attempt first; an unforced stop then needs the
    /// ability's may-stop check. True when the ability is no longer active.
    /// </summary>
    public bool TryStopAbility(Ability ability, bool force = false)
    {
        if (ability == null || !ability.active) return false;
        try { ability.WillTryStopAbility(); }
        catch (Exception e) { Failed(ability, e); }
        if (!ability.active) return true; // stopped from inside the attempt
        if (!force && !ability.CanStopAbility()) return false;
        ability.active = false;
        _active.Remove(ability);
        CharacterEvents.Raise<Ability, bool>(GameObject, CharacterEventNames.OnCharacterAbilityActive, ability, false);
        try { ability.AbilityStopped(force); }
        catch (Exception e) { Failed(ability, e); }
        return true;
    }

    /// <summary>Stops every active ability with force (a pooled or reset character).</summary>
    public void StopAllAbilities()
    {
        int n = SnapshotActive();
        for (int i = 0; i < n; i++)
        {
            var a = _scratch[i];
            _scratch[i] = null!;
            if (a.active) TryStopAbility(a, force: true);
        }
    }

    /// <summary>Tells the animator that the abilities' parameters changed; the stand-in animator reads them every frame.</summary>
    public void UpdateAbilityAnimatorParameters() { }

    private int SnapshotActive()
    {
        int n = _active.Count;
        if (_scratch.Length < n) _scratch = new Ability[Math.Max(n, _scratch.Length * 2)];
        _active.CopyTo(_scratch);
        return n;
    }

    private MoveTowardsLocation? Nearest(MoveTowardsLocation[] locations)
    {
        MoveTowardsLocation? best = null;
        float bestDistance = float.MaxValue;
        var p = Transform.Position;
        for (int i = 0; i < locations.Length; i++)
        {
            var l = locations[i];
            if (l == null) continue;
            float d = l.DistanceFrom(p);
            if (d < bestDistance) { bestDistance = d; best = l; }
        }
        return best;
    }

    // ---- placing and carrying ----

    /// <summary>Puts the character there at once, standing still.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (!IsFinite(position) || !IsFinite(rotation))
        {
            Log.Warning("[Character] " + Name + ": a non-finite position or rotation was ignored.");
            return;
        }
        Transform.SetPositionAndRotation(position, Quaternion.Normalize(rotation));
        if (_body != null && !_body.IsKinematic) _body.Velocity = Vector3.Zero;
        if (_platform != null) SnapshotPlatform();
    }

    public void SetPosition(Vector3 position) => SetPositionAndRotation(position, Transform.Rotation);

    public void SetRotation(Quaternion rotation) => SetPositionAndRotation(Transform.Position, rotation);

    /// <summary>Carries the character with the object as it moves; null stops it.</summary>
    public void SetMovingPlatform(Transform? platform)
    {
        _platform = platform == null ? null : platform;
        _platformVelocity = Vector3.Zero;
        if (_platform != null) SnapshotPlatform();
    }

    public void AddIgnoredColliders(Collider[] colliders)
    {
        if (colliders == null) return;
        foreach (var c in colliders) if (c != null && !_ignored.Contains(c)) _ignored.Add(c);
    }

    public void RemoveIgnoredColliders(Collider[] colliders)
    {
        if (colliders == null) return;
        foreach (var c in colliders) _ignored.Remove(c);
    }

    // ---- lifecycle ----

    public override void Awake()
    {
        CharacterLayers.EnsureNames();
        _body = GetComponent<Rigidbody>();
        if (_body == null)
        {
            Log.Warning("[Character] " + Name + " has no Rigidbody; one of 80 kg was added.");
            _body = GameObject.AddComponent<Rigidbody>();
            _body.Mass = 80f;
        }
        _body.UseGravity = false; // the character falls by itself, so it can keep to the ground with trigger colliders
        _body.Constraints = RigidbodyConstraints.FreezeRotation;
        _body.Drag = 0f;
        _body.AngularDrag = 0f;

        _capsule = GetComponent<CapsuleCollider>();
        if (_capsule == null)
        {
            Log.Warning("[Character] " + Name + " has no CapsuleCollider; a 1.8 m one was added.");
            _capsule = GameObject.AddComponent<CapsuleCollider>();
            _capsule.Radius = 0.3f;
            _capsule.Height = 1.8f;
            _capsule.Center = new Vector3(0f, 0.9f, 0f);
        }
        _capsule.SharedMaterial = new PhysicsMaterial("CharacterSkin")
        {
            DynamicFriction = 0f,
            StaticFriction = 0f,
            FrictionCombine = PhysicsMaterialCombine.Minimum,
            BounceCombine = PhysicsMaterialCombine.Minimum,
        };
        _standingHeight = _capsule.Height;
        _colliders = GetComponentsInChildren<Collider>(true);

        _onDeath = OnDeath;
        CharacterEvents.Register(GameObject, CharacterEventNames.OnDeath, _onDeath);
        AbilitiesChanged();
    }

    public override void OnDisable()
    {
        InputVector = Vector2.Zero;
        RawInputVector = Vector2.Zero;
    }

    public override void OnDestroy()
    {
        StopAllAbilities();
        CharacterEvents.Clear(GameObject);
    }

    public override void Update()
    {
        RefreshAbilities();
        for (int i = 0; i < _abilities.Count; i++)
        {
            var a = _abilities[i];
            if (!a.active && a.StartType == AbilityStartType.Automatic && a.IsActiveAndEnabled) TryStartAbility(a);
            else if (a.active && a.StopType == AbilityStopType.Automatic) TryStopAbility(a);
        }

        int n = SnapshotActive();
        for (int i = 0; i < n; i++)
        {
            var a = _scratch[i];
            _scratch[i] = null!;
            if (!a.active) continue;
            try { a.UpdateAbility(); }
            catch (Exception e) { Failed(a, e); }
        }
    }

    public override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        if (_body == null || !(dt > 0f)) return;

        if (RigidbodyParent != null)
        {
            if (!_body.IsKinematic) _body.IsKinematic = true;
            Grounded = false;
            UpdateAbilityPoses();
            return;
        }
        if (_body.IsKinematic) _body.IsKinematic = false;

        var platformVelocity = PlatformVelocity(dt);
        var position = Transform.Position;

        // Where to walk.
        var move = Vector3.Zero;
        if (Alive) move = WorldMove(InputVector);
        float speedScale = 1f;
        for (int i = 0; i < _active.Count; i++)
        {
            var a = _active[i];
            try { a.UpdateMovement(ref move); }
            catch (Exception e) { Failed(a, e); }
            speedScale *= a.SpeedMultiplier;
        }
        move.Y = 0f;
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        if (!IsFinite(move)) move = Vector3.Zero;

        // Ground speed relative to what carries the character; pushes fade at the motor's rate.
        var v = _body.Velocity;
        var own = new Vector3(v.X - _platformVelocity.X, 0f, v.Z - _platformVelocity.Z);
        own = Mathx.MoveTowards(own, move * (MotorSpeed * MathF.Max(0f, speedScale)), MotorAcceleration * dt);
        _platformVelocity = platformVelocity;

        // Up and down: keep the feet on the ground, else fall.
        float vy = v.Y;
        bool wasGrounded = Grounded;
        float reach = wasGrounded && vy <= 0.5f ? GroundSnapDistance : LandingTolerance;
        float groundY = 0f;
        Grounded = vy <= 0.5f && ProbeGround(position, reach, out groundY);
        if (Grounded)
        {
            float climb = MaxStepHeight / dt;
            vy = Math.Clamp((groundY - position.Y) / dt, -GroundSnapDistance / dt, climb);
        }
        else
        {
            vy = MathF.Max(vy + Physics.Gravity.Y * dt, -MaxFallSpeed);
        }
        _body.Velocity = new Vector3(own.X + platformVelocity.X, vy, own.Z + platformVelocity.Z);

        if (Alive && move.LengthSquared() > 1e-4f) TurnToward(move, dt);
        UpdateAbilityPoses();
    }

    public override void LateUpdate()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            if (!_active[i].RequiresSmoothMovement) continue;
            UpdateAbilityPoses();
            return;
        }
    }

    // ---- helpers ----

    private void UpdateAbilityPoses()
    {
        int n = SnapshotActive();
        for (int i = 0; i < n; i++)
        {
            var a = _scratch[i];
            _scratch[i] = null!;
            if (!a.active) continue;
            try
            {
                a.UpdateRotation();
                a.UpdatePosition();
            }
            catch (Exception e) { Failed(a, e); }
        }
    }

    private Vector3 WorldMove(Vector2 input)
    {
        if (!float.IsFinite(input.X) || !float.IsFinite(input.Y)) return Vector3.Zero;
        var local = new Vector3(Math.Clamp(input.X, -1f, 1f), 0f, Math.Clamp(input.Y, -1f, 1f));
        if (LookSource == null) return local;
        var f = LookSource.Forward;
        float yaw = MathF.Atan2(f.X, f.Z);
        return Vector3.Transform(local, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }

    private void TurnToward(Vector3 direction, float dt)
    {
        var target = Mathx.LookRotation(new Vector3(direction.X, 0f, direction.Z), Vector3.UnitY);
        Transform.Rotation = Mathx.RotateTowards(Upright(Transform.Rotation), target, RotationSpeed * dt);
    }

    private static Quaternion Upright(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        f.Y = 0f;
        return f.LengthSquared() < 1e-6f ? Quaternion.Identity : Mathx.LookRotation(f, Vector3.UnitY);
    }

    /// <summary>The highest walkable ground under the capsule's centre line down to <paramref name="below"/> metres under the feet.</summary>
    private bool ProbeGround(Vector3 feet, float below, out float groundY)
    {
        groundY = 0f;
        float half = Height * 0.5f;
        var origin = feet + new Vector3(0f, half, 0f);
        int n = Physics.RaycastNonAlloc(origin, -Vector3.UnitY, _hits, half + below, GroundLayers, QueryTriggerInteraction.Ignore);
        float minNormalY = MathF.Cos(SlopeLimit * MathF.PI / 180f);
        for (int i = 0; i < n; i++)
        {
            var hit = _hits[i];
            _hits[i] = default;
            if (!hit.Collider || Owns(hit.Collider) || _ignored.Contains(hit.Collider)) continue;
            if (hit.Normal.Y < minNormalY) continue;
            if (hit.Point.Y - feet.Y > MaxStepHeight) continue;
            groundY = hit.Point.Y;
            for (int j = i + 1; j < n; j++) _hits[j] = default;
            return true;
        }
        return false;
    }

    private bool Owns(Collider c)
    {
        for (int i = 0; i < _colliders.Length; i++) if (ReferenceEquals(_colliders[i], c)) return true;
        return false;
    }

    private Vector3 PlatformVelocity(float dt)
    {
        if (_platform == null)
        {
            _platform = null; // forget one destroyed under the character
            return Vector3.Zero;
        }
        // Where the platform's motion since the last step carried the point the character stood on.
        var position = Transform.Position;
        var local = Vector3.Transform(position - _platformPosition, Quaternion.Inverse(_platformRotation));
        var carried = _platform.Position + Vector3.Transform(local, _platform.Rotation);
        SnapshotPlatform();
        var v = (carried - position) / dt;
        v.Y = 0f;
        return IsFinite(v) ? v : Vector3.Zero;
    }

    private void SnapshotPlatform()
    {
        _platformPosition = _platform!.Position;
        _platformRotation = _platform.Rotation;
    }

    private void OnDeath(Vector3 position, Vector3 force, GameObject? attacker)
    {
        InputVector = Vector2.Zero;
        // Stand-in for a ragdoll: the blow pushes the body, which then coasts to a stop.
        if (_body != null && !_body.IsKinematic && IsFinite(force)) _body.AddForce(force, ForceMode.Impulse);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    private static void Failed(Component c, Exception e) =>
        Log.Error("[Character] " + e.GetType().Name + " in " + c + ": " + e.Message + "\n" + e.StackTrace);
}
