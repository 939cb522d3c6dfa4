using Engine;

namespace Game.Vehicle;

/// <summary>
/// A car's saved customisation: paint, add-on selections, the four upgrade levels (0..5), decals,
/// neon and the tuning record. Stored as JSON under the customizer's save name; the field order is
/// the order of the JSON keys, so new fields go at the end.
/// </summary>
[Serializable]
public class Velk_CustomizationLoadout : IVelk_LoadoutComponent
{
    /// <summary>The paint of a record nobody painted: the factory colours stay.</summary>
    public static readonly Color Unpainted = new(1f, 1f, 1f, 0f);

    public const int MaxLevel = 5;

    public Color paint = Unpainted;
    public int spoiler = -1;                // -1: none chosen
    public int siren = -1;
    public int wheel = -1;                  // row of the changeable-wheels asset
    public int engineLevel;
    public int handlingLevel;
    public int brakeLevel;
    public int speedLevel;
    public int decalIndexFront = -1;
    public int decalIndexBack = -1;
    public int decalIndexLeft = -1;
    public int decalIndexRight = -1;
    public int neonIndex = -1;
    public Velk_CustomizationData? customizationData = new();

    /// <summary>Takes the given manager's current state; any other component changes nothing.</summary>
    public void UpdateLoadout(Component component)
    {
        switch (component)
        {
            case Velk_VehicleUpgrade_WheelManager m:
                wheel = m.wheelIndex;
                break;
            case Velk_VehicleUpgrade_UpgradeManager m:
                engineLevel = m.EngineLevel;
                brakeLevel = m.BrakeLevel;
                handlingLevel = m.HandlingLevel;
                speedLevel = m.SpeedLevel;
                break;
            case Velk_VehicleUpgrade_PaintManager m:
                paint = m.color;
                break;
            case Velk_VehicleUpgrade_SpoilerManager m:
                spoiler = m.spoilerIndex;
                break;
            case Velk_VehicleUpgrade_SirenManager m:
                siren = m.sirenIndex;
                break;
            case Velk_VehicleUpgrade_CustomizationManager m:
                // The same record, not a copy: the tuning manager keeps writing into it.
                customizationData = m.customizationData;
                break;
            case Velk_VehicleUpgrade_DecalManager m:
                decalIndexFront = m.index_decalFront;
                decalIndexBack = m.index_decalBack;
                decalIndexLeft = m.index_decalLeft;
                decalIndexRight = m.index_decalRight;
                break;
            case Velk_VehicleUpgrade_NeonManager m:
                neonIndex = m.index;
                break;
        }
    }
}

/// <summary>The tuning part of a loadout: suspension (m, N/m, N·s/m, 0..1 target), cambers (degrees), assists and colours.</summary>
[Serializable]
public class Velk_CustomizationData
{
    public bool initialized;
    public float suspensionDistanceFront = 0.2f;
    public float suspensionDistanceRear = 0.2f;
    public float suspensionSpringForceFront = 55000f;
    public float suspensionSpringForceRear = 55000f;
    public float suspensionDamperFront = 3500f;
    public float suspensionDamperRear = 3500f;
    public float suspensionTargetFront = 0.5f;
    public float suspensionTargetRear = 0.5f;
    public float cambersFront;
    public float cambersRear;
    public float gearShiftingThreshold = 0.8f;
    public float clutchThreshold = 0.1f;
    public bool counterSteering = true;
    public bool steeringLimiter = true;
    public bool ABS;
    public bool ESP;
    public bool TCS;
    public bool SH;
    public bool NOS;
    public bool revLimiter;
    public bool automaticTransmission;
    public Color headlightColor = Color.White;
    public Color wheelSmokeColor = Color.White;

    public Velk_CustomizationData() { }

    public Velk_CustomizationData(bool initialized,
        float suspensionDistanceFront, float suspensionDistanceRear,
        float suspensionSpringForceFront, float suspensionSpringForceRear,
        float suspensionDamperFront, float suspensionDamperRear,
        float suspensionTargetFront, float suspensionTargetRear,
        float cambersFront, float cambersRear,
        float gearShiftingThreshold, float clutchThreshold,
        bool counterSteering, bool steeringLimiter,
        bool abs, bool esp, bool tcs, bool sh, bool nos, bool revLimiter, bool automaticTransmission,
        Color headlightColor, Color wheelSmokeColor)
    {
        this.initialized = initialized;
        this.suspensionDistanceFront = suspensionDistanceFront;
        this.suspensionDistanceRear = suspensionDistanceRear;
        this.suspensionSpringForceFront = suspensionSpringForceFront;
        this.suspensionSpringForceRear = suspensionSpringForceRear;
        this.suspensionDamperFront = suspensionDamperFront;
        this.suspensionDamperRear = suspensionDamperRear;
        this.suspensionTargetFront = suspensionTargetFront;
        this.suspensionTargetRear = suspensionTargetRear;
        this.cambersFront = cambersFront;
        this.cambersRear = cambersRear;
        this.gearShiftingThreshold = gearShiftingThreshold;
        this.clutchThreshold = clutchThreshold;
        this.counterSteering = counterSteering;
        this.steeringLimiter = steeringLimiter;
        this.ABS = abs;
        this.ESP = esp;
        this.TCS = tcs;
        this.SH = sh;
        this.NOS = nos;
        this.revLimiter = revLimiter;
        this.automaticTransmission = automaticTransmission;
        this.headlightColor = headlightColor;
        this.wheelSmokeColor = wheelSmokeColor;
    }
}
