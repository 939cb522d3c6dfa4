using System.Numerics;
using Content.City;
using Content.Vehicles;
using Engine;
using Engine.UI;
using Game.Vehicle;

namespace Content;

/// <summary>
/// The service plaza's gas and customisation stations, and loose cones and barriers round the plaza
/// that a car knocks about. Driving the player's car into the customisation station opens the
/// customisation panel on the driving screen.
/// </summary>
public static class CityStations
{
    public static void Build(GameObject canvas)
    {
        var fuel = new Material(ShaderKind.Transparent, "Gas Station") { Color = new Color(1f, 0.55f, 0.1f, 0.3f) };
        var custom = new Material(ShaderKind.Transparent, "Customisation Station") { Color = new Color(1f, 0.25f, 0.7f, 0.3f) };
        var pump = new Material(ShaderKind.Lit, "Pump") { Color = new Color(0.85f, 0.2f, 0.12f) };

        var gas = Zone("Gas Station", CityPlaces.GasStation, fuel);
        gas.AddComponent<Velk_GasStation>().refillSpeed = 5f;
        var body = new GameObject("Pump", gas.Transform);
        body.Transform.LocalPosition = new Vector3(3.6f, -0.6f, 0f);
        body.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.6f, 1.8f, 0.9f));
        body.AddComponent<MeshRenderer>().SharedMaterial = pump;

        Zone("Customisation Station", CityPlaces.CustomisationStation, custom).AddComponent<Velk_CustomizationStation>();
        Props(CityPlaces.GasStation.Position + new Vector3(0f, 0f, 9f));

        var ui = canvas.GetComponent<Velk_UIManager>();
        if (ui) ui.customization = CustomizationPanel.Build(canvas);
        FrontDemo.AddFor(FrontDemo.Customise);
    }

    // A trigger standing on the ground at the site, shown by a see-through column.
    private static GameObject Zone(string name, CityPoint at, Material look)
    {
        var go = new GameObject(name);
        var size = new Vector3(6f, 3f, 6f);
        go.Transform.SetPositionAndRotation(at.Position + new Vector3(0f, size.Y * 0.5f, 0f), at.Rotation);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.Size = size;
        trigger.IsTrigger = true;
        var column = new GameObject("Beam", go.Transform);
        column.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(3f, 3f);
        var r = column.AddComponent<MeshRenderer>();
        r.SharedMaterial = look;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        return go;
    }

    // A row of cones and two barriers the player can plough through; a hard hit clears them away.
    private static void Props(Vector3 at)
    {
        var cone = new Material(ShaderKind.Lit, "Cone") { Color = new Color(1f, 0.45f, 0.05f) };
        var barrier = new Material(ShaderKind.Lit, "Barrier") { Color = new Color(0.9f, 0.9f, 0.88f) };
        var coneMesh = MeshBuilder.Cylinder(0.25f, 0.7f, 12);
        var root = new GameObject("Props");
        for (int i = 0; i < 6; i++) Prop(root, "Cone", at + new Vector3(-7.5f + i * 3f, 0.35f, 0f), coneMesh, new Vector3(0.5f, 0.7f, 0.5f), cone, 4f);
        var barrierSize = new Vector3(2f, 0.9f, 0.4f);
        var barrierMesh = MeshBuilder.Box(barrierSize);
        for (int side = -1; side <= 1; side += 2)
            Prop(root, "Barrier", at + new Vector3(side * 11f, 0.45f, 0f), barrierMesh, barrierSize, barrier, 40f);
    }

    private static void Prop(GameObject root, string name, Vector3 at, Mesh mesh, Vector3 size, Material material, float mass)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<Rigidbody>().Mass = mass;
        go.AddComponent<Velk_Prop>();
    }
}
