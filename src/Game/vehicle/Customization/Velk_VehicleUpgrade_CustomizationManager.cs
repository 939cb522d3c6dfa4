/*
 * Puts a car's suspension, camber, headlight and tyre-smoke values on its wheel colliders, lights
 * and particles, and keeps the tuning record in step with them. Initialize starts a coroutine that
 * first notes the car's own set-up, then adopts the loadout's record and applies it through the
 * same setters the player's changes use. Each setter checks its value with Velk_LoadoutRange,
 * changes the car, writes the record and ends in Done, which refreshes and saves unless a whole
 * record is being applied. Restore goes back to the noted set-up and picks up the loadout's
 * current record.
 */
using System.Collections;
using Engine;

namespace Game.Vehicle;

/// <summary>
/// Tuning: suspension, cambers, headlight and tyre-smoke colours. The car's own set-up is kept in
/// <see cref="customizationDataDefault"/>; the loadout's record is applied over it. Each setter
/// applies its value, writes it into the record, refreshes the loadout and saves with autoSave.
/// A value a stored record can't mean (not a number, or out of all sense) is clamped or refused
/// with a log line before it reaches the car. Putting a record on the car at start and after a
/// delete writes nothing to the store: only a change the player makes is saved.
/// </summary>
public class Velk_VehicleUpgrade_CustomizationManager : Velk_UpgradeComponent
{
    public const float MaxCamber = 20f;             // degrees either way
    public const float MaxSuspensionDistance = 1f;  // m
    public const float MaxSpringForce = 1_000_000f; // N/m
    public const float MaxDamper = 200_000f;        // N·s/m

    /// <summary>
    /// Once the loadout's record has been adopted this is the same object, so a write here shows in
    /// the loadout at once.
    /// </summary>
    public Velk_CustomizationData? customizationData = new();
    /// <summary>
    /// Filled from the car only while its initialized flag is false; after that Restore relies on
    /// it staying untouched by the setters, which write to customizationData alone.
    /// </summary>
    public Velk_CustomizationData? customizationDataDefault = new();

    public void Initialize() => StartCoroutine(StartUp());

    /// <summary>
    /// Runs across frames. Other calls can therefore reach the setters before the loadout's record
    /// is adopted; what they wrote into the earlier customizationData object is dropped when the
    /// reference is replaced, unless Done's refresh had already made it the loadout's.
    /// </summary>
    private IEnumerator StartUp()
    {
        yield return WaitForEndOfFrame.Instance;
        customizationDataDefault ??= new Velk_CustomizationData();
        customizationData ??= new Velk_CustomizationData();
        // Has to come before ApplyAll: captured later, the defaults would hold the tuned values
        // and Restore could not bring back the car's own.
        if (!customizationDataDefault.initialized) Capture(customizationDataDefault);
        while (true)
        {
            // Three outcomes: a record with tuning data is adopted and ends the loop, a record
            // without it is looked at again next frame, and no record at all ends the start-up
            // with nothing applied.
            var record = Loadout;
            if (record != null && record.customizationData != null) { customizationData = record.customizationData; break; }
            if (record == null) yield break;
            yield return null;
        }
        // A record never filled takes the car's present figures, so applying it doesn't force the
        // class defaults, such as 55000 N/m springs, onto a car built differently.
        if (!customizationData.initialized) Capture(customizationData);
        ApplyAll(customizationData);
    }

    /// <summary>The car's own set-up into the record, marked initialised.</summary>
    private void Capture(Velk_CustomizationData data)
    {
        // A part the car lacks leaves its fields in the record as they were.
        var car = CarController;
        if (car)
        {
            CaptureAxle(car.FrontAxle, front: true, data);
            CaptureAxle(car.RearAxle, front: false, data);
            var lights = car.Lights;
            if (lights)
            {
                var heads = lights.Headlights;
                // The first headlight stands for the whole set, as SetHeadlightsColor gives every
                // headlight one colour.
                if (heads.Length > 0) data.headlightColor = heads[0].GetLightColor();
            }
            var smoke = FirstSmoke(car);
            if (smoke) data.wheelSmokeColor = smoke.Main.StartColor;
        }
        data.initialized = true;
    }

