using Engine;
using Game.World;

namespace Content.Characters;

/// <summary>Pick-ups lying in the street: a spinning-free green cash box and a white first-aid box, each a trigger the player walks into.</summary>
public static class PickupTemplates
{
    public static GameObject Money() => Build("Money Pick-up", new Color(0.2f, 0.8f, 0.3f), go =>
    {
        var money = go.AddComponent<MoneyPickupItem>();
        money._randomRangeAmount = new System.Numerics.Vector2(20f, 80f);
        return money;
    });

    public static GameObject Health() => Build("Health Pick-up", new Color(0.95f, 0.95f, 0.95f), go =>
    {
        var heal = go.AddComponent<HealthPickupItem>();
        heal._amount = 25f;
        return heal;
    });

    private static GameObject Build(string name, Color colour, Func<GameObject, Component> payload)
    {
        var root = GameObject.CreateTemplate(name);
        root.Layer = Layers.IgnoreRaycast;
        var volume = root.AddComponent<SphereCollider>();
        volume.Radius = 0.6f;
        volume.IsTrigger = true;
        var look = new GameObject("Look", root.Transform);
        look.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new System.Numerics.Vector3(0.35f, 0.25f, 0.35f));
        look.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Emissive, name) { Color = colour };
        var pickup = root.AddComponent<UsableItemPickup>();
        pickup._usableComponent = payload(root);
        return root;
    }
}
