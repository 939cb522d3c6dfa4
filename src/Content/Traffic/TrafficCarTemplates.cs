using System.Numerics;
using Engine;
using Game.Traffic;

namespace Content.Traffic;

/// <summary>
/// The traffic car templates, as the editor saved them: the traffic car on an inactive root (the
/// spawner's pool copies stay asleep until placed), a hull collider, four wheel colliders, the body,
/// glass, lamps and indicators, head, brake and indicator lights, engine and horn sounds.
/// </summary>
public static class TrafficCarTemplates
{
    /// <summary>Every template by name, for the spawner's lists and content checks.</summary>
    public static readonly (string Name, Func<Plin_CarController> Build)[] All =
    {
        ("TrafficSedan", Sedan),
        ("TrafficTaxi", Taxi),
        ("TrafficVan", Van),
    };

    /// <summary>A 1300 kg four-door, front-wheel drive, a new colour every time it comes out.</summary>
    public static Plin_CarController Sedan() => Build(new CarData
    {
        Name = "TrafficSedan",
        Type = Plin_VehicleTypes.VehicleType.Sedan,
        Mass = 1300f,
        BodySize = new Vector3(1.8f, 1.45f, 4.5f),
        WheelRadius = 0.32f,
        EngineTorque = 300f,
        RandomPaint = true,
    });

    /// <summary>A yellow cab that keeps its colour.</summary>
    public static Plin_CarController Taxi() => Build(new CarData
    {
        Name = "TrafficTaxi",
        Type = Plin_VehicleTypes.VehicleType.Taxi,
        Mass = 1400f,
        BodySize = new Vector3(1.85f, 1.5f, 4.7f),
        WheelRadius = 0.33f,
        EngineTorque = 320f,
        Paint = new Color(0.95f, 0.75f, 0.1f),
    });

    /// <summary>A tall 1900 kg van, slower and softer on the pedals.</summary>
    public static Plin_CarController Van() => Build(new CarData
    {
        Name = "TrafficVan",
        Type = Plin_VehicleTypes.VehicleType.Van,
        Mass = 1900f,
        BodySize = new Vector3(1.95f, 2.1f, 5.0f),
        WheelRadius = 0.36f,
        CabinLength = 3.6f,
        CabinOffset = -0.5f,
        EngineTorque = 420f,
        MaxRPM = 5500f,
        MaxTorqueAtRPM = 3000f,
        ShiftUpRPM = 4200f,
        ShiftDownRPM = 2500f,
        MaximumSpeed = 130f,
        BrakeTorque = 1600f,
        RandomPaint = true,
    });

    /// <summary>What distinguishes one template from another; lengths in m, torques in N·m, speeds in km/h.</summary>
    public sealed class CarData
    {
        public string Name = "TrafficCar";
        public Plin_VehicleTypes.VehicleType Type = Plin_VehicleTypes.VehicleType.Sedan;
        public float Mass = 1300f;                  // kg
        public Vector3 BodySize = new(1.8f, 1.45f, 4.4f);
        public float WheelRadius = 0.32f;
        public float SuspensionDistance = 0.2f;
        public float CabinLength = 2.3f;
        public float CabinOffset = -0.2f;
        public Color Paint = new(0.6f, 0.62f, 0.65f);
        /// <summary>Drawn afresh on every activation instead of <see cref="Paint"/>.</summary>
        public bool RandomPaint;
        /// <summary>Peak N·m. Generous: the traffic driver feathers the throttle, and part throttle counts twice (throttle and fuel).</summary>
        public float EngineTorque = 300f;
        public float MaxTorqueAtRPM = 4000f;
        public float MaxRPM = 7000f;
        public float ShiftUpRPM = 5000f;
        public float ShiftDownRPM = 3250f;
        public float MaximumSpeed = 160f;
        public float BrakeTorque = 1200f;           // per wheel
        public float SteerAngle = 40f;              // degrees
    }

    private static readonly Dictionary<string, CarMeshes> MeshCache = new();

    static TrafficCarTemplates() { StaticState.Register(MeshCache.Clear); }

    private static CarMeshes Meshes(CarData data)
    {
        if (MeshCache.TryGetValue(data.Name, out var meshes)) return meshes;
        meshes = MeshBuilder.CarBody(new CarBodyShape
        {
            Length = data.BodySize.Z,
            Width = data.BodySize.X,
            Height = data.BodySize.Y,
            CabinLength = data.CabinLength,
            CabinOffset = data.CabinOffset,
            WheelRadius = data.WheelRadius,
        });
        MeshCache[data.Name] = meshes;
        return meshes;
    }

