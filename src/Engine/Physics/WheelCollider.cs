using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>A suspension spring: N/m, N·s/m, and the rest point along the travel (0 fully extended .. 1 fully compressed).</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition) { Spring = spring; Damper = damper; TargetPosition = targetPosition; }
}

/// <summary>
/// Tyre grip against slip: rises smoothly from 0 to the extremum, eases to the asymptote and stays
/// there. Values are multiples of the load on the wheel; <see cref="Stiffness"/> scales them all (0 = no grip).
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip; ExtremumValue = extremumValue; AsymptoteSlip = asymptoteSlip; AsymptoteValue = asymptoteValue; Stiffness = stiffness;
    }

    /// <summary>Grip coefficient at a slip magnitude.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f);
        float v;
        if (s <= es)
        {
            float t = s / es;
            v = ExtremumValue * (1.5f * t - 0.5f * t * t * t);
        }
        else
        {
            float span = AsymptoteSlip - es;
            if (span <= 1e-5f || s >= AsymptoteSlip) v = AsymptoteValue;
            else
            {
                float u = (s - es) / span;
                v = ExtremumValue + (AsymptoteValue - ExtremumValue) * u * u * (3f - 2f * u);
            }
        }
        return MathF.Max(0f, v * Stiffness);
    }

    /// <summary>Slope of the curve at zero slip (grip per unit slip).</summary>
    internal readonly float InitialSlope => 1.5f * MathF.Max(ExtremumValue, 0f) / MathF.Max(ExtremumSlip, 1e-4f) * MathF.Max(Stiffness, 0f);

    internal readonly float Peak => MathF.Max(MathF.Max(ExtremumValue, AsymptoteValue), 0f) * MathF.Max(Stiffness, 0f);
}

/// <summary>What a grounded wheel stands on.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Rolling direction on the ground (steer included).</summary>
    public Vector3 ForwardDir;
    /// <summary>The wheel's right on the ground.</summary>
    public Vector3 SidewaysDir;
    /// <summary>Suspension force, N.</summary>
    public float Force;
    /// <summary>(wheel surface speed - ground speed) / the larger of the two (and 1 m/s): + driving, - braking; a spinning or locked wheel reaches ±1.</summary>
    public float ForwardSlip;
    /// <summary>Slip angle in radians, + when the tyre slides toward its right.</summary>
    public float SidewaysSlip;
    public Collider Collider;
}

