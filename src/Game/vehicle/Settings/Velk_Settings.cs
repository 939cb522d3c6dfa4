using Engine;

namespace Game.Vehicle;

/// <summary>
/// Global settings of the vehicle simulation, read from the resource asset "Velk_Settings".
/// Parts read the per-run clone in <see cref="Velk_RuntimeSettings"/>, never this asset, so run-time
/// changes don't leak into the stored asset.
/// </summary>
[Serializable]
public class Velk_Settings
{
    public enum MobileController { TouchScreen = 0, Gyro = 1, SteeringWheel = 2, Joystick = 3 }

    public enum InputSourceType { Auto = 0, Keyboard = 1, Mobile = 2 }

    /// <summary>One driving-behaviour preset; cars copy it into their parts when it is selected.</summary>
    [Serializable]
    public class BehaviorType
    {
        public string behaviorName = "New Behavior";

        public bool ABS = true;
        public bool ESP = true;
        public bool TCS = true;
        public bool steeringHelper = true;
        public bool tractionHelper = true;
        public bool angularDragHelper;
        public bool highSpeedWheelStabilizer;
        public bool driftMode;
        // Kept in the preset only; the stability part has its own limiter switch.
        public bool driftAngleLimiter;
        public float driftAngleLimit = 30f;            // degrees
        public float driftAngleCorrectionFactor = 3f;

        /// <summary>Maximum steer angle (degrees) by speed (km/h).</summary>
        public AnimationCurve steeringCurve = new(
            new Keyframe(0f, 40f), new Keyframe(50f, 20f), new Keyframe(100f, 11f), new Keyframe(150f, 6f), new Keyframe(200f, 5f));
        public float steeringSensitivity = 1f;         // kept in the preset only
        public bool counterSteering = true;
        public bool limitSteering = true;

        public Velk_Differential.DifferentialType differentialType = Velk_Differential.DifferentialType.Open;

        public float counterSteeringMinimum = 0.5f;
        public float counterSteeringMaximum = 1f;
        public float steeringSpeedMinimum = 0.5f;
        public float steeringSpeedMaximum = 1f;
        public float steeringHelperStrengthMinimum = 0.1f;
        public float steeringHelperStrengthMaximum = 1f;
        public float tractionHelperStrengthMinimum = 0.1f;
        public float tractionHelperStrengthMaximum = 1f;
        public float angularDrag = 0.1f;
        public float angularDragHelperMinimum = 0.1f;
        public float angularDragHelperMaximum = 1f;
        public float antiRollMinimum = 500f;           // N
        public float gearShiftingThreshold = 0.8f;
        public float gearShiftingDelayMinimum = 0.15f; // s
        public float gearShiftingDelayMaximum = 0.5f;  // s

        // Friction curves, front (_F) and rear (_R) wheels.
        public float forwardExtremumSlip_F = 0.4f;
        public float forwardExtremumValue_F = 1f;
        public float forwardAsymptoteSlip_F = 0.8f;
        public float forwardAsymptoteValue_F = 0.5f;
        public float forwardExtremumSlip_R = 0.4f;
        public float forwardExtremumValue_R = 0.95f;
        public float forwardAsymptoteSlip_R = 0.75f;
        public float forwardAsymptoteValue_R = 0.5f;
        public float sidewaysExtremumSlip_F = 0.4f;
        public float sidewaysExtremumValue_F = 1f;
        public float sidewaysAsymptoteSlip_F = 0.5f;
        public float sidewaysAsymptoteValue_F = 0.75f;
        public float sidewaysExtremumSlip_R = 0.4f;
        public float sidewaysExtremumValue_R = 1.05f;
        public float sidewaysAsymptoteSlip_R = 0.5f;
        public float sidewaysAsymptoteValue_R = 0.8f;
    }

