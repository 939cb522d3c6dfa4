/*
 * Drives the main menu frame by frame through a host and checks the showroom, the orbiting camera
 * and the shop by what ends up on the car, on the screen and in the saved data. The base class
 * registers the scenes and builds the catalogue in its constructor, so the derived classes only
 * store a record, open the menu and act on it. Money and ownership are stored before the menu
 * opens. What must outlive a scene is read back from the player record and Prefs, while the
 * managers are looked up again through their Instance after a load.
 */
using System.Numerics;
using Content;
using Content.Vehicles;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Services;
using Game.Vehicle;
using Kits.Analytics;
using Xunit;

namespace Game.Tests;

/// <summary>
/// The shipped main-menu scene over a catalogue of three small cars (free, 10000, 30000), each with
/// lights, a customizer and upgrades; a stand-in gameplay scene spawns the selected car.
/// </summary>
public class MainMenuTest : GameFlowTest
{
    /// <summary>
    /// Seconds per simulated frame. The drag arithmetic in OrbitCameraTests has this 0.02 as a
    /// factor, so changing it changes the expected angle there.
    /// </summary>
    protected const float Frame = 0.02f;
    /// <summary>
    /// The position in this array is the catalogue index, the number in the car's name and the id
    /// used for ownership: index 1 is "Car 1" at 10000.
    /// </summary>
    protected static readonly int[] Prices = { 0, 10000, 30000 };

    protected MainMenuTest()
    {
        ProductAnalytics.Activate(new ProductAnalyticsConfig("test"));
        UseAsset(nameof(Mesk_PlayerVehicles), new Mesk_PlayerVehicles
        {
            playerVehicles = Prices.Select((price, i) => (Mesk_PlayerVehicles.PlayerVehicle?)new Mesk_PlayerVehicles.PlayerVehicle { vehicle = ShowroomCar("Car " + i), price = price }).ToArray(),
        });
        SceneRegistry.Register(MainMenu, "MainMenu", MainMenuScene.Build);
        // Registered under the real gameplay index, so Start takes its usual path. The floor is 2
        // m thick and centred at -1, which puts its top at y = 0 for the spawned car.
        SceneRegistry.Register(Gameplay, "Gameplay", _ =>
        {
            var floor = new GameObject("Floor");
            floor.Transform.Position = new Vector3(0f, -1f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 2f, 100f);
            var manager = new GameObject("Mesk_GameplayManager").AddComponent<Mesk_GameplayManager>();
            manager.spawnPoint = new GameObject("Mesk_SpawnPoint").AddComponent<Mesk_SpawnPoint>();
        });
    }

    /// <summary>The minimal car with the player state, lights, a customizer saved under its name and the four upgrades.</summary>
    protected static Velk_CarController ShowroomCar(string name)
    {
        // The name does double duty: it becomes the customizer's save name below, so "Car 0" is
        // also the Prefs key of that car's loadout and the prefix of its purchase keys.
        var car = VehicleTemplates.MinimalCar(name);
        car.GameObject.AddComponent<Mesk_Player>();
        AddPart<Velk_Lights>(car.Transform, "Lights");
        AddPart<Velk_Stability>(car.Transform, "Stability");
        var customizer = AddPart<Velk_Customizer>(car.Transform, "Customizer");
        customizer.saveFileName = name;
        // The four upgrade parts sit beneath this manager and are also assigned to its fields by
        // hand, since this car is assembled in code and has no serialized references to fill them.
        var upgrades = AddPart<Velk_VehicleUpgrade_UpgradeManager>(customizer.Transform, "Upgrades");
        upgrades.engine = AddPart<Velk_VehicleUpgrade_Engine>(upgrades.Transform, "Engine");
        upgrades.brake = AddPart<Velk_VehicleUpgrade_Brake>(upgrades.Transform, "Brake");
        upgrades.handling = AddPart<Velk_VehicleUpgrade_Handling>(upgrades.Transform, "Handling");
        upgrades.speed = AddPart<Velk_VehicleUpgrade_Speed>(upgrades.Transform, "Speed");
        var paints = AddPart<Velk_VehicleUpgrade_PaintManager>(customizer.Transform, "Paints");
        var painter = AddPart<Velk_VehicleUpgrade_Paint>(paints.Transform, "Painter");
        painter.paintMaterial = new Material(ShaderKind.Lit, "Body");
        paints.paints = new Velk_VehicleUpgrade_Paint?[] { painter };
        Parts(customizer.Transform);
        return car;
    }

