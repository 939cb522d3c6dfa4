using System.Numerics;
using Content.Vehicles;
using Engine;
using Engine.UI;
using Game.Vehicle;

namespace Content;

/// <summary>
/// The test drive: the player's hatchback at the start of the test ground's straight, the vehicle
/// camera behind it, the on-screen driving controls, the informer line and a speed, gear and rpm
/// readout in the upper-left corner. Stripes, posts, trees and blocks along the straight show the speed.
/// </summary>
public static class TestDriveScene
{
    private static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.7f);
    private static readonly Color Light = new(0.94f, 0.94f, 0.96f, 1f);
    private static readonly Color Button = new(1f, 1f, 1f, 0.22f);

    /// <summary>Set by the app's --drive-demo: the car drives off at full throttle by itself.</summary>
    public static bool ScriptedThrottle { get; set; }

    public static void Build(Scene scene)
    {
        _ = scene;
        // The registry and the input reader listen before the camera and the car announce themselves.
        _ = Velk_SceneManager.Instance;
        _ = Velk_InputManager.Instance;
        // The test drive shows the on-screen set too, so it can be tried with the mouse.
        var settings = Velk_RuntimeSettings.VelkSettingsInstance;
        if (settings != null) settings.mobileControllerEnabled = true;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50f, 130f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = LightShadows.Soft;
        RenderSettings.Sun = light;

        VehicleCamera();
        DrivingTestGround.Build();
        Markings();
        Scenery();
        Trees();
        Screen();

        var car = EngineObject.Instantiate(CarTemplates.Hatchback(), DrivingTestGround.StraightStart, Quaternion.Identity);
        car.Name = "Player Hatchback";
        if (ScriptedThrottle) new GameObject("Drive Demo").AddComponent<DriveDemo>();
    }

    internal static void VehicleCamera() => VehicleCamera(new City.CityPoint(DrivingTestGround.StraightStart, 0f));

    /// <summary>The vehicle camera rig, starting behind <paramref name="behind"/> before it finds the car.</summary>
    internal static void VehicleCamera(City.CityPoint behind, float farClip = 800f)
    {
        var rig = new GameObject("Velk_Camera");
        var pivot = new GameObject("Pivot", rig.Transform);
        var lens = new GameObject("Main Camera", pivot.Transform) { Tag = Camera.MainCameraTag };
        lens.AddComponent<Camera>().FarClipPlane = farClip;
        lens.AddComponent<CameraRenderData>();
        lens.AddComponent<AudioListener>();
        rig.Transform.SetPositionAndRotation(behind.Position + new Vector3(0f, 3f, 0f) - behind.Forward * 7f, behind.Rotation);
        var camera = rig.AddComponent<Velk_Camera>();
        camera.pivot = pivot;
        // On the desktop the mouse and the right stick orbit the view; it swings back 2 s after.
        camera.useOrbitOnlyHolding = false;
        // A wider lens than the phone's, so the whole car shows in a landscape window.
        camera.TPSMinimumFOV = 52f;
        camera.TPSMaximumFOV = 66f;
    }

    // White dashes down the straight's centre line every 8 m and red-and-white posts every 20 m.
    private static void Markings()
    {
        var root = new GameObject("Markings");
        var stripe = MeshBuilder.Box(new Vector3(0.2f, 0.02f, 3f));
        var post = MeshBuilder.Box(new Vector3(0.3f, 1.2f, 0.3f));
        var white = new Material(ShaderKind.Lit, "Line") { Color = new Color(0.95f, 0.95f, 0.9f) };
        var red = new Material(ShaderKind.Lit, "Post") { Color = new Color(0.85f, 0.15f, 0.1f) };
        var start = DrivingTestGround.StraightStart;
        for (float z = 0f; z < 380f; z += 8f) Decor(root, "Stripe", stripe, white, start + new Vector3(0f, 0.01f, z));
        int n = 0;
        for (float z = 10f; z < 380f; z += 20f, n++)
            for (int side = -1; side <= 1; side += 2)
                Decor(root, "Post", post, n % 2 == 0 ? red : white, start + new Vector3(side * 7f, 0.6f, z));
    }

    // Blocks of flats in a few paints on both sides of the straight, so speed and turns read at a glance.
    private static void Scenery()
    {
        var root = new GameObject("Scenery");
        Color[] paints =
        {
            new(0.78f, 0.72f, 0.6f), new(0.55f, 0.62f, 0.7f), new(0.7f, 0.45f, 0.35f),
            new(0.45f, 0.6f, 0.42f), new(0.85f, 0.82f, 0.78f), new(0.6f, 0.5f, 0.65f),
        };
        var materials = new Material[paints.Length];
        for (int i = 0; i < paints.Length; i++)
        {
            // Glazed fronts: a soft sheen that moves across the blocks as the car passes.
            materials[i] = new Material(ShaderKind.Lit, "Block " + i) { Color = paints[i] };
            materials[i].SetFloat(Material.SmoothnessProperty, 0.6f);
        }
        var start = DrivingTestGround.StraightStart;
        int n = 0;
        for (float z = 20f; z < 380f; z += 30f)
            for (int side = -1; side <= 1; side += 2, n++)
            {
                var size = new Vector3(10f + n % 3 * 4f, 8f + n * 7 % 5 * 4f, 14f);
                var at = start + new Vector3(side * (24f + n % 4 * 3f), size.Y * 0.5f, z);
                var block = new GameObject("Block", root.Transform);
                block.Transform.Position = at;
                block.AddComponent<BoxCollider>().Size = size;
                block.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
                block.AddComponent<MeshRenderer>().SharedMaterial = materials[n % materials.Length];
            }
    }

    // Round trees on the verges between the posts and the blocks.
    private static void Trees()
    {
        var root = new GameObject("Trees");
        var trunk = MeshBuilder.Cylinder(0.25f, 3f);
        var crown = MeshBuilder.Sphere(2f);
        var bark = new Material(ShaderKind.Lit, "Bark") { Color = new Color(0.4f, 0.28f, 0.18f) };
        var leaves = new Material(ShaderKind.Lit, "Leaves") { Color = new Color(0.22f, 0.5f, 0.2f) };
        var start = DrivingTestGround.StraightStart;
        for (float z = 5f; z < 380f; z += 25f)
            for (int side = -1; side <= 1; side += 2)
            {
                var at = start + new Vector3(side * 15f, 0f, z);
                Decor(root, "Trunk", trunk, bark, at + new Vector3(0f, 1.5f, 0f));
                Decor(root, "Crown", crown, leaves, at + new Vector3(0f, 4.2f, 0f));
            }
    }

    private static void Decor(GameObject root, string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    // ---- the screen ----

    /// <summary>The driving screen's canvas: dashboard, informer line and on-screen controls.</summary>
    internal static GameObject Screen()
    {
        if (EventSystem.Current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = new GameObject("Velk_Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();

        // Behind everything: drags on the open screen orbit the camera.
        var drag = Rect(root, "Drag Area", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        drag.Stretch();
        drag.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        drag.GameObject.AddComponent<Velk_UI_Drag>();

        var manager = root.AddComponent<Velk_UIManager>();
        // Everything of the car's screen hangs under one object, hidden while there is no car to drive.
        var board = Stretched(RectTransform.Of(root), "Dashboard");
        manager.dashboard = board.GameObject;
        var dashboard = Rect(board.GameObject, "Speed Panel", new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(300f, 190f), new Vector2(0f, 1f));
        dashboard.GameObject.AddComponent<Image>().Color = Panel;
        manager.speedText = Label(Rect(dashboard.GameObject, "Speed", new Vector2(0f, 1f), new Vector2(20f, -10f), new Vector2(170f, 100f), new Vector2(0f, 1f)), "0", 64, Light, TextAnchor.MiddleRight);
        manager.speedUnitText = Label(Rect(dashboard.GameObject, "Unit", new Vector2(0f, 1f), new Vector2(200f, -40f), new Vector2(90f, 50f), new Vector2(0f, 1f)), "KMH", 30, Light, TextAnchor.MiddleLeft);
        manager.gearText = Label(Rect(dashboard.GameObject, "Gear", new Vector2(0f, 0f), new Vector2(20f, 15f), new Vector2(80f, 70f), new Vector2(0f, 0f)), "N", 56, new Color(1f, 0.75f, 0.2f, 1f), TextAnchor.MiddleCenter);
        manager.RPMText = Label(Rect(dashboard.GameObject, "RPM", new Vector2(0f, 0f), new Vector2(110f, 20f), new Vector2(120f, 60f), new Vector2(0f, 0f)), "0", 34, Light, TextAnchor.MiddleRight);
        Label(Rect(dashboard.GameObject, "RPM Unit", new Vector2(0f, 0f), new Vector2(235f, 20f), new Vector2(60f, 60f), new Vector2(0f, 0f)), "rpm", 24, Light, TextAnchor.MiddleLeft);

        VehicleGauges.Add(board.GameObject, manager);
        VehicleDashboard.Add(board.GameObject, manager);
        Informer(root);
        MobileControls(root);
        return root;
    }

    private static void Informer(GameObject root)
    {
        var holder = new GameObject("Velk_UI_Informer", root.Transform);
        var informer = holder.AddComponent<Velk_UI_Informer>();
        var line = Rect(root, "Informer", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(900f, 70f), new Vector2(0.5f, 1f));
        line.GameObject.AddComponent<Image>().Color = Panel;
        informer.cGroup = line.GameObject.AddComponent<CanvasGroup>();
        informer.informerText = Label(Stretched(line, "Text"), "", 36, Light, TextAnchor.MiddleCenter);
        line.GameObject.SetActive(false);
    }

    private static void MobileControls(GameObject root)
    {
        var reader = new GameObject("Velk_MobileInputs", root.Transform).AddComponent<Velk_MobileInputs>();
        var set = new GameObject("Mobile Controls", root.Transform);
        RectTransform.Of(set).Stretch();
        reader.mobileCanvas = set;

        // The steering side sits right of the minimap, the pedals in the lower-right corner.
        reader.left = HoldButton(set, "Left", "<", new Vector2(0f, 0f), new Vector2(400f, 230f));
        reader.right = HoldButton(set, "Right", ">", new Vector2(0f, 0f), new Vector2(590f, 230f));
        reader.brake = HoldButton(set, "Brake", "BRAKE", new Vector2(1f, 0f), new Vector2(-230f, 40f));
        reader.throttle = HoldButton(set, "Throttle", "GAS", new Vector2(1f, 0f), new Vector2(-40f, 40f));
        reader.ebrake = HoldButton(set, "Handbrake", "HAND", new Vector2(1f, 0f), new Vector2(-230f, 225f));
        reader.nos = HoldButton(set, "NOS", "NOS", new Vector2(1f, 0f), new Vector2(-40f, 225f));
        reader.steeringWheel = SteeringWheel(set);
        reader.joystick = Joystick(set);
    }

    private static Velk_UI_SteeringWheelController SteeringWheel(GameObject set)
    {
        var holder = new GameObject("Steering Wheel", set.Transform);
        RectTransform.Of(holder).Stretch();
        var rim = Rect(holder, "Wheel", new Vector2(0f, 0f), new Vector2(550f, 380f), new Vector2(300f, 300f));
        var image = rim.GameObject.AddComponent<Image>();
        image.Color = Button;
        // A spoke from the hub to the top shows how far the wheel is turned.
        var spoke = Rect(rim.GameObject, "Spoke", new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(16f, 140f));
        var mark = spoke.GameObject.AddComponent<Image>();
        mark.Color = Light;
        mark.RaycastTarget = false;
        var wheel = holder.AddComponent<Velk_UI_SteeringWheelController>();
        wheel.steeringWheelTexture = image;
        return wheel;
    }

    private static Velk_UI_Joystick Joystick(GameObject set)
    {
        var background = Rect(set, "Joystick", new Vector2(0f, 0f), new Vector2(550f, 380f), new Vector2(260f, 260f));
        background.GameObject.AddComponent<Image>().Color = Button;
        var handle = Rect(background.GameObject, "Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        var knob = handle.GameObject.AddComponent<Image>();
        knob.Color = Light;
        knob.RaycastTarget = false;
        var stick = background.GameObject.AddComponent<Velk_UI_Joystick>();
        stick.backgroundSprite = background;
        stick.handleSprite = handle;
        return stick;
    }

    private static Velk_UIController HoldButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position)
    {
        var rect = Rect(parent, name, anchor, position, new Vector2(170f, 170f), anchor);
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = Button;
        Label(Stretched(rect, "Label"), caption, 34, Light, TextAnchor.MiddleCenter).RaycastTarget = false;
        var button = rect.GameObject.AddComponent<Velk_UIController>();
        button.button = rect.GameObject.AddComponent<Engine.UI.Button>();
        return button;
    }

    internal static RectTransform Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = RectTransform.Of(new GameObject(name, parent.Transform));
        rt.Place(anchor, position, size, pivot ?? new Vector2(0.5f, 0.5f));
        return rt;
    }

    internal static RectTransform Stretched(RectTransform parent, string name)
    {
        var rt = RectTransform.Of(new GameObject(name, parent.Transform));
        rt.Stretch();
        return rt;
    }

    internal static Text Label(RectTransform rt, string value, int size, Color color, TextAnchor alignment)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }
}

/// <summary>
/// The app's --drive-demo: holds full throttle through the input manager's override, as a script
/// would, and logs the player vehicle's speed, gear and engine speed twice a second.
/// </summary>
public sealed class DriveDemo : Behaviour
{
    private readonly Velk_Inputs _fullThrottle = new(1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f);
    private float _nextReport;

    public override void Start() => Velk_InputManager.Instance.OverrideInputs(_fullThrottle);

    public override void Update()
    {
        if (Time.GameTime < _nextReport) return;
        _nextReport = Time.GameTime + 0.5f;
        var car = Velk_SceneManager.Instance.activePlayerVehicle;
        if (!car) return;
        Log.Info("[DriveDemo] speed " + car.absoluteSpeed.ToString("F1") + " km/h, gear " + (car.currentGear + 1) + ", " + car.engineRPM.ToString("F0") + " rpm");
    }
}
