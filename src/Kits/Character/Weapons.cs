using System.Numerics;
using Engine;

namespace Kits.Character;

/// <summary>What a kind of item does when used; an item definition without one is only carried.</summary>
public abstract class ItemActionData
{
}

/// <summary>A hitscan gun: a clip filled from ammunition the inventory holds.</summary>
public sealed class ShootableWeaponData : ItemActionData
{
    public int ClipSize = 12;
    /// <summary>Shots per second at most.</summary>
    public float FireRate = 3f;
    /// <summary>Radians of random deviation of a shot from the aim.</summary>
    public float Spread = 0.01f;
    /// <summary>Health taken by a hit.</summary>
    public float Damage = 20f;
    /// <summary>Metres a shot reaches.</summary>
    public float Range = 80f;
    /// <summary>Push of a hit along the shot, in the damage record.</summary>
    public float ImpactForce = 30f;
    /// <summary>Seconds a reload takes.</summary>
    public float ReloadSeconds = 1.2f;
    /// <summary>The inventory item the clip is filled from; null fires a clip that never refills.</summary>
    public ItemDefinition? AmmoDefinition;
    /// <summary>Layers a shot stops at.</summary>
    public LayerMask HitLayers = ~(1 << Layers.IgnoreRaycast);
}

/// <summary>A blow in front of the character: fists, a bat, a baton.</summary>
public sealed class MeleeWeaponData : ItemActionData
{
    public float Damage = 25f;
    /// <summary>Metres from the chest that a blow reaches.</summary>
    public float Range = 1.3f;
    /// <summary>Blows per second at most.</summary>
    public float Rate = 1.5f;
    public float ImpactForce = 60f;
}

/// <summary>The aim deviation of a gun; the game sets it on every equip.</summary>
public sealed class HitscanShooter
{
    /// <summary>Radians.</summary>
    public float Spread;
}

/// <summary>The rounds loaded in a gun.</summary>
public sealed class ShootableClip
{
    public int ClipSize { get; internal set; }
    public int ClipRemaining { get; internal set; }
    public bool IsEmpty => ClipRemaining <= 0;
}

/// <summary>Where a gun's rounds come from: an item of the inventory.</summary>
public sealed class ItemAmmo
{
    public ItemDefinition? AmmoDefinition { get; internal set; }
}

/// <summary>A gun: each shot a ray that damages the first thing it meets; a reload fills the clip from the inventory's ammunition.</summary>
public class ShootableAction : UsableAction
{
    [NonSerialized] private ShootableWeaponData _data = new();
    [NonSerialized] private readonly RaycastHit[] _hits = new RaycastHit[16];
    [NonSerialized] private float _reloadDone = -1f;
    [NonSerialized] private RandomSource _random = Rand.Shared;

    public HitscanShooter Shooter { get; } = new();
    public ShootableClip Clip { get; } = new();
    public ItemAmmo Ammo { get; } = new();

    public ShootableWeaponData Data => _data;

    public bool IsReloading => _reloadDone >= 0f;

    /// <summary>Rounds the inventory holds outside the clip.</summary>
    public int Reserve
    {
        get
        {
            var inv = Inventory;
            return inv == null || Ammo.AmmoDefinition == null ? 0 : inv.GetItemAmount(Ammo.AmmoDefinition);
        }
    }

    /// <summary>Where the last shot went, from the muzzle to the point it stopped (for a tracer).</summary>
    public Vector3 LastShotFrom { get; private set; }
    public Vector3 LastShotTo { get; private set; }
    public float LastShotTime { get; private set; } = -1f;

    internal void Setup(ShootableWeaponData data)
    {
        _data = data;
        Shooter.Spread = data.Spread;
        Clip.ClipSize = Math.Max(0, data.ClipSize);
        Clip.ClipRemaining = Clip.ClipSize;
        Ammo.AmmoDefinition = data.AmmoDefinition;
    }

    /// <summary>Seeds the spread, for tests that need the same shots every run.</summary>
    public void UseRandom(RandomSource random) { if (random != null) _random = random; }

    public override bool CanUse => IsEquipped && !IsReloading && !Clip.IsEmpty && Time.GameTime >= NextUseTime;