/// <summary>
/// A wheel for a car's <see cref="Rigidbody"/>: a ray from the wheel's centre (top of the travel) down
/// the wheel object's -Y finds the ground; a spring and damper hold the car up, and a tyre model turns
/// slip into grip. Motor torque drives the wheel (N·m, + forward), brake torque stops it (N·m, ≥ 0),
/// steer angle turns it about its up axis (degrees, + right). Put the wheel object under the car with
/// its axes aligned to the car's (Y up, Z forward).
/// </summary>
public sealed class WheelCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _suspensionDistance = 0.3f;
    private float _mass = 20f;
    private float _dampingRate = 0.25f;
    private float _motor, _brake, _steer;
    private JointSpring _spring = new(35000f, 4500f, 0.5f);
    private WheelFrictionCurve _forward = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    private WheelFrictionCurve _sideways = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    // Solver state.
    [NonSerialized] internal float omega;            // rad/s, + rolling forward
    [NonSerialized] internal float spinAngle;        // degrees
    [NonSerialized] internal bool grounded;
    [NonSerialized] internal RaycastHit rayHit;
    [NonSerialized] internal float extension;        // metres below the top of the travel, 0..SuspensionDistance
    [NonSerialized] internal float suspensionForce;  // N
    [NonSerialized] internal float forwardSlip, sidewaysSlip;
    [NonSerialized] internal Vector3 forwardDir, sidewaysDir, suspensionUp, top;
    [NonSerialized] internal float sprungMass;
    [NonSerialized] internal Rigidbody? groundBody;
    [NonSerialized] internal bool attached;

    public Vector3 Center { get => _center; set => _center = value; }

    /// <summary>Metres.</summary>
    public float Radius { get => _radius; set { if (float.IsFinite(value) && value > 0.01f) _radius = value; else Log.Error("[Physics] Wheel radius " + value + " on '" + Name + "' is too small; kept " + _radius + "."); } }

    /// <summary>Travel of the suspension, metres.</summary>
    public float SuspensionDistance { get => _suspensionDistance; set => _suspensionDistance = float.IsFinite(value) ? MathF.Max(0f, value) : _suspensionDistance; }

    public JointSpring SuspensionSpring
    {
        get => _spring;
        set => _spring = new JointSpring(MathF.Max(0f, value.Spring), MathF.Max(0f, value.Damper), Mathx.Clamp01(value.TargetPosition));
    }

    /// <summary>Height above the contact where tyre and suspension forces push the car, metres (higher rolls the car less).</summary>
    public float ForceAppPointDistance { get; set; }

    /// <summary>kg; with the radius it sets the wheel's spin inertia (a disc).</summary>
    public float Mass { get => _mass; set { if (float.IsFinite(value) && value > 0f) _mass = value; } }

    /// <summary>N·m per rad/s slowing the spin.</summary>
    public float WheelDampingRate { get => _dampingRate; set => _dampingRate = float.IsFinite(value) ? MathF.Max(0f, value) : _dampingRate; }

    public WheelFrictionCurve ForwardFriction { get => _forward; set => _forward = value; }

    public WheelFrictionCurve SidewaysFriction { get => _sideways; set => _sideways = value; }

    /// <summary>N·m, + drives forward. Applied every step until changed.</summary>
    public float MotorTorque { get => _motor; set { _motor = float.IsFinite(value) ? value : 0f; if (_motor != 0f) body?.WakeUp(); } }

    /// <summary>N·m, never negative.</summary>
    public float BrakeTorque
    {
        get => _brake;
        set
        {
            float b = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            if (b < _brake) body?.WakeUp(); // a parked car asleep on a slope must roll once released
            _brake = b;
        }
    }

    /// <summary>Degrees about the wheel's up axis, + turns right.</summary>
    public float SteerAngle { get => _steer; set => _steer = float.IsFinite(value) ? value : 0f; }

    /// <summary>Revolutions per minute, + rolling forward.</summary>
    public float Rpm => omega * (60f / (2f * MathF.PI));

    public bool IsGrounded => grounded;

    /// <summary>kg of the car this wheel carries at rest.</summary>
    public float SprungMass { get { if (body != null && body.sprungDirty) VehicleSolver.ComputeSprungMasses(body); return sprungMass; } }

    /// <summary>Sets the number of internal tyre steps per physics step below and above a speed (m/s), for all wheels of the car.</summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        var rb = body != null ? body : FindOwner(false);
        if (rb == null) return;
        rb.substepSpeedThreshold = MathF.Max(0f, speedThreshold);
        rb.substepsBelow = Math.Clamp(stepsBelowThreshold, 1, 32);
        rb.substepsAbove = Math.Clamp(stepsAboveThreshold, 1, 32);
    }

    /// <summary>
    /// For all wheels of the car: after a cast, the next <paramref name="steps"/> physics steps (0..8)
    /// reuse the plane each wheel found on static ground instead of casting again, and cast anyway
    /// when the plane is out of the wheel's reach. Exact on flat ground; over a kerb the wheel finds
    /// it that many steps late. For cars no one looks at closely.
    /// </summary>
    public void ConfigureGroundReuse(int steps)
    {
        var rb = body != null ? body : FindOwner(false);
        if (rb == null) return;
        rb.groundReuseSteps = Math.Clamp(steps, 0, 8);
        if (rb.groundReuseLeft > rb.groundReuseSteps) rb.groundReuseLeft = rb.groundReuseSteps;
    }

    public bool GetGroundHit(out WheelHit hit)
    {
        if (!grounded || !live) { hit = default; return false; }
        hit = new WheelHit
        {
            Point = rayHit.Point,
            Normal = rayHit.Normal,
            ForwardDir = forwardDir,
            SidewaysDir = sidewaysDir,
            Force = suspensionForce,
            ForwardSlip = forwardSlip,
            SidewaysSlip = sidewaysSlip,
            Collider = rayHit.Collider,
        };
        return true;
    }

    /// <summary>The wheel's centre after suspension travel, and its rotation with steer and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        var topNow = t.TransformPoint(_center);
        float e = attached ? extension : _suspensionDistance;
        position = topNow - up * e;
        rotation = t.Rotation * PhysicsMath.AxisAngle(Vector3.UnitY, _steer) * PhysicsMath.AxisAngle(Vector3.UnitX, spinAngle);
    }

    internal override bool HasShapes => false;

    internal override void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, bool forDynamicBody, List<RigidBodyShape> into) { }

    internal void Attach(Rigidbody? owner)
    {
        Detach();
        if (owner == null) return;
        body = owner;
        attached = true;
        if (!owner.wheels.Contains(this)) owner.wheels.Add(this);
        owner.sprungDirty = true;
        owner.UseGravity = owner.UseGravity; // wheeled bodies take gravity from the wheel solver
    }

    internal void Detach()
    {
        var rb = body;
        attached = false;
        grounded = false;
        body = null;
        if (rb == null) return;
        rb.wheels.Remove(this);
        rb.sprungDirty = true;
        rb.UseGravity = rb.UseGravity;
    }

    internal void AfterStep(float dt)
    {
        spinAngle = (spinAngle + omega * dt * (180f / MathF.PI)) % 360f;
    }
}

