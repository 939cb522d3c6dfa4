/*
 * Builds a box trailer out of engine objects and works out where to put a copy of it behind a car.
 * Trailer makes the root with its body and joint first, then hangs the box, chassis, legs, hitch,
 * wheels and lamps on it, handing the controller the parts it needs as they are made. Nearly every
 * position derives from the size constants, measured from an origin at road level with +Z forward.
 * BehindCar takes such a template and instantiates it at a pose computed from the car. All
 * trailers share the materials in Look.
 */
using System.Numerics;
using Engine;
using Game.Vehicle;

namespace Content.Vehicles;

/// <summary>
/// The trailer template: a 10 m box trailer of 3000 kg on two rear axles (the last one steering), its
/// hitch at the front, support legs under the nose and two tail lamps. The trailer's origin is on the
/// road under it, as a car's is, so the joint's pivot on both sides sits at road level.
/// </summary>
public static class TrailerTemplates
{
    /// <summary>
    /// Half the length plus 0.3 puts HitchZ at 5.3. The box stands on the deck, so its roof is at
    /// 1.2 + 2.8 = 4 m.
    /// </summary>
    public const float Length = 10f, Width = 2.5f, DeckHeight = 1.2f, BoxHeight = 2.8f;   // m
    public const float WheelRadius = 0.5f;                                                 // m
    /// <summary>How far ahead of the trailer's origin its hitch sits (m).</summary>
    public const float HitchZ = Length * 0.5f + 0.3f;

    /// <summary>
    /// Sets the body's mass and, through the load per wheel, the spring and damper rates, so the
    /// ride stays alike when it changes.
    /// </summary>
    private const float Mass = 3000f;               // kg
    private const float SuspensionDistance = 0.25f; // m
    /// <summary>
    /// Axle positions behind the origin, front to rear. The number of entries sets the wheel count
    /// and each wheel's share of the mass, and the last entry is the one that steers, so keep the
    /// rearmost axle last.
    /// </summary>
    private static readonly float[] AxleZ = { -2.6f, -3.9f };

