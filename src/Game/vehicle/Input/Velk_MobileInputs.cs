using Engine;
using Engine.InputSystem;

namespace Game.Vehicle;

/// <summary>
/// Shows the on-screen control set the settings choose (buttons, gyro, steering wheel or joystick)
/// and reads it every frame into the processed values the input manager takes.
/// </summary>
public class Velk_MobileInputs : Velk_GenericComponent
{
    private static Velk_MobileInputs? instance;

    static Velk_MobileInputs() { StaticState.Register(() => instance = null); }

    /// <summary>The first one in the scene, found once and cached; null when the scene has none.</summary>
    public static Velk_MobileInputs? Instance
    {
        get
        {
            if (!instance) instance = FindObjectOfType<Velk_MobileInputs>();
            return instance ? instance : null;
        }
    }

    public GameObject? mobileCanvas;
    public Velk_UIController? throttle;
    public Velk_UIController? brake;
    public Velk_UIController? left;
    public Velk_UIController? right;
    public Velk_UIController? ebrake;
    public Velk_UIController? nos;
    public Velk_UI_SteeringWheelController? steeringWheel;
    public Velk_UI_Joystick? joystick;

    public float throttleInput;
    public float steerInput;     // -1..1
    public float brakeInput;
    public float ebrakeInput;
    public float nosInput;

    public override void Update()
    {
        var settings = VelkSettings;
        if (settings == null || !settings.mobileControllerEnabled)
        {
            if (mobileCanvas && mobileCanvas.ActiveSelf) mobileCanvas.SetActive(false);
            return;
        }
        // Switched back on after being hidden.
        if (mobileCanvas && !mobileCanvas.ActiveSelf) mobileCanvas.SetActive(true);

        var player = VelkSceneManager.activePlayerVehicle;
        if (player && nos)
        {
            var addons = player.OtherAddonsManager;
            Show(nos.GameObject, addons && addons.Nos);
        }

        var layout = settings.mobileController;
        Show(steeringWheel ? steeringWheel.GameObject : null, layout == Velk_Settings.MobileController.SteeringWheel);
        Show(joystick ? joystick.GameObject : null, layout == Velk_Settings.MobileController.Joystick);
        bool buttons = layout == Velk_Settings.MobileController.TouchScreen;
        Show(left ? left.GameObject : null, buttons);
        Show(right ? right.GameObject : null, buttons);
        var accelerometer = Accelerometer.Current;
        if (layout == Velk_Settings.MobileController.Gyro && accelerometer != null && !accelerometer.Enabled)
            InputHub.EnableDevice(accelerometer);

        throttleInput = throttle ? throttle.input : 0f;
        // The steer sum starts from zero each frame, also when a button is missing.
        steerInput = 0f;
        if (left && right) steerInput = right.input - left.input;
        if (steeringWheel) steerInput += steeringWheel.input;
        if (joystick) steerInput += joystick.inputHorizontal;
        brakeInput = brake ? brake.input : 0f;
        ebrakeInput = ebrake ? ebrake.input : 0f;
        nosInput = nos ? nos.input : 0f;

        // Holding nitrous also opens the throttle.
        throttleInput += nosInput;

        if (layout == Velk_Settings.MobileController.Gyro && accelerometer != null)
            steerInput += accelerometer.Acceleration.ReadValue().X * settings.gyroSensitivity;

        throttleInput = Mathx.Clamp01(throttleInput);
        brakeInput = Mathx.Clamp01(brakeInput);
        ebrakeInput = Mathx.Clamp01(ebrakeInput);
        steerInput = Mathx.Clamp(steerInput, -1f, 1f);
        nosInput = Mathx.Clamp01(nosInput);
    }

    private static void Show(GameObject? control, bool state)
    {
        if (control != null && control.ActiveSelf != state) control.SetActive(state);
    }
}
