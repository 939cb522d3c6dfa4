using Engine;

namespace Game.Vehicle;

/// <summary>
/// Fuel tank (add-on), in litres: burns by throttle and engine speed while the engine runs and
/// stops the engine when it runs dry. Keeps its fuel when the car is switched off and on.
/// </summary>
public class Velk_FuelTank : Velk_Component
{
    public float fuelTankCapacity = 60f;        // litres now in the tank
    public float fuelTankFillAmount = 1f;       // 0..1, for display
    public bool stopEngine = true;
    public float fuelTankCapacityDefault = 60f; // litres in a full tank; taken from the tank at the first frame
    public float baseLitersPerHour = 1f;        // at no load
    public float maxLitersPerHour = 25f;        // at full throttle at the rev limit
    public float minimalIdleThrottle = 0.05f;   // load counted while the engine turns
    public float currentLitersPerHour;

    // A frame's burn is far below a float's resolution at tens of litres (idle at 300 fps would
    // never drain): the content is kept in double here and the field follows it. A change made to
    // the field from outside (a pump, a save) is taken over on the next frame.
    [NonSerialized] private double _litres = double.NaN;

    public override void Start()
    {
        base.Start();
        fuelTankCapacityDefault = fuelTankCapacity;
    }

    public override void Update()
    {
        // An empty-sized tank reads empty rather than 0/0.
        fuelTankFillAmount = fuelTankCapacityDefault > 0f ? Mathx.Clamp01(fuelTankCapacity / fuelTankCapacityDefault) : 0f;

        var car = CarController;
        if (!car) return;
        var engine = car.Engine;
        if (!engine || !engine.engineRunning) return;

        float load = car.throttleInput_V;
        if (load < minimalIdleThrottle && engine.engineRPM > 100f) load = minimalIdleThrottle;
        float revLimit = engine.maxEngineRPM > 1000f ? car.maxEngineRPM : 6000f;
        load *= Mathx.Clamp01(engine.engineRPM / revLimit);

        currentLitersPerHour = baseLitersPerHour + (maxLitersPerHour - baseLitersPerHour) * Mathx.Clamp01(load);
        if (double.IsNaN(_litres) || (float)_litres != fuelTankCapacity) _litres = fuelTankCapacity;
        _litres -= Time.DeltaTime * (double)currentLitersPerHour / 3600.0;
        if (_litres <= 0.0)
        {
            _litres = 0.0;
            if (stopEngine) engine.engineRunning = false;
        }
        fuelTankCapacity = (float)_litres;
    }

    /// <summary>Fills the tank to its first-frame capacity.</summary>
    public void Refill() => fuelTankCapacity = fuelTankCapacityDefault;

    /// <summary>Adds this step's share of a rate (litres per second), up to a full tank; called every physics step at a pump.</summary>
    public void Refill(float amount) =>
        fuelTankCapacity = MathF.Min(fuelTankCapacity + Time.DeltaTime * amount, fuelTankCapacityDefault);

    public void Reload() { }
}
