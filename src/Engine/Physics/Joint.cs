using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>How a configurable joint treats one axis.</summary>
public enum ConfigurableJointMotion { Locked, Limited, Free }

/// <summary>Kept with a joint for set-up code; the solver corrects drift on its own.</summary>
public enum JointProjectionMode { None, PositionAndRotation }

/// <summary>A joint limit: metres for linear limits, degrees for angular ones.</summary>
public struct SoftJointLimit
{
    public float Limit;
    public float Bounciness;
    public float ContactDistance;

    public SoftJointLimit(float limit) { Limit = limit; Bounciness = 0f; ContactDistance = 0f; }
}

/// <summary>
/// Ties this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to the world when null).
/// The joint's rest pose is the pose the two bodies have when it is built (on wake and after any
/// change). Above <see cref="BreakForce"/> or <see cref="BreakTorque"/> it breaks: it stops acting,
/// the object's behaviours get <c>OnJointBreak(force)</c>, and the component is destroyed.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connected;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private bool _autoConnectedAnchor = true;
    private Vector3 _connectedAnchor;
    private float _breakForce = float.PositiveInfinity;
    private float _breakTorque = float.PositiveInfinity;
    private bool _enableCollision;

    [NonSerialized] internal PhysicsWorld? world;
    [NonSerialized] internal Rigidbody? own;
    [NonSerialized] private Rigidbody? _builtConnected;
    [NonSerialized] private readonly List<Constraint> _constraints = new(4);
    [NonSerialized] private bool _dirty = true;
    private bool _broken;
    [NonSerialized] private bool _warned;

    public Rigidbody? ConnectedBody { get => _connected; set { _connected = value; MarkDirty(); } }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; MarkDirty(); } }

    /// <summary>Primary axis in this object's local space (the angular X axis of a configurable joint).</summary>
    public Vector3 Axis { get => _axis; set { if (value.LengthSquared() > 1e-12f) { _axis = value; MarkDirty(); } } }

    /// <summary>When on, the connected anchor is wherever <see cref="Anchor"/> is when the joint is built.</summary>
    public bool AutoConfigureConnectedAnchor { get => _autoConnectedAnchor; set { _autoConnectedAnchor = value; MarkDirty(); } }

    /// <summary>Joint point on the connected body in its local space, or in world space without one.</summary>
    public Vector3 ConnectedAnchor { get => _connectedAnchor; set { _connectedAnchor = value; MarkDirty(); } }

    /// <summary>Newtons; infinity never breaks.</summary>
    public float BreakForce { get => _breakForce; set => _breakForce = float.IsNaN(value) ? _breakForce : MathF.Max(0f, value); }

    /// <summary>Newton metres; infinity never breaks.</summary>
    public float BreakTorque { get => _breakTorque; set => _breakTorque = float.IsNaN(value) ? _breakTorque : MathF.Max(0f, value); }

    /// <summary>Whether the two joined bodies collide with each other (off by default).</summary>
    public bool EnableCollision { get => _enableCollision; set { _enableCollision = value; MarkDirty(); } }

    /// <summary>Force the joint applied in the last step, N (world).</summary>
    public Vector3 CurrentForce { get; private set; }

    /// <summary>Torque the joint applied in the last step, N·m (world).</summary>
    public Vector3 CurrentTorque { get; private set; }

    internal override void EngineEnable()
    {
        var scene = GameObject.SceneOrNull;
        if (scene == null || _broken) return;
        world = scene.PhysicsWorld;
        world.joints.Add(this);
        _dirty = true;
    }

    internal override void EngineDisable()
    {
        if (world == null) return;
        RemoveConstraints();
        world.joints.Remove(this);
        world = null;
    }

    internal void MarkDirty() => _dirty = true;

    internal bool Involves(Rigidbody rb) => ReferenceEquals(rb, own) || ReferenceEquals(rb, _connected) || ReferenceEquals(rb, _builtConnected);

    /// <summary>One of the joined bodies left the world, which dropped its constraints: rebuild when both are back.</summary>
    internal void OnBodyRemoved()
    {
        _constraints.Clear();
        if (own != null && _builtConnected != null && world != null) world.RemoveNoCollide(own, _builtConnected);
        own = null;
        _builtConnected = null;
        _dirty = true;
    }

    internal void Detach()
    {
        _constraints.Clear();
        own = null;
        _builtConnected = null;
        world = null;
    }

    private void RemoveConstraints()
    {
        if (world != null && !world.disposed)
        {
            foreach (var c in _constraints) if (c.IsValid) world.world.Remove(c);
            if (own != null && _builtConnected != null) world.RemoveNoCollide(own, _builtConnected);
        }
        _constraints.Clear();
        own = null;
        _builtConnected = null;
    }

    internal void SyncConstraints()
    {
        if (!_dirty || world == null || _broken) return;
        _dirty = false;
        RemoveConstraints();
        var rb = GameObject.GetComponent<Rigidbody>();
        if (rb == null || rb.jbody == null)
        {
            if (!_warned) Log.Warning("[Physics] Joint on '" + Name + "' needs a Rigidbody on the same object; it does nothing.");
            _warned = true;
            return;
        }
        if (_connected != null && _connected.jbody == null) { _dirty = true; return; } // waits for the connected body to wake
        if (ReferenceEquals(_connected, rb)) { Log.Error("[Physics] Joint on '" + Name + "' is connected to its own body; ignored."); return; }
        own = rb;
        _builtConnected = _connected;
        rb.EnsureMass();
        _connected?.EnsureMass();

        var anchorWorld = Transform.TransformPoint(_anchor);
        Vector3 connectedWorld;
        if (_autoConnectedAnchor)
        {
            connectedWorld = anchorWorld;
            _connectedAnchor = _connected != null ? _connected.Transform.InverseTransformPoint(anchorWorld) : anchorWorld;
        }
        else connectedWorld = _connected != null ? _connected.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;

        var b1 = rb.jbody;
        var b2 = _connected != null ? _connected.jbody! : world.world.NullBody;
        Build(b1, b2, anchorWorld, connectedWorld);
        if (_connected != null && !_enableCollision)
        {
            world.AddNoCollide(rb, _connected);
            world.DropContactsBetween(rb, _connected);
        }
        b1.SetActivationState(true);
        if (_connected != null) b2.SetActivationState(true);
    }

    /// <summary>Creates the Jitter constraints; <paramref name="b1"/> is this object's body, <paramref name="b2"/> the connected one (or the world).</summary>
    private protected abstract void Build(RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 connectedAnchor);

    private protected T Add<T>(RigidBody b1, RigidBody b2) where T : Constraint, new()
    {
        var c = world!.world.CreateConstraint<T>(b1, b2);
        _constraints.Add(c);
        return c;
    }

    internal void CheckBreak(float dt)
    {
        if (_constraints.Count == 0 || _broken) return;
        float h = dt / Math.Max(1, world!.world.SubstepCount);
        Vector3 f = Vector3.Zero, t = Vector3.Zero;
        foreach (var c in _constraints)
        {
            switch (c)
            {
                case BallSocket bs: f += (Vector3)bs.Impulse; break;
                case PointOnPlane pp: f += AxisOf(pp) * pp.Impulse; break;
                case FixedAngle fa: t += (Vector3)fa.Impulse; break;
                case HingeAngle ha: t += (Vector3)ha.Impulse; break;
                case TwistAngle ta: t += new Vector3(ta.Impulse, 0, 0); break;
                case EllipticalConeLimit ec: t += new Vector3(0, ec.Impulse, 0); break;
            }
        }
        CurrentForce = f / h;
        CurrentTorque = t / h;
        float force = CurrentForce.Length();
        float torque = CurrentTorque.Length();
        if (force <= _breakForce && torque <= _breakTorque) return;
        _broken = true;
        RemoveConstraints();
        var go = GameObject;
        world?.joints.Remove(this);
        world = null;
        PhysicsMessages.SendJointBreak(go, force);
        EngineObject.Destroy(this);
    }

    private static Vector3 AxisOf(PointOnPlane pp) => pp.Tag is Vector3 v ? v : Vector3.Zero;
}

