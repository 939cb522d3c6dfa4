using Engine;

namespace Game.Traffic;

/// <summary>
/// A traffic light cycling Red, Green, Yellow. Its trigger box is live in Red and Yellow, where traffic
/// cars' forward rays find it and stop; in Green it is off. A light may run opposite to another one.
/// </summary>
public class Plin_TrafficLight : Behaviour
{
    public enum LightState { Red = 0, Yellow = 1, Green = 2 }

    private static readonly Color Off = new(0f, 0f, 0f, 0f);
    private static readonly Color RedLamp = new(1f, 0f, 0f, 1f);
    private static readonly Color YellowLamp = new(1f, 0.92156863f, 0.015686275f, 1f);
    private static readonly Color GreenLamp = new(0f, 1f, 0f, 1f);

    /// <summary>The box that stops cars.</summary>
    public BoxCollider? triggerCollider;
    public BoxCollider? triggerIgnoreCollider;
    public MeshRenderer? redLight;
    public MeshRenderer? yellowLight;
    public MeshRenderer? greenLight;
    public Light? redLightSource;
    public Light? yellowLightSource;
    public Light? greenLightSource;
    public LightState lightState;
    public float redTimer = 30f;      // seconds
    public float yellowTimer = 2f;    // seconds
    public float greenTimer = 20f;    // seconds
    /// <summary>Seconds into the cycle.</summary>
    public float timer;
    /// <summary>Another light this one runs opposite to.</summary>
    public Plin_TrafficLight? waitForThisLight;

    public override void Awake()
    {
        var settings = Plin_Settings.Instance;
        if (settings == null || string.IsNullOrEmpty(settings.trafficLightsLayer)) return;
        int layer = Layers.NameToLayer(settings.trafficLightsLayer);
        if (layer < 0)
        {
            Log.Warning("Traffic light " + GameObject.Name + ": layer \"" + settings.trafficLightsLayer + "\" is not defined; the light keeps its layers and cars won't know they stop for it.");
            return;
        }
        SetLayerRecursively(Transform, layer);
        if (triggerIgnoreCollider) triggerIgnoreCollider.GameObject.Layer = Layers.IgnoreRaycast;
    }

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) SetLayerRecursively(children[i], layer);
    }

    public override void Update()
    {
        // The lamps show the state the light had at the end of the previous frame.
        ShowLamps(lightState);

        timer += Time.DeltaTime;
        if (timer >= redTimer + yellowTimer + greenTimer) timer = 0f;

        if (timer < redTimer) lightState = LightState.Red;
        else if (timer < redTimer + greenTimer) lightState = LightState.Green;
        else lightState = LightState.Yellow;

        if (waitForThisLight)
        {
            var other = waitForThisLight.lightState;
            if (other == LightState.Red) lightState = LightState.Green;
            if (other == LightState.Green) lightState = LightState.Red;
        }

        if (triggerCollider) triggerCollider.Enabled = lightState != LightState.Green;
    }

    private void ShowLamps(LightState state)
    {
        Lamp(redLight, redLightSource, state == LightState.Red, RedLamp);
        Lamp(yellowLight, yellowLightSource, state == LightState.Yellow, YellowLamp);
        Lamp(greenLight, greenLightSource, state == LightState.Green, GreenLamp);
    }

    private static void Lamp(MeshRenderer? lamp, Light? source, bool on, Color onColor)
    {
        if (lamp)
        {
            var material = lamp.Material;   // the lamp's own instance, made on first use
            if (material) material.SetColor(Material.EmissionColorProperty, on ? onColor : Off);
        }
        if (source) source.Intensity = on ? 1f : 0f;
    }
}
