/*
 * Drives the dashboard from the scene registry's active player vehicle. Awake records the authored
 * fills, OnEnable and OnDisable announce the canvas through Velk_Events and attach or detach the
 * options handler, and LateUpdate picks the car, shows or hides the dashboard, and runs Gauges
 * before refreshing the texts. With no active car it stops early and the gauges and texts keep
 * their last values. Widgets are optional: each is tested before use, so a canvas may carry just
 * some of them.
 */
using Engine;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>
/// The vehicle dashboard canvas: it announces itself to the scene registry, opens and closes the
/// options panel, and shows the player vehicle's speed, engine speed, gear, lamps and fills.
/// </summary>
public class Velk_UIManager : Velk_UIComponent
{
    private const float KmhToMph = 0.6213709712f;

    private static Velk_UIManager? instance;

    /// <summary>
    /// Drops the cached canvas when static state is reset, so the next read searches again instead
    /// of returning one from the earlier run.
    /// </summary>
    static Velk_UIManager() { StaticState.Register(() => instance = null); }

    /// <summary>The first one in the scene, found once and cached; null when the scene has none.</summary>
    public static Velk_UIManager? Instance
    {
        get
        {
            if (!instance) instance = FindObjectOfType<Velk_UIManager>();
            return instance ? instance : null;
        }
    }

    /// <summary>A needle gauge: the needle turns by <see cref="multiplierRotation"/> degrees per unit from where it was authored.</summary>
    [Serializable]
    public class SpeedOMeter
    {
        public enum TurnAxis { X = 0, Y = 1, Z = 2 }

        public GameObject? needle;
        public TurnAxis turnAxis = TurnAxis.Z;
        public float multiplierRotation = -0.0245f;
        public float defRotation = -1f;         // the authored angle; -1 until read
        public float currentRotation;
        public float input;

        public void Operate(float value)
        {
            input = value;
            if (!needle) return;
            var t = needle.Transform;
            var euler = t.LocalEulerAngles;
            int axis = (int)turnAxis;
            // The baseline must be read before the first write below; read later, it would include
            // the needle's own turn.
            if (defRotation == -1f) defRotation = axis == 0 ? euler.X : axis == 1 ? euler.Y : euler.Z;
            // Measured from the baseline, not from the last angle, so repeated calls don't add up:
            // with the default multiplier, 4000 gives 4000 * -0.0245 = -98 degrees from the
            // authored angle.
            currentRotation = defRotation + multiplierRotation * value;
            if (axis == 0) euler.X = currentRotation; else if (axis == 1) euler.Y = currentRotation; else euler.Z = currentRotation;
            t.LocalEulerAngles = euler;
        }
    }

    private static readonly Color LampOn = new(1f, 1f, 1f, 1f);
    private static readonly Color LampOff = new(0f, 0f, 0f, 0.2f);

    public Velk_CarController? carController;
    public GameObject? dashboard;
    public GameObject? mobileControllers;
    public GameObject? customization;
    public GameObject? settings;
    public GameObject? rebindInputs;
    public GameObject? spawnVehicles;
    public GameObject? spawnPrototypeVehicles;
    public GameObject? dnrp;
    public GameObject? gearUp;
    public GameObject? gearDown;
    public SpeedOMeter speedometer = new();
    public Image? left;
    public Image? right;
    public Image? headlights;
    public Image? ESP;
    public Image? ABS;
    public Image? TCS;
    public Image? NOS;
    public Image? gas;
    public Image? RPM;
    [NonSerialized] private float _maxNOSFillAmount = 1f;
    [NonSerialized] private float _maxRPMFillamount = 1f;
    public GameObject? recording;
    public GameObject? replaying;
    public Text? speedText;
    public Text? speedUnitText;
    public Text? RPMText;
    public Text? gearText;
    public Button? rebindInputsButton;

    // The texts change a few times a second at most: rebuild a string only when its number changes.
    [NonSerialized] private int _shownSpeed = int.MinValue, _shownRPM = int.MinValue, _shownGear = int.MinValue;

    /// <summary>
    /// The fills are read here, before LateUpdate starts overwriting them; a later read would take
    /// a scaled fill for the full one. The prototype menu is hidden only when the other spawn menu
    /// exists to be shown.
    /// </summary>
    public override void Awake()
    {
        if (spawnVehicles)
        {
            spawnVehicles.SetActive(true);
            if (spawnPrototypeVehicles) spawnPrototypeVehicles.SetActive(false);
        }
        if (NOS) _maxNOSFillAmount = NOS.FillAmount;
        if (RPM) _maxRPMFillamount = RPM.FillAmount;
    }

    /// <summary>The rev fill, 0..1 of the authored fill.</summary>
    public void ChagneRPMSlider(float value)
    {
        // With an authored fill of 0.75, a value of 0.5 gives 0.375.
        if (RPM) RPM.FillAmount = _maxRPMFillamount * value;
    }

    public override void OnEnable()
    {
        Velk_Events.Event_OnVelkUISpawned(this);
        Velk_InputManager.OnOptions += OnOptions;
    }

