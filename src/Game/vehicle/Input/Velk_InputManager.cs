using System.Numerics;
using Engine;
using Engine.InputSystem;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>
/// The scene's one reader of the player's devices: every frame it turns the vehicle input actions
/// (keyboard, gamepad, mouse) and the on-screen controls into <see cref="Velk_Inputs"/> records, and
/// the discrete actions (gears, lights, aids, engine, camera, record, replay, trailer, options) into
/// static events. It survives scene loads; a second one destroys itself.
/// </summary>
public class Velk_InputManager : Velk_Singleton<Velk_InputManager>
{
    // Action positions in the input-action asset: maps 0 driving, 1 camera, 2 replay.
    private const int DrivingMap = 0, CameraMap = 1, ReplayMap = 2;
    private const int ThrottleAction = 0, BrakeAction = 1, SteerAction = 2, HandbrakeAction = 3, NosAction = 12, ClutchAction = 22;
    private const int OrbitAction = 0, HoldOrbitAction = 4;

    /// <summary>Degrees per second of camera orbit at full stick tilt; the mouse's movement is already an angle.</summary>
    public const float StickOrbitSpeed = 150f;

    [NonSerialized] public List<Velk_Inputs> inputs = new();
    [NonSerialized] public InputActionAsset? inputActionsInstance;
    public bool overrideInputs;

    public static event Action? OnGearShiftedUp;
    public static event Action? OnGearShiftedDown;
    /// <summary>0 is first gear, 5 sixth, -1 reverse.</summary>
    public static event Action<int>? OnGearShiftedTo;
    public static event Action? OnGearShiftedToN;
    public static event Action<Velk_Gearbox.TransmissionType>? OnGearToggle;
    public static event Action<Velk_Gearbox.SemiAutomaticDNRPGear>? OnAutomaticGear;
    public static event Action? OnChangedCamera;
    public static event Action<bool>? OnLookBackCamera;
    public static event Action<bool>? OnHoldOrbitCamera;
    public static event Action? OnPressedLowBeamLights;
    public static event Action? OnPressedHighBeamLights;
    public static event Action? OnPressedLeftIndicatorLights;
    public static event Action? OnPressedRightIndicatorLights;
    public static event Action? OnPressedIndicatorLights;
    public static event Action? OnStartEngine;
    public static event Action? OnStopEngine;
    public static event Action? OnSteeringHelper;
    public static event Action? OnTractionHelper;
    public static event Action? OnAngularDragHelper;
    public static event Action? OnABS;
    public static event Action? OnESP;
    public static event Action? OnTCS;
    public static event Action? OnRecord;
    public static event Action? OnReplay;
    public static event Action? OnTrailerDetach;
    public static event Action? OnOptions;

    static Velk_InputManager()
    {
        // A new game host starts with no listeners left over from the last one.
        StaticState.Register(() =>
        {
            OnGearShiftedUp = null; OnGearShiftedDown = null; OnGearShiftedTo = null; OnGearShiftedToN = null;
            OnGearToggle = null; OnAutomaticGear = null; OnChangedCamera = null; OnLookBackCamera = null;
            OnHoldOrbitCamera = null; OnPressedLowBeamLights = null; OnPressedHighBeamLights = null;
            OnPressedLeftIndicatorLights = null; OnPressedRightIndicatorLights = null; OnPressedIndicatorLights = null;
            OnStartEngine = null; OnStopEngine = null; OnSteeringHelper = null; OnTractionHelper = null;
            OnAngularDragHelper = null; OnABS = null; OnESP = null; OnTCS = null; OnRecord = null; OnReplay = null;
            OnTrailerDetach = null; OnOptions = null;
        });
    }

    /// <summary>One discrete action of the asset and what its callbacks raise.</summary>
    private readonly struct Hook(int map, int action, Action<InputAction.CallbackContext> performed, Action<InputAction.CallbackContext>? canceled = null)
    {
        public readonly int Map = map, Action = action;
        public readonly Action<InputAction.CallbackContext> Performed = performed;
        public readonly Action<InputAction.CallbackContext>? Canceled = canceled;
    }

    [NonSerialized] private Hook[]? _hooks;
    [NonSerialized] private bool _subscribed;
    [NonSerialized] private bool _reportedMissingAsset;
    // Filled in place each frame, so reading the devices allocates nothing.
    [NonSerialized] private readonly Velk_Inputs _keyboard = new();
    [NonSerialized] private readonly Velk_Inputs _mobile = new();