    /// <summary>
    /// The left wheel speaks for the axle: a right wheel set up differently isn't recorded, and
    /// applying the record later gives both wheels the left one's values.
    /// </summary>
    private static void CaptureAxle(Velk_Axle? axle, bool front, Velk_CustomizationData data)
    {
        if (!axle || !axle.leftWheelCollider) return;
        var wheel = axle.leftWheelCollider;
        var physics = wheel.WheelCollider;
        if (!physics) return;
        var spring = physics.SuspensionSpring;
        if (front)
        {
            data.cambersFront = wheel.camber;
            data.suspensionTargetFront = spring.TargetPosition;
            data.suspensionDistanceFront = physics.SuspensionDistance;
            data.suspensionSpringForceFront = spring.Spring;
            data.suspensionDamperFront = spring.Damper;
        }
        else
        {
            data.cambersRear = wheel.camber;
            data.suspensionTargetRear = spring.TargetPosition;
            data.suspensionDistanceRear = physics.SuspensionDistance;
            data.suspensionSpringForceRear = spring.Spring;
            data.suspensionDamperRear = spring.Damper;
        }
    }

    /// <summary>
    /// Walks the wheel particle entries in order and returns the system of the first emitter that
    /// exists, or null when there is none.
    /// </summary>
    private static ParticleSystem? FirstSmoke(Velk_CarController car)
    {
        var particles = car.Particles;
        if (!particles || particles.wheelParticles == null) return null;
        foreach (var entry in particles.wheelParticles)
            if (entry != null)
                foreach (var emitter in entry.allWheelParticles)
                    if (emitter) return emitter.WheelParticles;
        return null;
    }

    // Set while a whole record is put on the car: the setters then neither refresh nor save.
    [NonSerialized] private bool _applying;

    private void ApplyAll(Velk_CustomizationData d)
    {
        _applying = true;
        // The finally clears the flag even when a setter throws; left set, it would stop every
        // later change from being refreshed and saved.
        try { ApplyEach(d); }
        finally { _applying = false; }
    }

    private void ApplyEach(Velk_CustomizationData d)
    {
        // Read every value first: each setter writes into the live record, which may be d itself.
        var values = (d.headlightColor, d.wheelSmokeColor, d.cambersFront, d.cambersRear, d.suspensionTargetFront, d.suspensionTargetRear,
            d.suspensionDistanceFront, d.suspensionDistanceRear, d.suspensionSpringForceFront, d.suspensionSpringForceRear,
            d.suspensionDamperFront, d.suspensionDamperRear);
        // The setters write to customizationData whichever record d is, so applying the defaults
        // overwrites these twelve values in the live record too. The assists and the gear and
        // clutch thresholds travel in the record but aren't put on the car here.
        SetHeadlightsColor(values.Item1);
        SetSmokeColor(values.Item2);
        SetFrontCambers(values.Item3);
        SetRearCambers(values.Item4);
        SetFrontSuspensionsTargetPos(values.Item5);
        SetRearSuspensionsTargetPos(values.Item6);
        SetFrontSuspensionsDistances(values.Item7);
        SetRearSuspensionsDistances(values.Item8);
        SetFrontSuspensionsSpringForce(values.Item9);
        SetRearSuspensionsSpringForce(values.Item10);
        SetFrontSuspensionsSpringDamper(values.Item11);
        SetRearSuspensionsSpringDamper(values.Item12);
    }

    private Velk_CustomizationData Data => customizationData ??= new Velk_CustomizationData();

    /// <summary>
    /// The refresh must precede the save, since it hands this manager's record to the loadout that
    /// is then stored.
    /// </summary>
    private void Done()
    {
        if (_applying) return;
        Refresh(this);
        SaveIfAutoSave();
    }

