using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// A trailer: its own physics body on a configurable joint. A car's hitch touching the trailer's hitch
/// joins the joint to the car's body; the trailer then rolls with the car's throttle, steers its
/// steering wheels by their slip, shows the car's lights and is kept within <see cref="maxAngle"/> of the
/// car's heading. Detached, it stands on its legs with its wheels braked.
/// </summary>
public class Velk_TrailerController : Velk_GenericComponent
{
    [Serializable]
    public class TrailerWheel
    {
        public WheelCollider? wheelCollider;
        public Transform? wheelModel;
        public bool steering;
        public float maxSteerAngle = 40f;          // degrees
        public Vector3 localPosition;               // the collider's rest place, captured on first use

        public float Torque
        {
            get => wheelCollider ? wheelCollider.MotorTorque : 0f;
            set { if (wheelCollider) wheelCollider.MotorTorque = value; }
        }

        public float Brake
        {
            get => wheelCollider ? wheelCollider.BrakeTorque : 0f;
            set { if (wheelCollider) wheelCollider.BrakeTorque = value; }
        }
    }

    /// <summary>The joint's six motions while attached.</summary>
    [Serializable]
    public class JointRestrictions
    {
        public ConfigurableJointMotion motionX = ConfigurableJointMotion.Free;
        public ConfigurableJointMotion motionY = ConfigurableJointMotion.Free;
        public ConfigurableJointMotion motionZ = ConfigurableJointMotion.Free;
        public ConfigurableJointMotion angularMotionX = ConfigurableJointMotion.Limited;
        public ConfigurableJointMotion angularMotionY = ConfigurableJointMotion.Free;
        public ConfigurableJointMotion angularMotionZ = ConfigurableJointMotion.Limited;

        public void Get(ConfigurableJoint joint)
        {
            motionX = joint.XMotion;
            motionY = joint.YMotion;
            motionZ = joint.ZMotion;
            angularMotionX = joint.AngularXMotion;
            angularMotionY = joint.AngularYMotion;
            angularMotionZ = joint.AngularZMotion;
        }

        public void Set(ConfigurableJoint joint)
        {
            joint.XMotion = motionX;
            joint.YMotion = motionY;
            joint.ZMotion = motionZ;
            joint.AngularXMotion = angularMotionX;
            joint.AngularYMotion = angularMotionY;
            joint.AngularZMotion = angularMotionZ;
        }

        public void Reset(ConfigurableJoint joint) => joint.SetAllMotions(ConfigurableJointMotion.Free);
    }

    /// <summary>The towing car, null while detached.</summary>
    [NonSerialized] public Velk_CarController? carController;
    public TrailerWheel[] trailerWheels = Array.Empty<TrailerWheel>();
    public Transform? COM;
    public GameObject? legs;                        // shown while detached
    public bool isSleeping;
    public float timer;                             // s of attach/detach cool-down left, 0..1
    public Velk_TrailerAttacher? attacher;          // the trailer's own hitch point
    public bool attached;                           // the joint holds a body
    public bool manualSetCameraDistanceAndHeight;   // the vehicle camera takes the two values below while towed
    public float TPSDistance = 20f;                 // m
    public float TPSHeight = 6f;                    // m
    public float maxAngle = 90f;                    // degrees between trailer and car headings
    public JointRestrictions jointRestrictions = new();
    [NonSerialized] public List<Velk_Light> allLights = new();

    [NonSerialized] private Rigidbody? _Rigid;
    [NonSerialized] private ConfigurableJoint? _Joint;
    [NonSerialized] private Transform? _centerPosition;
    [NonSerialized] private Transform? _trailerConnectionPoint;

    private const float CoolDown = 1f;              // s after every attach and detach
    private const float ParkedBrakeTorque = 5000f;  // N·m on every wheel while detached
    private const float JackknifeGain = 5f;         // angular acceleration per degree past the limit
    private const float JackknifeDamping = 0.95f;   // angular velocity kept per step past the limit
    private const float AtRest = 0.01f;             // squared m/s and rad/s

    /// <summary>The trailer's body, on the trailer's own object.</summary>
    public Rigidbody? Rigid
    {
        get { if (!_Rigid) _Rigid = GetComponent<Rigidbody>(); return _Rigid ? _Rigid : null; }
    }

