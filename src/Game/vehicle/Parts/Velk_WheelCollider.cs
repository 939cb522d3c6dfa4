using System.Collections;
using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// One wheel of a car, over the physics wheel on the same object. Torques from the axle, the
/// differential and the driving aids are collected during a step and handed to the physics wheel in
/// this part's own step; the ground under the wheel picks the friction, and the wheel model follows.
/// </summary>
public class Velk_WheelCollider : Velk_Component
{
    private static readonly Velk_GroundMaterials.GroundMaterialFrictions FallbackGround = new();
    private const float ToDegrees = 180f / MathF.PI;

    [NonSerialized] private WheelCollider? _wheelCollider;
    [NonSerialized] private bool _reportedNoGround;

    [NonSerialized] public Velk_Axle? connectedAxle;    // set by the axle each step
    [NonSerialized] public WheelHit wheelHit;           // last ground contact
    public bool alignWheels = true;         // move the wheel model every frame
    public bool isGrounded;
    public bool isSkidding;
    public int groundIndex;                 // into the ground-material table
    public float motorTorque;               // N·m collected during the current step
    public float brakeTorque;               // N·m collected during the current step
    public float steerInput;
    public float handbrakeInput;            // handbrake share collected during the step
    public Transform? wheelModel;           // the visible wheel; replaced at start by a pivot around it
    public float wheelRPM2Speed;            // km/h, signed
    public float width = 0.25f;             // m, skid-mark width
    public float wheelRotation;             // degrees of spin of the model
    public float camber, caster, offset;    // visual alignment: degrees, degrees, m
    public float totalWheelTemp = 20f;      // °C
    public float totalSlip;
    public float wheelSlipAmountSideways;
    public float wheelSlipAmountForward;
    public float bumpForce;                 // N, change of the contact force since the last step
    public float oldForce;
    public bool drawSkid = true;
    public int lastSkidmark = -1;
    public WheelFrictionCurve forwardFrictionCurve;
    public WheelFrictionCurve sidewaysFrictionCurve;
    public WheelFrictionCurve forwardFrictionCurve_Def;
    public WheelFrictionCurve sidewaysFrictionCurve_Def;
    public AudioSource? skidAudioSource;    // looping, under the car's audio part
    public AudioClip? skidClip;             // the current ground's sound
    public float skidVolume;                // and its volume, 0..1
    public float cutTractionESP;            // one-step cut factors, 0..1
    public float cutTractionTCS;
    public float cutBrakeABS;
    public bool deflated;
    public float deflatedRadiusMultiplier = 0.8f;
    public float deflatedStiffnessMultiplier = 0.5f;
    public float defRadius = -1f;           // m before deflation; -1 until first needed
    public bool driftMode;
    public bool stableFrictionCurves;
    public float minForwardStiffnessForDrift = 0.75f;
    public float maxForwardStiffnessForDrift = 1.25f;
    public float minSidewaysStiffnessForDrift = 0.45f;
    public float maxSidewaysStiffnessForDrift = 1f;
    public float wheelbase = 2.55f;         // m, for Ackermann steering
    public float trackWidth = 1.5f;         // m
    public float sqrVel;                    // drift intensity

    /// <summary>The physics wheel on the same object.</summary>
    public WheelCollider? WheelCollider
    {
        get
        {
            if (!_wheelCollider) _wheelCollider = GetComponent<WheelCollider>();
            return _wheelCollider ? _wheelCollider : null;
        }
        set => _wheelCollider = value;
    }

    /// <summary>True while the physics wheel is switched on (a detached wheel's is off).</summary>
    public bool PhysicsEnabled
    {
        get
        {
            var wc = WheelCollider;
            return wc && wc.Enabled;
        }
    }

    public bool TouchesGround
    {
        get
        {
            var wc = WheelCollider;
            return wc && wc.IsGrounded;
        }
    }

    /// <summary>Spin, rpm (+ rolling forward).</summary>
    public float RPM
    {
        get
        {
            var wc = WheelCollider;
            return wc ? wc.Rpm : 0f;
        }
    }

    public float Radius
    {
        get
        {
            var wc = WheelCollider;
            return wc ? wc.Radius : 0f;
        }
    }

