using Engine;

namespace Game.Vehicle;

/// <summary>
/// Nitrous (add-on): a bottle of <see cref="durationTime"/> seconds of boost that multiplies the
/// engine's torque while used, waits <see cref="regenerateTime"/> seconds after the last use and then
/// refills at <see cref="regenerateRate"/> seconds per second.
/// </summary>
public class Velk_Nos : Velk_Component
{
    public bool nosInUse;
    public float torqueMultiplier = 1.5f;
    public float amount = 1f;               // charge, 0..1
    public float durationTime = 3f;         // s of boost in a full bottle
    public float timer = 3f;                // s of boost left
    public float regenerateTime = 2f;       // s after the last use before refilling starts
    public float regenerateTimer = 1f;
    public float regenerateRate = 1f;       // s refilled per second

    public override void Update()
    {
        var car = CarController;
        if (!car) return;
        var engine = car.Engine;
        if (!engine) return;
        float dt = Time.DeltaTime;

        nosInUse = car.nosInput_P >= 0.5f;
        if (!engine.engineRunning || car.throttleInput_V < 0.5f) nosInUse = false;

        if (timer <= 0f) nosInUse = false;
        else if (nosInUse)
        {
            regenerateTimer = 0f;
            timer = MathF.Max(timer - dt, 0f);
        }

        if (regenerateTimer < regenerateTime) regenerateTimer += dt;
        else timer += dt * regenerateRate;

        timer = Mathx.Clamp(timer, 0f, durationTime);
        amount = durationTime > 0f ? timer / durationTime : 0f;
    }

    // The engine's multiplier lasts one physics step, so the boost is handed over every step it is on,
    // not every drawn frame: a slow frame rate must not cost boost.
    public override void FixedUpdate()
    {
        if (!nosInUse) return;
        var car = CarController;
        var engine = car ? car.Engine : null;
        if (engine) engine.Multiply(torqueMultiplier);
    }

    public void Reload() => nosInUse = false;
}
