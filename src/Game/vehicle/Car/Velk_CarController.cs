using System.Collections;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// The root component of a simulated vehicle. It owns the part cache (see <see cref="Velk_MainComponent"/>),
/// announces the car when enabled and disabled, applies the selected behaviour preset and keeps the
/// mirror of the drivetrain that every other part, the HUD and the AI read.
/// </summary>
public class Velk_CarController : Velk_MainComponent
{
    public bool canControl = true;          // player input is taken
    public bool externalControl;            // driven by an AI driver or a replay
    public bool ineffectiveBehavior;        // ignores behaviour presets

    // Drivetrain mirror, refreshed each fixed step.
    public float engineRPM;
    public float minEngineRPM = 800f;
    public float maxEngineRPM = 8000f;
    public int currentGear;
    public float currentGearRatio = 1f;
    public float lastGearRatio = 1f;
    public float differentialRatio = 1f;
    public float speed;                         // km/h, signed, forward positive
    public float wheelRPM2Speed;                // km/h
    public float maximumSpeed;                  // km/h
    public float tractionWheelRPM2EngineRPM;    // rpm
    public float targetWheelSpeedForCurrentGear; // km/h
    public float producedEngineTorque;          // N·m
    public float producedGearboxTorque;         // N·m
    public float producedDifferentialTorque;    // N·m
    public int direction = 1;                   // 1 forward, -1 in reverse
    public bool engineStarting;
    public bool engineRunning;
    public bool shiftingNow;
    public bool NGearNow;
    public bool reversingNow;
    public float steerAngle;                    // degrees

    // Vehicle inputs as processed by the parts (0..1; steer -1..1).
    public float fuelInput_V;
    public float throttleInput_V;
    public float brakeInput_V;
    public float steerInput_V;
    public float handbrakeInput_V;
    public float clutchInput_V;
    public float gearInput_V = 1f;
    public float nosInput_V;

    // Raw player inputs, copied from the input part.
    public float throttleInput_P;
    public float brakeInput_P;
    public float steerInput_P;
    public float handbrakeInput_P;
    public float clutchInput_P;
    public float nosInput_P;

    // Light flags mirrored from the lights part.
    public bool lowBeamLights;
    public bool highBeamLights;
    public bool indicatorsLeftLights;
    public bool indicatorsRightLights;
    public bool indicatorsAllLights;

    public float physicalSpeed => speed;

    /// <summary>Speed in km/h, unsigned.</summary>
    public float absoluteSpeed => MathF.Abs(speed);

    /// <summary>True while any axle touches the ground; false without axles.</summary>
    public bool IsGrounded
    {
        get
        {
            var manager = AxleManager;
            if (!manager) return false;
            var axles = manager!.Axles;
            for (int i = 0; i < axles.Count; i++)
                if (axles[i] && axles[i].isGrounded) return true;
            return false;
        }
    }

    /// <summary>The trailer on the car's hitch add-on, or null.</summary>
    public Velk_TrailerController? ConnectedTrailer
    {
        get
        {
            var addons = OtherAddonsManager;
            if (!addons) return null;
            var hitch = addons!.TrailAttacher;
            if (!hitch) return null;
            return hitch!.attachedTrailer ? hitch.attachedTrailer : null;
        }
    }

    public void SetCanControl(bool state) => canControl = state;

    public bool IsControllableByPlayer() => canControl && !externalControl;

    /// <summary>Starts the engine at once (no start-up delay).</summary>
    public void StartEngine() { var e = Engine; if (e) e!.engineRunning = true; }

    public void KillEngine() { var e = Engine; if (e) e!.engineRunning = false; }

    public void SetEngine(bool state) { var e = Engine; if (e) e!.engineRunning = state; }

    private bool HasAIDriver
    {
        get
        {
            var addons = OtherAddonsManager;
            return addons && addons!.AI;
        }
    }

    public override void OnEnable()
    {
        // AI drivers announce their car themselves.
        if (!HasAIDriver) Velk_Events.Event_OnVelkSpawned(this);
        Velk_Events.OnBehaviorChanged += CheckBehavior;
        CheckBehavior();
        ResetVehicle();
    }

    public override void OnDisable()
    {
        if (!HasAIDriver) Velk_Events.Event_OnVelkDestroyed(this);
        Velk_Events.OnBehaviorChanged -= CheckBehavior;
    }

    // TODO: damage, particles, audio and stability take their share of each contact here.
    public override void OnCollisionEnter(Collision collision) => Velk_Events.Event_OnVelkCollision(this, collision);

    public override void OnCollisionStay(Collision collision) => Velk_Events.Event_OnVelkCollision(this, collision);

    /// <summary>Applies the selected behaviour preset to the parts on the next fixed step.</summary>
    public void CheckBehavior()
    {
        if (ineffectiveBehavior) return;
        var settings = VelkSettings;
        if (settings == null || !settings.overrideBehavior) return;
        var preset = settings.SelectedBehaviorType;
        if (preset == null) return;
        StartCoroutine(ApplyBehaviorNextStep(preset));
    }

    private IEnumerator ApplyBehaviorNextStep(Velk_Settings.BehaviorType preset)
    {
        yield return WaitForFixedUpdate.Instance;
        ApplyBehavior(preset);
    }

    private void ApplyBehavior(Velk_Settings.BehaviorType preset)
    {
        var rigid = Rigid;
        if (rigid) rigid!.AngularDrag = preset.angularDrag;
        // TODO: the stability and input parts, the wheels' friction curves and the gearbox take their
        // share of the preset here, with those parts' settings.
        var manager = AxleManager;
        if (manager && manager!.Axles.Count >= 2)
        {
            foreach (var axle in manager.Axles)
            {
                if (!axle) continue;
                axle.antirollForce = MathF.Max(axle.antirollForce, preset.antiRollMinimum);
                axle.steerSpeed = Mathx.Clamp(axle.steerSpeed, preset.steeringSpeedMinimum, preset.steeringSpeedMaximum);
            }
        }
        var differential = Differential;
        if (differential) differential!.differentialType = preset.differentialType;
    }
}
