using System.Numerics;
using Engine;
using Game.Vehicle;

namespace Content.Vehicles;

/// <summary>
/// The drivable car templates, built the way the editor saved them: the car controller on the root,
/// each drivetrain part on a direct child, output events wired engine → clutch → gearbox →
/// differential(s), and each differential connected to the axle it drives.
/// </summary>
public static class CarTemplates
{
    public enum DriveLayout { FrontWheelDrive, RearWheelDrive, FourWheelDrive }

    /// <summary>Every template by name, for content checks and menus.</summary>
    public static readonly (string Name, Func<Velk_CarController> Build)[] All =
    {
        ("Hatchback", Hatchback),
        ("SportsCar", SportsCar),
        ("SUV", Suv),
        ("PoliceCar", PoliceCar),
        ("Truck", Truck),
    };

    /// <summary>1400 kg, front-wheel drive, 5 gears.</summary>
    public static Velk_CarController Hatchback() => Build(new CarData
    {
        Name = "Hatchback",
        Paint = new Color(0.72f, 0.07f, 0.05f),
        Mass = 1400f,
        BodySize = new Vector3(1.75f, 1.45f, 4.0f),
        WheelRadius = 0.31f,
        Drive = DriveLayout.FrontWheelDrive,
        MaxTorque = 200f,
        MaxTorqueAtRPM = 4200f,
        MinRPM = 800f,
        MaxRPM = 6500f,
        GearRatios = new[] { 3.45f, 2.05f, 1.4f, 1.05f, 0.84f },
        FinalDrive = 4.1f,
        ShiftUpRPM = 5800f,
        ShiftDownRPM = 2600f,
        MaxBrakeTorque = 2400f,
        MaxSteerAngle = 38f,
        FrontBumper = true,
    });

    /// <summary>1600 kg, rear-wheel drive, turbocharged, 6 gears.</summary>
    public static Velk_CarController SportsCar() => Build(new CarData
    {
        Name = "SportsCar",
        Paint = new Color(0.95f, 0.72f, 0.08f),
        Mass = 1600f,
        BodySize = new Vector3(1.9f, 1.25f, 4.45f),
        WheelRadius = 0.34f,
        Drive = DriveLayout.RearWheelDrive,
        MaxTorque = 380f,
        MaxTorqueAtRPM = 4800f,
        MinRPM = 900f,
        MaxRPM = 7400f,
        GearRatios = new[] { 3.3f, 2.2f, 1.6f, 1.25f, 1.0f, 0.82f },
        FinalDrive = 3.6f,
        ShiftUpRPM = 6800f,
        ShiftDownRPM = 3200f,
        Turbo = true,
        MaxBrakeTorque = 2900f,
        MaxSteerAngle = 36f,
        DownForce = 15f,
        Differential = Velk_Differential.DifferentialType.Limited,
    });

    /// <summary>2200 kg, four-wheel drive with one differential per axle.</summary>
    public static Velk_CarController Suv() => Build(new CarData
    {
        Name = "SUV",
        Paint = new Color(0.12f, 0.3f, 0.2f),
        Mass = 2200f,
        BodySize = new Vector3(1.95f, 1.8f, 4.75f),
        WheelRadius = 0.38f,
        SuspensionDistance = 0.25f,
        Drive = DriveLayout.FourWheelDrive,
        MaxTorque = 420f,
        MaxTorqueAtRPM = 3600f,
        MinRPM = 750f,
        MaxRPM = 6000f,
        GearRatios = new[] { 3.6f, 2.2f, 1.5f, 1.15f, 0.92f, 0.76f },
        FinalDrive = 3.9f,
        ShiftUpRPM = 5200f,
        ShiftDownRPM = 2400f,
        MaxBrakeTorque = 3900f,
        MaxSteerAngle = 36f,
        AirResistance = 13f,
    });

