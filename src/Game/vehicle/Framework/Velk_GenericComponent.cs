using Engine;

namespace Game.Vehicle;

/// <summary>Base of the vehicle simulation's scene-level components (stations, props, cameras, singletons).</summary>
public abstract class Velk_GenericComponent : Behaviour
{
    [NonSerialized] private Velk_GroundMaterials? _velkGroundMaterials;
    [NonSerialized] private Velk_SceneManager? _velkSceneManager;

    public Velk_Settings? VelkSettings => Velk_RuntimeSettings.VelkSettingsInstance;

    public Velk_GroundMaterials? VelkGroundMaterials => _velkGroundMaterials ??= Velk_RuntimeSettings.VelkGroundMaterialsInstance;

    public Velk_SceneManager VelkSceneManager
    {
        get
        {
            if (!_velkSceneManager) _velkSceneManager = Velk_SceneManager.Instance;
            return _velkSceneManager;
        }
    }
}

/// <summary>Base of the vehicle simulation's screen widgets.</summary>
public abstract class Velk_UIComponent : Behaviour
{
    [NonSerialized] private Velk_SceneManager? _velkSceneManager;

    public Velk_Settings? VelkSettings => Velk_RuntimeSettings.VelkSettingsInstance;

    public Velk_SceneManager VelkSceneManager
    {
        get
        {
            if (!_velkSceneManager) _velkSceneManager = Velk_SceneManager.Instance;
            return _velkSceneManager;
        }
    }

    /// <summary>The player vehicle's customizer; null without a player vehicle or without one on it.</summary>
    protected Velk_Customizer? PlayerCustomizer()
    {
        var car = VelkSceneManager.activePlayerVehicle;
        if (!car) return null;
        var customizer = car.Customizer;
        return customizer ? customizer : null;
    }
}