    // The shop's other looks: two spoilers, a siren, four decal slots and the neon, each a bare object.
    private static void Parts(Transform customizer)
    {
        // Array order matters: the saved loadout stores an index, so Lip is 0 and Wing is 1, and
        // the Parts rows expect exactly those numbers.
        var spoilers = AddPart<Velk_VehicleUpgrade_SpoilerManager>(customizer, "Spoilers");
        spoilers.spoilers = new Velk_VehicleUpgrade_Spoiler?[] { Hidden<Velk_VehicleUpgrade_Spoiler>(spoilers.Transform, "Lip"), Hidden<Velk_VehicleUpgrade_Spoiler>(spoilers.Transform, "Wing") };
        var sirens = AddPart<Velk_VehicleUpgrade_SirenManager>(customizer, "Sirens");
        sirens.sirens = new Velk_VehicleUpgrade_Siren?[] { Hidden<Velk_VehicleUpgrade_Siren>(sirens.Transform, "Roof Siren") };
        var decals = AddPart<Velk_VehicleUpgrade_DecalManager>(customizer, "Decals");
        // The catalogue's shared looks are copied into this car's own array. The position in it is
        // the decal index that gets saved for each slot.
        decals.decals = CarLooks.DecalLooks.ToArray();
        decals.decalFront = Hidden<Velk_VehicleUpgrade_Decal>(decals.Transform, "Front");
        decals.decalBack = Hidden<Velk_VehicleUpgrade_Decal>(decals.Transform, "Back");
        decals.decalLeft = Hidden<Velk_VehicleUpgrade_Decal>(decals.Transform, "Left");
        decals.decalRight = Hidden<Velk_VehicleUpgrade_Decal>(decals.Transform, "Right");
        AddPart<Velk_VehicleUpgrade_NeonManager>(customizer, "Neon").neons = CarLooks.NeonLooks.ToArray();
    }

    /// <summary>
    /// The part starts inactive so that ActiveSelf can tell a fitted look from one that was not
    /// chosen; the fitted checks depend on this starting state.
    /// </summary>
    private static T Hidden<T>(Transform parent, string name) where T : Component, new()
    {
        var part = AddPart<T>(parent, name);
        part.GameObject.SetActive(false);
        return part;
    }

    /// <summary>
    /// Read through Instance on every access instead of being kept, because several tests open the
    /// menu twice and must then talk to the manager of the newly loaded scene.
    /// </summary>
    protected Mesk_MainMenuManager Menu => Mesk_MainMenuManager.Instance!;
    protected Mesk_UI_MainMenuManager Screen => Mesk_UI_MainMenuManager.Instance!;
    protected string Toast => Mesk_UI_Informer.Instance!.infoText!.Value;

    /// <summary>
    /// Loads the scene at once and then lets it run, by default 3 frames or 0.06 s, so that
    /// start-up work is done before a test looks at the result.
    /// </summary>
    protected void OpenMenu(int frames = 3)
    {
        Host.LoadSceneNow(MainMenu);
        Host.RunFrames(frames, Frame);
    }

    /// <summary>
    /// Replaces both the money and the whole list of owned indices: StoreMoney(8000, 0) leaves a
    /// player who owns only car 0. Call it before OpenMenu, as the tests here do.
    /// </summary>
    protected void StoreMoney(int money, params int[] owned) => StoreRecord(d =>
    {
        d.playerMoney = money;
        d.ownedVehicles = owned.ToList();
    });
}

public sealed class MainMenuTests : MainMenuTest
{
    /// <summary>
    /// Checks the state right after opening with car 0 saved: three cars exist, one is active, and
    /// the menu and the vehicle scene manager agree on which. It is on show, not driven, hence
    /// canControl is false.
    /// </summary>
    [Fact]
    public void TheShowroomParksEveryCarShowsOnlyTheSavedOneAndOwnsTheFreeCar()
    {
        StoreRecord(d => d.selectedVehicle = 0);
        OpenMenu();

        Assert.Equal(3, Menu.allPlayerVehicles.Count);
        Assert.Single(Menu.allPlayerVehicles, c => c!.GameObject.ActiveSelf);
        Assert.Same(Menu.allPlayerVehicles[0], Menu.currentVehicle);
        Assert.Same(Menu.currentVehicle, Velk_SceneManager.Instance.activePlayerVehicle);
        Assert.False(Menu.currentVehicle!.canControl);
        Assert.True(Mesk.IsOwnedVehicle(0));
        // Browsing previews without writing: every car's record is there, none saves by itself.
        Assert.All(Menu.allPlayerVehicles, c => Assert.False(c!.Customizer!.autoSave));
        // Select and purchase exclude each other by ownership. Car 0 is owned, so the purchase
        // button is hidden and the price text is empty.
        Assert.True(Screen.selectVehicleButton!.ActiveSelf);
        Assert.False(Screen.purchaseVehicleButton!.ActiveSelf);
        Assert.Equal("", Screen.vehiclePriceText!.Value);
    }

    /// <summary>
    /// The catalogue holds indices 0 to 2, so a saved 7 must not be used to index it; the menu
    /// falls back to 0.
    /// </summary>
    [Fact]
    public void ASavedIndexOutsideTheCatalogueShowsTheFirstCar()
    {
        StoreRecord(d => d.selectedVehicle = 7);
        OpenMenu();

        Assert.Equal(0, Menu.selectedVehicleIndex);
        Assert.Same(Menu.allPlayerVehicles[0], Menu.currentVehicle);
    }

