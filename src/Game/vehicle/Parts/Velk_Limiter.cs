using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// Speed limiter (add-on): above its gear's limit the engine's fuel is cut and the body is pushed
/// against its motion. Runs after the default order so the engine's own fixed step, which
/// re-derives the fuel cut from its rev limiter, can't undo the cut before the engine reads it.
/// </summary>
[ExecutionOrder(1)]
public class Velk_Limiter : Velk_Component
{
    public float[] limitSpeedAtGear = Array.Empty<float>();    // km/h per gear index; 0 or less is no limit
    public bool autoSet;                    // follow the gearbox's target speeds
    public bool limitingNow;
    public bool applyDownhillForce = true;
    public float downhillForceStrength = 20f;   // N per kg of the car's mass

    /// <summary>Set-up when the limiter is added to a car template: one "no limit" (-1) entry per gear.</summary>
    public void Reset()
    {
        var car = GetComponentInParent<Velk_CarController>(true);
        var gearbox = car ? car.GetComponentInChildren<Velk_Gearbox>(true) : null;
        if (!gearbox)
        {
            Log.Error("No Velk_Gearbox found on this vehicle. Velk_Limiter requires a gearbox to limit speed by gear.");
            Enabled = false;
            return;
        }
        limitSpeedAtGear = new float[gearbox.gearRatios.Length];
        Array.Fill(limitSpeedAtGear, -1f);
    }

    public override void FixedUpdate()
    {
        var car = CarController;
        if (!car) return;
        var gearbox = car.Gearbox;
        if (!gearbox) return;
        if (autoSet) limitSpeedAtGear = gearbox.TargetSpeeds;
        if (limitSpeedAtGear == null || limitSpeedAtGear.Length == 0) return;

        int gear = gearbox.currentGear;
        var engine = car.Engine;
        if (gear >= 0 && gear < limitSpeedAtGear.Length)
        {
            float limit = limitSpeedAtGear[gear];
            if (limit > 0f && car.absoluteSpeed > limit)
            {
                limitingNow = true;
                if (engine) engine.cutFuel = true;
                if (applyDownhillForce) ApplyDownhillForce(limit);
                return;
            }
        }
        // Only the cut this limiter made is lifted: the engine's rev limiter owns its own.
        if (limitingNow && engine) engine.cutFuel = false;
        limitingNow = false;
    }

    /// <summary>Pushes against the body's motion while it moves faster than the limit (km/h).</summary>
    public void ApplyDownhillForce(float limit)
    {
        var car = CarController;
        if (!car) return;
        var rigid = car.Rigid;
        if (!rigid) return;
        var v = rigid.Velocity;
        float speed = v.Length();
        if (speed <= limit * 0.277778f) return;
        var direction = speed > 1e-5f ? v / speed : Vector3.Zero;
        rigid.AddForce(-direction * (downhillForceStrength * rigid.Mass));
    }

    public void Reload()
    {
        if (limitingNow)
        {
            var car = CarController;
            var engine = car ? car.Engine : null;
            if (engine) engine.cutFuel = false;
        }
        limitingNow = false;
    }
}
