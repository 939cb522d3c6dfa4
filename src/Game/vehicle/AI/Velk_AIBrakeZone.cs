using Engine;

namespace Game.Vehicle;

/// <summary>
/// A box an AI car may not cross faster than <see cref="targetSpeed"/>: while the car's origin is inside,
/// its driver brakes down to that speed.
/// </summary>
public class Velk_AIBrakeZone : Velk_GenericComponent
{
    public BoxCollider? trigger;
    public float targetSpeed = 50f;     // km/h

    public override void Awake()
    {
        if (!trigger) trigger = GetComponent<BoxCollider>();
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!Enabled || !trigger || !other) return;
        var ai = DriverOf(other);
        if (!ai) return;
        if (trigger!.Bounds.Contains(ai!.CarController!.Transform.Position)) ai.EnteredBrakeZone(this);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other) return;
        var ai = DriverOf(other);
        if (ai && ai.brakeZone == this) ai.ExitedBrakeZone();
    }

    private static Velk_AI? DriverOf(Collider other)
    {
        var car = other.GetComponentInParent<Velk_CarController>();
        if (!car) return null;
        var addons = car.OtherAddonsManager;
        var ai = addons ? addons.AI : null;
        return ai && ai.CarController ? ai : null;
    }
}