/// <summary>Holds two bodies (or a body and the world) in their relative pose.</summary>
public sealed class FixedJoint : Joint
{
    private protected override void Build(RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 connectedAnchor)
    {
        var bs = Add<BallSocket>(b1, b2);
        bs.Initialize(anchor);
        bs.Anchor2 = connectedAnchor;
        Add<FixedAngle>(b1, b2).Initialize();
    }
}

/// <summary>
/// A joint with each of its six axes locked, limited or free, in the frame of <see cref="Joint.Axis"/>
/// (X), <see cref="SecondaryAxis"/> (Y) and their cross product (Z). Linear limits apply per limited
/// axis (±<see cref="LinearLimit"/> metres). Angular X turns between the low and high X limits;
/// Y and Z swing within ±their limits (degrees).
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private Vector3 _secondary = Vector3.UnitY;
    private ConfigurableJointMotion _x = ConfigurableJointMotion.Free, _y = ConfigurableJointMotion.Free, _z = ConfigurableJointMotion.Free;
    private ConfigurableJointMotion _ax = ConfigurableJointMotion.Free, _ay = ConfigurableJointMotion.Free, _az = ConfigurableJointMotion.Free;
    private SoftJointLimit _linear, _lowX, _highX, _limY, _limZ;
    private bool _worldSpace;

    public Vector3 SecondaryAxis { get => _secondary; set { if (value.LengthSquared() > 1e-12f) { _secondary = value; MarkDirty(); } } }

    public ConfigurableJointMotion XMotion { get => _x; set { _x = value; MarkDirty(); } }
    public ConfigurableJointMotion YMotion { get => _y; set { _y = value; MarkDirty(); } }
    public ConfigurableJointMotion ZMotion { get => _z; set { _z = value; MarkDirty(); } }
    public ConfigurableJointMotion AngularXMotion { get => _ax; set { _ax = value; MarkDirty(); } }
    public ConfigurableJointMotion AngularYMotion { get => _ay; set { _ay = value; MarkDirty(); } }
    public ConfigurableJointMotion AngularZMotion { get => _az; set { _az = value; MarkDirty(); } }

    /// <summary>Metres each limited linear axis may travel either way.</summary>
    public SoftJointLimit LinearLimit { get => _linear; set { _linear = value; MarkDirty(); } }

    /// <summary>Degrees, usually negative.</summary>
    public SoftJointLimit LowAngularXLimit { get => _lowX; set { _lowX = value; MarkDirty(); } }
    public SoftJointLimit HighAngularXLimit { get => _highX; set { _highX = value; MarkDirty(); } }
    public SoftJointLimit AngularYLimit { get => _limY; set { _limY = value; MarkDirty(); } }
    public SoftJointLimit AngularZLimit { get => _limZ; set { _limZ = value; MarkDirty(); } }

    /// <summary>Axes read in world space instead of this object's local space.</summary>
    public bool ConfiguredInWorldSpace { get => _worldSpace; set { _worldSpace = value; MarkDirty(); } }

    public JointProjectionMode ProjectionMode { get; set; }
    public float ProjectionDistance { get; set; } = 0.1f;
    public float ProjectionAngle { get; set; } = 180f;

    /// <summary>Sets all six motions (angular X, Y, Z, then linear X, Y, Z).</summary>
    public void SetAllMotions(ConfigurableJointMotion m)
    {
        _x = _y = _z = _ax = _ay = _az = m;
        MarkDirty();
    }

    private protected override void Build(RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 connectedAnchor)
    {
        var t = Transform;
        var ax = Vector3.Normalize(_worldSpace ? Axis : t.TransformDirection(Axis));
        var sec = _worldSpace ? _secondary : t.TransformDirection(_secondary);
        var ay = sec - ax * Vector3.Dot(sec, ax);
        if (ay.LengthSquared() < 1e-8f) ay = MathF.Abs(ax.Y) < 0.9f ? Vector3.UnitY - ax * ax.Y : Vector3.UnitX - ax * ax.X;
        ay = Vector3.Normalize(ay);
        var az = Vector3.Cross(ax, ay);

        // Linear: one ball socket when all three are locked, else a plane constraint per held axis.
        if (_x == ConfigurableJointMotion.Locked && _y == ConfigurableJointMotion.Locked && _z == ConfigurableJointMotion.Locked)
        {
            var bs = Add<BallSocket>(b1, b2);
            bs.Initialize(anchor);
            bs.Anchor2 = connectedAnchor;
        }
        else
        {
            AddPlane(b1, b2, _x, ax, anchor, connectedAnchor);
            AddPlane(b1, b2, _y, ay, anchor, connectedAnchor);
            AddPlane(b1, b2, _z, az, anchor, connectedAnchor);
        }

        // Angular parts measure this body against the connected one: the connected body goes first.
        (b1, b2) = (b2, b1);
        int locked = (_ax == ConfigurableJointMotion.Locked ? 1 : 0) + (_ay == ConfigurableJointMotion.Locked ? 1 : 0) + (_az == ConfigurableJointMotion.Locked ? 1 : 0);
        if (locked == 3) { Add<FixedAngle>(b1, b2).Initialize(); return; }
        if (locked == 2)
        {
            // A hinge about the one axis left.
            if (_ax != ConfigurableJointMotion.Locked) Add<HingeAngle>(b1, b2).Initialize(ax, TwistLimit());
            else if (_ay != ConfigurableJointMotion.Locked) Add<HingeAngle>(b1, b2).Initialize(ay, Symmetric(_ay, _limY));
            else Add<HingeAngle>(b1, b2).Initialize(az, Symmetric(_az, _limZ));
            return;
        }
        if (_ax == ConfigurableJointMotion.Free && _ay == ConfigurableJointMotion.Free && _az == ConfigurableJointMotion.Free) return;
        // Twist about X, and a swing cone for X's direction: toward Y turns about Z, toward Z about Y.
        if (_ax != ConfigurableJointMotion.Free) Add<TwistAngle>(b1, b2).Initialize(ax, ax, TwistLimit());
        if (_ay != ConfigurableJointMotion.Free || _az != ConfigurableJointMotion.Free)
            Add<EllipticalConeLimit>(b1, b2).Initialize(ax, ay, Swing(_az, _limZ), Swing(_ay, _limY));
    }

    private void AddPlane(RigidBody b1, RigidBody b2, ConfigurableJointMotion m, Vector3 axis, Vector3 anchor, Vector3 connectedAnchor)
    {
        if (m == ConfigurableJointMotion.Free) return;
        float lim = m == ConfigurableJointMotion.Limited ? MathF.Abs(_linear.Limit) : 0f;
        var pp = Add<PointOnPlane>(b1, b2);
        pp.Initialize(axis, anchor, connectedAnchor, m == ConfigurableJointMotion.Locked ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed : Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-lim, lim));
        pp.Tag = axis;
    }

    private AngularLimit TwistLimit()
    {
        if (_ax == ConfigurableJointMotion.Free) return AngularLimit.Full;
        if (_ax == ConfigurableJointMotion.Locked) return AngularLimit.Fixed;
        float lo = Math.Clamp(MathF.Min(_lowX.Limit, _highX.Limit), -177f, 177f);
        float hi = Math.Clamp(MathF.Max(_lowX.Limit, _highX.Limit), -177f, 177f);
        return AngularLimit.FromDegree(lo, hi);
    }

    private static AngularLimit Symmetric(ConfigurableJointMotion m, SoftJointLimit l)
    {
        if (m == ConfigurableJointMotion.Free) return AngularLimit.Full;
        float d = Math.Clamp(MathF.Abs(l.Limit), 0f, 177f);
        return AngularLimit.FromDegree(-d, d);
    }

    private static AngularLimit Swing(ConfigurableJointMotion m, SoftJointLimit l)
    {
        float d = m == ConfigurableJointMotion.Free ? 175f : m == ConfigurableJointMotion.Locked ? 0.05f : Math.Clamp(MathF.Abs(l.Limit), 0.05f, 175f);
        return AngularLimit.FromDegree(0f, d);
    }
}
