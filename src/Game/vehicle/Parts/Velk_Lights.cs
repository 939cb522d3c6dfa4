using Engine;

namespace Game.Vehicle;

/// <summary>The lights manager of a car; lights below the car register with it.</summary>
public class Velk_Lights : Velk_Component
{
    public List<Velk_Light> lights = new();
    public bool lowBeamHeadlights;
    public bool highBeamHeadlights;
    public bool indicatorsLeft;
    public bool indicatorsRight;
    public bool indicatorsAll;           // hazard lights

    public void RegisterLight(Velk_Light light)
    {
        if (light && !lights.Contains(light)) lights.Add(light);
    }

    public void Reload() { }
}