    /// <summary>A rear-wheel-drive pursuit sedan, 1750 kg.</summary>
    public static Velk_CarController PoliceCar() => Build(new CarData
    {
        Name = "PoliceCar",
        Paint = new Color(0.92f, 0.93f, 0.95f),
        Mass = 1750f,
        BodySize = new Vector3(1.9f, 1.5f, 4.9f),
        WheelRadius = 0.34f,
        Drive = DriveLayout.RearWheelDrive,
        MaxTorque = 400f,
        MaxTorqueAtRPM = 4400f,
        MinRPM = 800f,
        MaxRPM = 6600f,
        GearRatios = new[] { 3.2f, 2.1f, 1.5f, 1.15f, 0.92f, 0.76f },
        FinalDrive = 3.55f,
        ShiftUpRPM = 6000f,
        ShiftDownRPM = 2800f,
        MaxBrakeTorque = 3100f,
        MaxSteerAngle = 36f,
        Differential = Velk_Differential.DifferentialType.Limited,
        LightBar = true,
    });

    /// <summary>6000 kg, three axles (the middle one driven), a towing hitch at the back.</summary>
    public static Velk_CarController Truck() => Build(new CarData
    {
        Name = "Truck",
        Paint = new Color(0.1f, 0.25f, 0.62f),
        Mass = 6000f,
        BodySize = new Vector3(2.3f, 2.9f, 7.2f),
        WheelRadius = 0.5f,
        SuspensionDistance = 0.25f,
        Drive = DriveLayout.RearWheelDrive,
        ThirdAxle = true,
        MaxTorque = 1300f,
        MaxTorqueAtRPM = 1500f,
        MinRPM = 600f,
        MaxRPM = 2800f,
        GearRatios = new[] { 6.2f, 3.9f, 2.6f, 1.8f, 1.3f, 1.0f },
        FinalDrive = 4.3f,
        ShiftUpRPM = 2400f,
        ShiftDownRPM = 1300f,
        MaxBrakeTorque = 9000f,
        MaxSteerAngle = 35f,
        AirResistance = 25f,
        DownForce = 0f,
        Hitch = true,
    });

    /// <summary>What distinguishes one template from another; lengths in m, torques in N·m.</summary>
    public sealed class CarData
    {
        public string Name = "Car";
        public float Mass = 1400f;                  // kg
        public Vector3 BodySize = new(1.8f, 1.4f, 4.2f);
        public float WheelRadius = 0.33f;
        public float SuspensionDistance = 0.2f;
        public float CabinLength = 2.2f;
        public float CabinOffset = -0.2f;
        public Color Paint = new(0.7f, 0.7f, 0.72f);
        public DriveLayout Drive = DriveLayout.FrontWheelDrive;
        public bool ThirdAxle;
        public float MaxTorque = 300f;
        public float MaxTorqueAtRPM = 4500f;
        public float MinRPM = 750f;
        public float MaxRPM = 7000f;
        public float[] GearRatios = { 4.35f, 2.5f, 1.66f, 1.23f, 1.0f, 0.85f };
        public float FinalDrive = 3.73f;
        public float ShiftUpRPM = 5500f;
        public float ShiftDownRPM = 2750f;
        public bool Turbo;
        public float MaxBrakeTorque = 5000f;
        public float MaxSteerAngle = 40f;           // degrees
        public float DownForce = 10f;
        public float AirResistance = 10f;
        public Velk_Differential.DifferentialType Differential = Velk_Differential.DifferentialType.Open;
        public bool Hitch;
        public bool FrontBumper;                    // a front bumper on a joint, which comes off in a hard crash
        public bool LightBar;                       // a police light bar on the roof

        /// <summary>The body's meshes, built once per model name; the wheels go where the body has its arches.</summary>
        public CarMeshes Meshes
        {
            get
            {
                if (MeshCache.TryGetValue(Name, out var meshes)) return meshes;
                meshes = MeshBuilder.CarBody(new CarBodyShape
                {
                    Length = BodySize.Z,
                    Width = BodySize.X,
                    Height = BodySize.Y,
                    CabinLength = CabinLength,
                    CabinOffset = CabinOffset,
                    WheelRadius = WheelRadius,
                });
                // Dents move vertices: the low-poly shell gets enough of them to bend where it is hit.
                meshes = meshes with { Body = Subdivided(meshes.Body, BodySubdivisions) };
                MeshCache[Name] = meshes;
                return meshes;
            }
        }
    }