    public static Plin_CarController Build(CarData data)
    {
        TrafficTestCity.NameLayers();
        var root = GameObject.CreateTemplate(data.Name);
        root.SetActive(false);
        root.Layer = TrafficTestCity.TrafficVehicleLayer;
        var meshes = Meshes(data);

        var rigid = root.AddComponent<Rigidbody>();
        rigid.Mass = data.Mass;
        rigid.Drag = 0.005f;
        rigid.AngularDrag = 0.2f;
        rigid.Interpolation = RigidbodyInterpolation.Interpolate;

        float sill = data.WheelRadius * 0.55f;
        var hull = Child(root, "Collider");
        var box = hull.AddComponent<BoxCollider>();
        box.Size = new Vector3(data.BodySize.X, data.BodySize.Y - sill, data.BodySize.Z);
        box.Center = new Vector3(0f, sill + (data.BodySize.Y - sill) * 0.5f, 0f);

        var car = root.AddComponent<Plin_CarController>();
        car.vehicleType = data.Type;
        float halfLength = data.BodySize.Z * 0.5f, halfWidth = data.BodySize.X * 0.5f;
        car.bounds = new Plin_CarController.Bound
        {
            front = halfLength, rear = -halfLength, left = -halfWidth, right = halfWidth, up = data.BodySize.Y * 0.5f, down = 0f,
        };
        // Rays at bumper height, clear of the road when the nose dips under braking.
        car.raycastOrigin = new Vector3(0f, data.WheelRadius + 0.3f, 0f);
        car.engineTorque = data.EngineTorque;
        car.maxEngineTorqueAtRPM = data.MaxTorqueAtRPM;
        car.maxEngineRPM = data.MaxRPM;
        car.gearShiftUpRPM = data.ShiftUpRPM;
        car.gearShiftDownRPM = data.ShiftDownRPM;
        car.maximumSpeed = data.MaximumSpeed;
        car.brakeTorque = data.BrakeTorque;
        car.steerAngle = data.SteerAngle;
        car.GenerateEngineTorqueCurve();
        // Rammed hard enough, a traffic car stops, takes damage and at its health burns out.
        car.canCrash = true;
        car.crashImpact = 5f;
        Police.VehicleHealthKit.Equip(root);
        TrafficOccupantsSetup.Equip(root);

        var com = Child(root, "COM");
        com.Transform.LocalPosition = new Vector3(0f, data.WheelRadius + 0.15f, 0.1f);
        car.COM = com.Transform;

        var models = Look(root, car, data, meshes);
        car.wheels = Wheels(root, data, meshes, models);
        car.lights = Lamps(root, data, meshes);

        car.engineSoundOn = SoundBank.EngineLowOn;
        car.engineSoundOff = SoundBank.EngineLowOff;
        car.horn = SoundBank.Horn;
        car.minAudioPitch = 0.5f;
        car.maxAudioPitch = 1.9f;
        return car;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, parent.Transform) { Layer = TrafficTestCity.TrafficVehicleLayer };
        return go;
    }

    private static MeshRenderer Drawn(GameObject parent, string name, Mesh mesh, params Material[] materials)
    {
        var go = Child(parent, name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return renderer;
    }

    // Body (painted), glass and wheel models; returns the wheel models front-left, front-right, rear-left, rear-right.
    private static Transform[] Look(GameObject root, Plin_CarController car, CarData data, CarMeshes meshes)
    {
        var kit = LookKit.Shared;
        var body = Drawn(root, "Body", meshes.Body, kit.Paint(data.Paint));
        if (data.RandomPaint) car.paints = new[] { new Plin_CarController.Paint { meshRenderer = body } };
        Drawn(root, "Glass", meshes.Glass, kit.Glass).ShadowCastingMode = ShadowCastingMode.Off;

        var wheels = Child(root, "WheelModels");
        var models = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            var tyre = Drawn(wheels, "Wheel" + i, meshes.Wheel, kit.Tyre, kit.Rim);
            tyre.Transform.LocalPosition = meshes.WheelPositions[i];
            models[i] = tyre.Transform;
        }
        return models;
    }

    private static Plin_CarController.Wheel[] Wheels(GameObject root, CarData data, CarMeshes meshes, Transform[] models)
    {
        var holder = Child(root, "Wheels");
        float corner = data.Mass / 4f;                                     // kg carried per wheel
        float stiffness = corner * MathF.Pow(2f * MathF.PI * 1.5f, 2f);   // about 1.5 Hz of ride
        var result = new Plin_CarController.Wheel[4];
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            var at = meshes.WheelPositions[i];
            var go = Child(holder, "WheelCollider" + i);
            // The physics wheel hangs from the top of its travel; at rest it sits half way down.
            go.Transform.LocalPosition = new Vector3(at.X, data.WheelRadius + data.SuspensionDistance * 0.5f, at.Z);
            var wc = go.AddComponent<WheelCollider>();
            wc.Radius = data.WheelRadius;
            wc.SuspensionDistance = data.SuspensionDistance;
            wc.SuspensionSpring = new JointSpring(stiffness, 2f * 0.45f * MathF.Sqrt(stiffness * corner), 0.5f);
            wc.Mass = 20f;
            wc.ForceAppPointDistance = data.WheelRadius * 0.6f;
            result[i] = new Plin_CarController.Wheel
            {
                wheelModel = models[i],
                wheelCollider = wc,
                isTraction = front,
                isSteering = front,
                isBraking = true,
            };
        }
        return result;
    }

    // Headlights and tail lamps share the body's lamp mesh (slot 0 head, slot 1 tail); the indicators are small blocks at the corners.
    private static Plin_CarController.Lights[] Lamps(GameObject root, CarData data, CarMeshes meshes)
    {
        var kit = LookKit.Shared;
        var glass = Drawn(root, "Lamps", meshes.Lights, kit.Headlamp, kit.Taillamp);
        glass.ShadowCastingMode = ShadowCastingMode.Off;

        float halfLength = data.BodySize.Z * 0.5f, halfWidth = data.BodySize.X * 0.5f;
        float lampHeight = data.WheelRadius + 0.3f;
        var list = new List<Plin_CarController.Lights>();
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (halfWidth - 0.3f);

            var head = Child(root, side < 0 ? "Headlight_L" : "Headlight_R");
            head.Transform.LocalPosition = new Vector3(x, lampHeight, halfLength + 0.05f);
            head.Transform.LocalRotation = Mathx.Euler(8f, 0f, 0f);   // dipped a little towards the road
            var beam = head.AddComponent<Light>();
            beam.Type = LightType.Spot;
            beam.SpotAngle = 60f;
            beam.Range = 30f;
            beam.Color = new Color(1f, 0.95f, 0.82f);
            beam.Intensity = 0f;
            var flare = head.AddComponent<LensFlare>();
            flare.Brightness = 0f;
            flare.Color = beam.Color;
            list.Add(new Plin_CarController.Lights
            {
                light = beam, lightType = Plin_CarController.LightType.Headlight, intensity = 1.6f, flare = flare,
                meshRenderer = glass, materialIndex = 0,
            });

            var tail = Child(root, side < 0 ? "BrakeLight_L" : "BrakeLight_R");
            tail.Transform.LocalPosition = new Vector3(x, lampHeight, -halfLength - 0.1f);
            tail.Transform.LocalRotation = Mathx.Euler(0f, 180f, 0f);
            var red = tail.AddComponent<Light>();
            red.Range = 4f;
            red.Color = new Color(1f, 0.08f, 0.05f);
            red.Intensity = 0f;
            list.Add(new Plin_CarController.Lights
            {
                light = red, lightType = Plin_CarController.LightType.Brake, meshRenderer = glass, materialIndex = 1,
            });

            // Front corner block; its own glass is found on the light's object.
            var indicator = Child(root, side < 0 ? "Indicator_L" : "Indicator_R");
            indicator.Transform.LocalPosition = new Vector3(side * (halfWidth - 0.02f), lampHeight, halfLength - 0.25f);
            indicator.AddComponent<MeshFilter>().SharedMesh = kit.IndicatorMesh;
            var block = indicator.AddComponent<MeshRenderer>();
            block.SharedMaterial = kit.Indicator;
            block.ShadowCastingMode = ShadowCastingMode.Off;
            var amber = indicator.AddComponent<Light>();
            amber.Range = 3f;
            amber.Color = new Color(1f, 0.55f, 0.05f);
            amber.Intensity = 0f;
            list.Add(new Plin_CarController.Lights
            {
                light = amber, lightType = side < 0 ? Plin_CarController.LightType.Indicator_L : Plin_CarController.LightType.Indicator_R,
            });
        }
        return list.ToArray();
    }

    /// <summary>The materials every traffic car shares; each car's renderers copy the lamp and paint ones they change.</summary>
    private sealed class LookKit
    {
        private static LookKit? _shared;
        private readonly Vehicles.PaintMaterials _paints = new("TrafficPaint", 0.6f);

        static LookKit() { StaticState.Register(() => _shared = null); }

        public static LookKit Shared => _shared ??= new LookKit();

        public readonly Material Glass = new(ShaderKind.Transparent, "TrafficGlass") { Color = new Color(0.1f, 0.13f, 0.18f, 0.65f) };
        public readonly Material Headlamp = new(ShaderKind.Lit, "TrafficHeadlamp") { Color = new Color(0.85f, 0.85f, 0.8f) };
        public readonly Material Taillamp = new(ShaderKind.Lit, "TrafficTaillamp") { Color = new Color(0.45f, 0.03f, 0.03f) };
        public readonly Material Indicator = new(ShaderKind.Lit, "TrafficIndicator") { Color = new Color(0.55f, 0.3f, 0.02f) };
        public readonly Material Tyre = new(ShaderKind.Lit, "TrafficTyre") { Color = new Color(0.07f, 0.07f, 0.08f) };
        public readonly Material Rim = new(ShaderKind.Lit, "TrafficRim") { Color = new Color(0.65f, 0.67f, 0.7f) };
        public readonly Mesh IndicatorMesh = MeshBuilder.Box(new Vector3(0.08f, 0.06f, 0.14f));

        public Material Paint(Color colour) => _paints.Get(colour);
    }
}
