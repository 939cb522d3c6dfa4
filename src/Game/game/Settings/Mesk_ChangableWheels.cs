using Engine;

namespace Game.Flow;

/// <summary>The wheel models of the game flow's shop, asset "Mesk_ChangableWheels".</summary>
[Serializable]
public class Mesk_ChangableWheels
{
    [Serializable]
    public class ChangableWheels
    {
        public GameObject? wheel;   // wheel model template
    }

    public ChangableWheels[] wheels = Array.Empty<ChangableWheels>();

    /// <summary>The stored asset (loaded once by the resource store); null when the resources lack it.</summary>
    public static Mesk_ChangableWheels? Instance => Resources.Load<Mesk_ChangableWheels>();
}
