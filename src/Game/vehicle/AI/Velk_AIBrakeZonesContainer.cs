using Engine;

namespace Game.Vehicle;

/// <summary>The brake zones of a scene; their boxes are kept out of rays (the AI's look-ahead included).</summary>
public class Velk_AIBrakeZonesContainer : Velk_GenericComponent
{
    public List<Velk_AIBrakeZone?> brakeZones = new();

    public override void Awake()
    {
        for (int i = 0; i < brakeZones.Count; i++)
        {
            var zone = brakeZones[i];
            if (zone) zone.GameObject.Layer = Layers.IgnoreRaycast;
        }
    }
}
