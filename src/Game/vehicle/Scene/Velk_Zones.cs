using System.Numerics;
using Engine;

namespace Game.Vehicle;

/// <summary>The car a collider belongs to: the <see cref="Velk_CarController"/> among its parents, or null.</summary>
internal static class Velk_ZoneCars
{
    public static Velk_CarController? Of(Collider other)
    {
        if (!other) return null;
        var car = other.GameObject.GetComponentInParent<Velk_CarController>();
        return car ? car : null;
    }
}

/// <summary>
/// The cars inside a zone, by the colliders of theirs that touch it: a car with a body and wheels
/// enters once, with its first collider, and leaves once, with its last.
/// </summary>
internal sealed class Velk_ZoneOccupants
{
    private readonly Dictionary<Velk_CarController, HashSet<Collider>> _cars = new();

    /// <summary>True when this collider brings its car in.</summary>
    public bool Enter(Velk_CarController car, Collider collider)
    {
        if (!_cars.TryGetValue(car, out var colliders)) _cars[car] = colliders = new HashSet<Collider>();
        return colliders.Add(collider) && colliders.Count == 1;
    }

    /// <summary>True when this was the car's last collider inside.</summary>
    public bool Exit(Velk_CarController car, Collider collider)
    {
        if (!_cars.TryGetValue(car, out var colliders) || !colliders.Remove(collider)) return false;
        if (colliders.Count > 0) return false;
        _cars.Remove(car);
        return true;
    }

    public void Clear() => _cars.Clear();
}

/// <summary>A trigger that repairs a damaged car driving in.</summary>
public class Velk_RepairStation : Velk_GenericComponent
{
    public override void OnTriggerEnter(Collider other)
    {
        var car = Velk_ZoneCars.Of(other);
        if (car == null) return;
        var damage = car.Damage;
        if (damage) damage.repairNow = true;
    }
}

/// <summary>
/// A trigger that slows cars by damping them in proportion to their speed. Each car gets its own
/// damping back when it leaves, so two cars inside at once never swap values.
/// </summary>
public class Velk_SpeedLimiter : Velk_GenericComponent
{
    /// <summary>Damping per km/h inside the zone.</summary>
    public const float DampingPerKmh = 0.02f;

    /// <summary>The damping of the car that entered last and is still inside; -1 with none.</summary>
    public float defaultDrag = -1f;

    [NonSerialized] private readonly Velk_ZoneOccupants _inside = new();
    [NonSerialized] private readonly Dictionary<Rigidbody, float> _remembered = new();

    public override void OnTriggerStay(Collider other)
    {
        var car = Velk_ZoneCars.Of(other);
        if (car == null) return;
        var rigid = car.Rigid;
        if (!rigid) return;
        _inside.Enter(car, other);
        if (!_remembered.TryGetValue(rigid, out float drag))
        {
            drag = rigid.Drag;
            _remembered[rigid] = drag;
        }
        defaultDrag = drag;
        rigid.Drag = car.absoluteSpeed * DampingPerKmh;
    }

    public override void OnTriggerExit(Collider other)
    {
        var car = Velk_ZoneCars.Of(other);
        if (car == null || !_inside.Exit(car, other)) return;
        var rigid = car.Rigid;
        if (!rigid || !_remembered.Remove(rigid, out float drag)) return;
        rigid.Drag = drag;
        defaultDrag = -1f;
        foreach (var kept in _remembered.Values) defaultDrag = kept;
    }

    public override void OnDisable()
    {
        // A zone switched off mid-way must not leave its cars damped.
        foreach (var (rigid, drag) in _remembered)
            if (rigid) rigid.Drag = drag;
        _remembered.Clear();
        _inside.Clear();
        defaultDrag = -1f;
    }
}

/// <summary>A trigger box that lets down every tyre inside it and dents the car once per pass.</summary>
public class Velk_SpikeStrip : Velk_GenericComponent
{
    public BoxCollider? col;

    [NonSerialized] private readonly Velk_ZoneOccupants _inside = new();

    public override void Awake()
    {
        col = GetComponent<BoxCollider>();
        if (col) col.IsTrigger = true;
        else Log.Error("[Props] The spike strip " + GameObject.Name + " has no box collider; it does nothing");
    }

    public override void OnTriggerEnter(Collider other)
    {
        var car = Velk_ZoneCars.Of(other);
        // One deformation per car driving in, not per collider or step.
        if (car == null || !_inside.Enter(car, other)) return;
        var damage = car.Damage;
        if (!damage) return;
        damage.deformingNow = true;
        damage.deformed = false;
        damage.repairNow = false;
        damage.repaired = false;
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!col) return;
        var car = Velk_ZoneCars.Of(other);
        if (car == null) return;
        var bounds = col.Bounds;
        foreach (var wheel in car.AllWheelColliders)
            if (wheel && bounds.Contains(wheel.Transform.Position)) wheel.Deflate();
    }

    public override void OnTriggerExit(Collider other)
    {
        var car = Velk_ZoneCars.Of(other);
        if (car != null) _inside.Exit(car, other);
    }

    public override void OnDisable() => _inside.Clear();
}

/// <summary>A trigger that moves a car to <see cref="spawnPoint"/>.</summary>
public class Velk_Teleporter : Velk_GenericComponent
{
    public Transform? spawnPoint;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other || other.IsTrigger) return;
        var car = Velk_ZoneCars.Of(other);
        if (car == null || !spawnPoint) return;
        Velk.Transport(car, spawnPoint.Position, spawnPoint.Rotation);
    }
}

/// <summary>A trigger that moves a car to <see cref="transportToHere"/>, keeping its own heading unless told.</summary>
public class Velk_TransportOnTrigger : Velk_GenericComponent
{
    public Transform? transportToHere;
    public bool resetVelocity = true;
    public bool resetRotation;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other || other.IsTrigger) return;
        var car = Velk_ZoneCars.Of(other);
        if (car == null || !transportToHere) return;
        var rotation = resetRotation ? transportToHere.Rotation : car.Transform.Rotation;
        Velk.Transport(car, transportToHere.Position, rotation, resetVelocity);
    }
}