    public override void Awake()
    {
        base.Awake();
        if (!wheelModel)
        {
            Log.Error("Wheel model is not selected for " + Name + ". Disabling this wheelcollider.");
            Enabled = false;
            return;
        }
        var settings = VelkSettings;
        if (settings == null) return;
        int layer = Layers.NameToLayer(settings.VelkWheelColliderLayer);
        if (layer >= 0) GameObject.Layer = layer;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        FixWheel(5f, 9, 6);
    }

    public override void Start()
    {
        FixWheel(10f, 7, 5);
        var wc = WheelCollider;
        if (wc)
        {
            forwardFrictionCurve = forwardFrictionCurve_Def = wc.ForwardFriction;
            sidewaysFrictionCurve = sidewaysFrictionCurve_Def = wc.SidewaysFriction;
        }
        MakePivot();
        StartCoroutine(CreateSkidSound());
    }

    private IEnumerator CreateSkidSound()
    {
        yield return new WaitForSeconds(0.02f);
        var car = CarController;
        if (!car) yield break;
        var audio = car.Audio;
        var holder = audio ? audio.GameObject : car.GameObject;
        // Without a clip yet it waits silently for the first skid to give it one.
        bool hasClip = skidClip;
        skidAudioSource = Velk_AudioSource.NewAudioSource(audio ? audio.audioMixer : "", holder, "Skid Sound AudioSource", 3f, 50f, 0f, skidClip, true, hasClip, false);
    }

    // The physics wheel gets a fixed share of the car's mass and fixed tyre sub-steps.
    private void FixWheel(float speedThreshold, int stepsBelow, int stepsAbove)
    {
        var settings = VelkSettings;
        if (settings == null || !settings.useFixedWheelColliders) return;
        var wc = WheelCollider;
        var car = CarController;
        if (!wc || !car) return;
        var rigid = car.Rigid;
        if (rigid) wc.Mass = rigid.Mass / 25f;
        wc.ConfigureVehicleSubsteps(speedThreshold, stepsBelow, stepsAbove);
    }

    // The model spins about its visual centre, so it hangs under a pivot placed there.
    private void MakePivot()
    {
        if (!wheelModel) return;
        var model = wheelModel;
        var pivot = new GameObject("Pivot_" + model.Name, model.Parent);
        pivot.Transform.SetPositionAndRotation(BoundsCentre(model), model.Rotation);
        model.SetParent(pivot.Transform);
        wheelModel = pivot.Transform;
    }

    // Centre of what the model draws (trails and particles left out); its own position without renderers.
    private static Vector3 BoundsCentre(Transform model)
    {
        var renderers = model.GameObject.GetComponentsInChildren<MeshRenderer>(true);
        if (renderers.Length == 0) return model.Position;
        var bounds = renderers[0].Bounds;
        for (int i = 1; i < renderers.Length; i++) bounds.Encapsulate(renderers[i].Bounds);
        return bounds.Center;
    }

    public void AddMotorTorque(float torque)
    {
        if (!PhysicsEnabled) return;
        motorTorque += torque;
    }

    public void AddBrakeTorque(float torque)
    {
        if (!PhysicsEnabled) return;
        brakeTorque += torque;
    }

    public void AddHandbrakeTorque(float torque)
    {
        if (!PhysicsEnabled) return;
        brakeTorque += torque;
        handbrakeInput += Mathx.Clamp01(torque / 1000f);
    }

    public void CutTractionESP(float factor)
    {
        if (PhysicsEnabled) cutTractionESP = factor;
    }

    public void CutTractionTCS(float factor)
    {
        if (PhysicsEnabled) cutTractionTCS = factor;
    }

    public void CutBrakeABS(float factor)
    {
        if (PhysicsEnabled) cutBrakeABS = factor;
    }

    /// <summary>Steers with Ackermann geometry (degrees, + right): the inner wheel turns further than the outer.</summary>
    public void ApplySteering(float angle)
    {
        var wc = WheelCollider;
        if (!wc || !wc.Enabled) return;
        wc.SteerAngle = AckermannAngle(angle, Transform.LocalPosition.X < 0f);
    }

