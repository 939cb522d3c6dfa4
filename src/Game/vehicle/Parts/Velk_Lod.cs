/*
 * Chooses how much of a car runs by its distance from the main camera. Awake takes the parts from
 * the car, OnEnable applies the level in force, and Update then works out a level each frame and
 * hands a change to LODLevelChanged, which sets the wheel flags and each part's Enabled. The
 * current level and the one from the frame before are the state that decides whether anything is
 * switched.
 */
using Engine;

namespace Game.Vehicle;

/// <summary>
/// Level of detail of a car: 0 near the main camera with everything on, then 1 (no lights, aids,
/// damage, particles, blur or wheel alignment), 2 and 3 (no sound either), by distance scaled by
/// <see cref="LODFactor"/>. Parts are switched only when the level changes.
/// </summary>
public class Velk_Lod : Velk_Component
{
    public Velk_WheelCollider[] wheelColliders = Array.Empty<Velk_WheelCollider>();
    public Velk_Lights? lights;
    public Velk_Audio? audios;
    public Velk_AeroDynamics? aeroDynamics;
    public Velk_Stability? stability;
    public Velk_Damage? damage;
    public Velk_Particles? particles;
    public Velk_WheelBlur? wheelBlur;
    public bool forceToFirstLevel;
    public bool forceToLatestLevel;
    public int currentLODLevel;
    public int currentLODLevel_Old;
    public float lodFactor = 0.8f;

    /// <summary>0.5 .. 1.5, scaling the 50, 60 and 75 m thresholds.</summary>
    public float LODFactor => Mathx.Clamp((lodFactor - 0.1f) / 0.9f, 0f, 1f) + 0.5f;

    public override void Awake()
    {
        base.Awake();
        currentLODLevel = currentLODLevel_Old = 0;
        var car = CarController;
        if (!car) return;
        wheelColliders = (Velk_WheelCollider[])car.AllWheelColliders.Clone();
        lights = car.Lights;
        audios = car.Audio;
        aeroDynamics = car.AeroDynamics;
        stability = car.Stability;
        damage = car.Damage;
        particles = car.Particles;
        var addons = car.OtherAddonsManager;
        if (addons) wheelBlur = addons.WheelBlur;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        LODLevelChanged();
    }

    public override void Update()
    {
        // A forced level is applied again every frame, so a part enabled elsewhere is switched
        // back; a level found by distance is applied only on a change. The first level wins when
        // both flags are set.
        if (forceToFirstLevel)
        {
            currentLODLevel = 0;
            LODLevelChanged();
        }
        else if (forceToLatestLevel)
        {
            currentLODLevel = 2;
            LODLevelChanged();
        }
        else currentLODLevel = GetLODLevel();

        if (currentLODLevel != currentLODLevel_Old) LODLevelChanged();
        currentLODLevel_Old = currentLODLevel;
    }

    public int GetLODLevel()
    {
        var cam = VelkSceneManager.activeMainCamera;
        // Without a camera there is no distance to measure, so the car keeps everything on.
        if (!cam) return 0;
        float d = System.Numerics.Vector3.Distance(Transform.Position, cam.Transform.Position);
        float f = LODFactor;
        if (d < 50f * f) return 0;
        if (d < 60f * f) return 1;
        if (d < 75f * f) return 2;
        return 3;
    }

    public void LODLevelChanged()
    {
        if (currentLODLevel < 0 || currentLODLevel > 3) return;
        bool near = currentLODLevel == 0;
        bool audible = currentLODLevel <= 1;
        foreach (var w in wheelColliders)
        {
            if (!w) continue;
            // Only these two flags change; the wheel itself stays enabled at every level.
            w.alignWheels = near;
            w.drawSkid = near;
        }
        Switch(lights, near);
        Switch(audios, audible);
        Switch(aeroDynamics, near);
        Switch(stability, near);
        Switch(damage, near);
        Switch(particles, near);
        Switch(wheelBlur, near);
    }

    private static void Switch(Behaviour? part, bool on)
    {
        // Writing only on a difference keeps the repeated calls of a forced level from setting
        // Enabled each frame.
        if (part && part.Enabled != on) part.Enabled = on;
    }

    public void Reload()
    {
        currentLODLevel = currentLODLevel_Old = 0;
        LODLevelChanged();
    }
}
