using System.Collections;
using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// Driving aids: ESP, TCS and ABS act through the wheels' per-step brake torques and cut factors;
/// the steering, traction and angular-drag helpers, the drift-angle limiter, the direct brake force
/// and the drift assistance act on the car's body. Every helper is scaled by <see cref="groundedFactor"/>.
/// </summary>
public class Velk_Stability : Velk_Component
{
    private const float ToDegrees = 180f / MathF.PI;

    [NonSerialized] public Velk_Axles? AxleManager;
    [NonSerialized] public Velk_Axle? frontAxle;
    [NonSerialized] public Velk_Axle? rearAxle;
    // Replaced at the first frame by the car's own lists, which the car refills in place.
    [NonSerialized] public List<Velk_Axle> poweredAxles = new();
    [NonSerialized] public List<Velk_Axle> steeringAxles = new();
    [NonSerialized] public List<Velk_Axle> brakedAxles = new();

    public bool ABS = true;
    public bool ESP = true;
    public bool TCS = true;
    public float engageABSThreshold = 0.35f;    // forward slip × brake input
    public float engageESPThreshold = 0.5f;     // summed sideways slip of an axle
    public float engageTCSThreshold = 0.35f;    // forward slip
    public float ABSIntensity = 1f;
    public float ESPIntensity = 0.75f;
    public float TCSIntensity = 1f;
    public bool ABSEngaged;
    public bool ESPEngaged;
    public bool TCSEngaged;
    public bool steeringHelper = true;
    public bool tractionHelper = true;
    public bool angularDragHelper;
    public bool driftAngleLimiter;
    public float maxDriftAngle = 35f;           // degrees
    public float driftAngleCorrectionFactor = 5f;
    public float steerHelperStrength = 0.025f;
    public float steerHelperSpeedDivisor = 20f; // km/h per unit of the speed coefficient
    public float steerHelperMinClamp = 2f;
    public float steerHelperMaxClamp = 9f;
    public float steerHelperReverseCoefficient = 0.5f;
    public float tractionHelperStrength = 0.05f;
    public float angularDragHelperStrength = 0.075f;
    public float brakeForce;                    // N per unit of brake input; 0 is off
    public float minSpeed = 1f;                 // km/h
    public float groundedFactor;                // 0..1
    public bool dampingAngularVelocity;

    [NonSerialized] private bool _reportedDivisor;

    public override void Start()
    {
        var car = CarController;
        if (!car) return;
        AxleManager = car.AxleManager;
        frontAxle = car.FrontAxle;
        rearAxle = car.RearAxle;
        poweredAxles = car.PoweredAxles;
        steeringAxles = car.SteeredAxles;
        brakedAxles = car.BrakedAxles;
    }

    public override void FixedUpdate()
    {
        var car = CarController;
        if (!car) return;
        var c = car;
        float dt = Time.FixedDeltaTime;

        if (c.IsGrounded) groundedFactor += dt * 0.5f;
        else groundedFactor = 0f;
        if (c.handbrakeInput_V > 0.5f) groundedFactor = 0.35f;
        groundedFactor = Mathx.Clamp01(groundedFactor);

        if (ESP) UpdateESP();
        if (TCS) UpdateTCS(c);
        if (ABS) UpdateABS();

        var rigid = c.Rigid;
        if (rigid)
        {
            var body = rigid;
            if (steeringHelper) SteerHelper(c, body);
            if (tractionHelper) TractionHelper(c, body);
            if (angularDragHelper) AngularDragHelper(c, body, dt);
            if (driftAngleLimiter) LimitDriftAngle(c, body, dt);
        }
        // A helper switched off must not leave the front wheels at a reduced grip.
        if (!tractionHelper) ReleaseFrontStiffness();
        if (brakeForce > 0f) ApplyDirectBrakeForce(c);

        var settings = VelkSettings;
        if (settings != null && rigid)
        {
            var preset = settings.SelectedBehaviorType;
            if (preset != null && preset.driftMode) Drift(c, rigid);
        }
    }

