using Engine;

namespace Game.Vehicle;

/// <summary>One waypoint of an AI route.</summary>
public class Velk_Waypoint : Velk_GenericComponent
{
    public float targetSpeed = 100f;   // km/h
}
