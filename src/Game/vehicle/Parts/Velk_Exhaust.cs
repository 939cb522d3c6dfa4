using Engine;

namespace Game.Vehicle;

/// <summary>One exhaust pipe.</summary>
public class Velk_Exhaust : Velk_Component
{
    public bool popping;                    // flames pop now; the car's audio pops with them
}