    private void UpdateESP()
    {
        ESPEngaged = false;
        if (!frontAxle || !rearAxle) return;
        var front = frontAxle;
        var rear = rearAxle;
        float f = SidewaysSlip(front.leftWheelCollider) + SidewaysSlip(front.rightWheelCollider);
        float r = SidewaysSlip(rear.leftWheelCollider) + SidewaysSlip(rear.rightWheelCollider);
        float threshold = engageESPThreshold;
        bool frontSliding = MathF.Abs(f) >= threshold;
        bool rearSliding = MathF.Abs(r) >= threshold;
        ESPEngaged = frontSliding || rearSliding;

        // One wheel per axle, on the side the axle slides away from; the rear counts twice the front.
        if (frontSliding && front.isBrake)
        {
            float torque = front.maxBrakeTorque * ESPIntensity * 0.1f;
            if (front.leftWheelCollider) front.leftWheelCollider.AddBrakeTorque(MathF.Max(-f, 0f) * torque);
            if (front.rightWheelCollider) front.rightWheelCollider.AddBrakeTorque(MathF.Max(f, 0f) * torque);
        }
        if (rearSliding && rear.isBrake)
        {
            float torque = rear.maxBrakeTorque * ESPIntensity * 0.2f;
            if (rear.leftWheelCollider) rear.leftWheelCollider.AddBrakeTorque(MathF.Max(-r, 0f) * torque);
            if (rear.rightWheelCollider) rear.rightWheelCollider.AddBrakeTorque(MathF.Max(r, 0f) * torque);
        }
    }

    private static float SidewaysSlip(Velk_WheelCollider? wheel) => wheel ? wheel.wheelSlipAmountSideways : 0f;

    private void UpdateTCS(Velk_CarController car)
    {
        TCSEngaged = false;
        if (poweredAxles == null || poweredAxles.Count == 0 || car.direction == 0) return;
        for (int i = 0; i < poweredAxles.Count; i++)
        {
            var axle = poweredAxles[i];
            if (!axle) continue;
            CutTraction(axle.leftWheelCollider, car.direction);
            CutTraction(axle.rightWheelCollider, car.direction);
        }
    }

    // Only spin in the direction of travel; a wheel turning against it is braking, not spinning.
    private void CutTraction(Velk_WheelCollider? wheel, int direction)
    {
        if (!wheel) return;
        float s = wheel.wheelSlipAmountForward;
        if (MathF.Abs(s) < engageTCSThreshold || (s >= 0f ? 1 : -1) != direction) return;
        wheel.CutTractionTCS(TCSIntensity);
        TCSEngaged = true;
    }

    private void UpdateABS()
    {
        ABSEngaged = false;
        if (!AxleManager || brakedAxles == null || brakedAxles.Count == 0) return;
        for (int i = 0; i < brakedAxles.Count; i++)
        {
            var axle = brakedAxles[i];
            if (!axle) continue;
            CutBrake(axle.leftWheelCollider, axle.brakeInput);
            CutBrake(axle.rightWheelCollider, axle.brakeInput);
        }
    }

    private void CutBrake(Velk_WheelCollider? wheel, float brakeInput)
    {
        if (!wheel || MathF.Abs(wheel.wheelSlipAmountForward) * brakeInput < engageABSThreshold) return;
        wheel.CutBrakeABS(ABSIntensity);
        ABSEngaged = true;
    }