    public void SetHeadlightsColor(Color color)
    {
        // A refused colour doesn't end the call, unlike a refused figure in the setters below: the
        // record's present colour is applied again and Done still runs.
        color = Velk_LoadoutRange.Colour(color, "headlight colour", Data.headlightColor);
        var car = CarController;
        var lights = car ? car.Lights : null;
        if (lights)
            foreach (var l in lights.Headlights) l.SetLightColor(color);
        Data.headlightColor = color;
        Done();
    }

    public void SetSmokeColor(Color color)
    {
        color = Velk_LoadoutRange.Colour(color, "tyre smoke colour", Data.wheelSmokeColor);
        var car = CarController;
        var particles = car ? car.Particles : null;
        if (particles && particles.wheelParticles != null)
            foreach (var entry in particles.wheelParticles)
                if (entry != null)
                    foreach (var emitter in entry.allWheelParticles)
                    {
                        var system = emitter ? emitter.WheelParticles : null;
                        // Only the emitter gets the fixed 0.35 alpha; the record keeps the
                        // colour's own. Opaque red (1, 0, 0, 1) is shown as (1, 0, 0, 0.35) and
                        // stored with alpha 1.
                        if (system) system.Main.StartColor = new Color(color.r, color.g, color.b, 0.35f);
                    }
        Data.wheelSmokeColor = color;
        Done();
    }

    public void SetFrontCambers(float camberAngle) => SetCamber(front: true, camberAngle);

    public void SetRearCambers(float camberAngle) => SetCamber(front: false, camberAngle);

    private void SetCamber(bool front, float angle)
    {
        // Accept may change angle in place, so it has to run before the lambda and the record use
        // it: 35 becomes 20 in both. The record is written even when the car lacks that axle.
        if (!Velk_LoadoutRange.Accept(ref angle, -MaxCamber, MaxCamber, "camber")) return;
        ForAxle(front, w => w.camber = angle);
        if (front) Data.cambersFront = angle; else Data.cambersRear = angle;
        Done();
    }

    public void SetFrontSuspensionsTargetPos(float targetPosition) => SetTarget(front: true, targetPosition);

    public void SetRearSuspensionsTargetPos(float targetPosition) => SetTarget(front: false, targetPosition);

    public void SetAllSuspensionsTargetPos(float targetPosition)
    {
        SetFrontSuspensionsTargetPos(targetPosition);
        SetRearSuspensionsTargetPos(targetPosition);
    }

    private void SetTarget(bool front, float target)
    {
        if (!Velk_LoadoutRange.Accept(ref target, 0f, 1f, "suspension target position")) return;
        // The spring is read, altered and assigned back whole, which keeps its stiffness and
        // damper; SetSpring and SetDamper do the same for their own value.
        ForPhysics(front, p => { var s = p.SuspensionSpring; s.TargetPosition = target; p.SuspensionSpring = s; });
        if (front) Data.suspensionTargetFront = target; else Data.suspensionTargetRear = target;
        Done();
    }

    public void SetFrontSuspensionsDistances(float distance) => SetDistance(front: true, distance);

    public void SetRearSuspensionsDistances(float distance) => SetDistance(front: false, distance);

    private void SetDistance(bool front, float distance)
    {
        // Very short travel becomes 0.05 m without a log line: 0, -3 and 0.01 all give 0.05, while
        // 0.02 stays and 2.5 is clamped to 1 below. The finite test leaves negative infinity for
        // Accept to refuse instead of turning it into 0.05.
        if (float.IsFinite(distance) && distance <= 0.01f) distance = 0.05f;
        if (!Velk_LoadoutRange.Accept(ref distance, 0.01f, MaxSuspensionDistance, "suspension distance")) return;
        ForPhysics(front, p => p.SuspensionDistance = distance);
        if (front) Data.suspensionDistanceFront = distance; else Data.suspensionDistanceRear = distance;
        Done();
    }

    public void SetFrontSuspensionsSpringForce(float targetValue) => SetSpring(front: true, targetValue);

    public void SetRearSuspensionsSpringForce(float targetValue) => SetSpring(front: false, targetValue);

