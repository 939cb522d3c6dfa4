using System.Numerics;
using Engine;
using Game.World;
using Kits.Character;

namespace Content.Police;

/// <summary>
/// What makes a car take weapon damage and blow up: a "Health" attribute, the health component, the
/// damage mirror and the explosion handler with the shared wreck and blast templates.
/// </summary>
public static class VehicleHealthKit
{
    public const float DefaultHealth = 100f;
    private static readonly Vector3 WreckSize = new(1.9f, 1.2f, 4.4f);   // m

    private static GameObject? _wreck, _blast;

    static VehicleHealthKit() { StaticState.Register(() => { _wreck = null; _blast = null; }); }

    /// <summary>Adds the health and explosion parts to a car template; a police car names its cop component.</summary>
    public static Ruko_VehicleExplosionHandler Equip(GameObject car, float health = DefaultHealth, Mesk_AI_Cop? cop = null)
    {
        var attributes = car.GetComponent<AttributeManager>() ?? car.AddComponent<AttributeManager>();
        if (attributes.GetAttribute(Ruko_VehicleExplosionHandler.HealthAttributeName) == null)
            attributes.Attributes.Add(new CharacterAttribute(Ruko_VehicleExplosionHandler.HealthAttributeName, 0f, health, health));
        if (!car.GetComponent<Health>()) car.AddComponent<Health>().StartValue = health;
        car.AddComponent<Ruko_VehicleHealthSync>();
        var handler = car.AddComponent<Ruko_VehicleExplosionHandler>();
        handler.cop = cop;
        handler._destroyedVehiclePrefab = Wreck;
        handler._explosionPrefab = Blast;
        return handler;
    }

    /// <summary>A charred hulk that burns for a while and is then removed.</summary>
    public static GameObject Wreck => _wreck ??= BuildWreck();

    /// <summary>A short fireball with a flash of light.</summary>
    public static GameObject Blast => _blast ??= BuildBlast();

    private static GameObject BuildWreck()
    {
        var root = GameObject.CreateTemplate("Wreck");
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 900f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = WreckSize;
        box.Center = new Vector3(0f, WreckSize.Y * 0.5f, 0f);
        var hull = new GameObject("Hull", root.Transform);
        hull.Transform.LocalPosition = new Vector3(0f, WreckSize.Y * 0.5f, 0f);
        hull.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(WreckSize);
        hull.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit, "Charred") { Color = new Color(0.09f, 0.08f, 0.07f) };
        Fire(root.Transform, new Vector3(0f, WreckSize.Y, 0.8f), 30f, loop: true);
        root.AddComponent<Ruko_DestroyedCar>();
        return root;
    }

    private static GameObject BuildBlast()
    {
        var root = GameObject.CreateTemplate("Explosion");
        var flash = root.AddComponent<Light>();
        flash.Color = new Color(1f, 0.6f, 0.2f);
        flash.Intensity = 4f;
        flash.Range = 25f;
        Fire(root.Transform, new Vector3(0f, 1f, 0f), 0f, loop: false);
        root.AddComponent<ExplosionEffect>();
        return root;
    }

    private static void Fire(Transform parent, Vector3 at, float rate, bool loop)
    {
        var go = new GameObject("Fire", parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalRotation = Mathx.Euler(-90f, 0f, 0f);
        var fire = go.AddComponent<ParticleSystem>();
        fire.Main.Loop = loop;
        fire.Main.Duration = loop ? 5f : 0.5f;
        fire.Main.StartLifetime = loop ? new MinMax(0.6f, 1.2f) : new MinMax(0.5f, 1.1f);
        fire.Main.StartSpeed = loop ? new MinMax(1.5f, 3f) : new MinMax(6f, 12f);
        fire.Main.StartSize = loop ? new MinMax(0.6f, 1.2f) : new MinMax(1.5f, 3f);
        fire.Main.StartColor = new Color(1f, 0.45f, 0.1f, 0.8f);
        fire.Main.GravityModifier = -0.05f;
        fire.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        fire.Shape.Angle = loop ? 15f : 80f;
        fire.Shape.Radius = 0.6f;
        fire.Emission.RateOverTime = rate;
        if (!loop) fire.Emission.Bursts.Add(new ParticleBurst(0f, 60));
        fire.Material = new Material(ShaderKind.Transparent, "Fire");
    }
}

/// <summary>A one-shot effect that removes itself once it has played.</summary>
public sealed class ExplosionEffect : Behaviour
{
    public float Lifetime = 2f;                          // s

    public override void Start() => Destroy(GameObject, Lifetime);
}
