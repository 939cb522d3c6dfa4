namespace Game.Flow;

/// <summary>One thing the shop sells, set on its button: what it is, the key that marks it bought, its name and price.</summary>
[Serializable]
public class Mesk_CartItem
{
    // A siren has a kind of its own, so a spoiler and a siren can wait in the cart together.
    public enum CartItemType { Paint = 0, Wheel = 1, Spoiler = 2, Decal = 3, Neon = 4, UpgradeEngine = 5, UpgradeHandling = 6, UpgradeSpeed = 7, Siren = 8 }

    public CartItemType itemType;
    public string saveKey = "";     // marks the item bought; the shop keeps it per car (see Mesk_MainMenuManager.ShopKey)
    public string itemName = "";
    public int price;               // money

    public Mesk_CartItem() { }

    public Mesk_CartItem(CartItemType itemType, string saveKey, string itemName, int price)
    {
        this.itemType = itemType;
        this.saveKey = saveKey ?? "";
        this.itemName = itemName ?? "";
        this.price = price;
    }

    public bool IsUpgrade => itemType is CartItemType.UpgradeEngine or CartItemType.UpgradeHandling or CartItemType.UpgradeSpeed;
}