    private static readonly Dictionary<string, CarMeshes> MeshCache = new();

    // Each level splits every triangle in four: three levels leave no edge longer than an eighth of the car.
    private const int BodySubdivisions = 3;

    static CarTemplates() { StaticState.Register(() => { MeshCache.Clear(); BumperCache.Clear(); }); }

    public static Velk_CarController Build(CarData data)
    {
        var root = GameObject.CreateTemplate(data.Name);
        var meshes = data.Meshes;
        var wheelAt = meshes.WheelPositions;
        float frontZ = wheelAt[CarMeshes.FrontLeft].Z, rearZ = wheelAt[CarMeshes.RearLeft].Z;
        float track = wheelAt[CarMeshes.FrontRight].X - wheelAt[CarMeshes.FrontLeft].X;
        // A truck's middle axle sits ahead of the rearmost one; steering geometry runs to their midpoint.
        float driveZ = data.ThirdAxle ? rearZ + data.WheelRadius * 2.6f : rearZ;
        float wheelbase = frontZ - (data.ThirdAxle ? (driveZ + rearZ) * 0.5f : rearZ);

        var rigid = root.AddComponent<Rigidbody>();
        rigid.Mass = data.Mass;
        rigid.Drag = 0.01f;
        rigid.AngularDrag = 0.1f;
        rigid.Interpolation = RigidbodyInterpolation.Interpolate;
        var car = root.AddComponent<Velk_CarController>();
        Hull(root, data);
        Look(root, data, meshes, out var wheelModels, out var lampGlass, out var tiltTargets);

        var engine = Part<Velk_Engine>(root, "Engine");
        engine.maximumTorqueAsNM = data.MaxTorque;
        engine.maxTorqueAtRPM = data.MaxTorqueAtRPM;
        engine.minEngineRPM = data.MinRPM;
        engine.maxEngineRPM = data.MaxRPM;
        engine.NMCurve = TorqueCurve(data.MinRPM, data.MaxTorqueAtRPM, data.MaxRPM);
        engine.turboCharged = data.Turbo;

        var clutch = Part<Velk_Clutch>(root, "Clutch");
        clutch.engageRPM = data.MinRPM * 1.3f;

        var gearbox = Part<Velk_Gearbox>(root, "Gearbox");
        gearbox.gearRatios = (float[])data.GearRatios.Clone();
        gearbox.shiftUpRPM = data.ShiftUpRPM;
        gearbox.shiftDownRPM = data.ShiftDownRPM;

        engine.outputEvent.AddListener(clutch);
        clutch.outputEvent.AddListener(gearbox);

        var axlesObject = new GameObject("Axles", root.Transform);
        axlesObject.AddComponent<Velk_Axles>();
        var axle = new AxleBuilder(data, axlesObject.Transform, track, wheelbase, wheelModels);
        var front = axle.Build("Axle_Front", frontZ, 0);
        front.isSteer = true;
        front.isBrake = true;
        front.maxSteerAngle = data.MaxSteerAngle;
        var rear = axle.Build("Axle_Rear", driveZ, 2);
        rear.isBrake = true;
        rear.isHandbrake = true;
        // Rear brakes take the smaller share, so the car stays straight under hard braking; the
        // handbrake pulls them harder, enough to hold the car on a steep street.
        rear.maxBrakeTorque = data.MaxBrakeTorque * 0.6f;
        rear.handbrakeMultiplier = 2f;
        if (data.ThirdAxle)
        {
            var tag = axle.Build("Axle_Rear2", rearZ, 4);
            tag.isBrake = true;
            tag.isHandbrake = true;
            tag.maxBrakeTorque = data.MaxBrakeTorque * 0.6f;
            tag.handbrakeMultiplier = 2f;
        }

        switch (data.Drive)
        {
            case DriveLayout.FrontWheelDrive:
                Differential(root, "Differential", gearbox, front, data);
                break;
            case DriveLayout.RearWheelDrive:
                Differential(root, "Differential", gearbox, rear, data);
                break;
            case DriveLayout.FourWheelDrive:
                Differential(root, "Differential_Front", gearbox, front, data);
                Differential(root, "Differential_Rear", gearbox, rear, data);
                break;
        }

        var aero = Part<Velk_AeroDynamics>(root, "AeroDynamics");
        aero.downForce = data.DownForce;
        aero.airResistance = data.AirResistance;
        var com = new GameObject("COM", aero.Transform);
        // Low and a little ahead of the middle: the engine sits in front.
        com.Transform.LocalPosition = new Vector3(0f, data.WheelRadius + 0.12f, 0.1f * (frontZ + rearZ) * 0.5f + 0.08f);
        aero.com = com.Transform;

        Part<Velk_Stability>(root, "Stability");
        Part<Velk_Input>(root, "Inputs");
        var lights = Part<Velk_Lights>(root, "Lights");
        CarLooks.Lamps(lights.Transform, data, lampGlass);
        var damage = Part<Velk_Damage>(root, "Damage");
        damage.saveName = data.Name;
        if (data.FrontBumper) Bumper(root, rigid, data);
        var addons = Part<Velk_OtherAddons>(root, "Addons");
        CarLooks.AddOns(addons.Transform, data, flameOnCutOff: data.Turbo);
        if (data.LightBar) CarLooks.PoliceBar(root, data);
        Part<Velk_Recorder>(addons.GameObject, "Recorder");
        if (data.Hitch)
        {
            var hitch = new GameObject("TrailerHitch", addons.Transform);
            hitch.Transform.LocalPosition = new Vector3(0f, data.WheelRadius + 0.3f, -data.BodySize.Z * 0.5f - 0.3f);
            var reach = hitch.AddComponent<BoxCollider>();
            reach.Size = new Vector3(1.2f, 1.2f, 1.2f);
            reach.IsTrigger = true;
            hitch.AddComponent<Velk_TrailerAttacher>().trigger = reach;
        }
        Sounds(root, data);
        CarLooks.Effects(root, tiltTargets);

        Customizer(root, data.Name, LookKit.Shared.Paint(data.Paint), data);
        return car;
    }

