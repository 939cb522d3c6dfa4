using Engine;

namespace Game.Vehicle;

/// <summary>
/// Per-run copies of the vehicle assets, made on first read and kept for the process, so run-time
/// changes (behaviour preset, control layout) never touch the stored assets.
/// A missing asset is reported once here; the readers get null and skip or disable what needs it.
/// </summary>
public static class Velk_RuntimeSettings
{
    private static Velk_Settings? _settings;
    private static Velk_GroundMaterials? _groundMaterials;
    private static Velk_ChangableWheels? _changableWheels;
    private static bool _settingsMissing, _groundMaterialsMissing, _changableWheelsMissing;

    static Velk_RuntimeSettings() { StaticState.Register(Clear); }

    public static Velk_Settings? VelkSettingsInstance
    {
        get
        {
            if (_settings == null && !_settingsMissing)
            {
                var asset = Velk_Settings.Instance;
                if (asset == null) _settingsMissing = ReportMissing(nameof(Velk_Settings));
                else
                {
                    _settings = Cloner.DeepCopy(asset);
                    // A phone has no keyboard: drive with the on-screen controls there. The desktop
                    // build keeps the asset's own input source and on-screen switch.
                    if (IsMobilePlatform)
                    {
                        _settings.inputSource = Velk_Settings.InputSourceType.Mobile;
                        _settings.mobileControllerEnabled = true;
                    }
                }
            }
            return _settings;
        }
    }

    public static Velk_GroundMaterials? VelkGroundMaterialsInstance
    {
        get
        {
            if (_groundMaterials == null && !_groundMaterialsMissing)
            {
                var asset = Velk_GroundMaterials.Instance;
                if (asset == null) _groundMaterialsMissing = ReportMissing(nameof(Velk_GroundMaterials));
                else _groundMaterials = Cloner.DeepCopy(asset);
            }
            return _groundMaterials;
        }
    }

    public static Velk_ChangableWheels? VelkChangableWheelsInstance
    {
        get
        {
            if (_changableWheels == null && !_changableWheelsMissing)
            {
                var asset = Velk_ChangableWheels.Instance;
                if (asset == null) _changableWheelsMissing = ReportMissing(nameof(Velk_ChangableWheels));
                else _changableWheels = Cloner.DeepCopy(asset);
            }
            return _changableWheels;
        }
    }

    public static bool IsMobilePlatform => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    /// <summary>Forgets the three copies (and which assets were missing).</summary>
    public static void Clear()
    {
        _settings = null;
        _groundMaterials = null;
        _changableWheels = null;
        _settingsMissing = _groundMaterialsMissing = _changableWheelsMissing = false;
    }

    private static bool ReportMissing(string name)
    {
        Log.Error(name + " couldn't be loaded from the resources; vehicle parts that need it are disabled.");
        return true;
    }
}