/// <summary>
/// Suspension and tyres of one car per fixed step. Gravity is applied here first (the Jitter body has
/// it off), so the tyres see it: a braked car on a slope is held exactly instead of creeping. The tyre
/// step is implicit in the linear part of the curve, so it stays stable at low speed, and it never
/// pushes further than stopping the slip; below ~1 m/s the sideways grip (and a braked wheel's forward
/// grip) holds the contact still up to the peak friction.
/// </summary>
internal static class VehicleSolver
{
    private const float LowSpeed = 1f;          // m/s: slip denominators never go below this
    private const float HoldSpeed = 1.5f;       // m/s: below this sideways grip blends into a hold
    private const float RollingResistance = 0.01f;

    public static void Step(Rigidbody rb, float dt)
    {
        var b = rb.jbody!;
        var world = rb.world!;
        if (rb.sprungDirty) ComputeSprungMasses(rb);
        var wheels = rb.wheels;
        bool kinematic = rb.IsKinematic;

        bool driven = false;
        for (int i = 0; i < wheels.Count; i++) if (wheels[i].MotorTorque != 0f) { driven = true; break; }
        if (!kinematic && !b.IsActive)
        {
            if (!driven) { for (int i = 0; i < wheels.Count; i++) wheels[i].omega = 0f; return; }
            b.SetActivationState(true);
        }

        var gravity = Physics.Gravity;

        // Rays and suspension.
        bool reuse = rb.groundReuseLeft > 0;
        rb.groundReuseLeft = reuse ? rb.groundReuseLeft - 1 : rb.groundReuseSteps;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var t = w.Transform;
            var up = t.Up;
            w.suspensionUp = up;
            w.top = t.TransformPoint(w.Center);
            float reach = w.SuspensionDistance + w.Radius;
            if (!reuse || !OnLastGround(w, up, reach))
            {
                int mask = Physics.GetLayerCollisionMask(w.GameObject.Layer); // the collision matrix decides, as for contacts
                w.grounded = PhysicsQueries.WheelRay(world, w.top, -up, reach, mask, rb, out w.rayHit);
            }
            w.groundBody = w.grounded ? w.rayHit.Collider.body : null;
            if (w.groundBody != null && w.groundBody.jbody == null) w.groundBody = null;
            if (!w.grounded)
            {
                w.extension = w.SuspensionDistance;
                w.suspensionForce = 0f;
                w.forwardSlip = w.sidewaysSlip = 0f;
                continue;
            }
            float e = w.rayHit.Distance - w.Radius;
            w.extension = Math.Clamp(e, 0f, w.SuspensionDistance);
            if (kinematic) { w.suspensionForce = 0f; continue; }

            var p = w.rayHit.Point;
            var vRel = PointVelocity(rb, p) - GroundVelocity(w, p);
            float closing = -Vector3.Dot(vRel, up);                       // m/s, + compressing
            float compression = w.SuspensionDistance - w.extension;
            float target = w.SuspensionSpring.TargetPosition * w.SuspensionDistance;
            float load = w.sprungMass * MathF.Max(0f, -Vector3.Dot(gravity, up));
            float f = load + w.SuspensionSpring.Spring * (compression - target) + w.SuspensionSpring.Damper * closing;
            f = MathF.Max(0f, f);
            w.suspensionForce = f;
            ApplyImpulse(rb, w, up * (f * dt), p + up * w.ForceAppPointDistance);
        }
        if (kinematic) return;