    private float AckermannAngle(float angle, bool leftWheel)
    {
        if (angle == 0f) return 0f;
        float radius = wheelbase / MathF.Tan(MathF.Abs(angle) / ToDegrees);
        float half = trackWidth * 0.5f;
        // Turning right the left wheel is the outer one; turning left, the right wheel.
        float outer = MathF.Atan(wheelbase / (radius + half)) * ToDegrees;
        float inner = MathF.Atan(wheelbase / (radius - half)) * ToDegrees;
        if (angle > 0f) return leftWheel ? outer : inner;
        return leftWheel ? -inner : -outer;
    }

    public void SetFrictionCurvesForward(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue) =>
        forwardFrictionCurve = forwardFrictionCurve_Def = new WheelFrictionCurve(extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, 0f);

    public void SetFrictionCurvesSideways(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue) =>
        sidewaysFrictionCurve = sidewaysFrictionCurve_Def = new WheelFrictionCurve(extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, 0f);

    /// <summary>
    /// True when the wheel must not be driven: the engine is off (the car's mirror when it has no
    /// engine part), the car is over its top speed, or the wheel outruns its gear's top speed.
    /// </summary>
    public bool CheckOvertorque()
    {
        var car = CarController;
        if (!car) return false;
        var engine = car.Engine;
        bool running = engine ? engine.engineRunning : car.engineRunning;
        if (!running) return true;
        if (car.speed > car.maximumSpeed) return true;
        var gearbox = car.Gearbox;
        if (gearbox)
        {
            var targets = gearbox.TargetSpeeds;
            int gear = gearbox.currentGear;
            if (gear >= 0 && gear < targets.Length && MathF.Abs(wheelRPM2Speed) > targets[gear] * 1.02f) return true;
        }
        return false;
    }

    public override void Update()
    {
        if (!alignWheels) return;
        var wc = WheelCollider;
        if (!wc || !wheelModel) return;
        var model = wheelModel;
        bool attached = wc.Enabled;
        if (model.GameObject.ActiveSelf != attached) model.GameObject.SetActive(attached);
        if (!attached) return;

        wheelRotation = (wheelRotation + wc.Rpm * 6f * Time.DeltaTime) % 360f;
        wc.GetWorldPose(out var position, out _);
        var rotation = Transform.Rotation * Mathx.Euler(wheelRotation, wc.SteerAngle, 0f);

        if (offset != 0f || camber != 0f || caster != 0f)
        {
            bool left = Transform.LocalPosition.X < 0f;
            float side = left ? 1f : -1f;
            position += Transform.Right * (side * offset);
            rotation = Mathx.AngleAxis(-side * camber, Transform.Forward) * Mathx.AngleAxis(-side * caster, Transform.Right) * rotation;
        }
        model.SetPositionAndRotation(position, rotation);
    }

    public override void FixedUpdate()
    {
        var wc = WheelCollider;
        if (!wc || !wc.Enabled) return;
        var car = CarController;
        if (!car) return;
        float dt = Time.FixedDeltaTime;

        float rpm = wc.Rpm;
        wheelRPM2Speed = MathF.Abs(rpm) > 0.01f ? 2f * MathF.PI * wc.Radius * rpm * 60f / 1000f : 0f;

        float sentMotor = SendMotorTorque(wc, rpm);
        SendBrakeTorque(wc);
        FindGround(wc);
        var ground = GroundEntry();
        Frictions(wc, car, ground, sentMotor, dt);
        Skidmarks(car, ground, dt);
        TyreTemperature(dt);
        SkidSound(car, ground, dt);
        BumpForce();
    }