    public bool multithreading = true;       // worker tasks allowed (the scene manager still probes them)
    public int behaviorSelectedIndex;
    public bool overrideFPS = true;
    public bool overrideFixedTimeStep = true;
    public float fixedTimeStep = 0.02f;      // s
    public float maxAngularVelocity = 6f;    // rad/s; kept in the asset only
    public int maxFPS = 120;
    public bool overrideBehavior = true;
    public BehaviorType[] behaviorTypes = Array.Empty<BehaviorType>();
    public bool useFixedWheelColliders = true;
    public bool autoReset = true;            // kept in the asset only
    public bool useTelemetry;
    public bool useInputDebugger;
    public bool useMPH;
    public bool autoSaveLoadInputRebind = true;
    public MobileController mobileController = MobileController.TouchScreen;
    public bool mobileControllerEnabled;
    public InputSourceType inputSource = InputSourceType.Auto;
    public float gyroSensitivity = 2.5f;
    public bool setLayers = true;
    public string VelkLayer = "Velk_Vehicle";
    public string VelkWheelColliderLayer = "Velk_WheelCollider";
    public string VelkDetachablePartLayer = "Velk_DetachablePart";
    public string VelkPropLayer = "Velk_Prop";
    public bool useHeadLightsAsVertexLights;
    public bool useBrakeLightsAsVertexLights = true;
    public bool useReverseLightsAsVertexLights = true;
    public bool useIndicatorLightsAsVertexLights = true;
    public bool useOtherLightsAsVertexLights = true;

    // Templates made in content; the parts that use them instantiate copies.
    public GameObject? headLights_Low;
    public GameObject? headLights_High;
    public GameObject? brakeLights;
    public GameObject? reverseLights;
    public GameObject? indicatorLights_L;
    public GameObject? indicatorLights_R;
    public GameObject? tailLights;
    public GameObject? lightBox;
    public Velk_Camera? VelkMainCamera;
    public GameObject? VelkHoodCamera;
    public GameObject? VelkWheelCamera;
    public GameObject? VelkCinematicCamera;
    public GameObject? VelkFixedCamera;
    public GameObject? VelkCanvas;
    public GameObject? VelkTelemetry;
    // Vehicle sounds; the car templates fill their audio parts from these.
    public AudioClip? engineLowClipOn;
    public AudioClip? engineLowClipOff;
    public AudioClip? engineMedClipOn;
    public AudioClip? engineMedClipOff;
    public AudioClip? engineHighClipOn;
    public AudioClip? engineHighClipOff;
    public AudioClip? engineIdleClipOn;
    public AudioClip? engineIdleClipOff;
    public AudioClip? engineStartClip;
    public AudioClip? reversingClip;
    public AudioClip? windClip;
    public AudioClip? brakeClip;
    public AudioClip? wheelDeflateClip;
    public AudioClip? wheelInflateClip;
    public AudioClip? wheelFlatClip;
    public AudioClip? indicatorClip;
    public AudioClip? bumpClip;
    public AudioClip? NOSClip;
    public AudioClip? turboClip;
    // Variants, one picked at random each time.
    public AudioClip[] gearClips = Array.Empty<AudioClip>();
    public AudioClip[] crashClips = Array.Empty<AudioClip>();
    public AudioClip[] blowoutClip = Array.Empty<AudioClip>();
    public AudioClip[] exhaustFlameClips = Array.Empty<AudioClip>();
    public GameObject? contactParticles;
    public GameObject? scratchParticles;
    public GameObject? wheelSparkleParticles;
    public GameObject? exhaustGas;          // kept in the asset only
    public GameObject? wheelBlur;

    private static int _reportedIndex = int.MinValue;

    static Velk_Settings() { StaticState.Register(() => _reportedIndex = int.MinValue); }

    /// <summary>The stored asset (loaded once by the resource store); null when the resources lack it.</summary>
    public static Velk_Settings? Instance => Resources.Load<Velk_Settings>();

    /// <summary>The preset cars follow, or null when presets are off or the index is outside the list.</summary>
    public BehaviorType? SelectedBehaviorType
    {
        get
        {
            if (!overrideBehavior) return null;
            int count = behaviorTypes == null ? 0 : behaviorTypes.Length;
            if (behaviorSelectedIndex >= 0 && behaviorSelectedIndex < count) return behaviorTypes![behaviorSelectedIndex];
            // Read every physics step by some parts: one line per bad index, not one per step.
            if (_reportedIndex != behaviorSelectedIndex)
            {
                _reportedIndex = behaviorSelectedIndex;
                Log.Error("Behavior index " + behaviorSelectedIndex + " is outside the " + count + " behavior types of Velk_Settings; no behavior is applied.");
            }
            return null;
        }
    }
}