    // Every push of this helper is a velocity change: it pulls the body's motion toward where the car points.
    private void SteerHelper(Velk_CarController car, Rigidbody body)
    {
        if (!car.IsGrounded || body.IsKinematic) return;
        var v = body.Velocity;
        var local = Transform.InverseTransformDirection(v);
        bool backwards = local.Z < 0f;
        float speed = car.absoluteSpeed;

        float coefficient = backwards ? steerHelperReverseCoefficient : Mathx.Clamp(speed / SpeedDivisor(), steerHelperMinClamp, steerHelperMaxClamp);
        float k = coefficient * steerHelperStrength * groundedFactor;
        float g = Mathx.Clamp01(groundedFactor);

        float sideways = local.X * (1f - k);
        body.Velocity = Vector3.Lerp(v, Transform.TransformDirection(new Vector3(sideways, local.Y, local.Z)), g);

        var right = Transform.Right;
        float steer = car.steerAngle / 40f;
        body.AddForce(right * (-0.25f * sideways * k * groundedFactor), ForceMode.VelocityChange);
        body.AddForce(right * (k * steer * Mathx.Clamp01((speed - 10f) / 50f) * groundedFactor), ForceMode.VelocityChange);

        var w = body.AngularVelocity;
        float yaw = (1f - 0.1f * k) * w.Y;
        body.AngularVelocity = Vector3.Lerp(w, new Vector3(w.X, yaw, w.Z), g);

        float damping = yaw * k * 0.125f * groundedFactor;
        body.AddRelativeTorque(new Vector3(0f, backwards ? damping : -damping, 0f), ForceMode.VelocityChange);
        float turn = k * steer * Mathx.Clamp01(speed / 80f) * 0.75f * groundedFactor;
        body.AddRelativeTorque(new Vector3(0f, backwards ? -turn : turn, 0f), ForceMode.VelocityChange);
    }

    // A divisor of 0 or less would make the coefficient NaN at rest; the default stands in for it.
    private float SpeedDivisor()
    {
        if (steerHelperSpeedDivisor > 0f) return steerHelperSpeedDivisor;
        if (!_reportedDivisor)
        {
            _reportedDivisor = true;
            Log.Error(this + ": steerHelperSpeedDivisor " + steerHelperSpeedDivisor + " is not above 0; using 20.");
        }
        return 20f;
    }

    // Counter-steering into a slide: the front wheels lose some sideways grip, more the faster the car yaws.
    private void TractionHelper(Velk_CarController car, Rigidbody body)
    {
        if (!car.IsGrounded || body.IsKinematic || !frontAxle) return;
        var front = frontAxle;
        var up = Transform.Up;
        var v = body.Velocity;
        var planar = v - up * Vector3.Dot(v, up);
        if (planar.LengthSquared() < 0.0001f)
        {
            front.tractionHelpedSidewaysStiffness = 1f;
            return;
        }
        planar = Vector3.Normalize(planar);
        // Positive when the car travels to the right of where it points.
        float slipAngle = MathF.Asin(Mathx.Clamp(Vector3.Dot(Vector3.Cross(Transform.Forward, planar), up), -1f, 1f));
        float stiffness = 1f;
        if (slipAngle * front.steerAngle > 0f)
            stiffness = 1f - 0.8f * Mathx.Clamp01(MathF.Abs(body.AngularVelocity.Y) * tractionHelperStrength);
        front.tractionHelpedSidewaysStiffness = stiffness;
    }

    private void ReleaseFrontStiffness()
    {
        if (frontAxle) frontAxle.tractionHelpedSidewaysStiffness = 1f;
    }

    private void AngularDragHelper(Velk_CarController car, Rigidbody body, float dt)
    {
        if (body.IsKinematic) return;
        float q = car.absoluteSpeed * angularDragHelperStrength / 1000f;
        if (!car.IsGrounded) q *= 4f;
        float target = 10f * Mathx.Clamp01(q);
        // The input part steering against the player (counter-steer) lets the car rotate more freely.
        float d = Mathx.Clamp01((MathF.Abs(car.steerInput_V) - MathF.Abs(car.steerInput_P)) * 100f);
        if (d > 0.05f) target *= 1f - 0.6f * Mathx.Clamp01((d - 0.1f) / 0.9f);
        body.AngularDrag = Mathx.Lerp(body.AngularDrag, target, Mathx.Clamp01(2f * dt));
    }

