using Engine;

namespace Game.Vehicle;

/// <summary>
/// A trigger that refuels a car standing in it by <see cref="refillSpeed"/> litres per second. A car
/// with several colliders inside is refuelled once per physics step, not once per collider.
/// </summary>
public class Velk_GasStation : Velk_GenericComponent
{
    public float refillSpeed = 1f;          // litres per second

    [NonSerialized] private readonly Dictionary<Velk_CarController, float> _lastRefill = new();

    public override void OnTriggerStay(Collider other)
    {
        if (!other) return;
        var car = other.GetComponentInParent<Velk_CarController>(true);
        if (!car) return;
        var addons = car.OtherAddonsManager;
        var tank = addons ? addons.FuelTank : null;
        if (!tank || !car.Damage) return;
        float step = Time.FixedTime;
        if (_lastRefill.TryGetValue(car, out float last) && last == step) return;
        _lastRefill[car] = step;
        tank.Refill(refillSpeed);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other) return;
        var car = other.GetComponentInParent<Velk_CarController>(true);
        if (car) _lastRefill.Remove(car);
    }
}

/// <summary>A trigger that opens the customisation panel when the player's car drives in.</summary>
public class Velk_CustomizationStation : Velk_GenericComponent
{
    public override void OnTriggerEnter(Collider other)
    {
        if (!other) return;
        var car = other.GetComponentInParent<Velk_CarController>(true);
        if (!car || !car.Customizer) return;
        // Traffic and police cars carry customizers too; only the player's opens the panel.
        if (car != VelkSceneManager.activePlayerVehicle) return;
        var ui = Velk_UIManager.Instance;
        if (!ui)
        {
            Log.Error("Velk_UIManager couldn't be found in the scene.");
            return;
        }
        if (ui.customization) ui.customization.SetActive(true);
    }
}

/// <summary>
/// A loose scene object (cone, barrier) on the prop layer: its colliders ignore the wheels, it sleeps
/// until hit, and a hit of 100 N·s or more removes it <see cref="destroyAfterCollision"/> seconds later.
/// </summary>
public class Velk_Prop : Velk_GenericComponent
{
    public float destroyAfterCollision = 3f;   // s; 0 or less: never removed

    public override void Awake() => IgnoreLayers();

    public override void OnEnable()
    {
        var settings = VelkSettings;
        if (settings != null && settings.setLayers && !string.IsNullOrEmpty(settings.VelkPropLayer))
        {
            int layer = Layers.NameToLayer(settings.VelkPropLayer);
            if (layer >= 0) GameObject.Layer = layer;
        }
        var body = GetComponent<Rigidbody>();
        if (body) body.Sleep();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (destroyAfterCollision > 0f && collision.Impulse.Length() >= 100f) Destroy(GameObject, destroyAfterCollision);
    }

    public void IgnoreLayers()
    {
        var settings = VelkSettings;
        if (settings == null) return;
        int wheels = Layers.NameToLayer(settings.VelkWheelColliderLayer);
        if (wheels < 0) return;
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.ExcludeLayers = c.ExcludeLayers | (1 << wheels);
    }

    /// <summary>Editor aid: the prop layer and the wheel exclusion.</summary>
    public void SetLayer()
    {
        var settings = VelkSettings;
        if (settings == null) return;
        int layer = Layers.NameToLayer(settings.VelkPropLayer);
        if (layer >= 0) GameObject.Layer = layer;
        IgnoreLayers();
    }
}

/// <summary>An empty marker; nothing looks for it.</summary>
public class Velk_LightBox : Velk_GenericComponent { }