    // Native engine speed (rpm) of each engine layer's clips: idle, low, medium, high.
    private static readonly float[] LayerNativeRPM = { 960f, 1920f, 3840f, 6000f };

    /// <summary>
    /// The audio part, with the clips the vehicle settings name. The four engine layers share the
    /// rev range from idle to the limit: idle is full at idle, high is full at the limit, and each
    /// layer fades out over the band of the next. A layer's pitch runs from 0 at 0 rpm, so its clip
    /// plays at the speed it was made at when the engine turns at that speed.
    /// </summary>
    private static void Sounds(GameObject root, CarData data)
    {
        var audio = Part<Velk_Audio>(root, "Audio");
        audio.audioMixer = "Car";
        var settings = Velk_RuntimeSettings.VelkSettingsInstance;
        if (settings == null) return;

        float idle = data.MinRPM, limit = data.MaxRPM, third = (limit - idle) / 3f;
        float[] bandStart = { 0f, idle, idle + third, idle + 2f * third };
        float[] bandEnd = { idle, idle + third, idle + 2f * third, limit };
        var on = new[] { settings.engineIdleClipOn, settings.engineLowClipOn, settings.engineMedClipOn, settings.engineHighClipOn };
        var off = new[] { settings.engineIdleClipOff, settings.engineLowClipOff, settings.engineMedClipOff, settings.engineHighClipOff };
        for (int i = 0; i < 4; i++)
        {
            audio.engineSounds[i] = new Velk_Audio.EngineSound
            {
                audioClipOn = on[i],
                audioClipOff = off[i],
                minPitch = 0f,
                maxPitch = limit / LayerNativeRPM[i],
                minRPM = bandStart[i],
                maxRPM = bandEnd[i],
            };
        }

        audio.engineStart.audioClips = settings.engineStartClip;
        audio.gearboxSound.audioClips = Copy(settings.gearClips);
        audio.crashSound.audioClips = Copy(settings.crashClips);
        audio.reverseSound.audioClips = settings.reversingClip;
        audio.windSound.audioClips = settings.windClip;
        audio.brakeSound.audioClips = settings.brakeClip;
        audio.nosSound.audioClips = settings.NOSClip;
        audio.exhaustFlameSound.audioClips = Copy(settings.exhaustFlameClips);
        if (data.Turbo)
        {
            audio.turboSound.audioClips = settings.turboClip;
            audio.blowSound.audioClips = Copy(settings.blowoutClip);
        }
        audio.wheelDeflateSound.audioClips = settings.wheelDeflateClip;
        audio.wheelInflateSound.audioClips = settings.wheelInflateClip;
        audio.wheelFlatSound = new Velk_Audio.FlatSound { audioClips = settings.wheelFlatClip };
    }