    private void LimitDriftAngle(Velk_CarController car, Rigidbody body, float dt)
    {
        var v = body.Velocity;
        if (v.LengthSquared() < 1e-6f) return;
        // In reverse the car points away from where it goes: measure from its back, or every
        // reversing car would read as sliding at 180 degrees and lose its turn.
        var heading = car.direction < 0 ? -Transform.Forward : Transform.Forward;
        float angle = MathF.Acos(Mathx.Clamp(Vector3.Dot(Vector3.Normalize(heading), Vector3.Normalize(v)), -1f, 1f)) * ToDegrees;
        if (angle <= maxDriftAngle) return;
        body.AngularVelocity = Vector3.Lerp(body.AngularVelocity, Vector3.Zero, Mathx.Clamp01(dt * driftAngleCorrectionFactor * groundedFactor));
    }

    private void ApplyDirectBrakeForce(Velk_CarController car)
    {
        var rigid = car.Rigid;
        if (!rigid) return;
        if (car.brakeInput_V <= 0f || car.handbrakeInput_V >= 0.1f || car.reversingNow || car.speed <= minSpeed) return;
        rigid.AddForce(car.Transform.Forward * (-brakeForce * car.brakeInput_V));
    }

    // Drift presets: the rear wheels' slip turns into yaw and a push along and across the car.
    private void Drift(Velk_CarController car, Rigidbody body)
    {
        float sideways = 0f, forward = 0f;
        if (rearAxle)
        {
            var rear = rearAxle;
            sideways = (SidewaysSlip(rear.leftWheelCollider) + SidewaysSlip(rear.rightWheelCollider)) * 0.5f;
            forward = (ForwardSlip(rear.leftWheelCollider) + ForwardSlip(rear.rightWheelCollider)) * 0.5f;
        }
        float forwardSigned = forward * MathF.Abs(forward);
        float sidewaysSigned = sideways * MathF.Abs(sideways);

        var aero = car.AeroDynamics;
        var point = aero ? aero.COM.Position : Transform.Position;
        float scale = car.direction * groundedFactor;

        body.AddRelativeTorque(new Vector3(0f, car.steerInput_P * car.throttleInput_P * scale, 0f), ForceMode.Acceleration);
        body.AddForceAtPosition(Transform.Forward * (2500f * sideways * sideways * MathF.Min(4f * forward * forward, 1f) * scale), point);
        body.AddForceAtPosition(Transform.Right * (1500f * sidewaysSigned * MathF.Min(4f * Mathx.Clamp01(forwardSigned), 1f) * scale), point);
    }

    private static float ForwardSlip(Velk_WheelCollider? wheel) => wheel ? wheel.wheelSlipAmountForward : 0f;

    /// <summary>
    /// A contact that begins under the car (a landing) damps the body's spin, harder the faster it
    /// goes; once per physics step however many colliders touch down in it.
    /// </summary>
    public void OnCollision(Collision collision)
    {
        if (!IsActiveAndEnabled || dampingAngularVelocity || collision.ContactCount == 0) return;
        var car = CarController;
        if (!car) return;
        var rigid = car.Rigid;
        if (!rigid) return;

        var normal = Vector3.Zero;
        for (int i = 0; i < collision.ContactCount; i++) normal += collision.GetContact(i).Normal;
        normal /= collision.ContactCount;
        if (Vector3.Dot(normal, Vector3.UnitY) <= 0.5f) return;

        dampingAngularVelocity = true;
        rigid.AngularVelocity *= 0.95f - 0.35f * Mathx.Clamp01(car.absoluteSpeed / 240f);
        StartCoroutine(DampedAngularVelocityAfterCollision());
    }

    private IEnumerator DampedAngularVelocityAfterCollision()
    {
        yield return WaitForFixedUpdate.Instance;
        dampingAngularVelocity = false;
    }

    public void Reload()
    {
        ABSEngaged = false;
        ESPEngaged = false;
        TCSEngaged = false;
        dampingAngularVelocity = false;
        ReleaseFrontStiffness();
    }
}
