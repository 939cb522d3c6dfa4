/*
 * Fills a scene with a repeatable, fixed amount of rendering work. Build runs once from top to
 * bottom: sun and fog, camera, ground, then three loops for blocks, cars and smoke. Meshes and
 * materials are created before the loops and shared by the objects in them, so the load comes from
 * many objects using few resources.
 */
using System.Numerics;
using Engine;

namespace Content;

/// <summary>
/// A city-sized load for the renderer: 2000 static boxes on a 400 m square, 40 cars along the
/// streets and 10 smoke plumes of 50 particles each, seen from street level at dusk.
/// </summary>
public static class RenderBenchScene
{
    public const int Boxes = 2000, Cars = 40, Plumes = 10, ParticlesPerPlume = 50;

    public static void Build(Scene scene)
    {
        _ = scene;
        // The fixed seed gives the same block heights on each run, which keeps runs comparable.
        // One number is drawn per block, so an extra draw inside the loop would change the heights
        // that follow.
        var rnd = new RandomSource(7);
        var sunObject = new GameObject("Sun");
        sunObject.Transform.Rotation = Mathx.Euler(40f, -30f, 0f);
        var sun = sunObject.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Shadows = LightShadows.Soft;
        sun.Intensity = 0.9f;
        RenderSettings.Sun = sun;
        RenderSettings.Fog = true;
        RenderSettings.FogDensity = 0.004f;

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(2f, 3f, -190f);
        cam.Transform.LookAt(new Vector3(40f, 2f, 0f));
        cam.AddComponent<Camera>().FarClipPlane = 1000f;

        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Plane(420f, 420f, 8);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(name: "Ground") { Color = new Color(0.25f, 0.26f, 0.27f) };

        // Blocks on a 50 x 40 grid with streets between; one box mesh, a few facade materials.
        var box = MeshBuilder.Box(1f);
        // Each channel varies on its own cycle, so the six colours differ; i = 5 gives (0.85,
        // 0.52, 0.44).
        var facades = Enumerable.Range(0, 6).Select(i => new Material(name: "Facade " + i)
            { Color = new Color(0.45f + 0.08f * i, 0.42f + 0.05f * (i % 3), 0.38f + 0.06f * (i % 2)) }).ToArray();
        for (int i = 0; i < Boxes; i++)
        {
            // Column and row come from the index: block 1999 is column 49, row 39, at x = 196, z =
            // 175. The ground reaches 210 each way, so a larger block count adds rows that soon
            // run off it.
            int gx = i % 50, gz = i / 50;
            float h = rnd.Range(3f, 22f);
            var go = new GameObject("Block");
            // Half the height as Y rests the scaled box on the ground; a block 10 high has its
            // centre at 5.
            go.Transform.Position = new Vector3(-196f + gx * 8f, h * 0.5f, -180f + gz * 9f + 4f);
            go.Transform.LocalScale = new Vector3(5f, h, 5.5f);
            go.AddComponent<MeshFilter>().SharedMesh = box;
            go.AddComponent<MeshRenderer>().SharedMaterial = facades[i % facades.Length];
        }

        var kit = new DemoCar.Kit();
        var paints = new[] { kit.Paint(new Color(0.7f, 0.1f, 0.08f)), kit.Paint(new Color(0.1f, 0.25f, 0.7f)), kit.Paint(new Color(0.85f, 0.85f, 0.82f)) };
        for (int i = 0; i < Cars; i++)
        {
            // Two rows of 20 cars: car 25 is column 5 of the second row, at x = -110, z = -174.5.
            var at = new Vector3(-192f + (i % 20) * 16f + 2f, 0f, -184f + (i / 20) * 9f + 0.5f);
            DemoCar.Build(kit, paints[i % paints.Length], at, Mathx.Euler(0f, 90f, 0f), headlights: false);
        }

        var smoke = new Material(ShaderKind.Transparent, "Smoke");
        for (int i = 0; i < Plumes; i++)
        {
            var go = new GameObject("Plume");
            go.Transform.Position = new Vector3(-150f + i * 30f, 0.5f, -175f);
            go.Transform.Rotation = Mathx.Euler(-90f, 0f, 0f);
            // The object stays inactive until the particle settings are complete, so the system
            // does not run with its defaults.
            go.SetActive(false);
            var ps = go.AddComponent<ParticleSystem>();
            ps.Main.StartLifetime = 1f;
            ps.Main.StartSpeed = 2f;
            ps.Main.StartSize = 0.8f;
            ps.Main.StartColor = new Color(0.6f, 0.6f, 0.6f, 0.5f);
            ps.Main.MaxParticles = ParticlesPerPlume;
            // 60 particles a second living one second would exceed the cap of 50, so each plume
            // fills up to its cap and holds a steady load.
            ps.Emission.RateOverTime = ParticlesPerPlume * 1.2f;
            ps.Material = smoke;
            go.SetActive(true);
        }
    }
}