    public override void Awake()
    {
        if (Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        DontDestroyOnLoad(GameObject);
        inputs = new List<Velk_Inputs>();
    }

    public override void OnEnable()
    {
        // A duplicate waiting for its destruction at the end of the frame must not raise events twice.
        if (Instance != this) return;
        var asset = Velk_InputActions.Instance;
        if (asset == null || asset.inputActions == null) return;
        inputActionsInstance = asset.inputActions;
        inputActionsInstance.Enable();
        Subscribe(true);
    }

    public override void OnDisable()
    {
        // The asset stays enabled: other readers of it (rebinding screens) keep working.
        if (_subscribed) Subscribe(false);
    }

    public override void Update()
    {
        inputs ??= new List<Velk_Inputs>();
        if (overrideInputs) return;
        inputs.Clear();
        var source = VelkSettings?.inputSource ?? Velk_Settings.InputSourceType.Auto;
        if (source is Velk_Settings.InputSourceType.Auto or Velk_Settings.InputSourceType.Keyboard)
        {
            ReadKeyboard(_keyboard);
            inputs.Add(_keyboard);
        }
        if (source is Velk_Settings.InputSourceType.Auto or Velk_Settings.InputSourceType.Mobile)
        {
            ReadMobile(_mobile);
            inputs.Add(_mobile);
        }
    }

    public List<Velk_Inputs> GetInputs() => inputs;

    /// <summary>From now on the given record is the only one, every frame, until <see cref="DisableOverrideInputs"/>.</summary>
    public void OverrideInputs(Velk_Inputs newInputs)
    {
        overrideInputs = true;
        inputs = new List<Velk_Inputs> { newInputs };
    }

    public void DisableOverrideInputs() => overrideInputs = false;

    /// <summary>A new record of the keyboard, gamepad and mouse as they are now.</summary>
    public Velk_Inputs KeyboardInputs()
    {
        var record = new Velk_Inputs();
        ReadKeyboard(record);
        return record;
    }

    /// <summary>A new record of the on-screen controls as they are now.</summary>
    public Velk_Inputs MobileInputs()
    {
        var record = new Velk_Inputs();
        ReadMobile(record);
        return record;
    }

    private void ReadKeyboard(Velk_Inputs record)
    {
        record.Clear();
        var asset = inputActionsInstance;
        if (asset == null)
        {
            // Once, not every frame: the record simply stays zero until an asset is there.
            if (!_reportedMissingAsset) Log.Error("There is no action asset");
            _reportedMissingAsset = true;
            return;
        }
        record.throttleInput = Mathx.Clamp01(ReadFloat(asset, DrivingMap, ThrottleAction));
        record.brakeInput = Mathx.Clamp01(ReadFloat(asset, DrivingMap, BrakeAction));
        record.steerInput = Mathx.Clamp(ReadFloat(asset, DrivingMap, SteerAction), -1f, 1f);
        record.handbrakeInput = Mathx.Clamp01(ReadFloat(asset, DrivingMap, HandbrakeAction));
        record.nosInput = Mathx.Clamp01(ReadFloat(asset, DrivingMap, NosAction));
        record.clutchInput = Mathx.Clamp01(ReadFloat(asset, DrivingMap, ClutchAction));

        var orbit = ActionAt(asset, CameraMap, OrbitAction);
        if (orbit == null) return;
        var look = orbit.ReadValue<Vector2>();
        // A stick tells a turning rate, the mouse a distance moved this frame: scale the stick by
        // the frame time so the orbit turns as fast at any frame rate.
        var control = orbit.ActiveControl;
        if (control != null && control.Device is Gamepad) look *= StickOrbitSpeed * Time.UnscaledDeltaTime;
        else if (control != null && control.Device is Mouse && !MouseMayOrbit(asset)) look = Vector2.Zero;
        record.mouseInput = look;
    }

    // A mouse that merely crosses the screen, or works an on-screen button, must leave the view alone.
    private static bool MouseMayOrbit(InputActionAsset asset)
    {
        var hold = ActionAt(asset, CameraMap, HoldOrbitAction);
        if (hold == null || !hold.IsPressed()) return false;
        var events = EventSystem.Current;
        return events == null || !events.IsPointerOverGameObject();
    }

    private static void ReadMobile(Velk_Inputs record)
    {
        record.Clear();
        var mobile = Velk_MobileInputs.Instance;
        if (!mobile) return;
        record.throttleInput = mobile.throttleInput;
        record.brakeInput = mobile.brakeInput;
        record.steerInput = mobile.steerInput;
        record.handbrakeInput = mobile.ebrakeInput;
        record.nosInput = mobile.nosInput;
    }

    private static float ReadFloat(InputActionAsset asset, int map, int action)
    {
        var a = ActionAt(asset, map, action);
        return a == null ? 0f : a.ReadValue<float>();
    }

    private static InputAction? ActionAt(InputActionAsset asset, int map, int action)
    {
        var maps = asset.maps;
        if (map < 0 || map >= maps.Count) return null;
        var actions = maps[map].actions;
        return action >= 0 && action < actions.Count ? actions[action] : null;
    }

    private void Subscribe(bool on)
    {
        var asset = inputActionsInstance;
        if (asset == null) return;
        _hooks ??= BuildHooks();
        for (int i = 0; i < _hooks.Length; i++)
        {
            var hook = _hooks[i];
            var action = ActionAt(asset, hook.Map, hook.Action);
            if (action == null)
            {
                if (on) Log.Error("The vehicle input actions have no action " + hook.Action + " in map " + hook.Map + "; that control does nothing.");
                continue;
            }
            if (on)
            {
                action.Performed += hook.Performed;
                if (hook.Canceled != null) action.Canceled += hook.Canceled;
            }
            else
            {
                action.Performed -= hook.Performed;
                if (hook.Canceled != null) action.Canceled -= hook.Canceled;
            }
        }
        _subscribed = on;
    }

    private Hook[] BuildHooks()
    {
        var hooks = new List<Hook>
        {
            new(DrivingMap, 4, _ => StartEngine()),
            new(DrivingMap, 5, _ => LowBeamHeadlights()),
            new(DrivingMap, 6, _ => HighBeamHeadlights()),
            new(DrivingMap, 7, _ => IndicatorRightlights()),
            new(DrivingMap, 8, _ => IndicatorLeftlights()),
            new(DrivingMap, 9, _ => Indicatorlights()),
            new(DrivingMap, 10, _ => GearShiftUp()),
            new(DrivingMap, 11, _ => GearShiftDown()),
            new(DrivingMap, 13, _ => TrailDetach()),
            new(DrivingMap, 14, _ => GearShiftToN()),
            new(DrivingMap, 21, _ => OnGearShiftedTo?.Invoke(-1)),
            new(CameraMap, 1, _ => ChangeCamera()),
            new(CameraMap, 2, _ => LookBackCamera(true), _ => LookBackCamera(false)),
            new(CameraMap, HoldOrbitAction, _ => HoldOrbitCamera(true), _ => HoldOrbitCamera(false)),
            new(ReplayMap, 0, _ => Record()),
            new(ReplayMap, 1, _ => Replay()),
        };
        // Actions 15 to 20 pick first to sixth gear.
        for (int gear = 0; gear < 6; gear++)
        {
            int g = gear;
            hooks.Add(new Hook(DrivingMap, 15 + gear, _ => OnGearShiftedTo?.Invoke(g)));
        }
        return hooks.ToArray();
    }

    // ---- raising operations: each raises its event, nothing happens without listeners ----

    public void GearShiftUp() => OnGearShiftedUp?.Invoke();
    public void GearShiftDown() => OnGearShiftedDown?.Invoke();
    public void GearShiftToN() => OnGearShiftedToN?.Invoke();
    public void ToggleGear(Velk_Gearbox.TransmissionType transmissionType) => OnGearToggle?.Invoke(transmissionType);
    public void AutomaticGear(Velk_Gearbox.SemiAutomaticDNRPGear semiAutomaticDNRPGear) => OnAutomaticGear?.Invoke(semiAutomaticDNRPGear);
    public void ChangeCamera() => OnChangedCamera?.Invoke();
    public void LookBackCamera(bool state) => OnLookBackCamera?.Invoke(state);
    public void HoldOrbitCamera(bool state) => OnHoldOrbitCamera?.Invoke(state);
    public void LowBeamHeadlights() => OnPressedLowBeamLights?.Invoke();
    public void HighBeamHeadlights() => OnPressedHighBeamLights?.Invoke();
    public void IndicatorLeftlights() => OnPressedLeftIndicatorLights?.Invoke();
    public void IndicatorRightlights() => OnPressedRightIndicatorLights?.Invoke();
    public void Indicatorlights() => OnPressedIndicatorLights?.Invoke();
    public void StartEngine() => OnStartEngine?.Invoke();
    public void StopEngine() => OnStopEngine?.Invoke();
    public void SteeringHelper() => OnSteeringHelper?.Invoke();
    public void TractionHelper() => OnTractionHelper?.Invoke();
    public void AngularDragHelper() => OnAngularDragHelper?.Invoke();
    public void ABS() => OnABS?.Invoke();
    public void ESP() => OnESP?.Invoke();
    public void TCS() => OnTCS?.Invoke();
    public void Record() => OnRecord?.Invoke();
    public void Replay() => OnReplay?.Invoke();
    public void TrailDetach() => OnTrailerDetach?.Invoke();
    public void Options() => OnOptions?.Invoke();
}