    public override bool TryUse(Vector3 aimPoint)
    {
        if (!CanUse || !IsFinite(aimPoint)) return false;
        NextUseTime = Time.GameTime + 1f / MathF.Max(0.01f, _data.FireRate);
        var origin = Origin();
        var dir = aimPoint - origin;
        if (dir.LengthSquared() < 1e-6f) dir = Character != null ? Character.Transform.Forward : Vector3.UnitZ;
        dir = Vector3.Normalize(dir);
        float spread = MathF.Max(0f, float.IsFinite(Shooter.Spread) ? Shooter.Spread : 0f);
        if (spread > 0f) dir = Vector3.Normalize(dir + _random.InsideUnitSphere * MathF.Tan(spread));

        Clip.ClipRemaining--;
        RaiseUseStart();
        var end = origin + dir * _data.Range;
        int n = Physics.RaycastNonAlloc(origin, dir, _hits, _data.Range, _data.HitLayers, QueryTriggerInteraction.Ignore);
        int best = -1;
        for (int i = 0; i < n; i++)
        {
            if (!_hits[i].Collider || OwnCollider(_hits[i].Collider)) continue;
            if (best < 0 || _hits[i].Distance < _hits[best].Distance) best = i;
        }
        if (best >= 0)
        {
            var hit = _hits[best];
            end = hit.Point;
            var health = HealthOf(hit.Collider);
            if (health != null)
                health.Damage(new DamageData(_data.Damage, hit.Point, dir, _data.ImpactForce, Character) { DamageSource = this, HitCollider = hit.Collider });
        }
        for (int i = 0; i < n; i++) _hits[i] = default;
        LastShotFrom = origin;
        LastShotTo = end;
        LastShotTime = Time.GameTime;
        ClipChanged();
        return true;
    }

    /// <summary>Starts filling the clip from the reserve; false when it is full, there is no reserve or a reload runs.</summary>
    public bool StartReload()
    {
        if (IsReloading || Clip.ClipRemaining >= Clip.ClipSize || Reserve <= 0) return false;
        _reloadDone = Time.GameTime + MathF.Max(0f, _data.ReloadSeconds);
        return true;
    }

    public override void Update()
    {
        if (!IsReloading || Time.GameTime < _reloadDone) return;
        _reloadDone = -1f;
        var inv = Inventory;
        var ammo = Ammo.AmmoDefinition;
        if (inv == null || ammo == null) return;
        int moved = inv.RemoveItem(ammo, Clip.ClipSize - Clip.ClipRemaining);
        if (moved <= 0) return;
        Clip.ClipRemaining += moved;
        ClipChanged();
    }

    /// <summary>A reload stops when the item is put away.</summary>
    internal void CancelReload() => _reloadDone = -1f;

    private void ClipChanged()
    {
        var owner = Character;
        if (owner != null && Item != null)
            CharacterEvents.Raise<CharacterItem, ShootableClip>(owner, CharacterEventNames.OnShootableItemClipChange, Item, Clip);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>A blow: damages the nearest living character in front of the chest within reach.</summary>
public class MeleeAction : UsableAction
{
    [NonSerialized] private MeleeWeaponData _data = new();
    [NonSerialized] private readonly Collider[] _overlap = new Collider[16];

    public MeleeWeaponData Data => _data;

    internal void Setup(MeleeWeaponData data) => _data = data;

    public override bool CanUse => IsEquipped && Time.GameTime >= NextUseTime;

    public override bool TryUse(Vector3 aimPoint)
    {
        if (!CanUse) return false;
        NextUseTime = Time.GameTime + 1f / MathF.Max(0.01f, _data.Rate);
        RaiseUseStart();
        var origin = Origin();
        var forward = Character != null ? Character.Transform.Forward : Transform.Forward;
        int n = Physics.OverlapSphereNonAlloc(origin + forward * (_data.Range * 0.5f), _data.Range * 0.6f, _overlap, ~0, QueryTriggerInteraction.Ignore);
        Health? best = null;
        Collider? bestCollider = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var c = _overlap[i];
            _overlap[i] = null!;
            if (!c || OwnCollider(c)) continue;
            var h = HealthOf(c);
            if (h == null || !h.IsAlive) continue;
            var to = h.Transform.Position + new Vector3(0f, UseHeight, 0f) - origin;
            float d = to.Length();
            if (d > _data.Range + 0.5f || (d > 1e-3f && Vector3.Dot(to / d, forward) < 0.2f)) continue;
            if (d < bestDistance) { bestDistance = d; best = h; bestCollider = c; }
        }
        if (best == null) return true;
        best.Damage(new DamageData(_data.Damage, best.Transform.Position + new Vector3(0f, UseHeight, 0f), forward, _data.ImpactForce, Character)
        { DamageSource = this, HitCollider = bestCollider });
        return true;
    }
}