    public static Velk_TrailerController Trailer(string name = "Trailer")
    {
        var root = GameObject.CreateTemplate(name);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.Drag = 0.01f;
        body.AngularDrag = 0.1f;
        body.Interpolation = RigidbodyInterpolation.Interpolate;

        var joint = root.AddComponent<ConfigurableJoint>();
        // A ball at road level under the hitch; pitch and roll against the truck limited, yaw free.
        joint.Anchor = new Vector3(0f, 0f, HitchZ);
        // With X as the main axis and Y as the second, angular X is pitch, Y is yaw and Z is roll;
        // the motions and limits below depend on this choice.
        joint.Axis = Vector3.UnitX;
        joint.SecondaryAxis = Vector3.UnitY;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.AngularYMotion = ConfigurableJointMotion.Free;
        joint.AngularZMotion = ConfigurableJointMotion.Limited;
        // Pitch has separate low and high limits, while roll takes one value for both sides.
        joint.LowAngularXLimit = new SoftJointLimit(-20f);
        joint.HighAngularXLimit = new SoftJointLimit(20f);
        joint.AngularZLimit = new SoftJointLimit(20f);

        var trailer = root.AddComponent<Velk_TrailerController>();
        var look = Look.Shared;

        var box = new GameObject("Box", root.Transform);
        // A box is placed by its centre, so half its height is added to make its underside meet
        // the deck.
        box.Transform.LocalPosition = new Vector3(0f, DeckHeight + BoxHeight * 0.5f, 0f);
        var boxSize = new Vector3(Width, BoxHeight, Length);
        box.AddComponent<BoxCollider>().Size = boxSize;
        CarTemplates.Drawn(box.Transform, "Mesh", MeshBuilder.Box(boxSize), look.Body);
        var chassis = new GameObject("Chassis", root.Transform);
        // The 0.3 m thick beam is centred 0.15 m below the deck, so its top touches the box's
        // floor. It is only drawn; the box and legs carry the solid colliders.
        chassis.Transform.LocalPosition = new Vector3(0f, DeckHeight - 0.15f, 0f);
        CarTemplates.Drawn(chassis.Transform, "Mesh", MeshBuilder.Box(new Vector3(Width * 0.8f, 0.3f, Length)), look.Trim);

        var com = new GameObject("COM", root.Transform);
        // At deck height, 0.6 m behind the origin but still ahead of both axles, so the nose tends
        // to press down on the hitch or legs rather than lift.
        com.Transform.LocalPosition = new Vector3(0f, DeckHeight, -0.6f);
        trailer.COM = com.Transform;

        var legs = new GameObject("Legs", root.Transform);
        // Centred at half the deck height and as tall as the deck, the legs reach exactly from the
        // road to the deck, 3.8 m ahead of the origin.
        legs.Transform.LocalPosition = new Vector3(0f, DeckHeight * 0.5f, Length * 0.5f - 1.2f);
        var legSize = new Vector3(Width * 0.8f, DeckHeight, 0.3f);
        legs.AddComponent<BoxCollider>().Size = legSize;
        CarTemplates.Drawn(legs.Transform, "Mesh", MeshBuilder.Box(legSize), look.Trim);
        trailer.legs = legs;

        var hitch = new GameObject("Hitch", root.Transform);
        hitch.Transform.LocalPosition = new Vector3(0f, DeckHeight - 0.3f, HitchZ);
        var hitchBox = hitch.AddComponent<BoxCollider>();
        hitchBox.Size = new Vector3(1.2f, 1.2f, 1.2f);
        // A trigger detects overlap without pushing, so a truck can back its own hitch into this
        // 1.2 m cube.
        hitchBox.IsTrigger = true;
        trailer.attacher = hitch.AddComponent<Velk_TrailerAttacher>();
        CarTemplates.Drawn(hitch.Transform, "Mesh", MeshBuilder.Box(new Vector3(0.3f, 0.2f, 0.6f)), look.Trim);

        var wheels = new List<Velk_TrailerController.TrailerWheel>();
        var wheelMesh = MeshBuilder.Wheel(WheelRadius, 0.3f, WheelRadius * 0.62f);
        // Mass carried by one wheel if shared evenly: 3000 / (2 axles * 2) = 750 kg.
        float corner = Mass / (AxleZ.Length * 2f);
        // Spring rate for a 1.5 Hz bounce, from k = m * (2 * pi * f)^2: 750 * 88.8 is about 66,600
        // N/m.
        float stiffness = corner * MathF.Pow(2f * MathF.PI * 1.5f, 2f);
        for (int a = 0; a < AxleZ.Length; a++)
        {
            // Runs twice, with -1 for the left wheel and 1 for the right, so side also serves as
            // the sign of X.
            for (int side = -1; side <= 1; side += 2)
            {
                var go = new GameObject("Wheel_" + a + (side < 0 ? "_L" : "_R"), root.Transform);
                // The collider sits half the suspension travel above the wheel's radius, at 0.625
                // m, which matches the spring's target of 0.5 below.
                go.Transform.LocalPosition = new Vector3(side * (Width * 0.5f - 0.2f), WheelRadius + SuspensionDistance * 0.5f, AxleZ[a]);
                var collider = go.AddComponent<WheelCollider>();
                collider.Radius = WheelRadius;
                collider.SuspensionDistance = SuspensionDistance;
                // The damper is 0.4 of critical damping, 2 * sqrt(k * m): about 5,650 N s/m here.
                // It must be computed from the same stiffness and corner mass as the spring.
                collider.SuspensionSpring = new JointSpring(stiffness, 2f * 0.4f * MathF.Sqrt(stiffness * corner), 0.5f);
                collider.Mass = 30f;
                collider.ForceAppPointDistance = WheelRadius * 0.6f;
                // The model hangs on the root, beside its collider and not under it, with its
                // centre one radius up so the tyre touches the road.
                var model = CarTemplates.Drawn(root.Transform, "WheelModel_" + a + (side < 0 ? "_L" : "_R"), wheelMesh, look.Tyre);
                model.SharedMaterials = new[] { look.Tyre, look.Rim };
                model.Transform.LocalPosition = new Vector3(go.Transform.LocalPosition.X, WheelRadius, AxleZ[a]);
                wheels.Add(new Velk_TrailerController.TrailerWheel
                {
                    wheelCollider = collider,
                    wheelModel = model.Transform,
                    // The last axle follows the truck round corners, so the trailer scrubs less.
                    steering = a == AxleZ.Length - 1,
                });
            }
        }
        trailer.trailerWheels = wheels.ToArray();

        var lamps = new GameObject("Lights", root.Transform);
        for (int side = -1; side <= 1; side += 2)
        {
            var lamp = new GameObject(side < 0 ? "Taillight_L" : "Taillight_R", lamps.Transform);
            // Centred 2 cm behind the box's rear face, so the 5 cm deep lamp shows instead of
            // being buried in it.
            lamp.Transform.LocalPosition = new Vector3(side * (Width * 0.5f - 0.2f), DeckHeight + 0.2f, -Length * 0.5f - 0.02f);
            lamp.AddComponent<Velk_Light>();
            CarTemplates.Drawn(lamp.Transform, "Mesh", MeshBuilder.Box(new Vector3(0.3f, 0.15f, 0.05f)), look.Taillight);
        }
        return trailer;
    }

