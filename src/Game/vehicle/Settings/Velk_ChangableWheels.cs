using Engine;

namespace Game.Vehicle;

/// <summary>The wheel models a car can switch to, indexed by the wheel manager; asset "Velk_ChangableWheels".</summary>
[Serializable]
public class Velk_ChangableWheels
{
    [Serializable]
    public class ChangableWheels
    {
        public GameObject? wheel;   // wheel model template
    }

    public ChangableWheels[] wheels = Array.Empty<ChangableWheels>();

    /// <summary>The stored asset (loaded once by the resource store); null when the resources lack it.</summary>
    public static Velk_ChangableWheels? Instance => Resources.Load<Velk_ChangableWheels>();
}
