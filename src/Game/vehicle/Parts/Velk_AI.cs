using Engine;

namespace Game.Vehicle;

/// <summary>The AI driver add-on. A car carrying one is announced by it, not by the car.</summary>
public class Velk_AI : Velk_Component
{
    public int currentWaypointIndex;   // the waypoint being driven to

    public override void OnEnable()
    {
        base.OnEnable();
        var car = CarController;
        if (!car) return;
        Velk_Events.Event_OnVelkAISpawned(car!);
        car!.externalControl = true;
    }

    public override void OnDisable()
    {
        base.OnDisable();
        var car = CarController;
        if (!car) return;
        Velk_Events.Event_OnVelkAIDestroyed(car!);
        car!.externalControl = false;
    }

    public void Reload() { }
}
