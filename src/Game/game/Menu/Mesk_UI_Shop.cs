using System.Globalization;
using Engine;
using Engine.UI;
using Game.Vehicle;

namespace Game.Flow;

/// <summary>A customisation button of the shop: shows the item's price until it is bought and puts it in the cart when clicked.</summary>
public class Mesk_UI_PurchaseItem : AMesk_Component, IPointerClickHandler
{
    public Mesk_CartItem item = new();
    public GameObject? pricePanel;
    public Text? priceText;
    public Selectable? button;
    public bool isPurchased;

    public override void Awake()
    {
        if (!button) button = GetComponent<Selectable>();
        CheckPurchase();
    }

    public override void OnEnable() => CheckPurchase();

    public bool CheckPurchase()
    {
        var menu = Mesk_MainMenuManager.Instance;
        isPurchased = menu && menu!.IsItemBought(item);
        if (pricePanel) pricePanel!.SetActive(!isPurchased);
        if (priceText) priceText!.Value = isPurchased ? "" : "$" + item.price.ToString("F0", CultureInfo.InvariantCulture);
        return isPurchased;
    }

    public void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>The click: the item goes in the cart unless it was bought for the shown car before.</summary>
    public void Click()
    {
        if (button && !button!.Interactable) return;
        if (!GameObject.ActiveInHierarchy) return;
        CheckPurchase();
        var menu = Mesk_MainMenuManager.Instance;
        if (menu) menu!.CheckItemPurchased(item);
    }
}

/// <summary>
/// The shop side of an upgrade button: prices the next level from the level the car shows and puts
/// the upgrade in the cart. The cart's price covers every level raised since the last purchase.
/// </summary>
public class Mesk_UI_PurchaseUpgrade : AMesk_Component
{
    public Mesk_CartItem item = new();
    public int defaultPrice;
    public int maximumLevel = Velk_CustomizationLoadout.MaxLevel;
    public GameObject? pricePanel;
    public Text? priceText;
    public Velk_UI_Upgrade? button;
    public bool isUpgraded;

    private Velk_UI_Upgrade? Upgrade
    {
        get
        {
            if (!button) button = GetComponent<Velk_UI_Upgrade>();
            return button ? button : null;
        }
    }

    /// <summary>The level the upgrade widget shows (the car's current level of that upgrade); 0 when it shows none.</summary>
    public int UpgradeLevel
    {
        get
        {
            var upgrade = Upgrade;
            var text = upgrade && upgrade!.levelText ? upgrade.levelText!.Value : "";
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) ? level : 0;
        }
    }

    public int UpgradePrice => PriceAt(UpgradeLevel);

    /// <summary>The price of raising the upgrade from <paramref name="level"/> to the next: a quarter of the default price per level reached.</summary>
    public int PriceAt(int level) => (int)(defaultPrice * 1.5f * Mathx.Clamp01((level + 1) / 6f));

    public bool CheckPurchase()
    {
        if (!Upgrade)
        {
            isUpgraded = false;
            return false;
        }
        int level = UpgradeLevel;
        isUpgraded = level >= maximumLevel;
        if (pricePanel) pricePanel!.SetActive(!isUpgraded);
        if (priceText) priceText!.Value = isUpgraded ? "" : "$" + PriceAt(level).ToString("F0", CultureInfo.InvariantCulture);
        return isUpgraded;
    }

    public override void Awake()
    {
        CheckPurchase();
        defaultPrice = item.price;
        if (priceText) priceText!.Value = "$" + item.price.ToString("F0", CultureInfo.InvariantCulture);
    }

    public override void OnEnable()
    {
        CheckPurchase();
        var upgrade = Upgrade;
        if (upgrade) upgrade!.Refresh();
    }

    public override void Update() => CheckPurchase();

    /// <summary>
    /// Runs before the upgrade widget raises the level: the cart item then costs every level from the
    /// saved one up to and including the one being bought now.
    /// </summary>
    public void OnPointerClick()
    {
        var upgrade = Upgrade;
        if (!upgrade || !upgrade!.Enabled || !upgrade.GameObject.ActiveInHierarchy) return;
        int level = UpgradeLevel;
        if (level >= maximumLevel) return;
        var menu = Mesk_MainMenuManager.Instance;
        if (!menu) return;
        int from = Math.Min(menu!.SavedUpgradeLevel(item.itemType), level);
        long total = 0;
        for (int l = from; l <= level; l++) total += PriceAt(l);
        item.price = (int)Math.Min(total, int.MaxValue);
        menu.CheckUpgradePurchased(item);
    }

    public void Refresh()
    {
        var upgrade = Upgrade;
        if (upgrade) upgrade!.Refresh();
    }
}

/// <summary>A button that takes its item's kind out of the cart.</summary>
public class Mesk_UI_RemoveItem : AMesk_Component, IPointerClickHandler
{
    public Mesk_CartItem item = new();
    public Selectable? button;

    public override void Awake()
    {
        if (!button) button = GetComponent<Selectable>();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (button && !button!.Interactable) return;
        if (!GameObject.ActiveInHierarchy) return;
        var menu = Mesk_MainMenuManager.Instance;
        if (menu) menu!.RemoveItemFromCart(item);
    }
}

/// <summary>One row of the cart list: the item's name and price.</summary>
public class Mesk_UI_CartItem : AMesk_Component
{
    public Mesk_CartItem? item;
    public Text? itemNameText;
    public Text? priceText;

    public void SetItem(Mesk_CartItem newItem)
    {
        item = newItem;
        if (newItem == null) return;
        if (itemNameText) itemNameText!.Value = newItem.itemName;
        if (priceText) priceText!.Value = "$ " + newItem.price.ToString("F0", CultureInfo.InvariantCulture);
    }
}

/// <summary>The back button of the customisation pages: refuses to leave while the cart holds items.</summary>
public class Mesk_UI_CustomizationBackButton : AMesk_Component
{
    public GameObject? mainMenuPanel;

    public void OnClick()
    {
        var menu = Mesk_MainMenuManager.Instance;
        if (menu && menu!.itemsInCart.Count > 0)
        {
            Mesk_UI_Informer.Toast("You've left items in your cart, please clear or purchase the items!");
            return;
        }
        var screen = Mesk_UI_MainMenuManager.Instance;
        if (!screen) return;
        screen!.OpenPanel(mainMenuPanel);
        screen.SetPanelTitleText("Main Menu");
    }
}