    private float SendMotorTorque(WheelCollider wc, float rpm)
    {
        float collected = motorTorque;
        float t = collected;
        if (cutTractionESP != 0f)
            t = MathF.Max(0f, t - MathF.Max(0f, t * cutTractionESP * MathF.Abs(wheelSlipAmountSideways)));
        if (cutTractionTCS != 0f && MathF.Abs(wheelSlipAmountForward) > 0.05f)
        {
            float slip = MathF.Abs(wheelSlipAmountForward);
            if (rpm >= 0f) t = MathF.Max(0f, t - MathF.Max(0f, t * slip * cutTractionTCS));
            else t = MathF.Min(0f, t + MathF.Max(0f, -t * slip * cutTractionTCS));
        }
        t = collected >= -1f ? MathF.Max(t, 0f) : MathF.Min(t, 0f);
        if (MathF.Abs(t) < 5f) t = 0f;
        if (CheckOvertorque()) t = 0f;
        wc.MotorTorque = t;
        motorTorque = 0f;
        cutTractionESP = 0f;
        cutTractionTCS = 0f;
        return t;
    }

    private void SendBrakeTorque(WheelCollider wc)
    {
        float b = brakeTorque;
        if (cutBrakeABS != 0f) b = MathF.Max(0f, b - MathF.Max(0f, b * cutBrakeABS));
        if (b < 5f) b = 0f;
        wc.BrakeTorque = b;
        cutBrakeABS = 0f;
        brakeTorque = 0f;
    }

    private void FindGround(WheelCollider wc)
    {
        isGrounded = wc.GetGroundHit(out wheelHit);
        if (!isGrounded || wheelHit.Point.LengthSquared() < 1e-10f || !wheelHit.Collider)
        {
            groundIndex = 0;
            return;
        }
        var table = VelkGroundMaterials;
        var material = wheelHit.Collider.SharedMaterial;
        int match = -1;
        if (table != null)
            for (int i = 0; i < table.frictions.Length; i++)
                if (table.frictions[i].groundMaterial == material) match = i;
        if (match >= 0) { groundIndex = match; return; }

        var sceneManager = VelkSceneManager;
        groundIndex = table != null && sceneManager.terrainsInitialized ? TerrainGroundIndex(table, sceneManager, material, Transform.Position) : 0;
    }

    // The texture layer under the wheel, on the first terrain whose collider has the hit material;
    // 0 (the table's fall-back) when no terrain entry answers.
    internal static int TerrainGroundIndex(Velk_GroundMaterials table, Velk_SceneManager sceneManager, PhysicsMaterial? material, Vector3 position)
    {
        var terrains = sceneManager.terrains;
        for (int e = 0; e < table.terrainFrictions.Length; e++)
        {
            var entry = table.terrainFrictions[e];
            if (entry.groundMaterial != material) continue;
            for (int k = 0; k < terrains.Length; k++)
            {
                var t = terrains[k];
                if (t == null || t.terrainCollider != material) continue;
                // A terrain without data has no layers to read; the next one may.
                if (!t.terrain || !t.mTerrainData || t.alphamapWidth <= 0 || t.alphamapHeight <= 0) continue;
                var origin = t.terrain.GetPosition();
                var size = t.mTerrainData.Size;
                // Clamped to the terrain's rectangle: a wheel just past an edge reads the edge cell.
                int x = Math.Clamp((int)((position.X - origin.X) / size.X * t.alphamapWidth), 0, t.alphamapWidth - 1);
                int z = Math.Clamp((int)((position.Z - origin.Z) / size.Z * t.alphamapHeight), 0, t.alphamapHeight - 1);
                int layers = Math.Min((int)t.mNumTextures, t.mSplatmapData.GetLength(2));
                int layer = -1;
                for (int l = 0; l < layers; l++)
                    if (t.mSplatmapData[z, x, l] > 0f) layer = l;
                if (layer >= 0 && layer < entry.splatmapIndexes.Length) return entry.splatmapIndexes[layer].index;
                break;
            }
        }
        return 0;
    }

    private Velk_GroundMaterials.GroundMaterialFrictions GroundEntry()
    {
        var table = VelkGroundMaterials;
        if (table != null && table.frictions.Length > 0)
            return table.frictions[Math.Clamp(groundIndex, 0, table.frictions.Length - 1)];
        // A missing asset was reported where it failed to load; only an empty table is news here.
        if (table != null && !_reportedNoGround)
        {
            _reportedNoGround = true;
            Log.Error(Name + ": the ground-material table has no entries; the wheel uses plain friction.");
        }
        return FallbackGround;
    }