    /// <summary>
    /// Walks 0 → 2 → 0 → 1, crossing the end of the catalogue in both directions. It stops on car 1
    /// because that one is not owned, which brings up the purchase button and its price.
    /// </summary>
    [Fact]
    public void NextAndPreviousWrapRoundTheCatalogue()
    {
        OpenMenu();
        Menu.PreviousVehicle();
        Assert.Equal(2, Menu.selectedVehicleIndex);
        Menu.NextVehicle();
        Assert.Equal(0, Menu.selectedVehicleIndex);
        Menu.NextVehicle();
        Host.RunFrames(2, Frame);

        Assert.Same(Menu.allPlayerVehicles[1], Menu.currentVehicle);
        Assert.True(Screen.purchaseVehicleButton!.ActiveSelf);
        Assert.Equal("$ 10000", Screen.vehiclePriceText!.Value);
        Assert.Equal(0, Mesk.GetVehicle());   // browsing changes nothing saved
    }

    /// <summary>
    /// Both rows try car 1 at 10000. With 8000 the toast names the shortfall, 10000 - 8000 = 2000,
    /// and nothing is taken; with exactly 10000 the purchase goes through and leaves 0, so the
    /// comparison must accept equality.
    /// </summary>
    [Theory]
    [InlineData(8000, false, "2000 more money needed to purchase this vehicle!", 8000)]
    [InlineData(10000, true, "New vehicle has been purchased!", 0)]
    public void BuyingACarTakesItsPriceOnlyWhenTheMoneyIsThere(int money, bool bought, string toast, int moneyAfter)
    {
        StoreMoney(money, 0);
        OpenMenu();
        Menu.NextVehicle();
        Menu.PurchaseVehicle();
        Host.RunFrames(2, Frame);

        Assert.Equal(toast, Toast);
        Assert.Equal(bought, Mesk.IsOwnedVehicle(1));
        Assert.Equal(moneyAfter, Mesk.GetMoney());
        Assert.Equal(0, Mesk.GetVehicle());    // buying does not select
        // The journal entry is tied to the outcome: a refused purchase must log no event, and a
        // successful one carries the car's name as its id.
        Assert.Equal(bought, AnalyticsJournal.Entries.Any(e => e.Name == "car_purchase" && e.Payload == "{\"car_id\":\"Car 1\"}"));
        Assert.Equal(bought, Screen.selectVehicleButton!.ActiveSelf);
    }

    /// <summary>
    /// Covers the chain from purchase to spawn. Car 2 costs 30000 of the 50000, and only
    /// SelectVehicle makes it the saved choice; the second OpenMenu and the gameplay scene then
    /// each have to find it from the saved record.
    /// </summary>
    [Fact]
    public void AnOwnedAndSelectedCarIsTheOneTheNextVisitShowsAndTheGameSpawns()
    {
        StoreMoney(50000, 0);
        OpenMenu();
        Menu.NextVehicle();
        Menu.NextVehicle();
        Menu.PurchaseVehicle();
        Screen.SelectVehicle();

        OpenMenu();
        Assert.Equal(2, Menu.selectedVehicleIndex);
        Assert.True(Mesk.IsOwnedVehicle(2));
        Screen.StartScene();
        // The started scene is not asserted on until a few frames have passed, because StartScene
        // is given host frames in which to complete the change.
        Host.RunFrames(3, Frame);

        Assert.Equal(Gameplay, Host.ActiveScene.BuildIndex);
        Assert.Equal("Car 2", Mesk_GameplayManager.Instance!.player!.Name);
    }

