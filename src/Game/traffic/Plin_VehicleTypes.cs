using Engine;

namespace Game.Traffic;

/// <summary>The kinds of traffic vehicle; a lane says which kinds may use it. Also a settings asset ("Plin_VehicleTypes").</summary>
[Serializable]
public class Plin_VehicleTypes
{
    public enum VehicleType { Light = 0, Medium = 1, Heavy = 2, Sedan = 3, Taxi = 4, Bus = 5, Exotic = 6, Van = 7, Police = 8 }

    public VehicleType vehicleType;

    /// <summary>The stored asset, loaded once; null when the resources lack it.</summary>
    public static Plin_VehicleTypes? Instance => Resources.Load<Plin_VehicleTypes>();
}
