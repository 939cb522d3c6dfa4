using Engine;

namespace Game.Vehicle;

/// <summary>One light. It may also live outside a car (a street lamp), so it isn't switched off without one.</summary>
public class Velk_Light : Velk_Component
{
    public void Reload() { }
}
