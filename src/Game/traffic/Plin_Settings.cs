using Engine;

namespace Game.Traffic;

/// <summary>
/// Traffic settings, read from the resource asset "Plin_Settings". At run time only
/// <see cref="trafficLightsLayer"/> is read (by the traffic lights); the rest serves the lane editor.
/// </summary>
[Serializable]
public class Plin_Settings
{
    // Templates for the editor and the traffic demo.
    public GameObject? trafficSpawner;
    public GameObject? demoCamera;
    public GameObject? demoUICanvas;

    // Lane editor drawing.
    public Color unselectedWaypointColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public Color selectedWaypointColor = Color.Red;
    public Color firstWaypointColor = Color.Green;
    public Color lastWaypointColor = Color.Blue;
    public Color arrowColor = Color.Green;
    public Color textColor = Color.Blue;
    public Color unselectedLaneColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public Color selectedLaneColor = Color.Blue;
    public float textDistance = 100f;   // metres from the editor camera within which labels are drawn

    public bool layerChildren = true;
    public string trafficVehiclesLayer = "Plin_TrafficVehicle";
    public string trafficLightsLayer = "Plin_TrafficLight";

    /// <summary>The stored asset, loaded once; null when the resources lack it.</summary>
    public static Plin_Settings? Instance => Resources.Load<Plin_Settings>();
}
