using Engine;

namespace Game.Vehicle;

/// <summary>
/// The lights manager of a car: the switches other parts set (input, day and night, the car's own
/// brake and reverse state), the 1 s indicator cycle, and the list of lamps that registered with it.
/// </summary>
public class Velk_Lights : Velk_Component
{
    public List<Velk_Light> lights = new();
    public bool lowBeamHeadlights;
    public bool highBeamHeadlights;
    public bool brakeLights;
    public bool reverseLights;
    public bool indicatorsLeft;
    public bool indicatorsRight;
    public bool indicatorsAll;           // hazard lights
    public float indicatorTimer;         // s into the current blink cycle
    public bool tailLightFound;
    public bool highBeamLightFound;
    public bool highBeamWithLowBeamOnly; // high beams light only together with the low beams

    public void RegisterLight(Velk_Light light)
    {
        if (!light || lights.Contains(light)) return;
        lights.Add(light);
        if (light.lightType == Velk_Light.LightType.Headlight_HighBeam) highBeamLightFound = true;
        if (light.lightType == Velk_Light.LightType.Taillight) tailLightFound = true;
    }

    public Velk_Light[] Headlights => Of(Velk_Light.LightType.Headlight_LowBeam, Velk_Light.LightType.Headlight_HighBeam);
    public Velk_Light[] Brakelights => Of(Velk_Light.LightType.Brakelight, Velk_Light.LightType.Taillight);
    public Velk_Light[] Reverselights => Of(Velk_Light.LightType.Reverselight, Velk_Light.LightType.Reverselight);
    public Velk_Light[] Indicatorlights => Of(Velk_Light.LightType.IndicatorLeftLight, Velk_Light.LightType.IndicatorRightLight);

    private Velk_Light[] Of(Velk_Light.LightType a, Velk_Light.LightType b)
    {
        var found = new List<Velk_Light>();
        foreach (var l in lights)
            if (l && (l.lightType == a || l.lightType == b)) found.Add(l);
        return found.ToArray();
    }

    /// <summary>Every lamp below the manager, inactive ones too, replaces the list.</summary>
    public void GetAllLights()
    {
        lights = new List<Velk_Light>(GetComponentsInChildren<Velk_Light>(true));
    }

    public override void Update()
    {
        for (int i = lights.Count - 1; i >= 0; i--)
            if (!lights[i]) lights.RemoveAt(i);

        var car = CarController;
        if (car)
        {
            brakeLights = car.brakeInput_V >= 0.1f;
            reverseLights = car.reversingNow;
        }

        if (indicatorsLeft || indicatorsRight || indicatorsAll)
        {
            indicatorTimer += Time.DeltaTime;
            if (indicatorTimer >= 1f) indicatorTimer = 0f;
        }
        else indicatorTimer = 0f;
    }

    public void Reload() => indicatorTimer = 0f;
}