    private static AudioClip[] Copy(AudioClip[]? clips) => clips == null ? Array.Empty<AudioClip>() : (AudioClip[])clips.Clone();

    // The loadout is stored under the model's name; the shop's keys of bought items start with it.
    private static void Customizer(GameObject root, string saveName, Material paint, CarData data)
    {
        var customizer = Part<Velk_Customizer>(root, "Customizer");
        customizer.saveFileName = saveName;
        CarLooks.Customisation(customizer.Transform, root, data, paint);
        var upgrades = new GameObject("Upgrades", customizer.Transform).AddComponent<Velk_VehicleUpgrade_UpgradeManager>();
        upgrades.engine = Part<Velk_VehicleUpgrade_Engine>(upgrades.GameObject, "Engine");
        upgrades.brake = Part<Velk_VehicleUpgrade_Brake>(upgrades.GameObject, "Brake");
        upgrades.handling = Part<Velk_VehicleUpgrade_Handling>(upgrades.GameObject, "Handling");
        upgrades.speed = Part<Velk_VehicleUpgrade_Speed>(upgrades.GameObject, "Speed");
    }

    private static T Part<T>(GameObject root, string name) where T : Component, new() =>
        new GameObject(name, root.Transform).AddComponent<T>();

    // One box from the sills to the roof: what the car bumps into the world with.
    private static void Hull(GameObject root, CarData data)
    {
        float sill = data.WheelRadius * 0.55f;
        var hull = new GameObject("Collider", root.Transform);
        var box = hull.AddComponent<BoxCollider>();
        box.Size = new Vector3(data.BodySize.X, data.BodySize.Y - sill, data.BodySize.Z);
        box.Center = new Vector3(0f, sill + (data.BodySize.Y - sill) * 0.5f, 0f);
    }

    // A bumper across the nose, hinged at its top edge: it hangs loose after a hard hit and drops off
    // after another. Its collider stays just inside the hull, so the hull still takes the blow.
    private static void Bumper(GameObject root, Rigidbody carBody, CarData data)
    {
        float sill = data.WheelRadius * 0.55f;
        var size = new Vector3(data.BodySize.X * 0.96f, 0.24f, 0.14f);   // m
        var bumper = new GameObject("Bumper_F", root.Transform);
        bumper.Transform.LocalPosition = new Vector3(0f, sill + 0.16f, data.BodySize.Z * 0.5f - 0.1f);
        var body = bumper.AddComponent<Rigidbody>();
        body.Mass = 12f;
        var joint = bumper.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = carBody;
        joint.Anchor = new Vector3(0f, size.Y * 0.5f, 0f);
        joint.Axis = Vector3.UnitX;
        joint.SetAllMotions(ConfigurableJointMotion.Locked);
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(-35f);
        joint.HighAngularXLimit = new SoftJointLimit(0f);
        var panel = bumper.AddComponent<Velk_DetachablePart>();
        panel.partType = Velk_DetachablePart.DetachablePartType.Bumper_F;

        var shape = new GameObject("Collider", bumper.Transform);
        shape.AddComponent<BoxCollider>().Size = size;
        var look = new GameObject("Mesh", bumper.Transform);
        look.Transform.LocalPosition = new Vector3(0f, 0f, 0.06f);
        look.AddComponent<MeshFilter>().SharedMesh = BumperMesh(size + new Vector3(0.04f, 0.02f, 0.02f));
        look.AddComponent<MeshRenderer>().SharedMaterial = LookKit.Shared.Trim;
    }

