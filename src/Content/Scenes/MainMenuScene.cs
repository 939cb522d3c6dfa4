/*
 * Builds the menu scene in code: the showroom and camera first, then the screen on its canvas,
 * then the manager that receives the spawn point. One Mesk_UI_MainMenuManager ties the screen
 * together: the builders store their labels, bars and buttons in its fields, and most button
 * clicks call its methods. The stat panel, wallet and title lie directly on the canvas, while
 * browsing and shopping are two pages that take turns. Two small behaviours add what the buttons
 * lack: Enter as a click on START, and the day or night choice, which is read back from the save
 * each time it is painted.
 */
using System.Numerics;
using Engine;
using Engine.InputSystem;
using Engine.UI;
using Game.Flow;
using Game.Vehicle;
using Game.World;

namespace Content;

/// <summary>
/// The main menu (build index 1): a showroom floor with the shown car on a turntable, the orbiting
/// camera the player drags, and the menu screen: money and name, the car's stat bars and price, buy,
/// select, the shop page with upgrades and the cart, and Start (Enter) into the gameplay scene.
/// </summary>
public static class MainMenuScene
{
    /// <summary>Where every showroom car stands: the middle of the turntable.</summary>
    public static readonly Vector3 SpawnAt = new(0f, 0.4f, 0f);

    /// <summary>
    /// Shared by the disc and the lamp ring, which lies 0.3 m outside it at 3.7 m, so changing it
    /// moves both.
    /// </summary>
    private const float TurntableRadius = 3.4f;    // m

