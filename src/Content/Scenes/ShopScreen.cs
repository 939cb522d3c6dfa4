using System.Numerics;
using Content.Vehicles;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Vehicle;

namespace Content;

/// <summary>
/// The shop page of the menu: looks (paint, wheels, spoilers, decals, neon, a siren) and upgrade
/// buttons that preview on the shown car and put the item in the cart, the cart list with its total,
/// and the ways out (pay, clear, back).
/// </summary>
internal static class ShopScreen
{
    // Money for the first level of each upgrade is a quarter of these; each level costs a quarter more.
    private const int EnginePrice = 8000, HandlingPrice = 6000, SpeedPrice = 7000;

    private static readonly Color RowBack = new(1f, 1f, 1f, 0.06f);

    // What the looks panel sells, with the prices; a wheel set's row is its row of the changeable-wheels
    // asset, a spoiler's, decal's or neon's index is its place in the car's manager.
    private static readonly (string Name, Color Color)[] Paints =
    {
        ("Red", new Color(0.78f, 0.08f, 0.06f)), ("Blue", new Color(0.1f, 0.3f, 0.85f)), ("Yellow", new Color(0.95f, 0.75f, 0.1f)),
        ("Green", new Color(0.12f, 0.55f, 0.25f)), ("White", new Color(0.92f, 0.92f, 0.92f)), ("Black", new Color(0.06f, 0.06f, 0.07f)),
    };
    private static readonly string[] WheelNames = { "Sport", "Chrome", "Gold" };
    private static readonly (string Name, int Price)[] Spoilers = { ("Lip", 2000), ("Wing", 3500) };
    private const int PaintPrice = 1500, WheelPrice = 3000, DecalPrice = 1000, NeonPrice = 2500, SirenPrice = 4000;

    // The looks panel: one row per kind, its name on the left and its buttons, each with the price under it.
    private const float RowPitch = 78f, RowTop = -10f, ButtonsLeft = 130f, ButtonsWidth = 414f, ButtonGap = 6f, ButtonHeight = 44f;
    private const float LooksHeight = 12f + 6 * RowPitch;

    public static void Build(GameObject page, GameObject mainPage, Mesk_UI_MainMenuManager screen)
    {
        Looks(page);
        Upgrades(page);
        Cart(page, screen);

        var back = new GameObject("Back Handler", page.Transform).AddComponent<Mesk_UI_CustomizationBackButton>();
        back.mainMenuPanel = mainPage;
        var backButton = FrontUi.Button(page, "Back", "BACK", new Vector2(0f, 1f), new Vector2(40f, -200f), new Vector2(260f, 90f), FrontUi.ButtonFace, 40, back.OnClick);
        MenuScreen.Key(backButton, Game.World.KeyCode.Escape, Game.World.KeyCode.Backspace);
    }

    // Upper right: paint, wheels, spoilers, decals, neon and the siren, each previewed on the car at once and put in the cart.
    private static void Looks(GameObject page)
    {
        var panel = FrontUi.Box(page, "Looks", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(560f, LooksHeight), FrontUi.Panel).GameObject;

        var paints = Row(panel, 0, "Paint", Paints.Length);
        for (int i = 0; i < Paints.Length; i++)
        {
            var (name, color) = Paints[i];
            var item = new Mesk_CartItem(Mesk_CartItem.CartItemType.Paint, "Paint" + name, name + " Paint", PaintPrice);
            ShopButton(panel, name + " Paint", "", paints(i), color, item)
                .OnClick.AddListener(() => Preview(c => { var paint = c.PaintManager; if (paint) paint.Paint(color); }));
        }

        var wheels = Row(panel, 1, "Wheels", WheelNames.Length);
        for (int i = 0; i < WheelNames.Length; i++)
        {
            int row = i;
            var item = new Mesk_CartItem(Mesk_CartItem.CartItemType.Wheel, "Wheel" + WheelNames[i], WheelNames[i] + " Wheels", WheelPrice);
            ShopButton(panel, WheelNames[i] + " Wheels", WheelNames[i], wheels(i), FrontUi.ButtonFace, item)
                .OnClick.AddListener(() => Preview(c => { var manager = c.WheelManager; if (manager) manager.UpdateWheel(row); }));
        }

        var spoilers = Row(panel, 2, "Spoiler", Spoilers.Length);
        for (int i = 0; i < Spoilers.Length; i++)
        {
            int index = i;
            var (name, price) = Spoilers[i];
            var item = new Mesk_CartItem(Mesk_CartItem.CartItemType.Spoiler, "Spoiler" + name, name + " Spoiler", price);
            ShopButton(panel, name + " Spoiler", name, spoilers(i), FrontUi.ButtonFace, item)
                .OnClick.AddListener(() => Preview(c => { var manager = c.SpoilerManager; if (manager) manager.Upgrade(index); }));
        }

        // A decal is a set of stripes: one look on all four slots, so the cart's one decal is all the car shows.
        Swatches(panel, 3, "Decals", CarLooks.DecalLooks, "Stripe ", " Stripes", Mesk_CartItem.CartItemType.Decal, DecalPrice,
            (c, index) => { var manager = c.DecalManager; if (manager) Stripes(manager, index); });
        Swatches(panel, 4, "Neon", CarLooks.NeonLooks, "Neon ", " Neon", Mesk_CartItem.CartItemType.Neon, NeonPrice, (c, index) =>
        {
            var manager = c.NeonManager;
            if (manager && index < manager.neons.Length) manager.Upgrade(manager.neons[index]);
        });

        var sirens = Row(panel, 5, "Siren", 2);
        var siren = new Mesk_CartItem(Mesk_CartItem.CartItemType.Siren, "SirenRoof", "Roof Siren", SirenPrice);
        ShopButton(panel, "Roof Siren", "Roof", sirens(0), FrontUi.ButtonFace, siren)
            .OnClick.AddListener(() => Preview(c => { var manager = c.SirenManager; if (manager) manager.Upgrade(0); }));
    }