    private static Mesh BumperMesh(Vector3 size)
    {
        string key = "Bumper " + size;
        if (BumperCache.TryGetValue(key, out var mesh)) return mesh;
        mesh = Subdivided(MeshBuilder.Box(size), 2);
        BumperCache[key] = mesh;
        return mesh;
    }

    private static readonly Dictionary<string, Mesh> BumperCache = new();

    /// <summary>
    /// The mesh with every triangle split in four, <paramref name="levels"/> times; an edge's midpoint is
    /// shared by the triangles on both sides, so a dent never opens a crack along it.
    /// </summary>
    private static Mesh Subdivided(Mesh source, int levels)
    {
        var positions = new List<Vector3>(source.Vertices);
        var normals = new List<Vector3>(source.Normals);
        var uvs = new List<Vector2>(source.Uv);
        var subMeshes = new List<int>[source.SubMeshCount];
        for (int s = 0; s < subMeshes.Length; s++) subMeshes[s] = new List<int>(source.GetTriangles(s));

        for (int level = 0; level < levels; level++)
        {
            var midpoints = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (midpoints.TryGetValue(key, out int m)) return m;
                m = positions.Count;
                positions.Add((positions[a] + positions[b]) * 0.5f);
                if (normals.Count > 0)
                {
                    var n = normals[a] + normals[b];
                    normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : normals[a]);
                }
                if (uvs.Count > 0) uvs.Add((uvs[a] + uvs[b]) * 0.5f);
                midpoints[key] = m;
                return m;
            }
            for (int s = 0; s < subMeshes.Length; s++)
            {
                var tris = subMeshes[s];
                var split = new List<int>(tris.Count * 4);
                for (int t = 0; t + 2 < tris.Count; t += 3)
                {
                    int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                    int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                    split.AddRange(new[] { a, ab, ca, ab, b, bc, ca, bc, c, ab, bc, ca });
                }
                subMeshes[s] = split;
            }
        }

        var mesh = new Mesh { Name = source.Name };
        mesh.SetVertices(positions.ToArray());
        if (normals.Count == positions.Count) mesh.Normals = normals.ToArray();
        if (uvs.Count == positions.Count) mesh.Uv = uvs.ToArray();
        mesh.SubMeshCount = subMeshes.Length;
        for (int s = 0; s < subMeshes.Length; s++) mesh.SetTriangles(subMeshes[s].ToArray(), s);
        return mesh;
    }

    // Body, glass, lamps and wheels, each its own object; the wheel models are handed to the wheels.
    private static void Look(GameObject root, CarData data, CarMeshes meshes, out Transform[] wheelModels, out MeshRenderer lamps, out Transform[] tiltTargets)
    {
        var kit = LookKit.Shared;
        var body = Drawn(root.Transform, "Body", meshes.Body, kit.Paint(data.Paint));
        var glass = Drawn(root.Transform, "Glass", meshes.Glass, kit.Glass);
        glass.ShadowCastingMode = ShadowCastingMode.Off;
        // Lamp glass that glows only while its lamps are lit: the lights part drives the emission.
        lamps = Drawn(root.Transform, "Lamps", meshes.Lights, kit.Headlight);
        lamps.SharedMaterials = new[] { kit.Headlight, kit.Taillight };
        lamps.ShadowCastingMode = ShadowCastingMode.Off;
        tiltTargets = new[] { body.Transform, glass.Transform, lamps.Transform };

        var wheels = new GameObject("Wheels", root.Transform);
        int count = data.ThirdAxle ? 6 : 4;
        wheelModels = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            var tyre = Drawn(wheels.Transform, "Wheel" + i, meshes.Wheel, kit.Tyre);
            tyre.SharedMaterials = new[] { kit.Tyre, kit.Rim };
            wheelModels[i] = tyre.Transform;
        }
    }

    /// <summary>A drawn child: the mesh with the material, on a new object under the parent.</summary>
    internal static MeshRenderer Drawn(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static void Differential(GameObject root, string name, Velk_Gearbox gearbox, Velk_Axle axle, CarData data)
    {
        var differential = Part<Velk_Differential>(root, name);
        differential.finalDriveRatio = data.FinalDrive;
        differential.differentialType = data.Differential;
        differential.connectedAxle = axle;
        gearbox.outputEvent.AddListener(differential);
    }

    // Normalised torque: 80 % off idle, full at the peak, 85 % at the rev limit.
    private static AnimationCurve TorqueCurve(float idle, float peak, float limit) =>
        new(new Keyframe(idle, 0.8f), new Keyframe(peak, 1f), new Keyframe(limit, 0.85f));

    private sealed class AxleBuilder(CarData data, Transform parent, float track, float wheelbase, Transform[] models)
    {
        // Sprung mass per wheel (kg) and a ride of about 1.5 Hz, a little under half critically damped.
        private readonly float _corner = data.Mass / models.Length;

        public Velk_Axle Build(string name, float z, int firstModel)
        {
            var axle = new GameObject(name, parent).AddComponent<Velk_Axle>();
            axle.maxBrakeTorque = data.MaxBrakeTorque;
            axle.leftWheelModel = models[firstModel];
            axle.rightWheelModel = models[firstModel + 1];
            axle.leftWheelCollider = Wheel(axle.Transform, name + "_L", -track * 0.5f, z, models[firstModel]);
            axle.rightWheelCollider = Wheel(axle.Transform, name + "_R", track * 0.5f, z, models[firstModel + 1]);
            return axle;
        }

        private Velk_WheelCollider Wheel(Transform axle, string name, float x, float z, Transform model)
        {
            float travel = data.SuspensionDistance;
            var wheel = new GameObject(name, axle);
            // The physics wheel hangs from the top of its travel; at rest it sits half way down.
            wheel.Transform.LocalPosition = new Vector3(x, data.WheelRadius + travel * 0.5f, z);
            model.LocalPosition = new Vector3(x, data.WheelRadius, z);

            var physics = wheel.AddComponent<WheelCollider>();
            physics.Radius = data.WheelRadius;
            physics.SuspensionDistance = travel;
            float stiffness = _corner * MathF.Pow(2f * MathF.PI * 1.5f, 2f);
            physics.SuspensionSpring = new JointSpring(stiffness, 2f * 0.4f * MathF.Sqrt(stiffness * _corner), 0.5f);
            physics.Mass = MathF.Max(15f, data.WheelRadius * 60f);
            physics.ForceAppPointDistance = data.WheelRadius * 0.6f;

            var part = wheel.AddComponent<Velk_WheelCollider>();
            part.wheelModel = model;
            part.wheelbase = wheelbase;
            part.trackWidth = track;
            return part;
        }
    }

    /// <summary>The materials every car shares; paints are made per colour and kept.</summary>
    private sealed class LookKit
    {
        private static LookKit? _shared;
        private readonly PaintMaterials _paints = new("Paint", 0.65f);

        static LookKit() { StaticState.Register(() => _shared = null); }

        public static LookKit Shared => _shared ??= new LookKit();

        public readonly Material Glass = new(ShaderKind.Transparent, "Glass") { Color = new Color(0.12f, 0.16f, 0.22f, 0.6f) };
        public readonly Material Headlight = new(ShaderKind.Lit, "Headlight") { Color = new Color(0.8f, 0.8f, 0.78f) };
        public readonly Material Taillight = new(ShaderKind.Lit, "Taillight") { Color = new Color(0.42f, 0.04f, 0.03f) };
        public readonly Material Tyre = new(ShaderKind.Lit, "Tyre") { Color = new Color(0.07f, 0.07f, 0.08f) };
        public readonly Material Rim = new(ShaderKind.Lit, "Rim") { Color = new Color(0.72f, 0.74f, 0.77f) };
        public readonly Material Trim = new(ShaderKind.Lit, "Trim") { Color = new Color(0.1f, 0.1f, 0.11f) };

        private LookKit()
        {
            Rim.SetFloat(Material.SmoothnessProperty, 0.8f);
            Glass.SetFloat(Material.SmoothnessProperty, 0.9f);
        }

        public Material Paint(Color colour) => _paints.Get(colour);
    }
}