    public static void Build(Scene scene)
    {
        _ = scene;
        // The registries listen before the cars announce themselves.
        _ = Velk_SceneManager.Instance;
        new GameObject("Mesk_SceneManager").AddComponent<Mesk_SceneManager>().levelType = Mesk_SceneManager.LevelType.MainMenu;

        SceneLighting.Apply(night: false, new Vector3(55f, 200f, 0f), 0.004f);
        Showroom();

        var spawn = new GameObject("Mesk_SpawnPoint");
        spawn.Transform.SetPositionAndRotation(SpawnAt, Mathx.Euler(0f, 30f, 0f));
        var spawnPoint = spawn.AddComponent<Mesk_SpawnPoint>();

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Only the viewing angles are set here, no position; the orbit component below gets the
        // spawn point as its target and a distance of 12.
        cam.Transform.Rotation = Mathx.Euler(14f, 215f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        // Reaches past the whole floor: its corners lie about 141 m from the middle, and the
        // camera orbits 12 m out.
        camera.FarClipPlane = 400f;
        cam.AddComponent<CameraRenderData>();
        cam.AddComponent<AudioListener>();
        var orbit = cam.AddComponent<Mesk_Camera_Orbit>();
        orbit.target = spawn;
        orbit.distance = 12f;
        orbit.offset = new Vector3(0f, 0.1f, 0f);

        MenuScreen.Build();
        Soundtrack.Add();

        // The spawn point is assigned after AddComponent returns, so code that runs inside
        // AddComponent can't see it yet.
        var menu = new GameObject("Mesk_MainMenuManager").AddComponent<Mesk_MainMenuManager>();
        menu.spawnPoint = spawnPoint;
        FrontDemo.AddFor(FrontDemo.Shop);
    }

    // A dark floor, a lighter turntable disc and a low ring of lamps round it.
    private static void Showroom()
    {
        // The box is 1 m thick and centred at -0.5, which puts its top at y = 0. The visible plane
        // is a child raised by 0.5 to that same height; change one and the car no longer stands on
        // the floor that is seen.
        var floor = new GameObject("Showroom Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var floorLook = new GameObject("Floor", floor.Transform);
        floorLook.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        floorLook.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(200f, 200f);
        var floorMaterial = new Material(ShaderKind.Lit, "Showroom Floor") { Color = new Color(0.16f, 0.17f, 0.2f) };
        floorMaterial.SetFloat(Material.SmoothnessProperty, 0.7f);
        floorLook.AddComponent<MeshRenderer>().SharedMaterial = floorMaterial;

        // Centred at 0.01 with a height of 0.02, the disc rests on the floor and rises 2 cm above
        // it, which keeps the two surfaces from flickering into each other. It has no collider, so
        // the floor's box carries the car.
        var disc = new GameObject("Turntable");
        disc.Transform.Position = new Vector3(0f, 0.01f, 0f);
        disc.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(TurntableRadius, 0.02f, 48);
        var discMaterial = new Material(ShaderKind.Lit, "Turntable") { Color = new Color(0.55f, 0.57f, 0.62f) };
        discMaterial.SetFloat(Material.SmoothnessProperty, 0.8f);
        disc.AddComponent<MeshRenderer>().SharedMaterial = discMaterial;

        var lamp = new Material(ShaderKind.Emissive, "Showroom Lamp") { Color = new Color(1f, 0.85f, 0.55f) };
        var lampMesh = MeshBuilder.Box(new Vector3(0.16f, 0.05f, 0.16f));
        for (int i = 0; i < 24; i++)
        {
            // Spreads 24 lamps evenly, 15 degrees apart. Lamp 6 gets a quarter turn, so cosine 0
            // and sine 1 put it at (0, 0.04, 3.7). The position is set in world space although the
            // lamp is a child of the disc, so the disc's own height isn't added.
            float a = i * MathF.Tau / 24f;
            var go = new GameObject("Lamp", disc.Transform);
            go.Transform.Position = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (TurntableRadius + 0.3f) + new Vector3(0f, 0.04f, 0f);
            go.AddComponent<MeshFilter>().SharedMesh = lampMesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = lamp;
        }
    }
}

/// <summary>The menu's screen, built on one canvas over the showroom.</summary>
internal static class MenuScreen
{
    public static Mesk_UI_MainMenuManager Build()
    {
        var canvas = FrontUi.Canvas("Menu Canvas");
        var screen = canvas.AddComponent<Mesk_UI_MainMenuManager>();

        // Behind everything: drags on the open screen orbit the camera.
        var drag = TestDriveScene.Rect(canvas, "Drag Area", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The area is made with zero size and gets its extent only from this stretch.
        drag.Stretch();
        drag.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        drag.GameObject.AddComponent<Mesk_UI_Drag>();

        // Upper left: who plays and what they have.
        var wallet = FrontUi.Box(canvas, "Wallet", new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(520f, 140f), FrontUi.Panel);
        // Both wallet labels start empty; their text comes later through the screen's fields.
        screen.playerNameText = FrontUi.Label(wallet.GameObject, "Player Name", "", new Vector2(0f, 1f), new Vector2(24f, -12f), new Vector2(472f, 50f), 34, FrontUi.Dim, TextAnchor.MiddleLeft);
        screen.moneyText = FrontUi.Label(wallet.GameObject, "Money", "", new Vector2(0f, 0f), new Vector2(24f, 12f), new Vector2(472f, 70f), 52, FrontUi.Accent, TextAnchor.MiddleLeft);

        screen.panelTitleText = FrontUi.Label(canvas, "Title", "Showroom", new Vector2(0.5f, 1f), new Vector2(0f, -120f), new Vector2(800f, 80f), 56, FrontUi.Light, TextAnchor.MiddleCenter);

        Stats(canvas, screen);

        // Both pages must exist before either is filled, because each builder is handed the other
        // page as well. The shop is hidden only after it is built, which leaves the main page
        // showing first.
        var main = Page(canvas, "Main Page");
        var shop = Page(canvas, "Shop Page");
        screen.panels = new GameObject?[] { main, shop };
        MainPage(main, shop, screen);
        ShopScreen.Build(shop, main, screen);
        shop.SetActive(false);

        FrontUi.Toast(canvas, 230f);
        return screen;
    }

    private static GameObject Page(GameObject canvas, string name)
    {
        // Stretched over the canvas, so children anchored to a page's corner land in the screen's
        // corner.
        var page = new GameObject(name, canvas.Transform);
        RectTransform.Of(page).Stretch();
        return page;
    }

    // Left middle: the shown car's name and its three bars, the upgraded reach behind each.
    private static void Stats(GameObject canvas, Mesk_UI_MainMenuManager screen)
    {
        var panel = FrontUi.Box(canvas, "Stats", new Vector2(0f, 0.5f), new Vector2(40f, 40f), new Vector2(520f, 400f), FrontUi.Panel, new Vector2(0f, 0.5f));
        screen.vehicleNameText = FrontUi.Label(panel.GameObject, "Vehicle Name", "", new Vector2(0f, 1f), new Vector2(24f, -16f), new Vector2(472f, 60f), 40, FrontUi.Light, TextAnchor.MiddleLeft);
        string[] names = { "Engine", "Handling", "Speed" };
        var fills = new (Image Front, Image? Behind)[3];
        for (int i = 0; i < 3; i++)
        {
            // Offsets run down from the panel's top edge: the labels sit at -100, -195 and -290,
            // each bar 46 lower. The last bar ends at -336 - 24 = -360, inside the panel's height
            // of 400.
            float top = -100f - i * 95f;
            FrontUi.Label(panel.GameObject, names[i] + " Label", names[i], new Vector2(0f, 1f), new Vector2(24f, top), new Vector2(472f, 40f), 30, FrontUi.Dim, TextAnchor.MiddleLeft);
            fills[i] = FrontUi.Bar(panel.GameObject, names[i] + " Bar", new Vector2(0f, 1f), new Vector2(24f, top - 46f), new Vector2(472f, 24f), FrontUi.Light, FrontUi.BarUpgraded);
        }
        // The indices follow the order of the names array; reordering one without the other would
        // put a value under the wrong label.
        screen.vehicleStats_Engine = fills[0].Front;
        screen.vehicleStats_Engine_Upgraded = fills[0].Behind;
        screen.vehicleStats_Handling = fills[1].Front;
        screen.vehicleStats_Handling_Upgraded = fills[1].Behind;
        screen.vehicleStats_Speed = fills[2].Front;
        screen.vehicleStats_Speed_Upgraded = fills[2].Behind;
    }

    // Bottom: browse, buy or select, the shop, quit and Start.
    private static void MainPage(GameObject page, GameObject shop, Mesk_UI_MainMenuManager screen)
    {
        var previous = FrontUi.Button(page, "Previous", "<", new Vector2(0.5f, 0f), new Vector2(-300f, 60f), new Vector2(120f, 120f), FrontUi.ButtonFace, 64, screen.PreviousVehicle);
        Key(previous, KeyCode.LeftArrow, KeyCode.A);
        var next = FrontUi.Button(page, "Next", ">", new Vector2(0.5f, 0f), new Vector2(300f, 60f), new Vector2(120f, 120f), FrontUi.ButtonFace, 64, screen.NextVehicle);
        Key(next, KeyCode.RightArrow, KeyCode.D);

        screen.vehiclePriceText = FrontUi.Label(page, "Price", "", new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(400f, 70f), 48, FrontUi.Accent, TextAnchor.MiddleCenter);
        var buy = FrontUi.Button(page, "Buy", "BUY", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(400f, 100f), FrontUi.Go, 44, screen.PurchaseVehicle);
        screen.purchaseVehicleButton = buy.GameObject;
        // Takes the same place and size as Buy, so only one of the two should show at a time.
        // Neither is hidden here; the screen holds both objects.
        var select = FrontUi.Button(page, "Select", "SELECT", new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(400f, 100f), FrontUi.ButtonFace, 44, screen.SelectVehicle);
        screen.selectVehicleButton = select.GameObject;

        var shopButton = FrontUi.Button(page, "Shop", "SHOP", new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(300f, 100f), FrontUi.ButtonFace, 44, () =>
        {
            screen.OpenPanel(shop);
            // The title belongs to the canvas and not to a page, so switching pages alone doesn't
            // bring a new one with it.
            screen.SetPanelTitleText("Shop");
        });
        FrontUi.Highlight(shopButton);
        FrontUi.Button(page, "Quit", "QUIT", new Vector2(0f, 0f), new Vector2(40f, 160f), new Vector2(300f, 80f), FrontUi.ButtonFace, 36, screen.Quit);

        var start = FrontUi.Button(page, "Start", "START", new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(380f, 130f), FrontUi.Go, 60, screen.StartScene);
        FrontUi.Highlight(start);
        start.GameObject.AddComponent<PressOnEnter>().Button = start;
        FrontUi.Label(page, "Start Hint", "Enter", new Vector2(1f, 0f), new Vector2(-40f, 176f), new Vector2(380f, 40f), 28, FrontUi.Dim, TextAnchor.MiddleCenter);

        // Which city START drives into: by day or by night.
        var choice = page.AddComponent<SceneChoice>();
        choice.Screen = screen;
        // Two buttons of 185 with a gap of 10 make 380, the width of START below them. The click
        // handlers capture the component, whose fields are all set by the time anyone can click.
        choice.Day = FrontUi.Button(page, "Day", "DAY", new Vector2(1f, 0f), new Vector2(-235f, 226f), new Vector2(185f, 70f), FrontUi.ButtonFace, 32,
            () => choice.Choose(ContentScenes.Gameplay));
        choice.Night = FrontUi.Button(page, "Night", "NIGHT", new Vector2(1f, 0f), new Vector2(-40f, 226f), new Vector2(185f, 70f), FrontUi.ButtonFace, 32,
            () => choice.Choose(ContentScenes.GameplayNight));
    }

    /// <summary>Lets keys press <paramref name="button"/> as a click does.</summary>
    internal static void Key(Button button, KeyCode key, KeyCode alternative = KeyCode.None)
    {
        // Sits on the button's own object and points back at it, so each button carries its own
        // keys.
        var invoker = button.GameObject.AddComponent<Mesk_UI_KeyInvoker>();
        invoker.uibutton = button;
        invoker.invokerKey = key;
        invoker.invokerKeyAlternative = alternative;
    }
}

/// <summary>
/// Clicks its button on the Enter keys. The game's key codes never report Enter (they match keyboard
/// keys by name, and "Return" is no key's name), so this reads the keyboard itself.
/// </summary>
public sealed class PressOnEnter : Behaviour
{
    /// <summary>
    /// Assigned after the component is added; until then Update does nothing.
    /// </summary>
    public Button? Button;

    public override void Update()
    {
        var kb = Keyboard.Current;
        // Invoking OnClick directly skips the button's own checks, so they are made here: with the
        // main page hidden behind the shop, or the button not interactable, Enter must not start
        // the game. There may also be no keyboard at all.
        if (kb == null || !Button || !Button.IsActiveAndEnabled || !Button.IsInteractable()) return;
        // True only in the frame the key goes down, so holding Enter doesn't repeat the click, and
        // both Enter keys in one frame still click once.
        if (kb[Key.Enter].WasPressedThisFrame || kb[Key.NumpadEnter].WasPressedThisFrame) Button.OnClick.Invoke();
    }
}

/// <summary>The showroom's day-or-night choice: the gameplay scene START loads, kept in the save; the chosen button is lit.</summary>
public sealed class SceneChoice : Behaviour
{
    private static readonly Color Chosen = new(0.85f, 0.58f, 0.12f, 1f);

    public Button? Day, Night;
    public Mesk_UI_MainMenuManager? Screen;

    /// <summary>
    /// Lights the saved choice before any click.
    /// </summary>
    public override void Start() => Show();

    public void Choose(int scene)
    {
        // Has to come before Show, which reads the stored scene and not the argument. Without a
        // screen nothing is selected, and the earlier choice stays lit.
        if (Screen) Screen.SelectScene(scene);
        Show();
    }

    private void Show()
    {
        // Any stored scene other than the night one counts as day, so the two buttons are never
        // both lit or both unlit.
        bool night = Mesk.GetScene() == ContentScenes.GameplayNight;
        Paint(Day, !night);
        Paint(Night, night);
    }

    private static void Paint(Button? button, bool chosen)
    {
        // A missing button, or one without an image, is skipped. The unchosen button goes back to
        // the face colour it was built with.
        var image = button ? button.GameObject.GetComponent<Image>() : null;
        if (image) image.Color = chosen ? Chosen : FrontUi.ButtonFace;
    }
}