    // A row of colour swatches, one per look of the car's manager: the look's name without its prefix names the item.
    private static void Swatches(GameObject panel, int row, string title, IReadOnlyList<Material> looks, string prefix, string suffix,
        Mesk_CartItem.CartItemType kind, int price, Action<Velk_Customizer, int> apply)
    {
        var place = Row(panel, row, title, looks.Count);
        for (int i = 0; i < looks.Count; i++)
        {
            int index = i;
            string name = looks[i].Name.Replace(prefix, "");
            var item = new Mesk_CartItem(kind, kind + name, name + suffix, price);
            var face = looks[i].Color;
            face.a = 1f;
            ShopButton(panel, name + suffix, "", place(i), face, item).OnClick.AddListener(() => Preview(c => apply(c, index)));
        }
    }

    private static void Stripes(Velk_VehicleUpgrade_DecalManager manager, int index)
    {
        if (index >= manager.decals.Length) return;
        for (int slot = 0; slot < 4; slot++) manager.Upgrade(slot, manager.decals[index]);
    }

    // A row's label, and where its n-th of <paramref name="count"/> equal buttons goes (x from the left, y from the top; width).
    private static Func<int, (Vector2 At, float Width)> Row(GameObject panel, int row, string title, int count)
    {
        float y = RowTop - row * RowPitch;
        FrontUi.Label(panel, title + " Title", title, new Vector2(0f, 1f), new Vector2(20f, y), new Vector2(ButtonsLeft - 24f, ButtonHeight), 24, FrontUi.Light, TextAnchor.MiddleLeft);
        float width = (ButtonsWidth - (count - 1) * ButtonGap) / count;
        return i => (new Vector2(ButtonsLeft + i * (width + ButtonGap), y), width);
    }

    // A swatch or a named button with the item's price under it until the item is bought for the shown car.
    private static Button ShopButton(GameObject panel, string name, string caption, (Vector2 At, float Width) place, Color face, Mesk_CartItem item)
    {
        var (at, width) = place;
        var button = FrontUi.Button(panel, name, caption, new Vector2(0f, 1f), at, new Vector2(width, ButtonHeight), face, 24, null);
        var pricePanel = FrontUi.Box(button.GameObject, "Price Panel", new Vector2(0.5f, 0f), new Vector2(0f, -2f), new Vector2(width, 24f), new Color(0f, 0f, 0f, 0.6f), new Vector2(0.5f, 1f));
        pricePanel.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var shop = button.GameObject.AddComponent<Mesk_UI_PurchaseItem>();
        shop.item = item;
        shop.pricePanel = pricePanel.GameObject;
        shop.priceText = FrontUi.Fill(pricePanel, "", 20, FrontUi.Accent, TextAnchor.MiddleCenter);
        shop.button = button;
        return button;
    }

    // The change goes onto the shown car only: the showroom's cars save nothing while browsing.
    private static void Preview(Action<Velk_Customizer> change)
    {
        var car = Velk_SceneManager.Instance.activePlayerVehicle;
        var customizer = car ? car.Customizer : null;
        if (customizer) change(customizer);
    }

    private static void Upgrades(GameObject page)
    {
        var panel = FrontUi.Box(page, "Upgrades", new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(860f, 330f), FrontUi.Panel);
        FrontUi.Label(panel.GameObject, "Upgrades Title", "Performance", new Vector2(0f, 1f), new Vector2(24f, -12f), new Vector2(600f, 50f), 36, FrontUi.Light, TextAnchor.MiddleLeft);
        Upgrade(panel.GameObject, 0, "Engine", Velk_UI_Upgrade.UpgradeClass.Engine, new Mesk_CartItem(Mesk_CartItem.CartItemType.UpgradeEngine, "UpgradeEngine", "Engine Upgrade", EnginePrice));
        Upgrade(panel.GameObject, 1, "Handling", Velk_UI_Upgrade.UpgradeClass.Handling, new Mesk_CartItem(Mesk_CartItem.CartItemType.UpgradeHandling, "UpgradeHandling", "Handling Upgrade", HandlingPrice));
        Upgrade(panel.GameObject, 2, "Speed", Velk_UI_Upgrade.UpgradeClass.Speed, new Mesk_CartItem(Mesk_CartItem.CartItemType.UpgradeSpeed, "UpgradeSpeed", "Speed Upgrade", SpeedPrice));
    }

