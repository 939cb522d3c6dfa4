using Engine;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>
/// The vehicle dashboard canvas: it announces itself to the scene registry, opens and closes the
/// options panel, and shows the player vehicle's speed, engine speed and gear.
/// </summary>
public class Velk_UIManager : Velk_UIComponent
{
    private const float KmhToMph = 0.6213709712f;

    private static Velk_UIManager? instance;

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

    public Velk_CarController? carController;
    public GameObject? dashboard;
    public GameObject? mobileControllers;
    public GameObject? customization;
    public GameObject? settings;
    public Text? speedText;
    public Text? speedUnitText;
    public Text? RPMText;
    public Text? gearText;

    // The texts change a few times a second at most: rebuild a string only when its number changes.
    [NonSerialized] private int _shownSpeed = int.MinValue, _shownRPM = int.MinValue, _shownGear = int.MinValue;

    public override void OnEnable()
    {
        Velk_Events.Event_OnVelkUISpawned(this);
        Velk_InputManager.OnOptions += OnOptions;
    }

    public override void OnDisable()
    {
        Velk_Events.Event_OnVelkUIDestroyed(this);
        Velk_InputManager.OnOptions -= OnOptions;
    }

    private void OnOptions()
    {
        if (!settings) return;
        settings!.SetActive(!settings.ActiveSelf);
        if (!settings.ActiveSelf && customization) customization!.SetActive(false);
    }

    public override void LateUpdate()
    {
        var registry = VelkSceneManager;
        carController = registry.activePlayerVehicle ? registry.activePlayerVehicle : null;
        bool hasCar = carController;
        if (registry.disableUIWhenNoPlayerVehicle && dashboard && dashboard!.ActiveSelf != hasCar) dashboard.SetActive(hasCar);
        if (!hasCar) return;
        var car = carController!;

        bool mph = VelkSettings != null && VelkSettings.useMPH;
        int speed = (int)MathF.Round(car.absoluteSpeed * (mph ? KmhToMph : 1f), MidpointRounding.AwayFromZero);
        if (speedText && speed != _shownSpeed)
        {
            speedText!.Value = speed.ToString();
            _shownSpeed = speed;
        }
        if (speedUnitText) speedUnitText!.Value = mph ? "MPH" : "KMH";

        int rpm = (int)MathF.Round(car.engineRPM, MidpointRounding.AwayFromZero);
        if (RPMText && rpm != _shownRPM)
        {
            RPMText!.Value = rpm.ToString();
            _shownRPM = rpm;
        }

        // -1 stands for reverse and 0 for neutral here; forward gears count from 1.
        int gear = car.direction != 1 ? -1 : car.NGearNow ? 0 : car.currentGear + 1;
        if (gearText && gear != _shownGear)
        {
            gearText!.Value = gear < 0 ? "R" : gear == 0 ? "N" : gear.ToString();
            _shownGear = gear;
        }
    }
}
