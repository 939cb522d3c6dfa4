/*
 * Drives the main-menu showroom and its shop. Start spawns one car per catalogue row and hides
 * them all, and EnableVehicle then shows the one at the selected index, which browsing moves and
 * SelectVehicle saves. Shop items wait in the cart while the shown car wears them as a preview;
 * PurchaseCart charges for them and writes the car's record, and ClearCart puts the saved record
 * back on the car. The car list and the catalogue share one index, so their order must stay the
 * same.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Services;
using Game.Vehicle;

namespace Game.Flow;

/// <summary>
/// The main-menu showroom: every car of the catalogue parked on the spawn point, one shown at a time,
/// browsed, bought and selected with the saved money; the shop's cart; and the start of the gameplay
/// scene. Showroom cars preview changes without saving them: only a paid cart is saved.
/// </summary>
public class Mesk_MainMenuManager : AMesk_Manager
{
    /// <summary>Preference key: 1 until the first menu interstitial has been asked for.</summary>
    public const string FirstLaunchKey = "FirstLaunchKey";
    public const int TestingMoney = 10000;

    private static Mesk_MainMenuManager? instance;
    /// <summary>
    /// Static, so the lobby is reported once and not again each time the menu scene is loaded,
    /// until the registered reset clears it.
    /// </summary>
    private static bool _lobbyReported;

    static Mesk_MainMenuManager()
    {
        StaticState.Register(() =>
        {
            instance = null;
            _lobbyReported = false;
        });
    }

    /// <summary>
    /// Searches the scene again whenever the cached manager tests false. The last step turns such
    /// an object into a real null, so callers can use plain null checks.
    /// </summary>
    public static Mesk_MainMenuManager? Instance
    {
        get
        {
            if (!instance) instance = FindObjectOfType<Mesk_MainMenuManager>();
            return instance ? instance : null;
        }
    }

    /// <summary>
    /// Holds one slot per catalogue row, in the same order. A slot is null where no car could be
    /// spawned, so check it before use.
    /// </summary>
    public List<Velk_CarController?> allPlayerVehicles = new();
    public Mesk_SpawnPoint? spawnPoint;
    public Velk_CarController? currentVehicle;
    public int selectedVehicleIndex;
    public List<Mesk_CartItem> itemsInCart = new();

    /// <summary>
    /// Gives an empty array when there is no catalogue, so callers only have to check the length.
    /// </summary>
    private static Mesk_PlayerVehicles.PlayerVehicle?[] Rows => Mesk_PlayerVehicles.Instance?.playerVehicles ?? Array.Empty<Mesk_PlayerVehicles.PlayerVehicle?>();

    public override void Awake()
    {
        Mesk.ResumeGame();
        allPlayerVehicles = new List<Velk_CarController?>();
        selectedVehicleIndex = ClampToCatalogue(Mesk.GetVehicle());
    }

    /// <summary>
    /// The cars must exist before EnableVehicle can show one, and before the interstitial, whose
    /// close callback calls EnableVehicle again.
    /// </summary>
    public override void Start()
    {
        SpawnAllPlayerVehicles();
        EnableVehicle();
        ShowMenuInterstitial();
        if (!_lobbyReported)
        {
            AnalyticService.TrackLobbyEntered();
            _lobbyReported = true;
        }
    }

    // A saved index outside the catalogue (a shorter catalogue than the save knew) shows the first car.
    private static int ClampToCatalogue(int index)
    {
        int count = Rows.Length;
        // With 10 cars, a saved 12 or -1 gives 0 and a warning. With an empty catalogue a negative
        // index becomes 0 and others pass unchanged; EnableVehicle then stops at its own range
        // check.
        if (count == 0 || (index >= 0 && index < count)) return Math.Max(0, index);
        Log.Warning("The saved vehicle " + index + " is not in the catalogue of " + count + " cars; the showroom shows car 0.");
        return 0;
    }

    // ---- the showroom ----

    public void SpawnAllPlayerVehicles()
    {
        if (!spawnPoint)
        {
            Log.Error("Spawn point couldn't found, creating it at vector3 zero. Be sure to create a spawn point and assign it in the Mesk_MainMenuManager!");
            var point = new GameObject("Mesk_SpawnPoint");
            point.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            // Moves the substitute point from the origin to (0, 1.5, 15).
            point.Transform.Position += Vector3.UnitY * 1.5f + Vector3.UnitZ * 15f;
            spawnPoint = point.AddComponent<Mesk_SpawnPoint>();
        }

        var pose = spawnPoint.Transform;
        var rows = Rows;
        for (int i = 0; i < rows.Length; i++)
        {
            var template = rows[i] != null ? rows[i]!.vehicle : null;
            if (!template)
            {
                Log.Error("The vehicle catalogue has no car template in row " + i + "; the showroom leaves it out.");
                // The null keeps later cars at their own row's index; skipping the slot would show
                // the wrong car for each row after it.
                allPlayerVehicles.Add(null);
                continue;
            }
            var car = Velk.SpawnVelq(template, pose.Position, pose.Rotation, registerAsPlayerVehicle: true, isControllable: false, isEngineRunning: false);
            allPlayerVehicles.Add(car);
            if (!car) continue;

            var lights = car.Lights;
            if (lights) lights.lowBeamHeadlights = true;
            else Log.Warning("Lights couldn't found on this player vehicle named " + car.Name + ", please add lights component through the Velk_CarController!");

            var customizer = car.Customizer;
            if (customizer)
            {
                // Browsing previews: only a paid cart or the start of the game writes the record.
                customizer.autoSave = false;
                // A car with a record loads it and then applies it. A car without one saves its
                // present look, which gives ClearCart and SavedUpgradeLevel a record to read
                // later.
                if (!string.IsNullOrEmpty(customizer.saveFileName) && Prefs.HasKey(customizer.saveFileName))
                {
                    customizer.Load();
                    customizer.Initialize();
                }
                else customizer.Save();
            }
            else WarnNoCustomizer(car);

            // Hidden only after lights and customization are set; EnableVehicle turns the selected
            // car on.
            car.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Turns every car off before turning one on, so it is right from any earlier state and can be
    /// called repeatedly. An index outside the list returns early, leaving currentVehicle as it was
    /// and raising no event. An empty slot sets currentVehicle to null but still raises the event.
    /// </summary>
    public void EnableVehicle()
    {
        for (int i = 0; i < allPlayerVehicles.Count; i++)
            if (allPlayerVehicles[i]) allPlayerVehicles[i]!.GameObject.SetActive(false);

        var rows = Rows;
        if (selectedVehicleIndex < 0 || selectedVehicleIndex >= allPlayerVehicles.Count) return;
        currentVehicle = allPlayerVehicles[selectedVehicleIndex];
        if (currentVehicle)
        {
            currentVehicle.GameObject.SetActive(true);
            // Each spawn also asked to be registered as the player's vehicle, so the shown car is
            // registered anew here, with controls and engine off.
            Velk.RegisterPlayerVehicle(currentVehicle, isControllable: false, engineState: false);
        }
        var row = selectedVehicleIndex < rows.Length ? rows[selectedVehicleIndex] : null;
        // A price of 0 or less means a free car, unlocked as soon as it is shown; a price of 1
        // must be paid.
        if (row != null && row.price < 1) Mesk.UnlockVehicle(selectedVehicleIndex);
        Mesk_Events.Event_OnVehicleChangedMM();
    }

    /// <summary>
    /// Asks for one interstitial per call, chosen in order: return from gameplay, first launch,
    /// ordinary menu visit. The gameplay flag is cleared on use, so it counts for a single visit.
    /// </summary>
    public void ShowMenuInterstitial()
    {
        if (AdsService.CameFromGameplay)
        {
            AdsService.CameFromGameplay = false;
            AdsService.ShowInterstitial(AdPlacement.StartMenuExitInterstitial);
            return;
        }
        // A missing key reads as 1, so a fresh save counts as a first launch. The 0 is written
        // right after the request, without waiting for the callback.
        if (Prefs.GetInt(FirstLaunchKey, 1) == 1)
        {
            AdsService.ShowInterstitial(AdPlacement.StartMenuFirstLaunchInterstitial, ShowAgain);
            Prefs.SetInt(FirstLaunchKey, 0);
            return;
        }
        AdsService.ShowInterstitial(AdPlacement.StartMenuSceneInterstitial, ShowAgain);
    }

    // The close callback may come after the menu has gone.
    private void ShowAgain()
    {
        if (this) EnableVehicle();
    }

    /// <summary>
    /// Steps through the catalogue and wraps: with 5 cars, 4 goes to 0. Only the shown car changes;
    /// the saved choice waits for SelectVehicle.
    /// </summary>
    public void NextVehicle()
    {
        int count = Rows.Length;
        if (count == 0) return;
        selectedVehicleIndex = selectedVehicleIndex + 1 >= count ? 0 : selectedVehicleIndex + 1;
        EnableVehicle();
    }

    public void PreviousVehicle()
    {
        int count = Rows.Length;
        if (count == 0) return;
        // Wraps the other way: with 5 cars, 0 goes to 4.
        selectedVehicleIndex = selectedVehicleIndex - 1 < 0 ? count - 1 : selectedVehicleIndex - 1;
        EnableVehicle();
    }

    public void SelectVehicle() => Mesk.SetVehicle(selectedVehicleIndex);

    /// <summary>
    /// Money equal to the price is enough. EnableVehicle runs after the unlock and the charge, so
    /// listeners to its event see the new state.
    /// </summary>
    public void PurchaseVehicle()
    {
        var rows = Rows;
        var row = selectedVehicleIndex >= 0 && selectedVehicleIndex < rows.Length ? rows[selectedVehicleIndex] : null;
        if (row == null) return;
        int money = Mesk.GetMoney();
        if (money >= row.price)
        {
            Mesk.UnlockVehicle(selectedVehicleIndex);
            Mesk.ChangeMoney(-row.price);
            Mesk_UI_Informer.Toast("New vehicle has been purchased!");
            EnableVehicle();
            AnalyticService.TrackCarPurchased(row.vehicle ? row.vehicle.Name : "");
        }
        else
        {
            // Subtracts as long because a negative balance could push the difference past the int
            // range. A price of 5000 with 3200 in hand reports 1800.
            Mesk_UI_Informer.Toast(((long)row.price - money) + " more money needed to purchase this vehicle!");
        }
    }

    public void SelectScene(int sceneIndex) => Mesk.SetScene(sceneIndex);

    /// <summary>
    /// Saves the shown car's bought look and starts the gameplay scene after its interstitial. What
    /// is still unpaid in the cart is dropped first, so the game starts with what was bought.
    /// </summary>
    public void StartScene()
    {
        // Must come before the save, because SaveCustomization writes whatever the car wears,
        // unpaid previews included. ClearCart first puts the saved look back on the car.
        if (itemsInCart.Count > 0) ClearCart();
        SaveCustomization();
        // The scene start is handed over as the interstitial's callback, not called here.
        AdsService.ShowInterstitial(AdPlacement.StartGameplaySceneInterstitial, Mesk.StartGameplayScene);
    }

    /// <summary>
    /// Does not check payment itself, so a caller must settle the cart first: StartScene clears it
    /// and PurchaseCart charges for it.
    /// </summary>
    public void SaveCustomization()
    {
        var customizer = CurrentCustomizer();
        if (!customizer) return;
        customizer.Save();
        Mesk_UI_Informer.Toast("Customization saved!");
    }

    /// <summary>Refreshes the stat bars after the next physics step, when the car's parts have taken the change.</summary>
    public void CheckCurrentVehicle() => StartCoroutine(CheckCurrentVehicleAfterStep());

    private static IEnumerator CheckCurrentVehicleAfterStep()
    {
        yield return WaitForFixedUpdate.Instance;
        // Looked up after the wait, since the screen may have gone in the meantime.
        var screen = Mesk_UI_MainMenuManager.Instance;
        if (screen) screen.CheckCurrentVehicle();
    }

    // ---- test buttons (not on the menu a player sees) ----

    public void Testing_AddMoney() => Mesk.ChangeMoney(TestingMoney);

    public void Testing_UnlockAllCars() => Mesk.UnlockAllVehicles();

    public void Testing_ResetSave() => Mesk.ResetGame();

    // ---- the cart ----

    /// <summary>
    /// The preference key that marks an item bought for the shown car: the car's save name, "_" and the
    /// item's key, so a paint bought for one model is not bought for the others. Empty without a car
    /// or save name.
    /// </summary>
    public string ShopKey(Mesk_CartItem item)
    {
        var customizer = currentVehicle ? currentVehicle.Customizer : null;
        if (item == null || string.IsNullOrEmpty(item.saveKey) || !customizer || string.IsNullOrEmpty(customizer.saveFileName)) return "";
        // A save name "CarA" and an item key "Paint3" give "CarA_Paint3". Changing this format
        // would lose the marks of items already bought.
        return customizer.saveFileName + "_" + item.saveKey;
    }

    /// <summary>
    /// An empty key counts as not bought, without a look at the preferences.
    /// </summary>
    public bool IsItemBought(Mesk_CartItem item)
    {
        var key = ShopKey(item);
        return key.Length > 0 && Velk_PlayerPrefsX.GetBool(key);
    }

    /// <summary>
    /// Keeps at most one item of each type: a second paint replaces the first, while a spoiler
    /// stays beside it. Null entries are dropped on the way.
    /// </summary>
    public void AddItemToCart(Mesk_CartItem newItem)
    {
        if (newItem == null) return;
        itemsInCart.RemoveAll(i => i == null || i.itemType == newItem.itemType);
        if (!itemsInCart.Contains(newItem)) itemsInCart.Add(newItem);
    }

    /// <summary>
    /// Removes by type, not by object, so passing one paint also takes out a different paint that
    /// is waiting.
    /// </summary>
    public void RemoveItemFromCart(Mesk_CartItem newItem)
    {
        if (newItem == null) return;
        itemsInCart.RemoveAll(i => i == null || i.itemType == newItem.itemType);
        itemsInCart.Remove(newItem);
    }

    /// <summary>
    /// Changes the cart as well as checking. Choosing a bought item empties the cart's place for
    /// that type, since the chosen item needs no payment; an item not yet bought takes that place.
    /// </summary>
    public void CheckItemPurchased(Mesk_CartItem newItem)
    {
        if (newItem == null) return;
        if (IsItemBought(newItem)) itemsInCart.RemoveAll(i => i == null || i.itemType == newItem.itemType);
        else AddItemToCart(newItem);
    }

    /// <summary>
    /// Adds the upgrade without asking whether its key is marked bought. The stat bars are
    /// refreshed a physics step later through CheckCurrentVehicle.
    /// </summary>
    public void CheckUpgradePurchased(Mesk_CartItem newItem)
    {
        if (newItem == null) return;
        if (!CurrentCustomizer()) return;
        AddItemToCart(newItem);
        CheckCurrentVehicle();
    }

    public int CartTotal
    {
        get
        {
            // Sums as long and caps at the end: two items at 2,000,000,000 would overflow an int,
            // but give int.MaxValue here. A negative price counts as 0, so it cannot lower the
            // total.
            long total = 0;
            for (int i = 0; i < itemsInCart.Count; i++)
                if (itemsInCart[i] != null) total += Math.Max(0, itemsInCart[i].price);
            return (int)Math.Min(total, int.MaxValue);
        }
    }

    /// <summary>
    /// Makes every check before the charge, so an early return leaves money, cart and record
    /// untouched. After the charge, the marks are set while the items are still listed, the look is
    /// saved, and only then is the cart emptied and the buttons refreshed.
    /// </summary>
    public void PurchaseCart()
    {
        if (itemsInCart.Count == 0) return;
        // Nothing can be kept for a car without a record, so nothing is charged for it.
        if (!currentVehicle || !currentVehicle.Customizer)
        {
            if (currentVehicle) WarnNoCustomizer(currentVehicle);
            Mesk_UI_Informer.Toast("This car can't keep a customization; nothing was charged.");
            return;
        }
        int total = CartTotal;
        if (Mesk.GetMoney() < total)
        {
            Mesk_UI_Informer.Toast("Not enough money to purchase the cart!");
            return;
        }
        Mesk.ChangeMoney(-total);
        for (int i = 0; i < itemsInCart.Count; i++)
        {
            var key = itemsInCart[i] != null ? ShopKey(itemsInCart[i]) : "";
            // An item without a key gets no bought mark; its effect on the car is kept only
            // through the record saved below.
            if (key.Length > 0) Velk_PlayerPrefsX.SetBool(key, true);
        }
        SaveCustomization();
        itemsInCart.Clear();
        RefreshShopButtons(afterPurchase: true);
    }

    /// <summary>
    /// Load must come before Initialize, so that the car is rebuilt from the saved record and not
    /// from the preview. The buttons are refreshed last, when cart and car are settled.
    /// </summary>
    public void ClearCart()
    {
        itemsInCart.Clear();
        LoadCustomization();
        ApplyCustomization();
        RefreshShopButtons(afterPurchase: false);
    }

    public void LoadCustomization()
    {
        var customizer = CurrentCustomizer();
        if (customizer) customizer.Load();
    }

    public void ApplyCustomization()
    {
        var customizer = CurrentCustomizer();
        if (customizer) customizer.Initialize();
    }

    /// <summary>The upgrade level the shown car has saved (bought), 0..5; 0 without a record.</summary>
    public int SavedUpgradeLevel(Mesk_CartItem.CartItemType type)
    {
        // Reads the customizer directly, not through CurrentCustomizer, so a car without one gives
        // 0 with no warning logged.
        var customizer = currentVehicle ? currentVehicle.Customizer : null;
        if (!customizer || string.IsNullOrEmpty(customizer.saveFileName) || !Prefs.HasKey(customizer.saveFileName)) return 0;
        // Reads the stored record, not the live car, which may be wearing an unpaid upgrade. Text
        // that does not parse counts as level 0.
        if (!Json.TryFromJson<Velk_CustomizationLoadout>(Prefs.GetString(customizer.saveFileName, ""), out var saved, out _)) return 0;
        int level = type switch
        {
            Mesk_CartItem.CartItemType.UpgradeEngine => saved.engineLevel,
            Mesk_CartItem.CartItemType.UpgradeHandling => saved.handlingLevel,
            Mesk_CartItem.CartItemType.UpgradeSpeed => saved.speedLevel,
            _ => 0,
        };
        // Keeps a stored value in range: with a maximum of 5, a saved 7 gives 5 and -1 gives 0.
        return Math.Clamp(level, 0, Velk_CustomizationLoadout.MaxLevel);
    }

    /// <summary>
    /// Includes inactive buttons, so shop pages that are closed now are also up to date when
    /// opened. After a purchase upgrades are refreshed and then checked; after a cleared cart their
    /// OnEnable is run by hand instead.
    /// </summary>
    private static void RefreshShopButtons(bool afterPurchase)
    {
        foreach (var item in FindObjectsOfType<Mesk_UI_PurchaseItem>(includeInactive: true))
            item.CheckPurchase();
        foreach (var upgrade in FindObjectsOfType<Mesk_UI_PurchaseUpgrade>(includeInactive: true))
        {
            if (afterPurchase)
            {
                upgrade.Refresh();
                upgrade.CheckPurchase();
            }
            else upgrade.OnEnable();
        }
    }

    /// <summary>
    /// Gives null silently when no car is shown, but logs a warning when the car has no customizer.
    /// Callers only have to test the result.
    /// </summary>
    private Velk_Customizer? CurrentCustomizer()
    {
        if (!currentVehicle) return null;
        var customizer = currentVehicle.Customizer;
        if (customizer) return customizer;
        WarnNoCustomizer(currentVehicle);
        return null;
    }

    private static void WarnNoCustomizer(Velk_CarController car) =>
        Log.Warning("Customizer couldn't found on this player vehicle named " + car.Name + ", please add customizer component through the Velk_CarController!");
}
