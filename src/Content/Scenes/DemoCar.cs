/*
 * Assembles a static car out of child objects, one for each mesh of a procedural body. A caller
 * makes a Kit, gets a paint from it and passes both to Build, which hangs the parts under one root
 * through Part and adjusts the renderers it gets back. Cars built from one Kit share its meshes
 * and materials, so only the paint, pose and lamps differ between them.
 */
using System.Numerics;
using Engine;

namespace Content;

/// <summary>A stand-in car model for the test scenes: the procedural body with its parts, no driving.</summary>
public static class DemoCar
{
    /// <summary>
    /// Reuse one instance for several cars: each new Kit generates the body meshes and materials
    /// again, and changing a material here shows on every car built with it.
    /// </summary>
    public sealed class Kit
    {
        public readonly CarMeshes Meshes = MeshBuilder.CarBody(new CarBodyShape());
        public readonly Material Glass = new(ShaderKind.Transparent, "Glass") { Color = new Color(0.12f, 0.16f, 0.22f, 0.6f) };
        public readonly Material Headlight = new(ShaderKind.Emissive, "Headlight") { Color = new Color(1f, 0.97f, 0.85f) };
        public readonly Material Taillight = new(ShaderKind.Emissive, "Taillight") { Color = new Color(0.8f, 0.05f, 0.04f) };
        public readonly Material Tyre = new(ShaderKind.Lit, "Tyre") { Color = new Color(0.07f, 0.07f, 0.08f) };
        public readonly Material Rim = new(ShaderKind.Lit, "Rim") { Color = new Color(0.72f, 0.74f, 0.77f) };

        public Kit()
        {
            Rim.SetFloat(Material.SmoothnessProperty, 0.8f);
            Glass.SetFloat(Material.SmoothnessProperty, 0.9f);
        }

        /// <summary>
        /// Returns a new material on each call, so recolouring one paint leaves cars with another
        /// untouched.
        /// </summary>
        public Material Paint(Color c, string name = "Paint")
        {
            var m = new Material(ShaderKind.Lit, name) { Color = c };
            m.SetFloat(Material.SmoothnessProperty, 0.65f);
            return m;
        }
    }

    /// <summary>A car at a pose; with <paramref name="headlights"/> its lamps throw spot lights ahead.</summary>
    public static GameObject Build(Kit kit, Material paint, Vector3 position, Quaternion rotation, bool headlights)
    {
        var car = new GameObject("Car");
        car.Transform.SetPositionAndRotation(position, rotation);
        Part(car, "Body", kit.Meshes.Body, paint);
        Part(car, "Glass", kit.Meshes.Glass, kit.Glass).ShadowCastingMode = ShadowCastingMode.Off;
        var lamps = Part(car, "Lights", kit.Meshes.Lights, kit.Headlight);
        // Replaces the single material Part assigned; the order matters, headlight first and
        // taillight second, as with tyre and rim below.
        lamps.SharedMaterials = new[] { kit.Headlight, kit.Taillight };
        lamps.ShadowCastingMode = ShadowCastingMode.Off;
        for (int i = 0; i < kit.Meshes.WheelPositions.Length; i++)
        {
            var w = Part(car, "Wheel" + i, kit.Meshes.Wheel, kit.Tyre);
            w.SharedMaterials = new[] { kit.Tyre, kit.Rim };
            w.Transform.LocalPosition = kit.Meshes.WheelPositions[i];
        }
        if (headlights)
            for (int side = -1; side <= 1; side += 2)
            {
                var beam = new GameObject("Headlight", car.Transform);
                beam.Transform.LocalPosition = new Vector3(side * 0.6f, 0.7f, 2.2f);
                // Tilts the beam 8 degrees down: from 0.7 up, its centre meets level ground about
                // 0.7 / tan 8° = 5 units ahead of the lamp.
                beam.Transform.LocalRotation = Mathx.Euler(8f, 0f, 0f);
                var l = beam.AddComponent<Light>();
                l.Type = LightType.Spot;
                l.Color = new Color(1f, 0.95f, 0.82f);
                l.Intensity = 3f;
                l.Range = 28f;
                l.SpotAngle = 55f;
            }
        return car;
    }

    /// <summary>
    /// The part stays at the car's origin unless the caller moves it, as Build does for wheels.
    /// </summary>
    private static MeshRenderer Part(GameObject car, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, car.Transform);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}