    /// <summary>The hitch joint, on the trailer's own object.</summary>
    public ConfigurableJoint? Joint
    {
        get { if (!_Joint) _Joint = GetComponent<ConfigurableJoint>(); return _Joint ? _Joint : null; }
    }

    /// <summary>World centre of what the trailer draws, kept on a child "_CenterPosition" made on first read.</summary>
    public Vector3 CenterPosition
    {
        get
        {
            if (!_centerPosition)
            {
                var marker = new GameObject("_CenterPosition", Transform);
                marker.Transform.SetPositionAndRotation(Velk_GetBounds.GetBoundsCenter(Transform), Transform.Rotation);
                _centerPosition = marker.Transform;
            }
            return _centerPosition.Position;
        }
    }

    /// <summary>Where the trailer hangs on the car: made on first read, placed on the trailer's hitch while it has no place of its own.</summary>
    public Transform TrailerConnectionPoint
    {
        get
        {
            if (!_trailerConnectionPoint)
            {
                var point = new GameObject("Velk_TrailerConnectionPoint", Transform);
                point.Transform.LocalPosition = Vector3.Zero;
                point.Transform.LocalRotation = Quaternion.Identity;
                _trailerConnectionPoint = point.Transform;
            }
            var t = _trailerConnectionPoint;
            if (t.LocalPosition.LengthSquared() < 9.99999944e-11f && attacher) t.Position = attacher.Transform.Position;
            return t;
        }
        set => _trailerConnectionPoint = value;
    }

    public override void Start()
    {
        var joint = Joint;
        if (joint)
        {
            jointRestrictions.Get(joint);
            joint.ConfiguredInWorldSpace = true;
            joint.AutoConfigureConnectedAnchor = false;
            joint.ConnectedAnchor = Vector3.Zero;
            joint.ConnectedBody = null;
        }
        else Log.Error("The trailer " + GameObject.Name + " has no configurable joint; it can't be towed.");
        DetachTrailer();
        GetAllLights();
    }

    /// <summary>Joins the car; refused while attached or within the cool-down of the last attach or detach.</summary>
    public bool AttachTrailer(Velk_CarController vehicle)
    {
        if (!vehicle || attached || carController || timer > 0f) return false;
        var joint = Joint;
        var body = vehicle.Rigid;
        if (!joint || !body) return false;

        carController = vehicle;
        timer = CoolDown;
        var addons = vehicle.OtherAddonsManager;
        var hitch = addons ? addons.TrailAttacher : null;
        if (hitch) hitch.attachedTrailer = this;

        float z = vehicle.Transform.InverseTransformPoint(TrailerConnectionPoint.Position).Z;
        joint.ConnectedBody = body;
        joint.AutoConfigureConnectedAnchor = false;
        joint.ConnectedAnchor = new Vector3(0f, 0f, z);
        jointRestrictions.Set(joint);
        attached = true;

        if (legs) legs.SetActive(false);
        var rigid = Rigid;
        if (rigid) rigid.IsKinematic = false;
        return true;
    }

    /// <summary>Lets go of the towing car and stands on the legs; never refused.</summary>
    public void DetachTrailer()
    {
        var car = carController;
        if (car)
        {
            var addons = car.OtherAddonsManager;
            var hitch = addons ? addons.TrailAttacher : null;
            if (hitch && hitch.attachedTrailer == this) hitch.attachedTrailer = null;
        }
        carController = null;
        timer = CoolDown;

        var joint = Joint;
        if (joint)
        {
            joint.ConnectedBody = null;
            joint.AutoConfigureConnectedAnchor = false;
            joint.ConnectedAnchor = Vector3.Zero;
            jointRestrictions.Reset(joint);
        }
        attached = false;
        if (legs) legs.SetActive(true);
    }

    public void GetAllLights()
    {
        allLights.Clear();
        allLights.AddRange(GetComponentsInChildren<Velk_Light>(true));
    }

