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
    public static Velk_CarController Hatchback() => Build(new CarSpec
    {
        Name = "Hatchback",
        Mass = 1400f,
        BodySize = new Vector3(1.75f, 1.45f, 4.0f),
        Wheelbase = 2.55f,
        Track = 1.5f,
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
        MaxBrakeTorque = 3200f,
        MaxSteerAngle = 38f,
    });

    /// <summary>1600 kg, rear-wheel drive, turbocharged, 6 gears.</summary>
    public static Velk_CarController SportsCar() => Build(new CarSpec
    {
        Name = "SportsCar",
        Mass = 1600f,
        BodySize = new Vector3(1.9f, 1.25f, 4.45f),
        Wheelbase = 2.65f,
        Track = 1.6f,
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
        MaxBrakeTorque = 4200f,
        MaxSteerAngle = 36f,
        DownForce = 15f,
        Differential = Velk_Differential.DifferentialType.Limited,
    });

    /// <summary>2200 kg, four-wheel drive with one differential per axle.</summary>
    public static Velk_CarController Suv() => Build(new CarSpec
    {
        Name = "SUV",
        Mass = 2200f,
        BodySize = new Vector3(1.95f, 1.8f, 4.75f),
        Wheelbase = 2.85f,
        Track = 1.65f,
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
        MaxBrakeTorque = 4800f,
        MaxSteerAngle = 36f,
        AirResistance = 13f,
    });

    /// <summary>A rear-wheel-drive pursuit sedan, 1750 kg.</summary>
    public static Velk_CarController PoliceCar() => Build(new CarSpec
    {
        Name = "PoliceCar",
        Mass = 1750f,
        BodySize = new Vector3(1.9f, 1.5f, 4.9f),
        Wheelbase = 2.9f,
        Track = 1.6f,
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
        MaxBrakeTorque = 4500f,
        MaxSteerAngle = 36f,
        Differential = Velk_Differential.DifferentialType.Limited,
    });

    /// <summary>6000 kg, three axles (the middle one driven), a towing hitch at the back.</summary>
    public static Velk_CarController Truck() => Build(new CarSpec
    {
        Name = "Truck",
        Mass = 6000f,
        BodySize = new Vector3(2.3f, 2.9f, 7.2f),
        Wheelbase = 4.2f,
        Track = 1.9f,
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
        MaxBrakeTorque = 14000f,
        MaxSteerAngle = 35f,
        AirResistance = 25f,
        DownForce = 0f,
        Hitch = true,
    });

    /// <summary>What distinguishes one template from another; lengths in m, torques in N·m.</summary>
    public sealed class CarSpec
    {
        public string Name = "Car";
        public float Mass = 1400f;                  // kg
        public Vector3 BodySize = new(1.8f, 1.4f, 4.2f);
        public float Wheelbase = 2.55f;
        public float Track = 1.5f;
        public float WheelRadius = 0.33f;
        public float SuspensionDistance = 0.2f;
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
    }

    public static Velk_CarController Build(CarSpec spec)
    {
        var root = GameObject.CreateTemplate(spec.Name);
        var car = root.AddComponent<Velk_CarController>();

        var engine = Part<Velk_Engine>(root, "Engine");
        engine.maximumTorqueAsNM = spec.MaxTorque;
        engine.maxTorqueAtRPM = spec.MaxTorqueAtRPM;
        engine.minEngineRPM = spec.MinRPM;
        engine.maxEngineRPM = spec.MaxRPM;
        engine.NMCurve = TorqueCurve(spec.MinRPM, spec.MaxTorqueAtRPM, spec.MaxRPM);
        engine.turboCharged = spec.Turbo;

        var clutch = Part<Velk_Clutch>(root, "Clutch");
        clutch.engageRPM = spec.MinRPM * 1.3f;

        var gearbox = Part<Velk_Gearbox>(root, "Gearbox");
        gearbox.gearRatios = (float[])spec.GearRatios.Clone();
        gearbox.shiftUpRPM = spec.ShiftUpRPM;
        gearbox.shiftDownRPM = spec.ShiftDownRPM;

        engine.outputEvent.AddListener(clutch);
        clutch.outputEvent.AddListener(gearbox);

        var axlesObject = new GameObject("Axles", root.Transform);
        axlesObject.AddComponent<Velk_Axles>();
        float half = spec.Wheelbase * 0.5f;
        var front = Axle(axlesObject.Transform, "Axle_Front", spec.ThirdAxle ? half + 0.2f : half, spec);
        front.isSteer = true;
        front.isBrake = true;
        front.maxSteerAngle = spec.MaxSteerAngle;
        var rear = Axle(axlesObject.Transform, "Axle_Rear", spec.ThirdAxle ? -half + 0.6f : -half, spec);
        rear.isBrake = true;
        rear.isHandbrake = true;
        // Rear brakes take the smaller share, so the car stays straight under hard braking.
        rear.maxBrakeTorque = spec.MaxBrakeTorque * 0.6f;
        if (spec.ThirdAxle)
        {
            var tag = Axle(axlesObject.Transform, "Axle_Rear2", -half - 0.8f, spec);
            tag.isBrake = true;
            tag.isHandbrake = true;
            tag.maxBrakeTorque = spec.MaxBrakeTorque * 0.6f;
        }

        switch (spec.Drive)
        {
            case DriveLayout.FrontWheelDrive:
                Differential(root, "Differential", gearbox, front, spec);
                break;
            case DriveLayout.RearWheelDrive:
                Differential(root, "Differential", gearbox, rear, spec);
                break;
            case DriveLayout.FourWheelDrive:
                Differential(root, "Differential_Front", gearbox, front, spec);
                Differential(root, "Differential_Rear", gearbox, rear, spec);
                break;
        }

        var aero = Part<Velk_AeroDynamics>(root, "AeroDynamics");
        aero.downForce = spec.DownForce;
        aero.airResistance = spec.AirResistance;
        var com = new GameObject("COM", aero.Transform);
        com.Transform.LocalPosition = new Vector3(0f, -0.15f, 0.05f * spec.Wheelbase);
        aero.com = com.Transform;

        Part<Velk_Input>(root, "Inputs");
        Part<Velk_Lights>(root, "Lights");
        var addons = Part<Velk_OtherAddons>(root, "Addons");
        if (spec.Hitch)
        {
            var hitch = new GameObject("TrailerHitch", addons.Transform);
            hitch.Transform.LocalPosition = new Vector3(0f, 0.2f, -spec.BodySize.Z * 0.5f - 0.3f);
            hitch.AddComponent<Velk_TrailerAttacher>();
        }

        return car;
    }

    private static T Part<T>(GameObject root, string name) where T : Component, new() =>
        new GameObject(name, root.Transform).AddComponent<T>();

    private static void Differential(GameObject root, string name, Velk_Gearbox gearbox, Velk_Axle axle, CarSpec spec)
    {
        var differential = Part<Velk_Differential>(root, name);
        differential.finalDriveRatio = spec.FinalDrive;
        differential.differentialType = spec.Differential;
        differential.connectedAxle = axle;
        gearbox.outputEvent.AddListener(differential);
    }

    // Normalised torque: 80 % off idle, full at the peak, 85 % at the rev limit.
    private static AnimationCurve TorqueCurve(float idle, float peak, float limit) =>
        new(new Keyframe(idle, 0.8f), new Keyframe(peak, 1f), new Keyframe(limit, 0.85f));

    private static Velk_Axle Axle(Transform parent, string name, float z, CarSpec spec)
    {
        var axle = new GameObject(name, parent).AddComponent<Velk_Axle>();
        axle.maxBrakeTorque = spec.MaxBrakeTorque;
        float x = spec.Track * 0.5f;
        axle.leftWheelCollider = Wheel(axle.Transform, name + "_L", new Vector3(-x, 0f, z), spec);
        axle.rightWheelCollider = Wheel(axle.Transform, name + "_R", new Vector3(x, 0f, z), spec);
        return axle;
    }

    private static Velk_WheelCollider Wheel(Transform parent, string name, Vector3 localPosition, CarSpec spec)
    {
        var wheel = new GameObject(name, parent);
        wheel.Transform.LocalPosition = localPosition;
        var part = wheel.AddComponent<Velk_WheelCollider>();
        part.wheelbase = spec.Wheelbase;
        part.trackWidth = spec.Track;
        return part;
    }
}
