using Kits.Character;

namespace Content.Characters;

/// <summary>The items people carry and fight with.</summary>
public static class Weapons
{
    /// <summary>Rounds for the pistol, carried in the inventory and loaded into its clip.</summary>
    public static readonly ItemDefinition PistolAmmo = new("PistolAmmo", ItemDefinition.NotEquippable);

    /// <summary>A 12-round hitscan pistol, three shots a second, 20 damage.</summary>
    public static readonly ItemDefinition Pistol = new("Pistol", 0, new ShootableWeaponData
    {
        ClipSize = 12, FireRate = 3f, Spread = 0.01f, Damage = 20f, Range = 80f, ImpactForce = 30f, ReloadSeconds = 1.2f, AmmoDefinition = PistolAmmo,
    });

    /// <summary>A baseball bat.</summary>
    public static readonly ItemDefinition Bat = new("Bat", 0, new MeleeWeaponData { Damage = 25f, Range = 1.3f, Rate = 1.2f, ImpactForce = 80f });

    /// <summary>An officer's baton.</summary>
    public static readonly ItemDefinition Baton = new("Baton", 0, new MeleeWeaponData { Damage = 20f, Range = 1.2f, Rate = 1.5f, ImpactForce = 50f });

    /// <summary>Bare fists: the melee a character falls back on; named "Body", which drops nothing.</summary>
    public static readonly ItemDefinition Body = new("Body", 0, new MeleeWeaponData { Damage = 10f, Range = 1f, Rate = 2f, ImpactForce = 30f }) { DisplayName = "Fists" };
}