    public override void FixedUpdate()
    {
        var joint = Joint;
        attached = joint && joint.ConnectedBody;
        var rigid = Rigid;
        if (!rigid) return;

        if (attached && COM)
        {
            var local = Transform.InverseTransformPoint(COM.Position);
            if (Vector3.DistanceSquared(rigid.CenterOfMass, local) >= 9.99999944e-11f) rigid.CenterOfMass = local;
        }

        var car = carController;
        for (int i = 0; i < trailerWheels.Length; i++)
        {
            var wheel = trailerWheels[i];
            if (wheel == null) continue;
            if (car)
            {
                wheel.Torque = car.throttleInput_V * (attached ? 1f : 0f);
                wheel.Brake = attached ? 0f : ParkedBrakeTorque;
            }
            else
            {
                wheel.Torque = 0f;
                wheel.Brake = ParkedBrakeTorque;
            }
        }

        if (car) Jackknife(rigid, car);
    }

    // Past the limit the trailer is turned back toward the car's heading, harder the further it is out.
    private void Jackknife(Rigidbody rigid, Velk_CarController car)
    {
        float angle = JackknifeAngle(car);
        if (MathF.Abs(angle) <= maxAngle) return;
        float e = MathF.Abs(angle) - maxAngle;
        rigid.AddRelativeTorque(new Vector3(0f, angle >= 0f ? -e * JackknifeGain : e * JackknifeGain, 0f), ForceMode.Acceleration);
        rigid.AngularVelocity *= JackknifeDamping;
    }

    /// <summary>Degrees from the car's heading to the trailer's, positive with the trailer turned to the car's right.</summary>
    public float JackknifeAngle(Velk_CarController car)
    {
        var v = car.Transform.InverseTransformDirection(Transform.Forward);
        return MathF.Atan2(v.X, v.Z) * Mathx.Rad2Deg;
    }

    public override void Update()
    {
        var rigid = Rigid;
        isSleeping = rigid && rigid.Velocity.LengthSquared() < AtRest && rigid.AngularVelocity.LengthSquared() < AtRest;
        if (timer > 0f) timer -= Time.DeltaTime;
        timer = Mathx.Clamp01(timer);
        WheelAlign();

        var car = carController;
        for (int i = 0; i < allLights.Count; i++)
            if (allLights[i]) allLights[i].CarController = car ? car : null;
    }

    /// <summary>Wheel models follow their colliders; steering wheels turn with the average sideways slip.</summary>
    public void WheelAlign()
    {
        if (isSleeping || trailerWheels.Length == 0) return;
        float sum = 0f;
        int count = 0;
        var rigid = Rigid;
        float forwardSpeed = rigid ? Transform.InverseTransformDirection(rigid.Velocity).Z : 0f;
        for (int i = 0; i < trailerWheels.Length; i++)
        {
            var wheel = trailerWheels[i];
            if (wheel == null || !wheel.wheelCollider || !wheel.wheelModel) continue;
            wheel.wheelCollider.GetWorldPose(out var position, out var rotation);
            wheel.wheelModel.SetPositionAndRotation(position, rotation);
            if (!wheel.steering) continue;
            wheel.wheelCollider.GetGroundHit(out var hit);
            float s = forwardSpeed <= 0f ? -hit.SidewaysSlip : hit.SidewaysSlip;
            sum += s;
            count++;
        }

        float average = count > 0 ? sum / count : sum;
        for (int i = 0; i < trailerWheels.Length; i++)
        {
            var wheel = trailerWheels[i];
            if (wheel == null || !wheel.steering || !wheel.wheelCollider) continue;
            var t = wheel.wheelCollider.Transform;
            if (wheel.localPosition == Vector3.Zero) wheel.localPosition = t.LocalPosition;
            float steer = Mathx.Clamp(wheel.wheelCollider.SteerAngle + average, -wheel.maxSteerAngle, wheel.maxSteerAngle);
            wheel.wheelCollider.SteerAngle = steer;
            var p = wheel.localPosition;
            t.LocalPosition = p.X >= 0f
                ? new Vector3(p.X - 0.01f * steer, p.Y, p.Z - 0.015f * steer)
                : new Vector3(p.X - 0.01f * steer, p.Y, p.Z + 0.015f * steer);
        }
    }
}