    // One row: the name, "Level n / 5", the next level's price and the button that previews it.
    private static void Upgrade(GameObject panel, int row, string name, Velk_UI_Upgrade.UpgradeClass kind, Mesk_CartItem item)
    {
        float y = -80f - row * 82f;
        var back = FrontUi.Box(panel, name + " Row", new Vector2(0f, 1f), new Vector2(16f, y), new Vector2(828f, 72f), RowBack);
        FrontUi.Label(back.GameObject, "Name", name, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(200f, 60f), 34, FrontUi.Light, TextAnchor.MiddleLeft);
        FrontUi.Label(back.GameObject, "Level Label", "Level", new Vector2(0f, 0.5f), new Vector2(220f, 0f), new Vector2(90f, 60f), 28, FrontUi.Dim, TextAnchor.MiddleLeft);
        var level = FrontUi.Label(back.GameObject, "Level", "0", new Vector2(0f, 0.5f), new Vector2(310f, 0f), new Vector2(40f, 60f), 34, FrontUi.Accent, TextAnchor.MiddleCenter);
        FrontUi.Label(back.GameObject, "Of", "/ " + Velk_CustomizationLoadout.MaxLevel, new Vector2(0f, 0.5f), new Vector2(352f, 0f), new Vector2(60f, 60f), 28, FrontUi.Dim, TextAnchor.MiddleLeft);

        var pricePanel = TestDriveScene.Rect(back.GameObject, "Price Panel", new Vector2(0f, 0.5f), new Vector2(420f, 0f), new Vector2(170f, 60f), new Vector2(0f, 0.5f));
        var price = FrontUi.Fill(pricePanel, "", 32, FrontUi.Accent, TextAnchor.MiddleRight);

        var button = FrontUi.Button(back.GameObject, "Upgrade", "UPGRADE", new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(220f, 60f), FrontUi.Go, 32, null);
        var widget = button.GameObject.AddComponent<Velk_UI_Upgrade>();
        widget.upgradeClass = kind;
        widget.levelText = level;
        var shop = button.GameObject.AddComponent<Mesk_UI_PurchaseUpgrade>();
        shop.item = item;
        shop.pricePanel = pricePanel.GameObject;
        shop.priceText = price;
        shop.button = widget;
        // The shop prices the level shown before the widget raises it.
        button.OnClick.AddListener(shop.OnPointerClick);
        button.OnClick.AddListener(widget.OnClick);
    }

    // Lower right, under the looks: a row per kind in the cart (eight at most), then pay and clear side by side.
    private static void Cart(GameObject page, Mesk_UI_MainMenuManager screen)
    {
        const float RowHeight = 34f, Spacing = 4f, ListHeight = 8 * RowHeight + 7 * Spacing;
        var panel = FrontUi.Box(page, "Cart", new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(560f, 1000f - LooksHeight - 10f), FrontUi.Panel);
        screen.cartPanel = panel.GameObject;
        panel.GameObject.AddComponent<Mesk_UI_LayoutGroupElementPopper>();
        FrontUi.Label(panel.GameObject, "Cart Title", "Cart", new Vector2(0f, 1f), new Vector2(24f, -6f), new Vector2(512f, 48f), 36, FrontUi.Light, TextAnchor.MiddleLeft);

        var content = TestDriveScene.Rect(panel.GameObject, "Cart Items", new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(512f, ListHeight), new Vector2(0.5f, 1f));
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = Spacing;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        screen.cartItemsContent = content.GameObject;

        var template = FrontUi.Box(content.GameObject, "Cart Row", new Vector2(0f, 1f), Vector2.Zero, new Vector2(512f, RowHeight), RowBack);
        var element = template.GameObject.AddComponent<LayoutElement>();
        element.PreferredHeight = RowHeight;
        element.PreferredWidth = 512f;
        var row = template.GameObject.AddComponent<Mesk_UI_CartItem>();
        row.itemNameText = FrontUi.Label(template.GameObject, "Name", "", new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(330f, RowHeight), 24, FrontUi.Light, TextAnchor.MiddleLeft);
        row.priceText = FrontUi.Label(template.GameObject, "Price", "", new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(150f, RowHeight), 24, FrontUi.Accent, TextAnchor.MiddleRight);
        screen.cartItemReference = row;
        template.GameObject.SetActive(false);

        var pay = FrontUi.Button(panel.GameObject, "Purchase Cart", "", new Vector2(0f, 0f), new Vector2(24f, 16f), new Vector2(320f, 96f), FrontUi.Go, 32, screen.PurchaseCart);
        screen.purchaseCartButton = pay.GameObject;
        screen.purchaseCartText = pay.GameObject.GetComponentInChildren<Text>();
        pay.GameObject.SetActive(false);
        FrontUi.Button(panel.GameObject, "Clear Cart", "CLEAR", new Vector2(1f, 0f), new Vector2(-24f, 16f), new Vector2(168f, 96f), FrontUi.ButtonFace, 32, screen.ClearCart);
    }
}
