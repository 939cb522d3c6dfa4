using Engine;

namespace Game.Vehicle;

/// <summary>The vehicle dashboard canvas; it announces itself to the scene registry.</summary>
public class Velk_UIManager : Velk_UIComponent
{
    public override void OnEnable() => Velk_Events.Event_OnVelkUISpawned(this);

    public override void OnDisable() => Velk_Events.Event_OnVelkUIDestroyed(this);
}