    private void Frictions(WheelCollider wc, Velk_CarController car, Velk_GroundMaterials.GroundMaterialFrictions ground, float sentMotor, float dt)
    {
        float s = Mathx.Clamp01(15f * dt);
        if (isGrounded)
        {
            wheelSlipAmountForward = Mathx.Lerp(wheelSlipAmountForward, wheelHit.ForwardSlip, s);
            wheelSlipAmountSideways = Mathx.Lerp(wheelSlipAmountSideways, wheelHit.SidewaysSlip, s);
            totalSlip = Mathx.Lerp(totalSlip, MathF.Abs(wheelHit.ForwardSlip) + MathF.Abs(wheelHit.SidewaysSlip), s);
        }
        else
        {
            wheelSlipAmountForward = Mathx.Lerp(wheelSlipAmountForward, 0f, s);
            wheelSlipAmountSideways = Mathx.Lerp(wheelSlipAmountSideways, 0f, s);
            totalSlip = Mathx.Lerp(totalSlip, 0f, s);
        }
        isSkidding = totalSlip >= ground.slip;

        float helped = connectedAxle ? connectedAxle.tractionHelpedSidewaysStiffness : 1f;
        forwardFrictionCurve.Stiffness = ground.forwardStiffness;
        sidewaysFrictionCurve.Stiffness = ground.sidewaysStiffness * (1f - handbrakeInput / 5f) * helped;
        handbrakeInput = 0f;
        if (deflated)
        {
            forwardFrictionCurve.Stiffness *= deflatedStiffnessMultiplier;
            sidewaysFrictionCurve.Stiffness *= deflatedStiffnessMultiplier;
        }
        if (driftMode) Drift(car, dt);
        if (stableFrictionCurves) Stabilize(car);

        if (Differs(wc.ForwardFriction, forwardFrictionCurve)) wc.ForwardFriction = forwardFrictionCurve;
        if (Differs(wc.SidewaysFriction, sidewaysFrictionCurve)) wc.SidewaysFriction = sidewaysFrictionCurve;
        wc.WheelDampingRate = MathF.Abs(sentMotor) < 100f ? ground.damp : 0f;
    }

    private static bool Differs(WheelFrictionCurve a, WheelFrictionCurve b) =>
        MathF.Abs(a.ExtremumSlip - b.ExtremumSlip) >= 0.0001f || MathF.Abs(a.ExtremumValue - b.ExtremumValue) >= 0.0001f
        || MathF.Abs(a.AsymptoteSlip - b.AsymptoteSlip) >= 0.0001f || MathF.Abs(a.AsymptoteValue - b.AsymptoteValue) >= 0.0001f
        || MathF.Abs(a.Stiffness - b.Stiffness) >= 0.0001f;

    // Sliding sideways softens the grip: rear forward grip shifts to the asymptote, front grip drops twice as fast.
    private void Drift(Velk_CarController car, float dt)
    {
        var rigid = car.Rigid;
        float sideways = rigid ? Transform.InverseTransformDirection(rigid.Velocity).X : 0f;
        sqrVel = Mathx.Lerp(sqrVel, sideways * sideways / 50f, 5f * dt);
        if (isGrounded && wheelHit.ForwardSlip != 0f) sqrVel += 0.5f * MathF.Abs(wheelHit.ForwardSlip);
        sqrVel = MathF.Max(0f, sqrVel);

        if (Transform.LocalPosition.Z < 0f)
        {
            forwardFrictionCurve.ExtremumValue = Mathx.Clamp(forwardFrictionCurve_Def.ExtremumValue - sqrVel, minForwardStiffnessForDrift, maxForwardStiffnessForDrift);
            forwardFrictionCurve.AsymptoteValue = Mathx.Clamp(forwardFrictionCurve_Def.AsymptoteValue + sqrVel, minForwardStiffnessForDrift, maxForwardStiffnessForDrift);
        }
        else
        {
            forwardFrictionCurve.ExtremumValue = Mathx.Clamp(forwardFrictionCurve_Def.ExtremumValue - 2f * sqrVel, 0.5f * minForwardStiffnessForDrift, maxForwardStiffnessForDrift);
            forwardFrictionCurve.AsymptoteValue = Mathx.Clamp(forwardFrictionCurve_Def.AsymptoteValue - 2f * sqrVel, 0.5f * minForwardStiffnessForDrift, maxForwardStiffnessForDrift);
        }
        sidewaysFrictionCurve.ExtremumValue = Mathx.Clamp(sidewaysFrictionCurve_Def.ExtremumValue - sqrVel, minSidewaysStiffnessForDrift, maxSidewaysStiffnessForDrift);
        sidewaysFrictionCurve.AsymptoteValue = Mathx.Clamp(sidewaysFrictionCurve_Def.AsymptoteValue - sqrVel, minSidewaysStiffnessForDrift, maxSidewaysStiffnessForDrift);
    }

