using System.Collections;
using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// A body panel (hood, trunk, door, bumper) held on the car by a configurable joint. Collision damage
/// lowers its strength: at <see cref="loosePoint"/> the joint gets its authored free axes back and the
/// panel swings, at <see cref="detachPoint"/> it breaks off, falls away as a body of its own and is
/// hidden a few seconds later. A repair puts it back as it was when it woke.
/// </summary>
public class Velk_DetachablePart : Velk_Component
{
    public enum DetachablePartType { Hood, Trunk, Door, Bumper_F, Bumper_R, Other }

    [NonSerialized] private ConfigurableJoint? joint;
    [NonSerialized] private Rigidbody? rigid;
    [NonSerialized] public Velk_Joint jointProperties = new();
    public Transform? COM;                              // optional centre-of-mass marker
    [NonSerialized] public Collider[] partColliders = Array.Empty<Collider>();
    public DetachablePartType partType = DetachablePartType.Hood;
    public bool lockAtStart = true;
    public float strength = 100f;
    public float orgStrength = 100f;
    public bool isDetachable = true;
    public int loosePoint = 50;
    public int detachPoint;
    public float deactiveAfterSeconds = 5f;
    public Vector3 addTorqueAfterLoose;                 // torque factors while loose, panel frame
    public bool useDamageWeighting = true;
    public bool broken;

    /// <summary>Damage factor per panel kind: bumpers take the brunt, doors are stiffer.</summary>
    public static readonly IReadOnlyDictionary<DetachablePartType, float> damageMultipliers = new Dictionary<DetachablePartType, float>
    {
        [DetachablePartType.Hood] = 1f,
        [DetachablePartType.Trunk] = 1.2f,
        [DetachablePartType.Door] = 0.8f,
        [DetachablePartType.Bumper_F] = 1.5f,
        [DetachablePartType.Bumper_R] = 1.5f,
        [DetachablePartType.Other] = 1f,
    };

    // A panel that found no joint when it woke captured nothing, so a repair has nothing to restore.
    [NonSerialized] private bool _captured;
    [NonSerialized] private Routine? _disableRoutine;
    [NonSerialized] private ParentConstraint? _constraint;

    public ConfigurableJoint? Joint
    {
        get { if (!joint) joint = GetComponent<ConfigurableJoint>(); return joint ? joint : null; }
        set => joint = value;
    }

    public Rigidbody? Rigid
    {
        get { if (!rigid) rigid = GetComponent<Rigidbody>(); return rigid ? rigid : null; }
    }

    public override void Awake()
    {
        base.Awake();
        if (!Joint)
        {
            Log.Warning("Configurable Joint not found for " + GameObject.Name + "!");
            Enabled = false;
            return;
        }
        CreatePivot();
        orgStrength = strength;

        partColliders = GetComponentsInChildren<Collider>(true);
        var settings = VelkSettings;
        int bodyLayer = settings == null ? -1 : Layers.NameToLayer(settings.VelkLayer);
        if (bodyLayer >= 0)
            for (int i = 0; i < partColliders.Length; i++)
                partColliders[i].ExcludeLayers = partColliders[i].ExcludeLayers | (1 << bodyLayer);

        var body = Rigid;
        if (COM && body) body.CenterOfMass = Transform.InverseTransformPoint(COM.Position);

        GetJointProperties();
        if (lockAtStart) Velk_Joint.LockPart(Joint);

        int panelLayer = settings == null ? -1 : Layers.NameToLayer(settings.VelkDetachablePartLayer);
        if (panelLayer >= 0)
            foreach (var t in GetComponentsInChildren<Transform>(true)) t.GameObject.Layer = panelLayer;
    }

    /// <summary>Moves the panel's origin onto the joint's anchor (its hinge) and ties it to the tilting body.</summary>
    public void CreatePivot()
    {
        var j = Joint;
        if (!j) return;
        var container = new GameObject("TempContainerForRepivot");
        var moved = new List<Transform>();
        foreach (var child in Transform.Children.ToArray())
        {
            if (!child.GameObject.ActiveSelf) continue;
            child.SetParent(container.Transform, true);
            moved.Add(child);
        }
        var hinge = Transform.TransformPoint(j.Anchor);
        Transform.Position = hinge;
        foreach (var child in container.Transform.Children.ToArray())
            if (child.GameObject.ActiveSelf) child.SetParent(Transform, true);
        Destroy(container);

        j.Anchor = Vector3.Zero;
        // The engine only works out the connected anchor while auto-configuration is on; pin it to the
        // hinge as it is now, so switching it off keeps the panel where it hangs.
        var connected = j.ConnectedBody;
        j.ConnectedAnchor = connected ? connected.Transform.InverseTransformPoint(hinge) : hinge;
        j.AutoConfigureConnectedAnchor = false;

        _constraint = GetComponent<ParentConstraint>();
        if (!_constraint) _constraint = GameObject.AddComponent<ParentConstraint>();
        var c = _constraint;
        c.Source = FollowSource();
        c.Weight = 1f;
        c.TranslationOffset = Transform.LocalPosition;
        // The panel keeps its own turn against what it follows (none for a panel square to the car).
        c.RotationOffset = Mathx.ToEuler(Transform.LocalRotation);
        c.TranslationAxis = ConstraintAxis.All;
        c.RotationAxis = ConstraintAxis.All;
        c.ConstraintActive = true;
    }

