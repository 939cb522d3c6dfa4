/*
 * Builds a static street corner for viewing, by day or by night, from procedural meshes and
 * flat-coloured materials. Build is the only entry point: it sets the lighting and the camera,
 * then lays the ground, buildings and lamp post, and last places a demo car with smoke at its
 * tail. The night flag reaches the scene lighting, the street lamp and the car's headlights, so
 * these agree. Nearly all the scenery goes through Solid, and its heights are worked out by hand
 * from a road at ground level and pavements 0.15 high.
 */
using System.Numerics;
using Engine;

namespace Content;

/// <summary>
/// Something to look at until the game's own scenes exist: a street corner with a few buildings,
/// a lamp post, a parked car with exhaust smoke, and the main camera. Day or night, any paint.
/// </summary>
public static class TestScene
{
    public static readonly Color Red = new(0.72f, 0.07f, 0.05f);
    public static readonly Color Blue = new(0.08f, 0.22f, 0.75f);

    public static void Build(Scene scene, bool night, Color paint)
    {
        _ = scene;
        SceneLighting.Apply(night, new Vector3(night ? 35f : 45f, 120f, 0f), night ? 0.012f : 0.006f); // sun from behind the camera's left

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Front three-quarter view of the car, the street and the lamp behind it.
        cam.Transform.Position = new Vector3(-2.6f, 1.9f, 7.8f);
        // LookAt turns the camera from where it stands, so the position has to be set first.
        cam.Transform.LookAt(new Vector3(0.9f, 0.9f, 0.2f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClipPlane = 600f;
        cam.AddComponent<CameraRenderData>().RenderPostProcessing = true;
        var grade = cam.AddComponent<PostProcessVolume>();
        grade.VignetteIntensity = 0.35f;
        grade.Contrast = 0.08f;
        grade.Saturation = 0.1f;

        Ground();
        Buildings();
        LampPost(new Vector3(5f, 0f, -3f), night);

        var kit = new DemoCar.Kit();
        var car = DemoCar.Build(kit, kit.Paint(paint), new Vector3(0.3f, 0f, 0.5f), Mathx.Euler(0f, 24f, 0f), headlights: night);
        // The smoke hangs on the car's transform, so it takes on the car's place and 24 degree
        // turn.
        Exhaust(car.Transform);
    }

    /// <summary>
    /// Makes one drawn object and returns its renderer, so a caller can switch off its shadow or
    /// turn it in the same statement. The position is local: without a parent it is a world
    /// position, under the lamp post it is an offset from the post. No collider is added, so these
    /// objects are only for show.
    /// </summary>
    private static MeshRenderer Solid(string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private static void Ground()
    {
        var grass = new Material(name: "Verge") { Color = new Color(0.3f, 0.42f, 0.24f) };
        var asphalt = new Material(name: "Asphalt") { Color = new Color(0.2f, 0.21f, 0.23f) };
        var paintLine = new Material(name: "Road Line") { Color = new Color(0.85f, 0.82f, 0.7f) };
        var kerb = new Material(name: "Pavement") { Color = new Color(0.55f, 0.54f, 0.52f) };
        Solid("Ground", MeshBuilder.Plane(400f, 400f, 8), grass, Vector3.Zero).ShadowCastingMode = ShadowCastingMode.Off;
        // The flat layers are stacked a little apart so they don't flicker through each other:
        // grass at 0, road at 0.01, cross road at 0.012, lines at 0.02. A new layer needs a height
        // of its own.
        Solid("Road", MeshBuilder.Plane(9f, 400f), asphalt, new Vector3(0f, 0.01f, 0f)).ShadowCastingMode = ShadowCastingMode.Off;
        Solid("Cross Road", MeshBuilder.Plane(400f, 9f), asphalt, new Vector3(0f, 0.012f, 18f)).ShadowCastingMode = ShadowCastingMode.Off;
        var dash = MeshBuilder.Plane(0.15f, 2.5f);
        // Sixty-one dashes from z = -100 to z = 200; each is 2.5 long on a 5 spacing, which leaves
        // gaps of 2.5.
        for (int i = -20; i <= 40; i++)
            Solid("Line", dash, paintLine, new Vector3(-1.6f, 0.02f, i * 5f)).ShadowCastingMode = ShadowCastingMode.Off;
        var pavement = MeshBuilder.Box(new Vector3(3f, 0.15f, 400f));
        // Three wide and centred 6 from the middle, a pavement runs from 4.5 to 7.5 and so meets
        // the edge of the 9 wide road.
        Solid("Pavement L", pavement, kerb, new Vector3(-6f, 0.075f, 0f));
        Solid("Pavement R", pavement, kerb, new Vector3(6f, 0.075f, 0f));
    }

    private static void Buildings()
    {
        var palette = new[]
        {
            new Color(0.78f, 0.7f, 0.56f), new Color(0.58f, 0.3f, 0.24f), new Color(0.62f, 0.64f, 0.68f),
            new Color(0.85f, 0.82f, 0.74f), new Color(0.4f, 0.45f, 0.52f),
        };
        var materials = palette.Select((c, i) => new Material(name: "Facade " + i) { Color = c }).ToArray();
        var blocks = new (Vector3 At, Vector3 Size)[]
        {
            (new(13f, 0, 6f), new(8f, 11f, 9f)), (new(13f, 0, 30f), new(9f, 18f, 10f)), (new(-14f, 0, 6f), new(9f, 7f, 10f)),
            (new(-13f, 0, 30f), new(8f, 14f, 9f)), (new(-15f, 0, -12f), new(10f, 9f, 8f)), (new(14f, 0, -14f), new(9f, 6f, 10f)),
            (new(2f, 0, 40f), new(14f, 24f, 10f)), (new(-28f, 0, 20f), new(10f, 20f, 12f)), (new(30f, 0, 16f), new(10f, 16f, 12f)),
        };
        for (int i = 0; i < blocks.Length; i++)
        {
            var (at, size) = blocks[i];
            // At gives the foot of the building, while the box is centred on its object, so it is
            // lifted by half its height: 11 tall puts the centre at 5.5. Nine buildings share five
            // materials, so number 5 takes colour 0 again.
            Solid("Building " + i, MeshBuilder.Box(size), materials[i % materials.Length], at + new Vector3(0, size.Y * 0.5f, 0));
        }
        var crate = MeshBuilder.Box(0.9f);
        var wood = new Material(name: "Crate") { Color = new Color(0.66f, 0.45f, 0.22f) };
        // Centre height is the pavement's 0.15 plus half the 0.9 crate, giving 0.6; the third
        // crate rests one crate higher, at 1.5.
        Solid("Crate", crate, wood, new Vector3(-5.6f, 0.6f, 4f));
        Solid("Crate", crate, wood, new Vector3(-5.4f, 0.6f, 5.1f));
        Solid("Crate", crate, wood, new Vector3(-5.5f, 1.5f, 4.5f)).Transform.LocalRotation = Mathx.Euler(0f, 20f, 0f);
        var bin = new Material(name: "Bin") { Color = new Color(0.15f, 0.4f, 0.2f) };
        Solid("Bin", MeshBuilder.Cylinder(0.35f, 1f), bin, new Vector3(5.4f, 0.65f, -1.5f));
        Solid("Bollard", MeshBuilder.Capsule(0.12f, 0.9f), wood, new Vector3(4.6f, 0.6f, 6f));
        Solid("Globe", MeshBuilder.Sphere(0.3f), bin, new Vector3(4.6f, 1.3f, 6f));
    }

    private static void LampPost(Vector3 at, bool night)
    {
        var metal = new Material(name: "Lamp Post") { Color = new Color(0.22f, 0.24f, 0.26f) };
        var post = new GameObject("Lamp Post");
        post.Transform.Position = at;
        Solid("Pole", MeshBuilder.Cylinder(0.08f, 5f), metal, new Vector3(0f, 2.5f, 0f), post.Transform);
        // The arm reaches towards negative x, from 0.05 to -1.25, which brings the lamp over the
        // road when the post stands on the right-hand pavement.
        Solid("Arm", MeshBuilder.Box(new Vector3(1.3f, 0.08f, 0.08f)), metal, new Vector3(-0.6f, 4.95f, 0f), post.Transform);
        var glow = new Material(night ? ShaderKind.Emissive : ShaderKind.Lit, "Lamp") { Color = new Color(1f, 0.85f, 0.55f) };
        Solid("Lamp", MeshBuilder.Box(new Vector3(0.45f, 0.12f, 0.3f)), glow, new Vector3(-1.15f, 4.88f, 0f), post.Transform)
            .ShadowCastingMode = ShadowCastingMode.Off;
        // By day the post keeps its lamp box, in a lit material, but gets no light or flare.
        if (!night) return;
        var bulb = new GameObject("Lamp Light", post.Transform);
        // Hangs just below the lamp box, whose underside is at 4.82, so the light starts outside
        // it.
        bulb.Transform.LocalPosition = new Vector3(-1.15f, 4.6f, 0f);
        var light = bulb.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.78f, 0.45f);
        light.Intensity = 2.6f;
        light.Range = 13f;
        var flare = bulb.AddComponent<LensFlare>();
        flare.Color = new Color(1f, 0.8f, 0.5f);
        flare.Brightness = 0.8f;
    }

    private static void Exhaust(Transform car)
    {
        var pipe = new GameObject("Exhaust", car);
        pipe.Transform.LocalPosition = new Vector3(-0.5f, 0.32f, -2.15f);
        // Turns the pipe to face the car's rear and tips it 25 degrees upwards.
        pipe.Transform.LocalRotation = Mathx.Euler(-25f, 180f, 0f);
        // Kept inactive while the particle system is added and set up, so that it starts with
        // these values and not its defaults; the last line wakes it.
        pipe.SetActive(false);
        var smoke = pipe.AddComponent<ParticleSystem>();
        smoke.Main.StartLifetime = new MinMax(1.4f, 2.2f);
        smoke.Main.StartSpeed = new MinMax(0.8f, 1.6f);
        smoke.Main.StartSize = new MinMax(0.35f, 0.7f);
        smoke.Main.StartColor = new Color(0.7f, 0.7f, 0.72f, 0.45f);
        // Negative gravity makes the smoke drift slowly upwards.
        smoke.Main.GravityModifier = -0.03f;
        smoke.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        smoke.Shape.Angle = 18f;
        smoke.Shape.Radius = 0.05f;
        // With lifetimes of 1.4 to 2.2 seconds, 24 a second keeps roughly 43 puffs in the air.
        smoke.Emission.RateOverTime = 24f;
        smoke.Material = new Material(ShaderKind.Transparent, "Smoke");
        pipe.SetActive(true);
    }
}