    // At speed the curves grow a little stiffer and peak a little earlier (up to 5 % at 360 km/h).
    private void Stabilize(Velk_CarController car)
    {
        float t = Mathx.Clamp01(car.absoluteSpeed / 360f);
        Stabilize(ref forwardFrictionCurve, forwardFrictionCurve_Def, t);
        Stabilize(ref sidewaysFrictionCurve, sidewaysFrictionCurve_Def, t);
    }

    private static void Stabilize(ref WheelFrictionCurve working, WheelFrictionCurve reference, float t)
    {
        working.ExtremumSlip = Mathx.Lerp(reference.ExtremumSlip, reference.ExtremumSlip * 0.95f, t);
        working.AsymptoteSlip = Mathx.Lerp(reference.AsymptoteSlip, reference.AsymptoteSlip * 0.95f, t);
        working.ExtremumValue = Mathx.Lerp(reference.ExtremumValue, reference.ExtremumValue * 1.05f, t);
        working.AsymptoteValue = Mathx.Lerp(reference.AsymptoteValue, reference.AsymptoteValue * 1.05f, t);
    }

    private void Skidmarks(Velk_CarController car, Velk_GroundMaterials.GroundMaterialFrictions ground, float dt)
    {
        if (!drawSkid) return;
        var rigid = car.Rigid;
        var velocity = rigid ? rigid.Velocity : Vector3.Zero;
        var predicted = wheelHit.Point + velocity * dt;
        if (totalSlip > ground.slip && velocity.LengthSquared() > 0.1f * 0.1f && isGrounded
            && wheelHit.Normal.LengthSquared() >= 1e-10f && wheelHit.Point.LengthSquared() >= 1e-10f && predicted.LengthSquared() >= 1e-10f)
            lastSkidmark = Velk_SkidmarksManager.Instance.AddSkidMark(predicted, wheelHit.Normal, totalSlip - ground.slip, width, lastSkidmark, groundIndex);
        else lastSkidmark = -1;
    }

    private void TyreTemperature(float dt)
    {
        if (isSkidding) totalWheelTemp += dt * 10f * totalSlip;
        totalWheelTemp -= dt * 1.5f;
        totalWheelTemp = Mathx.Clamp(totalWheelTemp, 20f, 125f);
    }

    // Louder and lower the further the slip runs past the ground's threshold.
    private void SkidSound(Velk_CarController car, Velk_GroundMaterials.GroundMaterialFrictions ground, float dt)
    {
        if (!skidAudioSource) return;
        var source = skidAudioSource;
        float volume = source.Volume, pitch = source.Pitch;
        float e = Mathx.Clamp01(totalSlip - ground.slip);
        if (totalSlip > ground.slip)
        {
            skidClip = ground.groundSound;
            skidVolume = ground.volume;
            if (source.Clip != skidClip) source.Clip = skidClip;
            var rigid = car.Rigid;
            if (rigid && rigid.Velocity.LengthSquared() > 0.1f * 0.1f)
            {
                float s = Mathx.Clamp01(5f * dt);
                volume = Mathx.Lerp(volume, skidVolume * e, s);
                pitch = Mathx.Lerp(pitch, 0.7f + 0.3f * e, s);
            }
            else
            {
                float s = Mathx.Clamp01(15f * dt);
                volume = Mathx.Lerp(volume, 0f, s);
                pitch = Mathx.Lerp(pitch, 1f, s);
            }
            // A stopped skid (or one that just got its clip) starts again with the next slide.
            if (skidClip && !source.IsPlaying && source.Enabled && source.GameObject.ActiveInHierarchy) source.Play();
        }
        else
        {
            float s = Mathx.Clamp01(15f * dt);
            volume = Mathx.Lerp(volume, 0f, s);
            pitch = Mathx.Lerp(pitch, 1f, s);
            if (volume <= 0.05f && source.IsPlaying) source.Stop();
        }
        if (volume < 0.02f) volume = 0f;
        source.Volume = volume;
        source.Pitch = pitch;
    }

