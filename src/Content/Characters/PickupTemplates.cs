using System.Numerics;
using Engine;
using Game.World;
using Kits.Character;

namespace Content.Characters;

/// <summary>
/// Pick-ups lying in the street, each a trigger the player walks into: a green cash box, a white
/// first-aid box, and the weapons the dead leave behind (a dark pistol case with a clip of rounds,
/// a long bat or baton).
/// </summary>
public static class PickupTemplates
{
    public static GameObject Money() => Usable("Money Pick-up", new Color(0.2f, 0.8f, 0.3f), go =>
    {
        var money = go.AddComponent<MoneyPickupItem>();
        money._randomRangeAmount = new Vector2(20f, 80f);
        return money;
    });

    public static GameObject Health() => Usable("Health Pick-up", new Color(0.95f, 0.95f, 0.95f), go =>
    {
        var heal = go.AddComponent<HealthPickupItem>();
        heal._amount = 25f;
        return heal;
    });

    /// <summary>The pistol and one clip's worth of rounds.</summary>
    public static GameObject Pistol() => Weapon("Pistol Pick-up", new Color(0.15f, 0.15f, 0.18f), new Vector3(0.3f, 0.15f, 0.2f),
        new LoadoutEntry { Item = Weapons.Pistol }, new LoadoutEntry { Item = Weapons.PistolAmmo, Amount = 12 });

    public static GameObject Bat() => Weapon("Bat Pick-up", new Color(0.7f, 0.5f, 0.25f), new Vector3(0.1f, 0.1f, 0.85f), new LoadoutEntry { Item = Weapons.Bat });

    public static GameObject Baton() => Weapon("Baton Pick-up", new Color(0.1f, 0.1f, 0.12f), new Vector3(0.08f, 0.08f, 0.6f), new LoadoutEntry { Item = Weapons.Baton });

    /// <summary>An entry of a drop table: this weapon, held at death, leaves that pick-up.</summary>
    public static WeaponDrop Drop(ItemDefinition weapon, GameObject pickup) => new() { ItemDefinitionBase = weapon, PickupPrefab = pickup };

    private static GameObject Usable(string name, Color colour, Func<GameObject, Component> payload)
    {
        var root = Shape(name, colour, new Vector3(0.35f, 0.25f, 0.35f));
        var pickup = root.AddComponent<UsableItemPickup>();
        pickup._usableComponent = payload(root);
        return root;
    }

    private static GameObject Weapon(string name, Color colour, Vector3 size, params LoadoutEntry[] items)
    {
        var root = Shape(name, colour, size);
        root.AddComponent<ItemPickup>().Items.AddRange(items);
        return root;
    }

    private static GameObject Shape(string name, Color colour, Vector3 size)
    {
        var root = GameObject.CreateTemplate(name);
        root.Layer = Layers.IgnoreRaycast;
        var volume = root.AddComponent<SphereCollider>();
        volume.Radius = 0.6f;
        volume.IsTrigger = true;
        var look = new GameObject("Look", root.Transform);
        look.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        look.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Emissive, name) { Color = colour };
        return root;
    }
}
