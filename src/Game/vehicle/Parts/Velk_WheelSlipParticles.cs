/*
 * Switches a particle system's emission on or off and maps a volume linearly onto its rate;
 * without a particle system, calls change nothing but log an error.
 */
using Engine;

namespace Game.Vehicle;

/// <summary>One wheel's slip emitter for one ground material; the car's particle part switches and throttles it.</summary>
public class Velk_WheelSlipParticles : Velk_Component
{
    public ParticleSystem? wheelParticles;
    public float minEmissionRate = 2.5f;    // particles per second at volume 0
    public float maxEmissionRate = 25f;     // and at volume 1

    public ParticleSystem? WheelParticles
    {
        get
        {
            if (wheelParticles) return wheelParticles;
            wheelParticles = GetComponent<ParticleSystem>();
            // A failed lookup isn't remembered, so the next access searches and logs again.
            if (!wheelParticles)
            {
                Log.Error("No ParticleSystem found on " + GameObject.Name + "; its template needs one for wheel-slip effects.");
                return null;
            }
            return wheelParticles;
        }
    }

    public void Emit(bool state)
    {
        var system = WheelParticles;
        if (!system) return;
        system.Emission.Enabled = state;
        // Overwrites any rate set earlier with the midpoint, 13.75 per second at the default
        // limits, even when switching off.
        SetEmissionRate(0.5f);
    }

    public void Emit(bool state, float volume)
    {
        var system = WheelParticles;
        if (!system) return;
        system.Emission.Enabled = state;
        SetEmissionRate(volume);
    }

    public void SetEmissionRate(float volume)
    {
        var system = WheelParticles;
        if (!system) return;
        // Volume outside 0..1 is clamped, so 0.2 gives 2.5 + 0.2 * 22.5 = 7 and 3 gives 25.
        system.Emission.RateOverTime = minEmissionRate + Mathx.Clamp(volume, 0f, 1f) * (maxEmissionRate - minEmissionRate);
    }
}