    [Fact]
    public void NightIsTheCityStartDrivesIntoOnceChosenAndTheChoiceIsKept()
    {
        SceneRegistry.Register(ContentScenes.GameplayNight, "GameplayNight", _ => { });
        OpenMenu();
        // Searches afresh on each call, since the second OpenMenu puts new buttons in the scene.
        // Single also fails the test if the name is missing or used twice.
        Button Named(string name) => EngineObject.FindObjectsOfType<Button>().Single(b => b.Name == name);
        Color Face(string name) => Named(name).GetComponent<Image>()!.Color;
        // Taken while Day is the chosen city, so this is the colour of a button that is not
        // chosen. After Night is picked, the reopened menu must show that same colour on Day.
        var unchosen = Face("Night");
        Assert.NotEqual(unchosen, Face("Day"));

        Named("Night").OnClick.Invoke();
        Assert.Equal(ContentScenes.GameplayNight, Mesk.GetScene());
        OpenMenu();
        Assert.Equal(unchosen, Face("Day"));
        Screen.StartScene();
        Host.RunFrames(3, Frame);
        Assert.Equal(ContentScenes.GameplayNight, Host.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// Opens the menu three times, each in a different situation: first launch, ordinary return,
    /// return from gameplay. The handler notes the placement at the moment an ad is shown, so the
    /// list records both the kinds and their order.
    /// </summary>
    [Fact]
    public void TheMenuInterstitialIsTheFirstLaunchOneOnceThenTheMenuOneAndTheExitOneFromGameplay()
    {
        var placements = new List<AdPlacement>();
        AdsService.AdShown += () => placements.Add(AdsService.CurrentPlacement);

        OpenMenu();
        // The default of 1 makes the check strict: if the key had not been written, GetInt would
        // return 1 and the assertion would fail.
        Assert.Equal(0, Prefs.GetInt(Mesk_MainMenuManager.FirstLaunchKey, 1));
        OpenMenu();
        AdsService.CameFromGameplay = true;
        OpenMenu();

        Assert.Equal(new[] { AdPlacement.StartMenuFirstLaunchInterstitial, AdPlacement.StartMenuSceneInterstitial, AdPlacement.StartMenuExitInterstitial }, placements);
        // The flag is used up by the opening that reads it; if it stayed set, the next ordinary
        // visit would count as an exit from gameplay too.
        Assert.False(AdsService.CameFromGameplay);
        Assert.Single(AnalyticsJournal.Entries, e => e.Name == "enter_lobby");
    }

    /// <summary>
    /// The inputs are picked to put the engine and speed bars at one half: (200 + 400) / 1200 for
    /// torque, and 1 - (4.205 - 3.1) / 2.21 for the final drive. Handling uses its strength
    /// directly as the fill. The upgraded bars apply the top level's gain first, such as 200 × 1.5
    /// = 300 Nm.
    /// </summary>
    [Fact]
    public void TheStatBarsShowTheCarAndWhatItsTopUpgradesReach()
    {
        OpenMenu();
        var car = Menu.currentVehicle!;
        car.Engine!.maximumTorqueAsNM = 200f;
        car.Differential!.finalDriveRatio = 4.205f;
        car.Stability!.steerHelperStrength = 0.3f;
        var upgrades = car.Customizer!.UpgradeManager!;
        upgrades.engine!.defEngine = 200f;
        upgrades.engine.efficiency = 1.5f;
        upgrades.handling!.defHandling = 0.3f;
        upgrades.speed!.defRatio = 4.205f;
        upgrades.speed.efficiency = 1.2f;
        // The car's numbers were changed behind the screen's back, so the screen is told to read
        // the car again before a frame is run and the bars are compared.
        Screen.CheckCurrentVehicle();
        Host.RunFrames(1, Frame);

        Assert.Equal(0.5f, Screen.vehicleStats_Engine!.FillAmount, 3);
        Assert.Equal(0.3f, Screen.vehicleStats_Handling!.FillAmount, 3);
        Assert.Equal(0.5f, Screen.vehicleStats_Speed!.FillAmount, 3);
        Assert.Equal(0.5833f, Screen.vehicleStats_Engine_Upgraded!.FillAmount, 3);   // (300 + 400) / 1200
        // 0.3 × 1.2; unlike the other two upgrades, handling keeps the efficiency it came with.
        Assert.Equal(0.36f, Screen.vehicleStats_Handling_Upgraded!.FillAmount, 3);
        // 4.205 × (1 - 0.4 × 0.2) = 3.8686 → 1 - 0.7686 / 2.21
        Assert.Equal(0.6522f, Screen.vehicleStats_Speed_Upgraded!.FillAmount, 3);
    }

    /// <summary>
    /// The fill is (torque + 400) / 1200: 1200 / 1200 at 800 Nm and 400 / 1200 at none, so even a
    /// car without torque shows a third of a bar.
    /// </summary>
    [Theory]
    [InlineData(800f, 1f)]
    [InlineData(0f, 1f / 3f)]
    public void TheEngineBarIsFullAt800NmAndAThirdAtNone(float torque, float fill) =>
        Assert.Equal(fill, Mesk_UI_MainMenuManager.EngineFill(torque), 4);

    /// <summary>
    /// The fill is 1 - (ratio - 3.1) / 2.21, so a lower ratio means a fuller bar. At 2.5 that would
    /// come to about 1.27, which is why the result has to be clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(3.1f, 1f)]
    [InlineData(2.5f, 1f)]
    [InlineData(5.31f, 0f)]
    public void TheSpeedBarIsFullAtAFinalDriveOf31AndEmptyFrom531(float ratio, float fill) =>
        Assert.Equal(fill, Mesk_UI_MainMenuManager.SpeedFill(ratio), 4);
}

/// <summary>
/// Turns the showroom camera with injected pointer events rather than by setting its fields, so the
/// path from the event system through Mesk_UI_Drag to the orbit is exercised as a whole.
/// </summary>
public sealed class OrbitCameraTests : MainMenuTest
{
    // Presses the mouse in the middle of the window and moves it by steps of 20 pixels, a frame each.
    private void Drag(Vector2 by)
    {
        var events = Engine.UI.EventSystem.Current!;
        var at = new Vector2(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f);
        events.InjectPointer(Engine.UI.UiPointer.MouseMove(at));
        events.InjectPointer(Engine.UI.UiPointer.MouseDown(at));
        // The press gets a frame of its own before the first move, so pressing and dragging are
        // not merged into one step.
        Host.Step(Frame);
        // Rounded up, so a step is at most 20 pixels and the steps add up to the whole drag: 100
        // pixels give 5 steps of 20, and 30 would give 2 of 15. A zero drag gives no steps, so the
        // division in the loop is not reached.
        int steps = (int)MathF.Ceiling(by.Length() / 20f);
        for (int i = 0; i < steps; i++)
        {
            at += by / steps;
            events.InjectPointer(Engine.UI.UiPointer.MouseMove(at));
            Host.Step(Frame);
        }
        events.InjectPointer(Engine.UI.UiPointer.MouseUp(at));
        Host.Step(Frame);
    }

    /// <summary>
    /// Circling is off straight after the release, still off 1.3 s later and on again after 1.6 s,
    /// which brackets the delay of 1.5 s without depending on the exact frame.
    /// </summary>
    [Fact]
    public void ADragTurnsTheCameraByItsShareAndCirclingResumesOneAndAHalfSecondsAfterIt()
    {
        OpenMenu();
        var orbit = Mesk_SceneManager.Instance.CameraOrbit!;
        orbit.orbitSpeed = 0f;    // only the drag turns it here
        float before = orbit.x;

        Drag(new Vector2(100f, 0f));

        Assert.Equal(before + 6f, orbit.x, 2);   // 100 px × 0.02 × 150 × 0.02
        Assert.False(orbit.orbiting);
        // Releasing the pointer must clear this shared static input; a value left behind would go
        // on turning the camera.
        Assert.Equal(Vector2.Zero, Mesk_UI_Drag.dragInput);
        Host.RunSeconds(1.3f, Frame);
        Assert.False(orbit.orbiting);
        Host.RunSeconds(0.3f, Frame);
        Assert.True(orbit.orbiting);
    }

    /// <summary>
    /// Both drags overshoot on purpose and the limits are compared exactly, so the pitch has to be
    /// clamped. The second drag is longer because it starts at the upper limit and has the whole
    /// range to cross.
    /// </summary>
    [Fact]
    public void PitchStaysWithinItsLimits()
    {
        OpenMenu();
        var orbit = Mesk_SceneManager.Instance.CameraOrbit!;
        Drag(new Vector2(0f, -1000f));
        Assert.Equal(orbit.yMaxLimit, orbit.y);
        Drag(new Vector2(0f, 2000f));
        Assert.Equal(orbit.yMinLimit, orbit.y);
    }
}

/// <summary>
/// Follows the shop's cycle: choosing something previews it on the car and puts it in the cart,
/// paying saves it with the car, and clearing the cart or leaving unpaid returns the car to its
/// saved loadout.
/// </summary>
public sealed class ShopTests : MainMenuTest
{
    /// <summary>
    /// The two paints share a type but differ in key and price, so the cart total shows which one
    /// is held: 900 + 700 = 1600 with blue, 1400 with red.
    /// </summary>
    private static readonly Mesk_CartItem RedPaint = new(Mesk_CartItem.CartItemType.Paint, "PaintRed", "Red Paint", 500);
    private static readonly Mesk_CartItem BluePaint = new(Mesk_CartItem.CartItemType.Paint, "PaintBlue", "Blue Paint", 700);
    private static readonly Mesk_CartItem Spoiler = new(Mesk_CartItem.CartItemType.Spoiler, "Spoiler1", "Spoiler", 900);

    /// <summary>
    /// Each upgrade row has a button with the same name, so the parent's name tells them apart.
    /// Inactive ones are included because a row may be hidden when it is looked up.
    /// </summary>
    private Engine.UI.Button UpgradeButton(string row) =>
        EngineObject.FindObjectsOfType<Engine.UI.Button>(includeInactive: true).Single(b => b.Name == "Upgrade" && b.Transform.Parent!.Name == row + " Row");

    /// <summary>
    /// Panel 1 is the shop and panel 0 the main menu; the back button test relies on the same
    /// order.
    /// </summary>
    private void OpenShop()
    {
        OpenMenu();
        Screen.OpenPanel(Screen.panels[1]);
        Host.RunFrames(2, Frame);
    }

    private int EngineLevel => Menu.currentVehicle!.Customizer!.UpgradeManager!.EngineLevel;

    /// <summary>
    /// A replacement removes the old item of that kind and appends the new one, which is why
    /// Spoiler now comes before BluePaint.
    /// </summary>
    [Fact]
    public void TheCartKeepsOneItemOfEachKindAndALaterChoiceReplacesTheEarlierOne()
    {
        OpenMenu();
        Menu.AddItemToCart(RedPaint);
        Menu.AddItemToCart(Spoiler);
        Menu.AddItemToCart(BluePaint);
        Assert.Equal(new[] { Spoiler, BluePaint }, Menu.itemsInCart);
        Assert.Equal(1600, Menu.CartTotal);

        Menu.RemoveItemFromCart(RedPaint);   // takes its kind out, whichever paint it is
        Assert.Equal(new[] { Spoiler }, Menu.itemsInCart);
    }

    /// <summary>
    /// A purchase is a Prefs flag under the car's name, an underscore and the item key, so it holds
    /// for one car only. Choosing the owned blue must still empty the paint slot, or the pending
    /// red would be charged although the player went back to blue.
    /// </summary>
    [Fact]
    public void ChoosingAPaintAlreadyBoughtForThisCarDropsThePendingPaintAndAddsNothing()
    {
        OpenMenu();
        Prefs.SetInt(Menu.ShopKey(BluePaint), 1);
        Assert.Equal("Car 0_PaintBlue", Menu.ShopKey(BluePaint));
        Menu.CheckItemPurchased(RedPaint);
        Menu.CheckItemPurchased(BluePaint);
        Assert.Empty(Menu.itemsInCart);

        // Bought for car 0 only: the next car still sells it.
        Menu.NextVehicle();
        Menu.CheckItemPurchased(BluePaint);
        Assert.Equal(new[] { BluePaint }, Menu.itemsInCart);
    }

    /// <summary>
    /// The price is default × (level + 1) / 4, where level is the one the car has now: 1000 × 3 / 4
    /// = 750 at level 2.
    /// </summary>
    [Theory]
    [InlineData(0, 250)]
    [InlineData(2, 750)]
    [InlineData(4, 1250)]
    public void AnUpgradeLevelCostsAQuarterOfTheDefaultPriceMorePerLevel(int level, int price) =>
        Assert.Equal(price, new Mesk_UI_PurchaseUpgrade { defaultPrice = 1000 }.PriceAt(level));

    /// <summary>
    /// Repeated clicks add to one cart item instead of making a second, and its price is the sum of
    /// the steps: 8000 / 4 + 8000 × 2 / 4 = 6000. The loadout in Prefs takes the new level only
    /// with the payment.
    /// </summary>
    [Fact]
    public void RaisingAnUpgradeTwiceCostsBothLevelsAndPayingSavesThemWithTheCar()
    {
        StoreMoney(6000, 0);
        OpenShop();
        UpgradeButton("Engine").OnClick.Invoke();
        UpgradeButton("Engine").OnClick.Invoke();
        Host.RunFrames(2, Frame);

        Assert.Equal(2, EngineLevel);
        var item = Assert.Single(Menu.itemsInCart);
        Assert.Equal(2000 + 4000, item.price);                  // levels 0→1 and 1→2 of 8000
        Assert.True(Screen.purchaseCartButton!.ActiveSelf);
        Assert.Equal("Purchase For\n$ 6000", Screen.purchaseCartText!.Value);
        // Only active children count as visible cart rows, so an inactive object under the same
        // parent does not spoil the number.
        Assert.Equal(1, Screen.cartItemsContent!.Transform.Children.Count(c => c.GameObject.ActiveSelf));

        Screen.PurchaseCart();
        Host.RunFrames(2, Frame);

        Assert.Equal(0, Mesk.GetMoney());                       // a total equal to the money leaves 0
        Assert.Empty(Menu.itemsInCart);
        Assert.False(Screen.purchaseCartButton.ActiveSelf);
        Assert.Equal(2, Json.FromJson<Velk_CustomizationLoadout>(Prefs.GetString("Car 0"))!.engineLevel);
        Assert.Equal("Customization saved!", Toast);
    }

    /// <summary>
    /// The first engine level costs 2000 against 1000 in hand. The refusal must not undo anything:
    /// the car still previews level 1 while its saved loadout stays at 0.
    /// </summary>
    [Fact]
    public void TooLittleMoneyLeavesTheCartTheMoneyAndThePreview()
    {
        StoreMoney(1000, 0);
        OpenShop();
        UpgradeButton("Engine").OnClick.Invoke();
        Screen.PurchaseCart();

        Assert.Equal("Not enough money to purchase the cart!", Toast);
        Assert.Equal(1000, Mesk.GetMoney());
        Assert.Single(Menu.itemsInCart);
        Assert.Equal(1, EngineLevel);
        Assert.Equal(0, Json.FromJson<Velk_CustomizationLoadout>(Prefs.GetString("Car 0"))!.engineLevel);
    }

    /// <summary>
    /// The saved loadout is the source for the reset, so both the car's level and the text in the
    /// upgrade row must come back to 0.
    /// </summary>
    [Fact]
    public void ClearingTheCartPutsTheSavedLevelsBackOnTheCar()
    {
        OpenShop();
        UpgradeButton("Speed").OnClick.Invoke();
        Screen.ClearCart();
        Host.RunFrames(2, Frame);

        Assert.Empty(Menu.itemsInCart);
        Assert.Equal(0, Menu.currentVehicle!.Customizer!.UpgradeManager!.SpeedLevel);
        Assert.Equal("0", UpgradeButton("Speed").GetComponent<Velk_UI_Upgrade>()!.levelText!.Value);
    }

    [Fact]
    public void APaintIsPreviewedOnTheCarAndClearingTheCartPutsTheSavedPaintBack()
    {
        OpenShop();
        var blue = EngineObject.FindObjectsOfType<Engine.UI.Button>().Single(b => b.Name == "Blue Paint");
        blue.OnClick.Invoke();
        // A real click reaches two handlers: OnClick previews the paint and OnPointerClick fills
        // the cart. Invoking OnClick alone would leave the cart empty, so the second is called by
        // hand.
        blue.GetComponent<Mesk_UI_PurchaseItem>()!.OnPointerClick(null!);
        var paint = Menu.currentVehicle!.Customizer!.PaintManager!;
        Assert.NotEqual(Velk_CustomizationLoadout.Unpainted, paint.color);
        Assert.Equal("Blue Paint", Assert.Single(Menu.itemsInCart).itemName);

        Screen.ClearCart();
        Assert.Equal(Velk_CustomizationLoadout.Unpainted, paint.color);
        Assert.Empty(Menu.itemsInCart);
    }

    [Fact]
    public void AtTheTopLevelThePriceIsHiddenAndClicksAreIgnored()
    {
        OpenShop();
        var button = UpgradeButton("Handling");
        var shop = button.GetComponent<Mesk_UI_PurchaseUpgrade>()!;
        // The level is set straight on the car, past the button, so Refresh has to be called for
        // the row to learn that it is at the top level, 5.
        Menu.currentVehicle!.Customizer!.UpgradeManager!.Handling.HandlingLevel = 5;
        button.GetComponent<Velk_UI_Upgrade>()!.Refresh();
        Host.RunFrames(1, Frame);

        button.OnClick.Invoke();
        Assert.True(shop.isUpgraded);
        Assert.False(shop.pricePanel!.ActiveSelf);
        Assert.Empty(Menu.itemsInCart);
    }

    /// <summary>
    /// The back button checks the cart before it switches panels. With an item pending it only
    /// shows the toast and the shop stays open; once the cart is cleared, the same call leads to
    /// panel 0.
    /// </summary>
    [Fact]
    public void LeavingTheShopWithItemsInTheCartIsRefused()
    {
        OpenShop();
        UpgradeButton("Engine").OnClick.Invoke();
        var back = EngineObject.FindObjectOfType<Mesk_UI_CustomizationBackButton>()!;
        back.OnClick();
        Assert.Equal("You've left items in your cart, please clear or purchase the items!", Toast);
        Assert.True(Screen.panels[1]!.ActiveSelf);

        Screen.ClearCart();
        back.OnClick();
        Assert.True(Screen.panels[0]!.ActiveSelf);
        Assert.Equal("Main Menu", Screen.panelTitleText!.Value);
    }

    /// <summary>
    /// The torque check ties the level to its effect: default × (1 + 0.2 × level / 5), so one paid
    /// level gives 1.04 times the default and an unpaid one leaves it unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]    // bought in the menu: the city's car has it
    [InlineData(false, 0)]   // only previewed: Start drops it
    public void UpgradesBoughtInTheMenuApplyInTheCityAndUnpaidOnesDoNot(bool pay, int levelInCity)
    {
        StoreMoney(50000, 0);
        OpenShop();
        UpgradeButton("Engine").OnClick.Invoke();
        if (pay) Screen.PurchaseCart();
        Screen.StartScene();
        Host.RunFrames(3, Frame);

        Assert.Equal(Gameplay, Host.ActiveScene.BuildIndex);
        var car = Mesk_GameplayManager.Instance!.player!.CarController!;
        var engine = car.Customizer!.UpgradeManager!.engine!;
        Assert.Equal(levelInCity, engine.EngineLevel);
        Assert.Equal(engine.defEngine * (1f + 0.2f * levelInCity / 5f), car.Engine!.maximumTorqueAsNM, 2);
    }

    private Engine.UI.Button ShopButton(string name) =>
        EngineObject.FindObjectsOfType<Engine.UI.Button>(includeInactive: true).Single(b => b.Name == name);

    // What a player does: the button previews the look on the car, its shop side puts the item in the cart.
    private void Choose(string name)
    {
        var button = ShopButton(name);
        button.OnClick.Invoke();
        button.GetComponent<Mesk_UI_PurchaseItem>()!.OnPointerClick(null!);
    }

    /// <summary>
    /// Reads the loadout stored in Prefs under the car's save name, not the state on the car, so a
    /// mere preview does not show up here.
    /// </summary>
    private static Velk_CustomizationLoadout Saved(string car = "Car 0") => Json.FromJson<Velk_CustomizationLoadout>(Prefs.GetString(car))!;

    /// <summary>
    /// Each row gives the button, the purchase key, the price, a check on the saved loadout and a
    /// check on a car. The checks are functions because the last one is applied to two different
    /// cars, the one in the menu and the one spawned in the city.
    /// </summary>
    public static TheoryData<string, string, int, Func<Velk_CustomizationLoadout, bool>, Func<Velk_Customizer, bool>> Parts => new()
    {
        { "Wing Spoiler", "SpoilerWing", 3500, l => l.spoiler == 1, c => c.SpoilerManager!.spoilers[1]!.GameObject.ActiveSelf },
        { "Roof Siren", "SirenRoof", 4000, l => l.siren == 0, c => c.SirenManager!.sirens[0]!.GameObject.ActiveSelf },
        { "Red Stripes", "DecalRed", 1000, l => new[] { l.decalIndexFront, l.decalIndexBack, l.decalIndexLeft, l.decalIndexRight }.All(i => i == 2),
            c => c.DecalManager!.decalLeft!.GameObject.ActiveSelf && c.DecalManager.index_decalRight == 2 },
        { "Pink Neon", "NeonPink", 2500, l => l.neonIndex == 1, c => c.NeonManager!.Neon.GameObject.ActiveSelf && c.NeonManager.index == 1 },
    };

    /// <summary>
    /// Follows one part through preview, charge, save and spawn. The same fitted check runs before
    /// payment and again in the city, so the spawned car must get the part from what was saved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Parts))]
    public void APartBoughtInTheShopIsChargedKeptWithTheCarAndFittedInTheCity(string button, string key, int price,
        Func<Velk_CustomizationLoadout, bool> saved, Func<Velk_Customizer, bool> fitted)
    {
        StoreMoney(10000, 0);
        OpenShop();
        Choose(button);
        Assert.True(fitted(Menu.currentVehicle!.Customizer!));              // previewed at once
        Assert.Equal(price, Assert.Single(Menu.itemsInCart).price);
        Screen.PurchaseCart();
        Host.RunFrames(1, Frame);

        Assert.Equal(10000 - price, Mesk.GetMoney());
        Assert.Equal(1, Prefs.GetInt("Car 0_" + key));
        Assert.True(saved(Saved()));
        // An item already bought for this car no longer shows its price.
        Assert.False(ShopButton(button).GetComponent<Mesk_UI_PurchaseItem>()!.pricePanel!.ActiveSelf);

        Screen.StartScene();
        Host.RunFrames(3, Frame);
        Assert.Equal(Gameplay, Host.ActiveScene.BuildIndex);
        Assert.True(fitted(Mesk_GameplayManager.Instance!.player!.CarController!.Customizer!));
    }

    /// <summary>
    /// Eight choices leave six items: the second spoiler and the second set of stripes replace the
    /// first of their kind and move to the end at that moment, which fixes the expected order.
    /// </summary>
    [Fact]
    public void EveryKindWaitsInTheCartOnceAndClearingTakesEveryPreviewOff()
    {
        OpenShop();
        foreach (var name in new[] { "Red Paint", "Gold Wheels", "Lip Spoiler", "Wing Spoiler", "White Stripes", "Black Stripes", "Blue Neon", "Roof Siren" })
            Choose(name);

        Assert.Equal(new[] { "Red Paint", "Gold Wheels", "Wing Spoiler", "Black Stripes", "Blue Neon", "Roof Siren" }, Menu.itemsInCart.Select(i => i.itemName));
        // These are the prices of the shop's own buttons, 15500 in all. They are unrelated to the
        // items declared at the top of this class, where Red Paint is 500.
        Assert.Equal(1500 + 3000 + 3500 + 1000 + 2500 + 4000, Menu.CartTotal);
        Host.RunFrames(1, Frame);
        Assert.Equal(6, Screen.cartItemsContent!.Transform.Children.Count(c => c.GameObject.ActiveSelf));
        // The later stripes cover every slot, so no slot keeps an unpaid decal.
        var decals = Menu.currentVehicle!.Customizer!.DecalManager!;
        Assert.All(new[] { decals.index_decalFront, decals.index_decalBack, decals.index_decalLeft, decals.index_decalRight }, i => Assert.Equal(1, i));

        Screen.ClearCart();
        var customizer = Menu.currentVehicle!.Customizer!;
        Assert.Empty(Menu.itemsInCart);
        Assert.False(customizer.SpoilerManager!.spoilers[1]!.GameObject.ActiveSelf);
        Assert.False(customizer.SirenManager!.sirens[0]!.GameObject.ActiveSelf);
        Assert.False(decals.decalFront!.GameObject.ActiveSelf);
        Assert.False(customizer.NeonManager!.Neon.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The paint costs 500 against 5000 in hand, so lack of money can't be the reason for the
    /// refusal. The customizer must be checked before money is taken, since there would be nowhere
    /// to save the purchase.
    /// </summary>
    [Fact]
    public void ACarWithoutACustomizerIsChargedNothing()
    {
        StoreMoney(5000, 0);
        OpenMenu();
        Menu.AddItemToCart(RedPaint);
        EngineObject.DestroyImmediate(Menu.currentVehicle!.Customizer!.GameObject);
        // Destroying the object does not clear the reference the car holds, so it is set to null
        // as well.
        Menu.currentVehicle.Customizer = null;
        Menu.PurchaseCart();

        Assert.Equal(5000, Mesk.GetMoney());
        Assert.Equal("This car can't keep a customization; nothing was charged.", Toast);
    }
}
