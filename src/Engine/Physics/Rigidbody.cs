using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Puts its object under physics: the colliders on it and its children (down to the next body) move
/// as one. Forces added between steps go in as impulses at the start of the next fixed step. Moving the
/// object's transform from game code teleports a dynamic body and moves a kinematic one there.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _kinematic;
    private float _maxAngularVelocity = 7f;
    private RigidbodyConstraints _constraints;
    private Vector3 _com;                 // local to this transform, metres (no scale)
    private bool _autoCom = true;
    private Vector3 _inertia = Vector3.One;
    private bool _autoInertia = true;
    private LayerMask _excludeLayers;

    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal RigidBody? jbody;
    [NonSerialized] internal readonly List<Collider> colliders = new();
    [NonSerialized] internal readonly List<WheelCollider> wheels = new();
    [NonSerialized] internal bool massDirty = true;
    [NonSerialized] internal int seenMoveVersion = -1;
    [NonSerialized] internal int depth;

    // Accumulated until the next step: N·s and m/s, linear (world) and angular (world).
    [NonSerialized] internal Vector3 pendingImpulse, pendingDeltaV, pendingAngularImpulse, pendingDeltaW;

    // Velocities just before the solver ran, for contact reports.
    [NonSerialized] internal Vector3 preStepVelocity;

    // Pose before the last step, for drawing with interpolation.
    [NonSerialized] internal Vector3 previousPosition;
    [NonSerialized] internal Quaternion previousRotation = Quaternion.Identity;

    // Vehicle set-up shared by this body's wheels.
    internal float substepSpeedThreshold = 5f;
    internal int substepsBelow = 8, substepsAbove = 5;
    // Wheel rays: cast every (groundReuseSteps + 1)th step, the steps between reuse the plane found.
    internal int groundReuseSteps, groundReuseLeft;
    [NonSerialized] internal bool sprungDirty = true;

    internal Vector3 ComLocal => _com;

    /// <summary>kg; must be positive.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Error("[Physics] Mass " + value + " on '" + Name + "' must be positive; kept " + _mass + "."); return; }
            _mass = value;
            massDirty = true;
            sprungDirty = true;
        }
    }

    /// <summary>Linear drag per second: speed falls by the factor e^(-drag·t) with no other force.</summary>
    public float Drag { get => _drag; set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : _drag; }

    /// <summary>Angular drag per second, like <see cref="Drag"/>.</summary>
    public float AngularDrag { get => _angularDrag; set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : _angularDrag; }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (jbody != null) jbody.AffectedByGravity = value && wheels.Count == 0; }
    }

    /// <summary>A kinematic body is moved by its transform and pushes dynamic bodies; forces do nothing.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (jbody == null) return;
            jbody.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { jbody.Velocity = JVector.Zero; jbody.AngularVelocity = JVector.Zero; }
            massDirty = true;
            // Triangle meshes are only allowed while kinematic.
            foreach (var c in colliders) if (c is MeshCollider) world?.MarkDirty(c);
        }
    }

    /// <summary>rad/s; faster spins are cut to this after each step.</summary>
    public float MaxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = float.IsFinite(value) ? MathF.Max(0f, value) : _maxAngularVelocity; }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (jbody != null) jbody.AllowedMotion = ToAxes(value); }
    }

    /// <summary>Read by drawing only.</summary>
    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>Layers this body's colliders never touch.</summary>
    public LayerMask ExcludeLayers { get => _excludeLayers; set => _excludeLayers = value; }

    /// <summary>Centre of mass in this object's local frame (metres). Setting it keeps the colliders where they are.</summary>
    public Vector3 CenterOfMass
    {
        get { world?.Sync(); EnsureMass(); return _com; }
        set
        {
            if (!PhysicsMath.IsFinite(value)) { Log.Error("[Physics] Centre of mass on '" + Name + "' is not finite; ignored."); return; }
            _autoCom = false;
            if (jbody != null) MoveCenterOfMass(value);
            else _com = value;
            massDirty = true;
            sprungDirty = true;
        }
    }

    /// <summary>Back to the centre of the colliders' volume.</summary>
    public void ResetCenterOfMass() { _autoCom = true; massDirty = true; sprungDirty = true; }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (jbody != null) { world!.Sync(); EnsureMass(); return jbody.Position; }
            return Transform.Position + PhysicsMath.Rotate(Transform.Rotation, _com);
        }
    }

    /// <summary>Diagonal of the inertia tensor in the body frame (kg·m²), from the colliders unless set.</summary>
    public Vector3 InertiaTensor
    {
        get { world?.Sync(); EnsureMass(); return _inertia; }
        set
        {
            if (!PhysicsMath.IsFinite(value) || value.X <= 0 || value.Y <= 0 || value.Z <= 0) { Log.Error("[Physics] Inertia " + value + " on '" + Name + "' must be positive; ignored."); return; }
            _inertia = value;
            _autoInertia = false;
            massDirty = true;
        }
    }

    public void ResetInertiaTensor() { _autoInertia = true; massDirty = true; }

    /// <summary>m/s of the centre of mass.</summary>
    public Vector3 Velocity
    {
        get => jbody != null ? jbody.Velocity : Vector3.Zero;
        set
        {
            if (jbody == null || !PhysicsMath.IsFinite(value)) return;
            jbody.Velocity = value;
            if (value != Vector3.Zero) jbody.SetActivationState(true);
        }
    }

    /// <summary>rad/s, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => jbody != null ? jbody.AngularVelocity : Vector3.Zero;
        set
        {
            if (jbody == null || !PhysicsMath.IsFinite(value)) return;
            jbody.AngularVelocity = value;
            if (value != Vector3.Zero) jbody.SetActivationState(true);
        }
    }

    /// <summary>The object's position as the body sees it; setting it teleports the body and its object.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set { if (PhysicsMath.IsFinite(value)) { Transform.Position = value; if (jbody != null) TeleportToTransform(); } }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set { if (PhysicsMath.IsFinite(value)) { Transform.Rotation = value; if (jbody != null) TeleportToTransform(); } }
    }

    /// <summary>Moves a kinematic body there during the next step (pushing what is in the way); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position) { if (PhysicsMath.IsFinite(position)) Transform.Position = position; }

    public void MoveRotation(Quaternion rotation) { if (PhysicsMath.IsFinite(rotation)) Transform.Rotation = rotation; }

    public bool IsSleeping() => jbody != null && !jbody.IsActive;

    public void Sleep() { if (jbody != null && !_kinematic) jbody.SetActivationState(false); }

    public void WakeUp() { jbody?.SetActivationState(true); }

    /// <summary>m/s of the body material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (jbody == null) return Vector3.Zero;
        Vector3 w = jbody.AngularVelocity;
        Vector3 c = jbody.Position;
        return (Vector3)jbody.Velocity + Vector3.Cross(w, worldPoint - c);
    }

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(force)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingImpulse += force * Time.FixedDeltaTime; break;
            case ForceMode.Acceleration: pendingDeltaV += force * Time.FixedDeltaTime; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            default: pendingDeltaV += force; break;
        }
        Wake();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    /// <summary>A force at a world point also turns the body. Acceleration and velocity-change modes scale by the mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(force) || !PhysicsMath.IsFinite(position)) return;
        float dt = Time.FixedDeltaTime;
        var j = mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Acceleration => force * (dt * _mass),
            ForceMode.Impulse => force,
            _ => force * _mass,
        };
        pendingImpulse += j;
        pendingAngularImpulse += Vector3.Cross(position - WorldCenterOfMass, j);
        Wake();
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Accepts(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingAngularImpulse += torque * Time.FixedDeltaTime; break;
            case ForceMode.Acceleration: pendingDeltaW += torque * Time.FixedDeltaTime; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            default: pendingDeltaW += torque; break;
        }
        Wake();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>Pushes away from <paramref name="explosionPosition"/>, fading linearly to nothing at <paramref name="radius"/> (0: no fade).</summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = WorldCenterOfMass;
        var source = explosionPosition - Vector3.UnitY * upwardsModifier;
        var d = com - source;
        float dist = d.Length();
        if (radius > 0f && dist > radius) return;
        var dir = dist > 1e-5f ? d / dist : Vector3.UnitY;
        float scale = radius > 0f ? 1f - dist / radius : 1f;
        AddForceAtPosition(dir * (explosionForce * scale), com - dir * MathF.Min(dist, 0.1f), mode);
    }

    private bool Accepts(Vector3 v)
    {
        if (PhysicsMath.IsFinite(v)) return true;
        Log.Error("[Physics] A non-finite force on '" + Name + "' was ignored.");
        return false;
    }

    private void Wake()
    {
        if (jbody != null && !_kinematic && !jbody.IsActive) jbody.SetActivationState(true);
    }

    // ---- lifecycle ----

    internal override void EngineEnable()
    {
        var scene = GameObject.SceneOrNull;
        if (scene == null) return;
        scene.PhysicsWorld.AddBody(this);
    }

    internal override void EngineDisable() => world?.RemoveBody(this);

    internal void CreateJitterBody(PhysicsWorld w)
    {
        world = w;
        var b = w.world.CreateRigidBody();
        b.Tag = this;
        b.Damping = (0f, 0f);
        b.Friction = 0.6f;
        b.MotionType = _kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity && wheels.Count == 0;
        b.AllowedMotion = ToAxes(_constraints);
        jbody = b;
        var t = Transform;
        b.Orientation = t.Rotation;
        b.Position = t.Position + PhysicsMath.Rotate(t.Rotation, _com);
        seenMoveVersion = t.moveVersion;
        previousPosition = t.Position;
        previousRotation = t.Rotation;
        massDirty = true;
        sprungDirty = true;
        depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
    }

    internal void ClearJitterBody()
    {
        jbody = null;
        world = null;
        colliders.Clear();
        pendingImpulse = pendingDeltaV = pendingAngularImpulse = pendingDeltaW = Vector3.Zero;
    }

    /// <summary>Puts the body where its transform is (a teleport), keeping its velocity.</summary>
    internal void TeleportToTransform()
    {
        var t = Transform;
        jbody!.Orientation = t.Rotation;
        jbody.Position = t.Position + PhysicsMath.Rotate(t.Rotation, _com);
        seenMoveVersion = t.moveVersion;
        jbody.SetActivationState(true);
    }

    /// <summary>Writes the solved pose to the transform without marking it as moved by game code.</summary>
    internal void WritePose()
    {
        Quaternion q = jbody!.Orientation;
        Vector3 p = jbody.Position;
        var t = Transform;
        previousPosition = t.Position;
        previousRotation = t.Rotation;
        t.SetWorldPoseFromPhysics(p - PhysicsMath.Rotate(q, _com), q);
    }

    private void MoveCenterOfMass(Vector3 newCom)
    {
        var delta = newCom - _com;
        if (delta.LengthSquared() < 1e-14f) return;
        Quaternion q = jbody!.Orientation;
        var worldDelta = PhysicsMath.Rotate(q, delta);
        foreach (var c in colliders)
            foreach (var s in c.shapes)
                if (s is ColliderShape cs) { cs.Translation = (Vector3)cs.Translation - delta; cs.UpdateWorldBoundingBox(); }
        _com = newCom;
        Vector3 w = jbody.AngularVelocity;
        jbody.Velocity = (Vector3)jbody.Velocity + Vector3.Cross(w, worldDelta);
        jbody.Position = (Vector3)jbody.Position + worldDelta;
    }

    /// <summary>Recomputes centre of mass, inertia and the sprung masses after a change.</summary>
    internal void EnsureMass()
    {
        if (!massDirty || jbody == null) return;
        massDirty = false;
        if (_autoCom)
        {
            float vol = 0f;
            Vector3 sum = Vector3.Zero;
            foreach (var c in colliders)
            {
                if (c.IsTrigger) continue;
                foreach (var s in c.shapes)
                {
                    if (s is TriangleShape) continue;
                    s.CalculateMassInertia(out _, out var sc, out float sm);
                    vol += sm;
                    sum += (Vector3)sc * sm;
                }
            }
            if (vol > 0f) MoveCenterOfMass(_com + sum / vol);
        }
        JSymmetricMatrix inertia;
        if (_autoInertia)
        {
            float vol = 0f;
            inertia = JSymmetricMatrix.Zero;
            foreach (var c in colliders)
            {
                if (c.IsTrigger) continue;
                foreach (var s in c.shapes)
                {
                    if (s is TriangleShape) continue;
                    s.CalculateMassInertia(out var si, out _, out float sm);
                    vol += sm;
                    inertia = inertia + si;
                }
            }
            if (vol > 0f && inertia.Determinant() > 1e-12f)
            {
                float k = _mass / vol;
                inertia = new JSymmetricMatrix(inertia.M11 * k, inertia.M12 * k, inertia.M13 * k, inertia.M22 * k, inertia.M23 * k, inertia.M33 * k);
            }
            else
            {
                float i = 0.4f * _mass; // a 1 m sphere's worth when there is no solid collider
                inertia = JSymmetricMatrix.CreateScale(i, i, i);
            }
            _inertia = new Vector3(inertia.M11, inertia.M22, inertia.M33);
        }
        else inertia = JSymmetricMatrix.CreateScale(_inertia.X, _inertia.Y, _inertia.Z);
        try { jbody.SetMassInertia(in inertia, _mass); }
        catch (Exception e)
        {
            Log.Error("[Physics] Mass of '" + Name + "' could not be set (" + e.Message + "); using a 1 m sphere's inertia.");
            float i = 0.4f * _mass;
            var fallback = JSymmetricMatrix.CreateScale(i, i, i);
            jbody.SetMassInertia(in fallback, _mass);
        }
        sprungDirty = true;
    }

    /// <summary>Velocity changes from forces added since the last step, and drag.</summary>
    internal void ApplyPending(float dt)
    {
        var b = jbody!;
        bool pushed = pendingImpulse != Vector3.Zero || pendingDeltaV != Vector3.Zero
            || pendingAngularImpulse != Vector3.Zero || pendingDeltaW != Vector3.Zero;
        // A sleeping body still reports inactive in the step after its wake-up call; a push given
        // in that window must not be lost, so it wakes the body and lands in this step.
        if (pushed && !_kinematic && !b.IsActive) b.SetActivationState(true);
        if (_kinematic || (!b.IsActive && !pushed))
        {
            pendingImpulse = pendingDeltaV = pendingAngularImpulse = pendingDeltaW = Vector3.Zero;
            return;
        }
        Vector3 v = b.Velocity;
        Vector3 w = b.AngularVelocity;
        if (pendingImpulse != Vector3.Zero || pendingDeltaV != Vector3.Zero)
            v += pendingImpulse / _mass + pendingDeltaV;
        if (pendingAngularImpulse != Vector3.Zero || pendingDeltaW != Vector3.Zero)
            w += PhysicsMath.Mul(b.Data.InverseInertiaWorld, pendingAngularImpulse) + pendingDeltaW;
        pendingImpulse = pendingDeltaV = pendingAngularImpulse = pendingDeltaW = Vector3.Zero;
        if (_drag > 0f) v *= MathF.Exp(-_drag * dt);
        if (_angularDrag > 0f) w *= MathF.Exp(-_angularDrag * dt);
        ApplyFrozenAxes(ref v, ref w);
        // Raw data: the property setters count as a disturbance and would keep the body awake for ever.
        b.Data.Velocity = v;
        b.Data.AngularVelocity = w;
    }

    internal void ApplyFrozenAxes(ref Vector3 v, ref Vector3 w)
    {
        if (_constraints == RigidbodyConstraints.None) return;
        if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
    }

    internal void ClampAngularVelocity()
    {
        var b = jbody!;
        Vector3 w = b.AngularVelocity;
        float l2 = w.LengthSquared();
        if (l2 > _maxAngularVelocity * _maxAngularVelocity && l2 > 0f)
            b.Data.AngularVelocity = w * (_maxAngularVelocity / MathF.Sqrt(l2));
    }

    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var a = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) a &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) a &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) a &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a &= ~MotionAxes.AngularZ;
        return a;
    }
}