    private void SetSpring(bool front, float value)
    {
        if (!Velk_LoadoutRange.Accept(ref value, 0f, MaxSpringForce, "suspension spring")) return;
        ForPhysics(front, p => { var s = p.SuspensionSpring; s.Spring = value; p.SuspensionSpring = s; });
        if (front) Data.suspensionSpringForceFront = value; else Data.suspensionSpringForceRear = value;
        Done();
    }

    public void SetFrontSuspensionsSpringDamper(float targetValue) => SetDamper(front: true, targetValue);

    public void SetRearSuspensionsSpringDamper(float targetValue) => SetDamper(front: false, targetValue);

    private void SetDamper(bool front, float value)
    {
        if (!Velk_LoadoutRange.Accept(ref value, 0f, MaxDamper, "suspension damper")) return;
        ForPhysics(front, p => { var s = p.SuspensionSpring; s.Damper = value; p.SuspensionSpring = s; });
        if (front) Data.suspensionDamperFront = value; else Data.suspensionDamperRear = value;
        Done();
    }

    /// <summary>
    /// Calls apply once for each wheel the axle has; without a car or that axle it does nothing,
    /// and the calling setter still records its value.
    /// </summary>
    private void ForAxle(bool front, Action<Velk_WheelCollider> apply)
    {
        var car = CarController;
        var axle = car ? (front ? car.FrontAxle : car.RearAxle) : null;
        if (!axle) return;
        if (axle.leftWheelCollider) apply(axle.leftWheelCollider);
        if (axle.rightWheelCollider) apply(axle.rightWheelCollider);
    }

    private void ForPhysics(bool front, Action<WheelCollider> apply) => ForAxle(front, w =>
    {
        var physics = w.WheelCollider;
        if (physics) apply(physics);
    });

    public void Repair()
    {
        var car = CarController;
        var damage = car ? car.Damage : null;
        // Only sets the request on the damage component; the tuning record isn't involved, so
        // nothing is refreshed or saved.
        if (damage) damage.repairNow = true;
    }

    public void Restore()
    {
        // Order matters: the defaults go on the car first, while customizationData may still be
        // the old record. Only then is the reference replaced, and a fresh, uninitialised record
        // from the loadout is captured from a car already back at its own set-up.
        if (customizationDataDefault != null) ApplyAll(customizationDataDefault);
        customizationData = new Velk_CustomizationData();
        var record = Loadout;
        if (record != null && record.customizationData != null) customizationData = record.customizationData;
        if (!customizationData.initialized) Capture(customizationData);
    }
}

/// <summary>Keeps figures read from a stored loadout inside what the car can take.</summary>
public static class Velk_LoadoutRange
{
    /// <summary>Not a number: refused (false). Outside min..max: clamped. Both with a log line.</summary>
    public static bool Accept(ref float value, float min, float max, string what)
    {
        // Tested before the range, because comparisons with NaN are false and it would pass as in
        // range; infinities are refused here too instead of being clamped.
        if (!float.IsFinite(value))
        {
            Log.Warning("A " + what + " of " + value + " is refused; the car keeps its own.");
            return false;
        }
        if (value < min || value > max)
        {
            float clamped = Math.Clamp(value, min, max);
            Log.Warning("A " + what + " of " + value + " is out of range; " + clamped + " is used.");
            value = clamped;
        }
        return true;
    }

    /// <summary>Each channel within 0..1; a channel that isn't a number makes the fallback stand.</summary>
    public static Color Colour(Color c, string what, Color fallback)
    {
        if (!float.IsFinite(c.r) || !float.IsFinite(c.g) || !float.IsFinite(c.b) || !float.IsFinite(c.a))
        {
            Log.Warning("A " + what + " that isn't a colour is refused.");
            return fallback;
        }
        // For example (1.5, 0.2, 0, 1) becomes (1, 0.2, 0, 1) and is logged. The fallback above is
        // returned as it is, without clamping.
        var clamped = new Color(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), Math.Clamp(c.a, 0f, 1f));
        if (!clamped.Equals(c)) Log.Warning("A " + what + " outside 0..1 is clamped.");
        return clamped;
    }
}