    // The body tilt's root when the car has a tilt; otherwise the panel simply follows what it hangs on.
    private Transform? FollowSource()
    {
        var car = CarController;
        var addons = car ? car.OtherAddonsManager : null;
        var tilt = addons ? addons.BodyTilt : null;
        if (tilt) return tilt.tiltRoot;
        return Transform.Parent;
    }

    public void GetJointProperties()
    {
        jointProperties = new Velk_Joint();
        jointProperties.GetProperties(Joint!);
        jointProperties.orgParent = Transform.Parent;
        jointProperties.orgLocalPosition = Transform.LocalPosition;
        jointProperties.orgLocalRotation = Transform.LocalRotation;
        _captured = true;
    }

    /// <summary>Takes collision damage from the car's damage part.</summary>
    public void OnCollision(float damage)
    {
        if (!Enabled || broken) return;
        float factor = 1f;
        if (useDamageWeighting && damageMultipliers.TryGetValue(partType, out var weight)) factor = weight;
        strength = MathF.Max(0f, strength - damage * 5f * factor);
        CheckJoint();
    }

    public void CheckJoint()
    {
        if (broken) return;
        var j = Joint;
        if (isDetachable && strength <= detachPoint)
        {
            broken = true;
            if (j) Velk_Joint.LoosePart(j);
            Transform.SetParent(null, true);
            if (_disableRoutine != null) StopCoroutine(_disableRoutine);
            _disableRoutine = StartCoroutine(DisablePart(deactiveAfterSeconds));
            if (_constraint) _constraint.ConstraintActive = false;
            return;
        }
        if (strength <= loosePoint)
        {
            if (j)
            {
                var p = jointProperties;
                j.AngularXMotion = p.jointMotionAngularX;
                j.AngularYMotion = p.jointMotionAngularY;
                j.AngularZMotion = p.jointMotionAngularZ;
                j.XMotion = p.jointMotionX;
                j.YMotion = p.jointMotionY;
                j.ZMotion = p.jointMotionZ;
            }
            if (_constraint)
            {
                var c = _constraint;
                c.TranslationAxis = ConstraintAxis.Y;
                c.RotationAxis = ConstraintAxis.None;
                c.ConstraintActive = true;
            }
        }
    }

    public IEnumerator DisablePart(float delay)
    {
        yield return new WaitForSeconds(delay);
        _disableRoutine = null;
        if (broken) GameObject.SetActive(false);
    }

    public override void FixedUpdate()
    {
        if (broken) return;
        if (strength > loosePoint) { MoveWithCar(); return; }
        // A continuous torque, so it goes in with the physics steps rather than once per drawn frame.
        if ((addTorqueAfterLoose - Vector3.Zero).LengthSquared() < 9.99999944e-11f) return;
        var body = Rigid;
        if (!body) return;
        float s = Transform.InverseTransformDirection(body.Velocity).Z;
        body.AddRelativeTorque(addTorqueAfterLoose * s, ForceMode.Force);
    }

    // An intact panel moves as part of the car: when something sets the car's speed (a transport, a
    // reset), the panel takes it too instead of holding the car back through its locked joint.
    private void MoveWithCar()
    {
        var body = Rigid;
        var j = Joint;
        var car = j ? j.ConnectedBody : null;
        if (!body || !car) return;
        body.Velocity = car.GetPointVelocity(body.WorldCenterOfMass);
        body.AngularVelocity = car.AngularVelocity;
    }

    /// <summary>Puts the panel back on its joint as it was when it woke, locked and at full strength.</summary>
    public void OnRepair()
    {
        if (!_captured) return;
        broken = false;
        strength = orgStrength;
        // A routine left from the last break-off would hide the panel early if it broke again.
        if (_disableRoutine != null) { StopCoroutine(_disableRoutine); _disableRoutine = null; }

        if (!Joint) Joint = GameObject.AddComponent<ConfigurableJoint>();
        var j = Joint;
        jointProperties.SetProperties(j);
        Velk_Joint.LockPart(j);
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        // Whatever speed it fell with would jolt the car through the locked joint.
        var body = Rigid;
        if (body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        if (_constraint)
        {
            var c = _constraint;
            c.TranslationAxis = ConstraintAxis.All;
            c.RotationAxis = ConstraintAxis.All;
            c.ConstraintActive = true;
        }
        if (IsActiveAndEnabled) StartCoroutine(FixInterpolation());
    }

    public IEnumerator FixInterpolation()
    {
        yield return WaitForFixedUpdate.Instance;
        var body = Rigid;
        if (body) body.Interpolation = RigidbodyInterpolation.Interpolate;
        yield return WaitForFixedUpdate.Instance;
        body = Rigid;
        if (body) body.Interpolation = RigidbodyInterpolation.None;
    }
}
