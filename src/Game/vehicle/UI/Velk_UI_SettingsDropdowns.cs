using Engine;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>
/// The options panel's drop-downs share this: each listens to the drop-down on its own object and,
/// when enabled, shows the current setting without taking that as a choice.
/// </summary>
public abstract class Velk_UI_SettingsDropdown : Velk_UIComponent
{
    public Dropdown? dropdown;

    public override void Awake()
    {
        if (!dropdown) dropdown = GetComponent<Dropdown>();
        if (dropdown) dropdown.OnValueChanged.AddListener(Chosen);
    }

    public override void OnEnable() => ShowCurrent();

    /// <summary>Shows the setting as it is now; the drop-down's change handler is not raised.</summary>
    public void ShowCurrent()
    {
        if (!dropdown) return;
        int value = Current();
        if (value >= 0) dropdown.SetValueWithoutNotify(value);
    }

    /// <summary>The item that stands for the setting now, or -1 to leave the shown item alone.</summary>
    protected abstract int Current();

    protected abstract void Chosen(int index);

    // Items taken from data (quality names, behaviour presets) when the layout gave none.
    protected void FillWhenEmpty(IEnumerable<string> texts)
    {
        if (dropdown && dropdown.Options.Count == 0) dropdown.AddOptions(texts);
    }
}

/// <summary>The transmission drop-down: automatic, D-N-R-P or manual for the player vehicle's gearbox.</summary>
public class Velk_UI_SetGearbox : Velk_UI_SettingsDropdown
{
    public Velk_CarController? currentCarController;

    public override void OnEnable()
    {
        currentCarController = VelkSceneManager.activePlayerVehicle ? VelkSceneManager.activePlayerVehicle : null;
        base.OnEnable();
        Velk_Events.OnVehicleChangedToVehicle += VehicleChanged;
    }

    public override void OnDisable() => Velk_Events.OnVehicleChangedToVehicle -= VehicleChanged;

    private void VehicleChanged(Velk_CarController car)
    {
        currentCarController = car;
        ShowCurrent();
    }

    protected override int Current()
    {
        var car = currentCarController;
        var gearbox = car ? car.Gearbox : null;
        if (!gearbox) return -1;
        return gearbox.transmissionType switch
        {
            Velk_Gearbox.TransmissionType.Automatic => 0,
            Velk_Gearbox.TransmissionType.Automatic_DNRP => 1,
            Velk_Gearbox.TransmissionType.Manual => 2,
            _ => -1,
        };
    }

    protected override void Chosen(int index) => GetGearbox(index);

    public void GetGearbox(int index)
    {
        var car = VelkSceneManager.activePlayerVehicle;
        var gearbox = car ? car.Gearbox : null;
        if (!gearbox) return;
        switch (index)
        {
            case 0: gearbox.transmissionType = Velk_Gearbox.TransmissionType.Automatic; break;
            case 1: gearbox.transmissionType = Velk_Gearbox.TransmissionType.Automatic_DNRP; break;
            case 2: gearbox.transmissionType = Velk_Gearbox.TransmissionType.Manual; break;
        }
    }
}

/// <summary>The sound drop-down: item 1 turns every sound off, any other item on again.</summary>
public class Velk_UI_SetAudio : Velk_UI_SettingsDropdown
{
    // The player's own switch, not the pause's: resuming from a pause or an advertisement leaves it off.
    protected override int Current() => AudioListener.Muted ? 1 : 0;

    protected override void Chosen(int index) => SetAudio(dropdown);

    public void SetAudio(Dropdown? chosen)
    {
        if (chosen) AudioListener.Muted = chosen.Value == 1;
    }
}

/// <summary>The graphics quality drop-down.</summary>
public class Velk_UI_SetQuality : Velk_UI_SettingsDropdown
{
    public override void Awake()
    {
        base.Awake();
        FillWhenEmpty(QualitySettings.Names);
    }

    protected override int Current() => QualitySettings.GetQualityLevel();

    protected override void Chosen(int index) => SetQualityLevel(dropdown);

    public void SetQualityLevel(Dropdown? chosen)
    {
        if (chosen) QualitySettings.SetQualityLevel(chosen.Value, applyExpensiveChanges: true);
    }
}

/// <summary>The driving behaviour drop-down: one item per preset of the settings.</summary>
public class Velk_UI_SetBehaviorType : Velk_UI_SettingsDropdown
{
    public override void Awake()
    {
        base.Awake();
        var presets = VelkSettings?.behaviorTypes;
        if (presets != null) FillWhenEmpty(presets.Select(p => p.behaviorName));
    }

    protected override int Current()
    {
        var settings = VelkSettings;
        return settings != null && settings.overrideBehavior ? settings.behaviorSelectedIndex : 0;
    }

    protected override void Chosen(int index) => SetBehaviorType(index);

    public void SetBehaviorType(int index) => Velk.SetBehavior(index);
}

/// <summary>The on-screen control layout drop-down: buttons, tilt, steering wheel or stick.</summary>
public class Velk_UI_SetMobileController : Velk_UI_SettingsDropdown
{
    protected override int Current()
    {
        var settings = VelkSettings;
        int layout = settings != null ? (int)settings.mobileController : -1;
        return layout is >= 0 and <= 3 ? layout : -1;
    }

    protected override void Chosen(int index) => SetMobileController(index);

    public void SetMobileController(int index)
    {
        if (index is >= 0 and <= 3) Velk.SetMobileController((Velk_Settings.MobileController)index);
    }
}
