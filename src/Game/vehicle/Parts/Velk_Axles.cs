using Engine;

namespace Game.Vehicle;

/// <summary>The axle manager: lists the car's axles. Keep it on a direct child of the car.</summary>
public class Velk_Axles : Velk_Component
{
    public List<Velk_Axle>? axles = new();

    /// <summary>The stored list; while it is missing or empty, a new list of every axle below the manager (inactive ones too).</summary>
    public List<Velk_Axle> Axles
    {
        get
        {
            if (axles == null || axles.Count == 0) axles = new List<Velk_Axle>(GetComponentsInChildren<Velk_Axle>(true));
            return axles;
        }
        set => axles = value;
    }
}