    /// <summary>
    /// Must mirror OnEnable: a handler left attached would keep toggling the panels of a disabled
    /// canvas, and one attached twice would toggle twice and cancel itself out.
    /// </summary>
    public override void OnDisable()
    {
        Velk_Events.Event_OnVelkUIDestroyed(this);
        Velk_InputManager.OnOptions -= OnOptions;
    }

    private void OnOptions()
    {
        if (!settings) return;
        settings.SetActive(!settings.ActiveSelf);
        // ActiveSelf is read after the toggle, so this is the closing case: customization closes
        // with the options, and reopening them doesn't bring it back.
        if (!settings.ActiveSelf && customization) customization.SetActive(false);
    }

    public override void LateUpdate()
    {
        var registry = VelkSceneManager;
        // Read again on each call, so a car assigned from elsewhere lasts only until the next
        // LateUpdate.
        carController = registry.activePlayerVehicle ? registry.activePlayerVehicle : null;
        bool hasCar = carController;
        if (registry.disableUIWhenNoPlayerVehicle && dashboard && dashboard.ActiveSelf != hasCar) dashboard.SetActive(hasCar);
        // Rebinding keys means nothing while the on-screen controls drive.
        if (rebindInputsButton) rebindInputsButton.Interactable = !(VelkSettings != null && VelkSettings.mobileControllerEnabled);
        if (!hasCar) return;
        var car = carController!;
        Gauges(car);

        bool mph = VelkSettings != null && VelkSettings.useMPH;
        // Halves round away from zero, so 2.5 shows 3 where the default rounding to even would
        // show 2. In mph, 100 km/h becomes 62.137 and shows 62.
        int speed = (int)MathF.Round(car.absoluteSpeed * (mph ? KmhToMph : 1f), MidpointRounding.AwayFromZero);
        if (speedText && speed != _shownSpeed)
        {
            speedText.Value = speed.ToString();
            _shownSpeed = speed;
        }
        if (speedUnitText) speedUnitText.Value = mph ? "MPH" : "KMH";

        int rpm = (int)MathF.Round(car.engineRPM, MidpointRounding.AwayFromZero);
        if (RPMText && rpm != _shownRPM)
        {
            RPMText.Value = rpm.ToString();
            _shownRPM = rpm;
        }

        // -1 stands for reverse and 0 for neutral here; forward gears count from 1.
        int gear = car.direction != 1 ? -1 : car.NGearNow ? 0 : car.currentGear + 1;
        if (gearText && gear != _shownGear)
        {
            // Reverse wins over neutral because direction is tested first; currentGear counts from
            // 0, so 0 going forward shows "1".
            gearText.Value = gear < 0 ? "R" : gear == 0 ? "N" : gear.ToString();
            _shownGear = gear;
        }
    }

    // Needle, fills, lamps, the recorder's marks and the gear buttons; each piece only when the screen has it.
    private void Gauges(Velk_CarController car)
    {
        speedometer.Operate(car.engineRPM);
        // 6000 of 8000 rpm gives 0.75; a maximum of zero or less gives an empty fill instead of a
        // division by zero.
        ChagneRPMSlider(car.maxEngineRPM > 0f ? car.engineRPM / car.maxEngineRPM : 0f);

        var aids = car.Stability;
        Lamp(ESP, aids && aids.ESPEngaged);
        Lamp(ABS, aids && aids.ABSEngaged);
        Lamp(TCS, aids && aids.TCSEngaged);
        var lights = car.Lights;
        Lamp(headlights, lights && lights.lowBeamHeadlights);
        Lamp(left, lights && lights.indicatorsLeft);
        Lamp(right, lights && lights.indicatorsRight);

        var addons = car.OtherAddonsManager;
        var nos = addons ? addons.Nos : null;
        if (NOS) NOS.FillAmount = nos ? _maxNOSFillAmount * nos.amount : 0f;
        var tank = addons ? addons.FuelTank : null;
        // Unlike the NOS and rev fills, this one isn't scaled by an authored amount; the tank's
        // own fill is used as it is.
        if (gas) gas.FillAmount = tank ? tank.fuelTankFillAmount : 0f;

        var recorder = addons ? addons.Recorder : null;
        var mode = recorder ? recorder.mode : Velk_Recorder.RecorderMode.Neutral;
        Show(recording, mode == Velk_Recorder.RecorderMode.Record);
        Show(replaying, mode == Velk_Recorder.RecorderMode.Play);

        var gearbox = car.Gearbox;
        // A car without a gearbox gets -1, which hides the gear buttons and the DNRP display as
        // long as neither tested transmission type has that value.
        var type = gearbox ? gearbox.transmissionType : (Velk_Gearbox.TransmissionType)(-1);
        Show(gearUp, type == Velk_Gearbox.TransmissionType.Manual);
        Show(gearDown, type == Velk_Gearbox.TransmissionType.Manual);
        Show(dnrp, type == Velk_Gearbox.TransmissionType.Automatic_DNRP);
    }

    private static void Lamp(Image? lamp, bool on)
    {
        if (lamp) lamp.Color = on ? LampOn : LampOff;
    }

    private static void Show(GameObject? go, bool state)
    {
        if (go && go.ActiveSelf != state) go.SetActive(state);
    }
}
