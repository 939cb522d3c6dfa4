/*
 * Stands between the menu's controls and Mesk_MainMenuManager: a control calls a handler here,
 * which looks the manager up and passes the call on, or does nothing when there is none. News
 * comes back through two Mesk_Events, subscribed while the screen is enabled, which rewrite the
 * money text and start UpdateCarStats. That coroutine waits for the end of the frame, then fills
 * the stat bars, the buttons, the name and the price from the car. The cart has no event here, so
 * Update polls it while its panel is visible and rebuilds the rows only when they differ from
 * _shown.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Vehicle;

namespace Game.Flow;

/// <summary>
/// The main-menu screen: money and player name, the pages, the shown car's price, buy and select
/// buttons and stat bars, and the cart list. Its handlers are what the menu's controls call.
/// </summary>
public class Mesk_UI_MainMenuManager : AMesk_Manager
{
    private static Mesk_UI_MainMenuManager? instance;

    /// <summary>
    /// The registered reset drops the cached screen, so the next read of Instance searches the
    /// scene again.
    /// </summary>
    static Mesk_UI_MainMenuManager() { StaticState.Register(() => instance = null); }

    public static Mesk_UI_MainMenuManager? Instance
    {
        get
        {
            if (!instance) instance = FindObjectOfType<Mesk_UI_MainMenuManager>();
            return instance ? instance : null;
        }
    }

    public GameObject?[] panels = Array.Empty<GameObject?>();
    public GameObject? welcomePanel;
    public Text? panelTitleText;
    public Text? playerNameText;
    public InputField? playerNameInputField;
    public Text? moneyText;

    public Text? vehicleNameText;
    public Text? vehiclePriceText;
    public GameObject? selectVehicleButton;
    public GameObject? purchaseVehicleButton;

    public Image? vehicleStats_Engine;
    public Image? vehicleStats_Handling;
    public Image? vehicleStats_Speed;
    public Image? vehicleStats_Engine_Upgraded;
    public Image? vehicleStats_Handling_Upgraded;
    public Image? vehicleStats_Speed_Upgraded;

    public GameObject? cartPanel;
    public GameObject? cartItemsContent;
    public Mesk_UI_CartItem? cartItemReference;
    public GameObject? purchaseCartButton;
    public Text? purchaseCartText;

    private static Mesk_MainMenuManager? Menu => Mesk_MainMenuManager.Instance;

    public override void Awake()
    {
        // The events report only later changes, so the first values have to be written here.
        ShowMoney();
        if (playerNameText) playerNameText.Value = Mesk.GetPlayerName();
    }

    public override void OnEnable()
    {
        // Each += needs its -= in OnDisable; without it a screen enabled twice would handle one
        // event twice, and a disabled one would go on reacting.
        Mesk_Events.OnMoneyChanged += ShowMoney;
        Mesk_Events.OnVehicleChangedMM += CheckCurrentVehicle;
    }

    public override void OnDisable()
    {
        Mesk_Events.OnMoneyChanged -= ShowMoney;
        Mesk_Events.OnVehicleChangedMM -= CheckCurrentVehicle;
    }

    public override void Update()
    {
        var menu = Menu;
        if (menu && menu.currentVehicle && cartPanel && cartPanel.ActiveInHierarchy) UpdateCartItemsList();
    }

    private void ShowMoney()
    {
        if (moneyText) moneyText.Value = "$ " + Mesk.GetMoney().ToString(CultureInfo.InvariantCulture);
    }

    // ---- forwarders of the menu's controls ----

    public void SelectVehicle() { var m = Menu; if (m) { m.SelectVehicle(); CheckCurrentVehicle(); } }
    /// <summary>
    /// The stepping handlers ask for no refresh themselves, unlike SelectVehicle; the shown stats
    /// then rely on OnVehicleChangedMM.
    /// </summary>
    public void NextVehicle() { var m = Menu; if (m) m.NextVehicle(); }
    public void PreviousVehicle() { var m = Menu; if (m) m.PreviousVehicle(); }
    public void EnableVehicle() { var m = Menu; if (m) m.EnableVehicle(); }
    public void PurchaseVehicle() { var m = Menu; if (m) m.PurchaseVehicle(); }
    public void SelectScene(int sceneIndex) { var m = Menu; if (m) m.SelectScene(sceneIndex); }
    public void StartScene() { var m = Menu; if (m) m.StartScene(); }
    public void Testing_AddMoney() { var m = Menu; if (m) m.Testing_AddMoney(); }
    public void Testing_UnlockAllCars() { var m = Menu; if (m) m.Testing_UnlockAllCars(); }
    public void Testing_ResetSave() { var m = Menu; if (m) m.Testing_ResetSave(); }

    public void PurchaseCart()
    {
        var m = Menu;
        if (!m) return;
        m.PurchaseCart();
        // This is the manager's method, not the one of the same name in this class.
        m.CheckCurrentVehicle();
    }

    public void ClearCart()
    {
        var m = Menu;
        if (!m) return;
        m.ClearCart();
        m.CheckCurrentVehicle();
    }

    public void Quit()
    {
        var host = GameHost.Current;
        if (host != null) host.Quit();
    }

    // ---- pages and texts ----

    public void OpenPanel(GameObject? activePanel)
    {
        // Pages are hidden first, so a page that is in the array can be the one to open. A null
        // argument leaves them all closed. A page missing from the array can be opened, but the
        // next call will not hide it.
        for (int i = 0; i < panels.Length; i++)
            if (panels[i]) panels[i]!.SetActive(false);
        if (activePanel) activePanel.SetActive(true);
    }

    public void SetPanelTitleText(string title)
    {
        if (panelTitleText) panelTitleText.Value = title ?? "";
    }

    public void SetPlayerNameText(string title)
    {
        if (playerNameText) playerNameText.Value = title ?? "";
    }

    public void SetPlayerName(InputField newInputField)
    {
        if (!newInputField) return;
        var name = newInputField.Text;
        // Copying without notification keeps the field's change handlers from running for a text
        // the code set itself.
        if (playerNameInputField) playerNameInputField.SetTextWithoutNotify(name);
        Mesk.SetPlayerName(name);
        if (welcomePanel) welcomePanel.SetActive(false);
        // The label shows the name as Mesk gives it back after storing, while the toast uses the
        // text as typed.
        if (playerNameText) playerNameText.Value = Mesk.GetPlayerName();
        Mesk_UI_Informer.Toast("Welcome " + name + "!");
    }

    // ---- the shown car ----

    public void CheckCurrentVehicle()
    {
        var m = Menu;
        if (m && m.currentVehicle) StartCoroutine(UpdateCarStats(m.currentVehicle));
    }

    public IEnumerator UpdateCarStats(Velk_CarController currentVehicle)
    {
        // The rest runs at the end of the frame, by which time the car may have been destroyed,
        // hence the second check.
        yield return WaitForEndOfFrame.Instance;
        if (!currentVehicle) yield break;

        var engine = currentVehicle.Engine;
        var stability = currentVehicle.Stability;
        var differential = currentVehicle.Differential;
        if (vehicleStats_Engine && engine) vehicleStats_Engine.FillAmount = EngineFill(engine.maximumTorqueAsNM);
        if (vehicleStats_Handling && stability) vehicleStats_Handling.FillAmount = Mathx.Clamp01(stability.steerHelperStrength);
        if (vehicleStats_Speed && differential) vehicleStats_Speed.FillAmount = SpeedFill(differential.finalDriveRatio);

        var customizer = currentVehicle.Customizer;
        var upgrades = customizer ? customizer.UpgradeManager : null;
        var engineUpgrade = upgrades ? upgrades.engine : null;
        var handlingUpgrade = upgrades ? upgrades.handling : null;
        var speedUpgrade = upgrades ? upgrades.speed : null;
        // The upgraded bars show the car's own value times the upgrade's efficiency, or nothing
        // without an upgrade. With 400 N·m and an efficiency of 1.2 the torque is 480, so this bar
        // stands at 880 / 1200 = 0.73 against 0.67 for the plain one.
        if (vehicleStats_Engine_Upgraded)
            vehicleStats_Engine_Upgraded.FillAmount = engineUpgrade
                ? EngineFill(Own(engineUpgrade.defEngine, engine ? engine.maximumTorqueAsNM : 0f) * engineUpgrade.efficiency) : 0f;
        if (vehicleStats_Handling_Upgraded)
            vehicleStats_Handling_Upgraded.FillAmount = handlingUpgrade
                ? Mathx.Clamp01(Own(handlingUpgrade.defHandling, stability ? stability.steerHelperStrength : 0f) * handlingUpgrade.efficiency) : 0f;
        if (vehicleStats_Speed_Upgraded)
        {
            float fill = 0f;
            if (speedUpgrade)
            {
                float ratio = Own(speedUpgrade.defRatio, differential ? differential.finalDriveRatio : 0f);
                // A lower ratio means a fuller bar, so the upgrade moves the ratio toward 60% of
                // itself, by the part of efficiency above 1. A ratio of 4 at efficiency 1.2 gives
                // 4 + (2.4 - 4) * 0.2 = 3.68, which raises the fill from 0.59 to 0.74. An
                // efficiency of 2 or more goes the whole way.
                float r = ratio + (ratio * 0.6f - ratio) * Mathx.Clamp01(speedUpgrade.efficiency - 1f);
                fill = SpeedFill(r);
            }
            vehicleStats_Speed_Upgraded.FillAmount = fill;
        }

        var m = Menu;
        // Without a manager the index is -1, which counts as not owned and finds no price row.
        int index = m ? m.selectedVehicleIndex : -1;
        bool owned = index >= 0 && Mesk.IsOwnedVehicle(index);
        if (selectVehicleButton) selectVehicleButton.SetActive(owned);
        if (purchaseVehicleButton) purchaseVehicleButton.SetActive(!owned);
        var rows = Mesk_PlayerVehicles.Instance?.playerVehicles;
        var row = rows != null && index >= 0 && index < rows.Length ? rows[index] : null;
        if (vehicleNameText) vehicleNameText.Value = currentVehicle.Name;
        if (vehiclePriceText)
        {
            // An owned car, or one without a row in the vehicle list, gets an empty price.
            vehiclePriceText.Value = !owned && row != null ? "$ " + row.price.ToString(CultureInfo.InvariantCulture) : "";
        }
    }

    /// <summary>800 N·m or more fills the engine bar; 0 fills a third.</summary>
    public static float EngineFill(float torqueNm) => Mathx.Clamp01((torqueNm + 400f) / 1200f);

    /// <summary>A final drive of 3.1 or less fills the speed bar, 5.31 or more empties it.</summary>
    public static float SpeedFill(float finalDrive) => 1f - Mathx.Clamp01((finalDrive - 3.1f) / 2.21f);

    // An upgrade that has not yet read the car's own value (0 or less) stands on the part's current one.
    private static float Own(float taken, float current) => taken > 0f ? taken : current;

    // ---- the cart list ----

    // What the list shows now: rebuilt only when the cart differs from it.
    [NonSerialized] private readonly List<(Mesk_CartItem Item, int Price)> _shown = new();
    /// <summary>
    /// An empty cart equals the empty _shown from the start; without this flag the first pass would
    /// return early and leave the template row and the purchase button as the scene had them.
    /// </summary>
    [NonSerialized] private bool _listBuilt;

    private bool ShowsCart(List<Mesk_CartItem> items)
    {
        if (items.Count != _shown.Count) return false;
        // Items are compared by reference and in order, and the price apart from that, because an
        // item's price can be rewritten in place, as Mesk_UI_PurchaseUpgrade does.
        for (int i = 0; i < items.Count; i++)
            if (!ReferenceEquals(items[i], _shown[i].Item) || (items[i] != null && items[i].price != _shown[i].Price)) return false;
        return true;
    }

    public void UpdateCartItemsList()
    {
        var m = Menu;
        if (!m || !cartItemsContent || !cartItemReference) return;
        if (ShowsCart(m.itemsInCart) && _listBuilt) return;
        _listBuilt = true;
        _shown.Clear();
        // Null entries are recorded too, at price 0, so the counts agree and a null in the cart
        // does not force a rebuild each frame.
        foreach (var item in m.itemsInCart) _shown.Add((item, item != null ? item.price : 0));
        var content = cartItemsContent.Transform;
        // Going backwards keeps the remaining indices valid even if a row leaves at once. The
        // template lives among the rows and must survive, since the copies are made from it.
        for (int i = content.ChildCount - 1; i >= 0; i--)
        {
            var row = content.GetChild(i).GameObject;
            if (row != cartItemReference.GameObject) Destroy(row);
        }
        // The template itself stays hidden; each copy is filled in first and then switched on.
        cartItemReference.GameObject.SetActive(false);

        var items = m.itemsInCart;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i] == null) continue;
            var copy = EngineObject.Instantiate(cartItemReference, content);
            copy.SetItem(items[i]);
            copy.GameObject.SetActive(true);
        }

        int total = m.CartTotal;
        // A total of 0 hides the button, so an empty cart offers nothing to buy.
        if (purchaseCartButton) purchaseCartButton.SetActive(total > 0);
        if (purchaseCartText) purchaseCartText.Value = "Purchase For\n$ " + total.ToString("F0", CultureInfo.InvariantCulture);
    }
}