        // Bump stops: a wheel may close at most the travel it has left in this step (and backs out of any
        // overshoot), so a hard landing never pushes the car through the ground. Two passes share the
        // stop between the wheels that land together.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < wheels.Count; i++)
            {
                var w = wheels[i];
                if (!w.grounded) continue;
                var up = w.suspensionUp;
                var p = w.rayHit.Point;
                float room = w.rayHit.Distance - w.Radius;                    // travel left, m (negative: overshoot)
                float allowed = room >= 0f ? room / dt : room * 0.2f / dt;
                float closing = -Vector3.Dot(PointVelocity(rb, w.top) - GroundVelocity(w, p), up);
                if (closing <= allowed) continue;
                float stop = (closing - allowed) * EffectiveMass(rb, w.top, up);
                w.suspensionForce += stop / dt;
                ApplyImpulse(rb, w, up * stop, w.top);
            }

        // Gravity after the dampers have measured the suspension's motion, before the tyres hold against it.
        if (rb.UseGravity)
        {
            Vector3 v0 = b.Velocity;
            Vector3 w0 = b.AngularVelocity;
            v0 += gravity * dt;
            rb.ApplyFrozenAxes(ref v0, ref w0);
            b.Data.Velocity = v0;
        }

        // Tyres, in small implicit steps.
        Vector3 forwardVel = b.Velocity;
        float speed = MathF.Abs(Vector3.Dot(forwardVel, rb.Transform.Forward));
        int n = speed < rb.substepSpeedThreshold ? rb.substepsBelow : rb.substepsAbove;
        float h = dt / n;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.grounded)
            {
                SpinFree(w, dt);
                continue;
            }
            var nrm = w.rayHit.Normal;
            var heading = Vector3.Transform(w.Transform.Forward, Quaternion.CreateFromAxisAngle(w.suspensionUp, w.SteerAngle * (MathF.PI / 180f)));
            var fwd = heading - nrm * Vector3.Dot(heading, nrm);
            if (fwd.LengthSquared() < 1e-8f) fwd = Vector3.Cross(w.Transform.Right, nrm);
            fwd = Vector3.Normalize(fwd);
            w.forwardDir = fwd;
            w.sidewaysDir = Vector3.Cross(nrm, fwd);
        }
        for (int s = 0; s < n; s++)
            for (int i = 0; i < wheels.Count; i++)
                if (wheels[i].grounded) TyreStep(rb, wheels[i], h);
    }

    /// <summary>The wheel's ray against the plane it stood on last step, if that was static ground still there and within reach.</summary>
    private static bool OnLastGround(WheelCollider w, Vector3 up, float reach)
    {
        if (!w.grounded || w.groundBody != null) return false;
        var c = w.rayHit.Collider;
        if (c == null || !c.live || c.body != null) return false;
        var n = w.rayHit.Normal;
        float facing = -Vector3.Dot(up, n);
        if (facing > -0.1f) return false;                   // the ray runs along or away from the plane
        float d = Vector3.Dot(w.rayHit.Point - w.top, n) / facing;
        if (!(d > 0f && d < reach)) return false;
        w.rayHit.Point = w.top - up * d;
        w.rayHit.Distance = d;
        return true;
    }

    private static void SpinFree(WheelCollider w, float dt)
    {
        float inertia = 0.5f * w.Mass * w.Radius * w.Radius;
        float om = w.omega + dt * (w.MotorTorque - w.WheelDampingRate * w.omega) / inertia;
        float brake = w.BrakeTorque * dt / inertia;
        om = MathF.Abs(om) <= brake ? 0f : om - MathF.Sign(om) * brake;
        w.omega = om;
    }

    private static void TyreStep(Rigidbody rb, WheelCollider w, float h)
    {
        var p = w.rayHit.Point;
        var fwd = w.forwardDir;
        var side = w.sidewaysDir;
        var at = p + w.suspensionUp * w.ForceAppPointDistance;
        var v = PointVelocity(rb, p) - GroundVelocity(w, p);
        float vx = Vector3.Dot(v, fwd);
        float vy = Vector3.Dot(v, side);
        float load = w.suspensionForce;
        float r = w.Radius;
        float inertia = 0.5f * w.Mass * r * r;
        float mf = EffectiveMass(rb, at, fwd);
        float ms = EffectiveMass(rb, at, side);
        var ff = w.ForwardFriction;
        var sf = w.SidewaysFriction;
        float peakF = ff.Peak * load * h;
        float peakS = sf.Peak * load * h;

        // ---- along the wheel ----
        float om = w.omega + h * (w.MotorTorque - w.WheelDampingRate * w.omega) / inertia;
        // Angular impulse the brake can absorb, with rolling resistance (1 % of the load) as a brake too:
        // it is what lets a free-rolling car come to rest on the flat yet still roll down a slope.
        float brakeCap = (w.BrakeTorque + RollingResistance * load * r) * h;
        float pf;                                           // impulse on the car along fwd, N·s
        bool locked = false;
        float spareBrake = 0f;
        float slipF;
        if (brakeCap > 0f && MathF.Abs(inertia * om) <= brakeCap)
        {
            // The brake can stop the wheel: hold it still and stop the contact, up to the grip there is.
            // Near standstill that grip is the peak (static) friction; when sliding, the curve's value.
            float pLock = -vx * mf;
            float den = MathF.Max(MathF.Abs(vx), LowSpeed);
            float slide = Mathx.Clamp01(MathF.Abs(vx) / HoldSpeed);
            float grip = (ff.Peak + (ff.Evaluate(vx / den) - ff.Peak) * slide) * load * h;
            pf = Math.Clamp(pLock, -grip, grip);
            locked = MathF.Abs(inertia * om - pf * r) <= brakeCap;
            // Otherwise the road turns the wheel against what is left of the brake.
            spareBrake = locked ? 0f : brakeCap - MathF.Abs(inertia * om);
            om = 0f;
            if (!locked) pf = 0f;
        }
        else
        {
            om = MathF.Abs(inertia * om) <= brakeCap ? 0f : om - MathF.Sign(om) * brakeCap / inertia;
            pf = 0f;
        }
        if (!locked)
        {
            float u = om * r - vx;                           // slip speed, + wheel faster than ground
            float k = r * r / inertia + 1f / mf;
            float den = MathF.Max(MathF.Max(MathF.Abs(vx), MathF.Abs(om * r)), LowSpeed);
            float a = ff.InitialSlope;
            float lin = load * h * a * u / (den + load * h * a * k);
            float after = (u - k * lin) / den;
            if (MathF.Abs(after) <= ff.ExtremumSlip) pf = lin;
            else pf = MathF.Sign(u) * MathF.Min(ff.Evaluate(u / den) * load * h, MathF.Abs(u) / k);
            om -= pf * r / inertia;
            if (spareBrake > 0f) om = MathF.Abs(om) * inertia <= spareBrake ? 0f : om - MathF.Sign(om) * spareBrake / inertia;
            slipF = (om * r - (vx + pf / mf)) / den;
        }
        else slipF = 0f;

        // ---- across the wheel ----
        float denS = MathF.Max(MathF.Abs(vx), LowSpeed);
        float aS = sf.InitialSlope;
        float linS = -load * h * aS * vy / (denS + load * h * aS / ms);
        float afterS = MathF.Atan((vy + linS / ms) / denS);
        float ps;
        if (MathF.Abs(afterS) <= sf.ExtremumSlip) ps = linS;
        else ps = -MathF.Sign(vy) * MathF.Min(sf.Evaluate(MathF.Atan(vy / denS)) * load * h, MathF.Abs(vy) * ms);
        float hold = Mathx.Clamp01(1f - MathF.Abs(vx) / HoldSpeed);
        if (hold > 0f)
        {
            float pHold = Math.Clamp(-vy * ms, -peakS, peakS);
            ps += (pHold - ps) * hold;
        }

        // ---- both within the friction ellipse ----
        if (peakF > 0f && peakS > 0f)
        {
            float q = (pf / peakF) * (pf / peakF) + (ps / peakS) * (ps / peakS);
            if (q > 1f)
            {
                float sc = 1f / MathF.Sqrt(q);
                if (!locked) om += pf * (1f - sc) * r / inertia;
                pf *= sc;
                ps *= sc;
            }
        }

        w.omega = om;
        if (locked)
        {
            float den = MathF.Max(MathF.Abs(vx), LowSpeed);
            slipF = -(vx + pf / mf) / den;
        }
        w.forwardSlip = Math.Clamp(slipF, -1f, 1f);
        w.sidewaysSlip = MathF.Atan((vy + ps / ms) / denS);
        ApplyImpulse(rb, w, fwd * pf + side * ps, at);
    }

    private static Vector3 PointVelocity(Rigidbody rb, Vector3 p)
    {
        var b = rb.jbody!;
        Vector3 w = b.AngularVelocity;
        return (Vector3)b.Velocity + Vector3.Cross(w, p - (Vector3)b.Position);
    }

    private static Vector3 GroundVelocity(WheelCollider w, Vector3 p) => w.groundBody != null ? PointVelocity(w.groundBody, p) : Vector3.Zero;

    /// <summary>Mass the car shows to a push along <paramref name="dir"/> at <paramref name="p"/>, kg.</summary>
    private static float EffectiveMass(Rigidbody rb, Vector3 p, Vector3 dir)
    {
        var b = rb.jbody!;
        var rc = Vector3.Cross(p - (Vector3)b.Position, dir);
        float inv = 1f / rb.Mass + Vector3.Dot(rc, PhysicsMath.Mul(b.Data.InverseInertiaWorld, rc));
        return inv > 1e-9f ? 1f / inv : 1e9f;
    }

    private static void ApplyImpulse(Rigidbody rb, WheelCollider w, Vector3 impulse, Vector3 at)
    {
        var b = rb.jbody!;
        Jitter2.LinearMath.JVector j = impulse, p = at;
        b.ApplyImpulse(in j, in p, false);
        var g = w.groundBody;
        if (g != null && !g.IsKinematic && g.jbody!.IsActive)
        {
            Jitter2.LinearMath.JVector jn = -impulse;
            g.jbody.ApplyImpulse(in jn, in p, true);
        }
    }

    /// <summary>
    /// Shares the car's mass over its wheels so that their loads balance about the centre of mass: the
    /// least change from an even split that puts the centre of load under the centre of mass.
    /// </summary>
    internal static void ComputeSprungMasses(Rigidbody rb)
    {
        rb.sprungDirty = false;
        var wheels = rb.wheels;
        int n = wheels.Count;
        if (n == 0) return;
        rb.EnsureMass();
        float m = rb.Mass;
        if (n == 1) { wheels[0].sprungMass = m; return; }
        var t = rb.Transform;
        var com = rb.ComLocal;
        Span<float> x = stackalloc float[n];
        Span<float> z = stackalloc float[n];
        float sx = 0, sz = 0, sxx = 0, szz = 0, sxz = 0;
        for (int i = 0; i < n; i++)
        {
            var local = PhysicsMath.InverseRotate(t.Rotation, wheels[i].Transform.TransformPoint(wheels[i].Center) - t.Position) - com;
            x[i] = local.X; z[i] = local.Z;
            sx += x[i]; sz += z[i]; sxx += x[i] * x[i]; szz += z[i] * z[i]; sxz += x[i] * z[i];
        }
        // m_i = M/n + l0 + l1 x_i + l2 z_i with sum m = M, sum m x = 0, sum m z = 0.
        float eps = 1e-6f * (sxx + szz + n);
        var g = new Matrix4x4(n + eps, sx, sz, 0, sx, sxx + eps, sxz, 0, sz, sxz, szz + eps, 0, 0, 0, 0, 1);
        if (!Matrix4x4.Invert(g, out var gi)) { for (int i = 0; i < n; i++) wheels[i].sprungMass = m / n; return; }
        float r0 = 0f, r1 = -m / n * sx, r2 = -m / n * sz;
        float l0 = gi.M11 * r0 + gi.M12 * r1 + gi.M13 * r2;
        float l1 = gi.M21 * r0 + gi.M22 * r1 + gi.M23 * r2;
        float l2 = gi.M31 * r0 + gi.M32 * r1 + gi.M33 * r2;
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            float mi = MathF.Max(m / n + l0 + l1 * x[i] + l2 * z[i], 0.05f * m / n);
            wheels[i].sprungMass = mi;
            sum += mi;
        }
        for (int i = 0; i < n; i++) wheels[i].sprungMass *= m / sum;
    }
}