    // The contact force's change, heard by the car's audio as bumps.
    private void BumpForce()
    {
        float force = isGrounded ? wheelHit.Force : 0f;
        bumpForce = force - oldForce;
        oldForce = force;
    }

    /// <summary>Lets the tyre down: smaller radius and half the grip, with a random sideways kick.</summary>
    public void Deflate()
    {
        var wc = WheelCollider;
        if (!Enabled || deflated || !wc) return;
        deflated = true;
        if (defRadius == -1f) defRadius = wc.Radius;
        wc.Radius = deflatedRadiusMultiplier * defRadius;
        var car = CarController;
        if (!car) return;
        var rigid = car.Rigid;
        if (rigid) rigid.AddForceAtPosition(Transform.Right * (Rand.Range(-1f, 1f) * 25f), Transform.Position, ForceMode.Acceleration);
        car.OnWheelDeflated();
    }

    public void Inflate()
    {
        var wc = WheelCollider;
        if (!Enabled || !deflated || !wc) return;
        deflated = false;
        if (defRadius != -1f) wc.Radius = defRadius;
        var car = CarController;
        if (car) car.OnWheelInflated();
    }

    /// <summary>The wheel comes off: a loose copy of its model drops away and the physics wheel stops.</summary>
    public void DetachWheel()
    {
        var wc = WheelCollider;
        if (!wc || !wc.Enabled) return;
        if (wheelModel && !wheelModel.GameObject.ActiveSelf) return;
        if (wheelModel)
        {
            var model = wheelModel;
            var loose = Instantiate(model.GameObject, model.Position, model.Rotation);
            loose.SetActive(true);
            loose.AddComponent<Rigidbody>();
            var holder = new GameObject("MeshCollider", loose.Transform);
            holder.Transform.Position = Velk_GetBounds.GetBoundsCenter(loose.Transform);
            var collider = holder.AddComponent<MeshCollider>();
            var biggest = Velk_GetBounds.GetBiggestMesh(loose.Transform);
            var mesh = biggest ? biggest.SharedMesh : null;
            if (mesh && mesh.VertexCount >= 4)
            {
                collider.Convex = true;
                collider.SharedMesh = mesh;
            }
            else Log.Warning("Wheel mesh has less than four valid vertices, skipping convex mesh collider creation.");

            var settings = VelkSettings;
            int layer = settings == null ? -1 : Layers.NameToLayer(settings.VelkDetachablePartLayer);
            if (layer >= 0)
                foreach (var t in loose.GetComponentsInChildren<Transform>(true)) t.GameObject.Layer = layer;
        }
        // The frame update hides the attached model from now on.
        wc.Enabled = false;
    }

    /// <summary>A detached wheel comes back (a flat wheel still attached stays flat).</summary>
    public void OnRepair()
    {
        var wc = WheelCollider;
        if (!wc || wc.Enabled) return;
        wc.Enabled = true;
        if (wheelModel) wheelModel.GameObject.SetActive(true);
        Inflate();
    }

    public void Reload()
    {
        lastSkidmark = -1;
        wheelRotation = 0f;
        oldForce = 0f;
        totalSlip = 0f;
        wheelSlipAmountForward = 0f;
        wheelSlipAmountSideways = 0f;
        bumpForce = 0f;
        cutTractionESP = 0f;
        cutTractionTCS = 0f;
        cutBrakeABS = 0f;
        skidVolume = 0f;
        if (skidAudioSource)
        {
            skidAudioSource.Volume = 0f;
            skidAudioSource.Pitch = 1f;
        }
    }
}