    /// <summary>A trailer placed behind a car standing at the given pose, its hitch on the car's hitch.</summary>
    public static Velk_TrailerController BehindCar(Velk_TrailerController template, Velk_CarController car)
    {
        var addons = car.OtherAddonsManager;
        var hitch = addons ? addons.TrailAttacher : null;
        // Without an add-on manager or a hitch on it, the car's own origin stands in for the
        // hitch.
        var hitchAt = hitch ? hitch.Transform.Position : car.Transform.Position;
        var back = car.Transform.Forward;
        // back holds the car's forward direction, so subtracting it moves the trailer behind. For
        // a level car facing +Z with its hitch at z = -2.5, the origin lands at -7.8 and the
        // trailer's hitch at -7.8 + 5.3 = -2.5. Height comes from the car's origin, not the hitch,
        // because both origins are at road level.
        var at = new Vector3(hitchAt.X, car.Transform.Position.Y, hitchAt.Z) - back * HitchZ;
        return EngineObject.Instantiate(template, at, car.Transform.Rotation);
    }

    /// <summary>
    /// One set of materials for all trailers, made on first use.
    /// </summary>
    private sealed class Look
    {
        private static Look? _shared;
        /// <summary>
        /// Runs once, before the first use of Shared. The registered callback drops the set, and
        /// the next read of Shared builds a new one.
        /// </summary>
        static Look() { StaticState.Register(() => _shared = null); }
        public static Look Shared => _shared ??= new Look();

        public readonly Material Body = new(ShaderKind.Lit, "Trailer") { Color = new Color(0.86f, 0.86f, 0.82f) };
        public readonly Material Trim = new(ShaderKind.Lit, "Trailer Trim") { Color = new Color(0.12f, 0.12f, 0.13f) };
        public readonly Material Tyre = new(ShaderKind.Lit, "Trailer Tyre") { Color = new Color(0.07f, 0.07f, 0.08f) };
        public readonly Material Rim = new(ShaderKind.Lit, "Trailer Rim") { Color = new Color(0.6f, 0.62f, 0.65f) };
        public readonly Material Taillight = new(ShaderKind.Emissive, "Trailer Taillight") { Color = new Color(0.8f, 0.05f, 0.04f) };
    }
}
