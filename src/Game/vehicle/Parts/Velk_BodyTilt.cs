using System.Numerics;
using Engine;
using Game.World;

namespace Game.Vehicle;

/// <summary>
/// Visual body tilt (add-on): the chosen body parts hang under a generated "TiltRoot" that pitches
/// and rolls a little with the car's turning rate, while their colliders move to untilted copies,
/// so physics never feels the lean. Takes part in the car's ordered initialisation.
/// </summary>
public class Velk_BodyTilt : Velk_Component, IOrderedInitializable
{
    public Transform?[] tiltTargets = Array.Empty<Transform?>();
    public float maxTiltAngle = 7f;             // degrees of roll; pitch stops at half of it
    public float forwardTiltMultiplier = 5f;
    public float sidewaysTiltMultiplier = 5f;
    public float tiltSmoothSpeed = 5f;          // 1/s; 0 or less follows at once
    public Vector3 _currentTiltEuler;           // degrees: pitch (x) and roll (z)
    [NonSerialized] private Transform? _tiltRootInstance;
    public bool initOnStartRequired = true;

    [NonSerialized] private bool _initialized;

    /// <summary>
    /// What the tilting body hangs from: a "TiltRoot" child made on first read (again if it was
    /// destroyed). Detachable panels read it when they wake, which may be before the tilt starts.
    /// </summary>
    public Transform tiltRoot
    {
        get
        {
            if (!_tiltRootInstance)
            {
                var created = new GameObject("TiltRoot", Transform);
                created.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                created.Transform.LocalScale = Vector3.One;
                _tiltRootInstance = created.Transform;
            }
            return _tiltRootInstance;
        }
    }

    public bool IsInitialized => _initialized;

    public override void Start()
    {
        if (initOnStartRequired) Initialize((Action?)null);
    }

    /// <summary>Moves the targets under the tilt root and their colliders to untilted copies; a second call only reports done.</summary>
    public void Initialize(Action? onInitialized)
    {
        if (!_initialized)
        {
            _initialized = true;
            var root = tiltRoot;
            foreach (var target in tiltTargets)
                if (target) target.SetParent(root, worldPositionStays: true);
            TransferCollidersFromTiltTargets();
            SetLayers();
        }
        onInitialized?.Invoke();
    }

    void IOrderedInitializable.Initialize(Action onInitialized) => Initialize(onInitialized);

    public void TransferCollidersFromTiltTargets()
    {
        foreach (var target in tiltTargets)
        {
            if (!target) continue;
            var container = new GameObject(target.Name + "_Colliders", Transform);
            container.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            TransferCollidersRecursively(target, container.Transform);
        }
    }

    public void TransferCollidersRecursively(Transform current, Transform container)
    {
        var colliders = current.GameObject.GetComponents<Collider>();
        foreach (var c in colliders) TransferSingleCollider(c, container);
        var children = current.Children;
        for (int i = 0; i < children.Count; i++) TransferCollidersRecursively(children[i], container);
    }

    // Wheels and panels with bodies of their own keep their colliders: the tilt owns only the body's shapes.
    public void TransferSingleCollider(Collider collider, Transform container)
    {
        if (!collider || collider is WheelCollider) return;
        var owner = collider.GameObject;
        if (owner.GetComponentInParent<Velk_DetachablePart>(true) || owner.GetComponent<Rigidbody>()) return;
        var copy = new GameObject(owner.Name + "_Collider", container);
        copy.Transform.SetPositionAndRotation(owner.Transform.Position, owner.Transform.Rotation);
        copy.Transform.LocalScale = owner.Transform.LossyScale;
        DuplicateCollider(collider, copy);
        Destroy(collider);
    }

    public void DuplicateCollider(Collider collider, GameObject destination)
    {
        Collider made;
        switch (collider)
        {
            case BoxCollider box:
                var b = destination.AddComponent<BoxCollider>(); b.Center = box.Center; b.Size = box.Size; made = b; break;
            case SphereCollider sphere:
                var s = destination.AddComponent<SphereCollider>(); s.Center = sphere.Center; s.Radius = sphere.Radius; made = s; break;
            case CapsuleCollider capsule:
                var c = destination.AddComponent<CapsuleCollider>();
                c.Center = capsule.Center; c.Radius = capsule.Radius; c.Height = capsule.Height; c.Direction = capsule.Direction; made = c; break;
            case MeshCollider mesh:
                var m = destination.AddComponent<MeshCollider>(); m.SharedMesh = mesh.SharedMesh; m.Convex = mesh.Convex; made = m; break;
            default:
                Log.Warning("[CarTilt] Unsupported collider type '" + collider.GetType().Name + "' on '" + collider.GameObject.Name + "'. It will be destroyed.");
                return;
        }
        made.IsTrigger = collider.IsTrigger;
        made.SharedMaterial = collider.SharedMaterial;
    }

    public void SetLayers()
    {
        var settings = VelkSettings;
        if (settings == null) return;
        int body = Layers.NameToLayer(settings.VelkLayer);
        if (body >= 0)
        {
            GameObject.Layer = body;
            foreach (var t in GetComponentsInChildren<Transform>(true)) t.GameObject.Layer = body;
        }
        int wheel = Layers.NameToLayer(settings.VelkWheelColliderLayer);
        if (wheel >= 0) foreach (var w in GetComponentsInChildren<Velk_WheelCollider>(true)) w.GameObject.Layer = wheel;
        int panel = Layers.NameToLayer(settings.VelkDetachablePartLayer);
        if (panel >= 0) foreach (var p in GetComponentsInChildren<Velk_DetachablePart>(true)) p.GameObject.Layer = panel;
    }

    public override void Update()
    {
        var car = CarController;
        var rigid = car ? car.Rigid : null;
        if (!rigid) return;
        var w = Transform.InverseTransformDirection(rigid.AngularVelocity);
        bool backwards = Vector3.Dot(rigid.Velocity, car!.Transform.Forward) < 0f;
        var (pitch, roll) = TiltTargets(w, backwards);
        if (tiltSmoothSpeed > 0f)
        {
            float k = Mathx.Clamp01(Time.DeltaTime * tiltSmoothSpeed);
            _currentTiltEuler.X += (pitch - _currentTiltEuler.X) * k;
            _currentTiltEuler.Z += (roll - _currentTiltEuler.Z) * k;
        }
        else
        {
            _currentTiltEuler.X = pitch;
            _currentTiltEuler.Z = roll;
        }
        _currentTiltEuler.Y = 0f;
        tiltRoot.LocalRotation = Mathx.Euler(_currentTiltEuler.X, 0f, _currentTiltEuler.Z);
    }

    /// <summary>Pitch and roll (degrees) the body leans toward at an angular velocity in the tilt's frame (rad/s).</summary>
    public (float Pitch, float Roll) TiltTargets(Vector3 angularVelocity, bool backwards)
    {
        float pitch = Mathx.Clamp(angularVelocity.X * forwardTiltMultiplier * 3.5f, -maxTiltAngle * 0.5f, maxTiltAngle * 0.5f);
        float roll = angularVelocity.Y * sidewaysTiltMultiplier * 0.75f;
        if (backwards) roll = -roll;
        return (pitch, Mathx.Clamp(roll, -maxTiltAngle, maxTiltAngle));
    }

    public void Reload() { }
}
