using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Vehicle;

namespace Content;

/// <summary>
/// The game flow's world-space templates, known to the resource store by the names the settings
/// asset uses: the minimap camera and its icons, the mission arrow, the AI cars' health bar and the
/// engine smoke. Icons sit on the minimap layer, which only the minimap camera draws.
/// </summary>
public static class FrontTemplates
{
    public const int MinimapLayer = 28;
    public const string MinimapLayerName = "Minimap";
    public const float MinimapViewMetres = 70f;      // half the width of ground the minimap shows

    /// <summary>What the minimap camera draws into; the HUD shows it.</summary>
    public static readonly RenderTexture MinimapTexture = new(320, 320) { Name = "Minimap" };

    public static void Register()
    {
        Layers.SetName(MinimapLayer, MinimapLayerName);
        Velk_GetBounds.IgnoreLayer(MinimapLayer);
        Add(MinimapCamera());
        Add(Icon("Minimap Player", new Color(1f, 0.8f, 0.1f), 11f));
        Add(Icon("Minimap Car", new Color(0.95f, 0.3f, 0.25f), 8f));
        // The police car's zone scaler sizes this one on the car (1.8 m as authored).
        Add(Icon("Minimap Police", new Color(0.25f, 0.5f, 1f), 1.8f));
        Add(Icon("Minimap Character", new Color(0.95f, 0.95f, 0.95f), 6f));
        Add(Icon("Minimap Marker", new Color(0.2f, 0.95f, 0.4f), 12f));
        Add(Arrow());
        Add(HealthBar());
        Add(EngineSmoke());
    }

    private static void Add(Component template) => Resources.Register(template.Name, template);

    private static Mesk_Minimap_Camera MinimapCamera()
    {
        var go = GameObject.CreateTemplate("Minimap Camera");
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = MinimapViewMetres;
        camera.TargetTexture = MinimapTexture;
        camera.Depth = -10f;
        camera.FarClipPlane = 300f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.12f, 0.14f, 0.16f, 1f);
        return go.AddComponent<Mesk_Minimap_Camera>();
    }

    // A flat square of light, turned to a diamond, seen from above by the minimap camera only.
    private static Mesk_MinimapItem Icon(string name, Color color, float size)
    {
        var go = GameObject.CreateTemplate(name);
        go.Layer = MinimapLayer;
        var look = new GameObject("Look", go.Transform) { Layer = MinimapLayer };
        look.Transform.LocalRotation = Mathx.Euler(0f, 45f, 0f);
        look.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(size, 0.2f, size));
        var renderer = look.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderKind.Emissive, name) { Color = color };
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        return go.AddComponent<Mesk_MinimapItem>();
    }

    // A glowing chevron a few metres ahead of the lens.
    private static Mesk_ArrowIndicator Arrow()
    {
        var go = GameObject.CreateTemplate("Mission Arrow");
        var material = new Material(ShaderKind.Emissive, "Mission Arrow") { Color = new Color(1f, 0.75f, 0.1f) };
        for (int side = -1; side <= 1; side += 2)
        {
            var arm = new GameObject("Arm", go.Transform);
            arm.Transform.LocalPosition = new Vector3(side * 0.22f, 0f, 0f);
            arm.Transform.LocalRotation = Mathx.Euler(0f, -side * 40f, 0f);
            arm.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.12f, 0.08f, 0.7f));
            var renderer = arm.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            renderer.ShadowCastingMode = ShadowCastingMode.Off;
        }
        return go.AddComponent<Mesk_ArrowIndicator>();
    }

    // A world-space bar, 2 m wide, with a slider for the health left.
    private static Mesk_HealthBar HealthBar()
    {
        var go = GameObject.CreateTemplate("Health Bar");
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(200f, 24f);
        go.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var row = TestDriveScene.Rect(go, "Slider", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 24f));
        row.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var fill = TestDriveScene.Stretched(row, "Fill");
        fill.GameObject.AddComponent<Image>().Color = new Color(0.25f, 0.9f, 0.3f, 1f);
        var slider = row.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        slider.SetValueWithoutNotify(1f);
        return go.AddComponent<Mesk_HealthBar>();
    }

    private static Mesk_EngineSmoke EngineSmoke()
    {
        var go = GameObject.CreateTemplate("Engine Smoke");
        var particles = go.AddComponent<ParticleSystem>();
        particles.Main.StartLifetime = 2f;
        particles.Main.StartSpeed = 1.5f;
        particles.Main.GravityModifier = -0.05f;
        particles.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        particles.Shape.Angle = 15f;
        particles.Shape.Radius = 0.2f;
        particles.Emission.Enabled = false;
        particles.Material = new Material(ShaderKind.Transparent, "Engine Smoke") { Color = new Color(1f, 1f, 1f, 0.5f) };
        go.Transform.LocalRotation = Mathx.Euler(-90f, 0f, 0f);
        var fire = new GameObject("Fire", go.Transform);
        var flames = fire.AddComponent<ParticleSystem>();
        flames.Main.StartLifetime = 0.5f;
        flames.Main.StartSpeed = 2f;
        flames.Main.StartSize = 0.6f;
        flames.Main.StartColor = new Color(1f, 0.5f, 0.1f, 1f);
        flames.Emission.RateOverTime = 40f;
        flames.Material = new Material(ShaderKind.Emissive, "Engine Fire") { Color = new Color(1f, 0.55f, 0.1f) };
        fire.SetActive(false);
        var smoke = go.AddComponent<Mesk_EngineSmoke>();
        smoke.engineSmokeParticle = particles;
        smoke._fireParticles = new ParticleSystem?[] { flames };
        return smoke;
    }
}
