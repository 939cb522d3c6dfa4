using System.Numerics;
using Engine;
using Game.Vehicle;

namespace Content.Vehicles;

/// <summary>
/// A flat asphalt square for driving checks: a ramp, a 10° slope, a grass patch and a few loose boxes,
/// all clear of the straight along x = 0 and of a 40 m circle round the centre. Ground level is y = 0.
/// </summary>
public static class DrivingTestGround
{
    public const float Size = 400f;                         // m, side of the square
    /// <summary>Start of the straight: a car here facing +z has 380 m of clear road.</summary>
    public static readonly Vector3 StraightStart = new(0f, 0f, -190f);
    public static readonly Vector3 SlopeFoot = new(-80f, 0f, -20f);   // where the slope starts rising toward +z
    public const float SlopeAngle = 10f;                    // degrees
    public const float SlopeLength = 60f;                   // m along the incline
    public static readonly Vector3 RampFoot = new(80f, 0f, 0f);
    public static readonly Vector3 GrassCentre = new(-120f, 0f, -140f);

    /// <summary>The physics materials of the table's first two entries: asphalt (the fall-back) and grass.</summary>
    public static PhysicsMaterial? Asphalt => Material(0);

    public static PhysicsMaterial? Grass => Material(1);

    private static PhysicsMaterial? Material(int entry)
    {
        var table = Velk_RuntimeSettings.VelkGroundMaterialsInstance;
        return table != null && entry < table.frictions.Length ? table.frictions[entry].groundMaterial : null;
    }

    /// <summary>Builds the ground into the active scene; returns its root.</summary>
    public static GameObject Build()
    {
        var root = new GameObject("DrivingTestGround");

        var road = Paint("Asphalt", new Color(0.2f, 0.2f, 0.22f));
        // 2 m thick, top face at y = 0; the grass sits a centimetre proud so it shows.
        Slab(root, "Ground", new Vector3(0f, -1f, 0f), Quaternion.Identity, new Vector3(Size, 2f, Size), Asphalt, road);
        Slab(root, "Grass", GrassCentre + new Vector3(0f, -0.49f, 0f), Quaternion.Identity, new Vector3(40f, 1f, 40f), Grass, Paint("Grass", new Color(0.25f, 0.45f, 0.16f)));

        var concrete = Paint("Concrete", new Color(0.55f, 0.55f, 0.52f));
        Incline(root, "Slope", SlopeFoot, SlopeAngle, SlopeLength, 20f, Asphalt, concrete);
        Incline(root, "Ramp", RampFoot, 12f, 12f, 6f, Asphalt, concrete);

        var crate = Paint("Crate", new Color(0.6f, 0.42f, 0.2f));
        for (int i = 0; i < 4; i++)
        {
            var box = Slab(root, "Box" + i, new Vector3(60f + i * 1.5f, 0.5f, 80f), Quaternion.Identity, Vector3.One, null, crate);
            box.AddComponent<Rigidbody>().Mass = 25f;
        }
        return root;
    }

    /// <summary>The test ground in daylight with a hatchback at the start of the straight as the player's car.</summary>
    public static void BuildScene(Scene scene)
    {
        _ = scene;
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Mathx.Euler(50f, 130f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Shadows = LightShadows.Soft;
        RenderSettings.Sun = light;

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = StraightStart + new Vector3(-6f, 3.5f, -9f);
        cam.Transform.LookAt(StraightStart + new Vector3(0f, 0.8f, 6f));
        cam.AddComponent<Camera>().FarClipPlane = 800f;
        cam.AddComponent<CameraRenderData>();

        Build();
        EngineObject.Instantiate(CarTemplates.Hatchback(), StraightStart, Quaternion.Identity);
    }

    private static Material Paint(string name, Color colour) => new(ShaderKind.Lit, name) { Color = colour };

    private static GameObject Slab(GameObject root, string name, Vector3 centre, Quaternion rotation, Vector3 size, PhysicsMaterial? material, Material look)
    {
        var slab = new GameObject(name, root.Transform);
        slab.Transform.SetPositionAndRotation(centre, rotation);
        var collider = slab.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.SharedMaterial = material;
        slab.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        slab.AddComponent<MeshRenderer>().SharedMaterial = look;
        return slab;
    }

    // A slab whose top face rises at the angle (degrees) from the foot toward +z.
    private static void Incline(GameObject root, string name, Vector3 foot, float angle, float length, float width, PhysicsMaterial? material, Material look)
    {
        const float Thickness = 1f;
        var rotation = Mathx.Euler(-angle, 0f, 0f);
        var along = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var centre = foot + along * (length * 0.5f) - up * (Thickness * 0.5f);
        Slab(root, name, centre, rotation, new Vector3(width, Thickness, length), material, look);
    }

    /// <summary>A point on the slope's centre line, the given distance (m) up the incline from its foot.</summary>
    public static Vector3 OnSlope(float distance)
    {
        var along = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(-SlopeAngle, 0f, 0f));
        return SlopeFoot + along * distance;
    }
}
