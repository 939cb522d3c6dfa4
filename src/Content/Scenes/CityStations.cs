using System.Numerics;
using Content.City;
using Content.Vehicles;
using Engine;
using Engine.UI;
using Game.Vehicle;

namespace Content;

/// <summary>
/// The service plaza's gas and customisation stations, and loose cones and barriers round the plaza
/// that a car knocks about. Driving the player's car into the customisation station opens a panel
/// on the driving screen with paints, wheel sets, spoilers, neon and a siren; each choice is stored
/// with the car at once.
/// </summary>
public static class CityStations
{
    private static readonly Color PanelColour = new(0.05f, 0.06f, 0.08f, 0.85f);
    private static readonly Color Text = new(0.94f, 0.94f, 0.96f, 1f);
    private static readonly Color ButtonColour = new(1f, 1f, 1f, 0.18f);
    private static readonly Color[] Paints =
    {
        new(0.75f, 0.06f, 0.05f), new(0.08f, 0.2f, 0.8f), new(0.95f, 0.72f, 0.08f), new(0.1f, 0.1f, 0.11f), new(0.92f, 0.93f, 0.95f),
    };

    public static void Build(GameObject canvas)
    {
        var fuel = new Material(ShaderKind.Transparent, "Gas Station") { Color = new Color(1f, 0.55f, 0.1f, 0.3f) };
        var custom = new Material(ShaderKind.Transparent, "Customisation Station") { Color = new Color(1f, 0.25f, 0.7f, 0.3f) };
        var pump = new Material(ShaderKind.Lit, "Pump") { Color = new Color(0.85f, 0.2f, 0.12f) };

        var gas = Zone("Gas Station", CityPlaces.GasStation, fuel);
        gas.AddComponent<Velk_GasStation>().refillSpeed = 5f;
        var body = new GameObject("Pump", gas.Transform);
        body.Transform.LocalPosition = new Vector3(3.6f, -0.6f, 0f);
        body.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.6f, 1.8f, 0.9f));
        body.AddComponent<MeshRenderer>().SharedMaterial = pump;

        Zone("Customisation Station", CityPlaces.CustomisationStation, custom).AddComponent<Velk_CustomizationStation>();
        Props(CityPlaces.GasStation.Position + new Vector3(0f, 0f, 9f));

        var ui = canvas.GetComponent<Velk_UIManager>();
        if (ui) ui!.customization = Panel(canvas);
    }

    // A trigger standing on the ground at the site, shown by a see-through column.
    private static GameObject Zone(string name, CityPoint at, Material look)
    {
        var go = new GameObject(name);
        var size = new Vector3(6f, 3f, 6f);
        go.Transform.SetPositionAndRotation(at.Position + new Vector3(0f, size.Y * 0.5f, 0f), at.Rotation);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.Size = size;
        trigger.IsTrigger = true;
        var column = new GameObject("Beam", go.Transform);
        column.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(3f, 3f);
        var r = column.AddComponent<MeshRenderer>();
        r.SharedMaterial = look;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        return go;
    }

    // A row of cones and two barriers the player can plough through; a hard hit clears them away.
    private static void Props(Vector3 at)
    {
        var cone = new Material(ShaderKind.Lit, "Cone") { Color = new Color(1f, 0.45f, 0.05f) };
        var barrier = new Material(ShaderKind.Lit, "Barrier") { Color = new Color(0.9f, 0.9f, 0.88f) };
        var coneMesh = MeshBuilder.Cylinder(0.25f, 0.7f, 12);
        var root = new GameObject("Props");
        for (int i = 0; i < 6; i++) Prop(root, "Cone", at + new Vector3(-7.5f + i * 3f, 0.35f, 0f), coneMesh, new Vector3(0.5f, 0.7f, 0.5f), cone, 4f);
        var barrierSize = new Vector3(2f, 0.9f, 0.4f);
        var barrierMesh = MeshBuilder.Box(barrierSize);
        for (int side = -1; side <= 1; side += 2)
            Prop(root, "Barrier", at + new Vector3(side * 11f, 0.45f, 0f), barrierMesh, barrierSize, barrier, 40f);
    }

    private static void Prop(GameObject root, string name, Vector3 at, Mesh mesh, Vector3 size, Material material, float mass)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<Rigidbody>().Mass = mass;
        go.AddComponent<Velk_Prop>();
    }

    // ---- the customisation panel ----

    private static GameObject Panel(GameObject canvas)
    {
        var panel = TestDriveScene.Rect(canvas, "Customization", new Vector2(1f, 0.5f), new Vector2(-40f, 60f), new Vector2(560f, 700f), new Vector2(1f, 0.5f));
        panel.GameObject.AddComponent<Image>().Color = PanelColour;
        TestDriveScene.Label(TestDriveScene.Rect(panel.GameObject, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(520f, 60f), new Vector2(0.5f, 1f)),
            "CUSTOMISE", 40, Text, TextAnchor.MiddleCenter);

        float y = -100f;
        Row(panel, "Paint", ref y, Paints.Length, i => Paints[i], i => "", i => Car(c => c.PaintManager!.Paint(Paints[i])));
        Row(panel, "Wheels", ref y, CarLooks.WheelSets.Length + 1, _ => ButtonColour, i => i == 0 ? "STOCK" : i.ToString(),
            i => Car(c => { if (i == 0) { c.WheelManager!.Restore(); c.WheelManager.Refresh(c.WheelManager); c.Save(); } else c.WheelManager!.UpdateWheel(i - 1); }));
        Row(panel, "Spoiler", ref y, 3, _ => ButtonColour, i => i == 0 ? "NONE" : i.ToString(), i => Car(c => c.SpoilerManager!.Upgrade(i - 1)));
        Row(panel, "Neon", ref y, 3, _ => ButtonColour, i => (i + 1).ToString(), i => Car(c => c.NeonManager!.Upgrade(c.NeonManager.neons[i])));
        Row(panel, "Siren", ref y, 2, _ => ButtonColour, i => i == 0 ? "OFF" : "ON", i => Car(c => c.SirenManager!.Upgrade(i - 1)));

        var close = Button(panel.GameObject, "Close", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(240f, 70f), ButtonColour, "CLOSE");
        close.OnClick.AddListener(() => panel.GameObject.SetActive(false));
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    private static void Row(RectTransform panel, string title, ref float y, int count, Func<int, Color> colour, Func<int, string> caption, Func<int, Action> click)
    {
        TestDriveScene.Label(TestDriveScene.Rect(panel.GameObject, title, new Vector2(0f, 1f), new Vector2(24f, y), new Vector2(140f, 70f), new Vector2(0f, 1f)),
            title.ToUpperInvariant(), 26, Text, TextAnchor.MiddleLeft);
        for (int i = 0; i < count; i++)
        {
            var button = Button(panel.GameObject, title + " " + i, new Vector2(0f, 1f), new Vector2(170f + i * 74f, y), new Vector2(66f, 66f), colour(i), caption(i));
            button.OnClick.AddListener(click(i));
        }
        y -= 100f;
    }

    private static Button Button(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color colour, string caption)
    {
        var rect = TestDriveScene.Rect(parent, name, anchor, position, size, anchor);
        rect.GameObject.AddComponent<Image>().Color = colour;
        if (caption.Length > 0)
            TestDriveScene.Label(TestDriveScene.Stretched(rect, "Label"), caption, 22, Text, TextAnchor.MiddleCenter).RaycastTarget = false;
        return rect.GameObject.AddComponent<Button>();
    }

    // The player's car's customizer, when there is one.
    private static Action Car(Action<Velk_Customizer> change) => () =>
    {
        var car = Velk_SceneManager.Instance.activePlayerVehicle;
        var customizer = car ? car!.Customizer : null;
        if (customizer) change(customizer!);
    };
}
