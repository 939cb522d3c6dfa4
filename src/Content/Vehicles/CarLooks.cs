/*
 * Builds the parts a car carries besides its body by hanging child objects with meshes, lights,
 * particles and vehicle components on a car template. Register stores named effect and wheel
 * templates in Resources, and has to run before anything looks those names up. The other public
 * methods each dress one car, most of them working out positions from the body size, wheel radius
 * and cabin in CarData, with x to the right, y up and z forwards. Lights and emitters are created
 * dark or switched off, ready for the vehicle components to drive. The materials come mostly from
 * the nested Kit class and are shared between cars.
 */
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Vehicle;

namespace Content.Vehicles;

/// <summary>
/// What a car shows beyond its body: lamps with their lights and glass, exhausts, nitrous, the
/// dashboard, the contact effects, and the customisation items (painter, wheel sets, spoilers, a
/// siren, decal slots, neon). The effect templates the assets name are registered by <see cref="Register"/>.
/// </summary>
public static class CarLooks
{
    // Names the shipped assets use for the templates registered here.
    public const string TyreSmoke = "Tyre Smoke", GrassDust = "Grass Dust", Skidmarks = "Skidmarks";
    public const string ContactSparks = "Contact Sparks", ScratchSparks = "Scratch Sparks", RimSparks = "Rim Sparks";
    public const string WheelBlur = "Wheel Blur";
    /// <summary>
    /// Register pairs each name with the rim colour at the same index, so a name added here needs a
    /// colour there, or the lookup runs past the end of that array.
    /// </summary>
    public static readonly string[] WheelSets = { "Wheel Set Sport", "Wheel Set Chrome", "Wheel Set Gold" };

    /// <summary>The decal and neon materials every car's managers list, in their order (for the customisation panel).</summary>
    public static IReadOnlyList<Material> DecalMaterials => Kit.Decals;

    /// <summary>
    /// This is the same array the neon managers receive, so an index into this list is valid for
    /// theirs too.
    /// </summary>
    public static IReadOnlyList<Material> NeonMaterials => Kit.Neons;

    private static readonly Color Warm = new(1f, 0.95f, 0.82f);
    private static readonly Color Amber = new(1f, 0.55f, 0.05f);
    private static readonly Color Red = new(1f, 0.06f, 0.04f);

    /// <summary>Makes the effect and wheel templates known under their names; before the vehicle assets are read.</summary>
    public static void Register()
    {
        Resources.Register(TyreSmoke, SlipEmitter(TyreSmoke, new Color(0.92f, 0.92f, 0.92f, 0.35f), 0.9f));
        Resources.Register(GrassDust, SlipEmitter(GrassDust, new Color(0.45f, 0.4f, 0.25f, 0.35f), 0.7f));
        Resources.Register(Skidmarks, SkidmarkMesh());
        // Contact sparks are a single burst: 300 a second over the 0.15 s duration gives about 45
        // particles. The scratch and rim sparks loop, so their rates hold for as long as emission
        // is on.
        Resources.Register(ContactSparks, Sparks(ContactSparks, loop: false, rate: 300f));
        Resources.Register(ScratchSparks, Sparks(ScratchSparks, loop: true, rate: 12f));
        Resources.Register(RimSparks, Sparks(RimSparks, loop: true, rate: 60f));
        Resources.Register(WheelBlur, BlurDisc());
        Color[] rims = { new(0.08f, 0.08f, 0.09f), new(0.9f, 0.92f, 0.95f), new(0.85f, 0.65f, 0.15f) };
        // The last argument grows with the index, 6, 10 and 14, and WheelSet adds 12 to it, so the
        // three sets are built with 18, 22 and 26 segments.
        for (int i = 0; i < WheelSets.Length; i++) Resources.Register(WheelSets[i], WheelSet(WheelSets[i], rims[i], 6 + i * 4));
    }

    // ---- lamps ----

    /// <summary>
    /// Low and high beams, brake, reverse and indicator lamps under the lights part. The head and rear
    /// lamp glass is the body's lamp mesh (slot 0 front, 1 rear); reverse and indicator lamps carry
    /// their own small glass. The rear lamps double as tail lamps: no tail light, so they glow dimly
    /// while the low beams are on and brightly under braking.
    /// </summary>
    public static void Lamps(Transform parent, CarTemplates.CarData data, MeshRenderer glass)
    {
        float w = data.BodySize.X, l = data.BodySize.Z, h = data.BodySize.Y;
        // The clamp keeps large wheels from pushing the sill too far up a low body. It needs a
        // body higher than about 0.22 m, as Math.Clamp throws when the upper limit falls below
        // 0.1.
        float sill = Math.Clamp(data.WheelRadius, 0.1f, h * 0.45f) * 0.55f;
        // Lamps sit 0.16 m below the belt line, which is 48% of the way from sill to roof. A wheel
        // radius of 0.33 and a height of 1.4 give a sill of 0.18, a belt of 0.77 and lamps at
        // 0.61.
        float y = sill + (h - sill) * 0.48f - 0.16f;
        // x is the lamp's centre, chosen so its outer edge ends 0.08 m inside the flank. For a
        // width of 1.8 the lamp is 0.288 wide and centred at 0.676, so it ends at 0.82 of 0.9.
        float lampW = w * 0.16f, x = w * 0.5f - lampW * 0.5f - 0.08f;
        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "_L" : "_R";
            // A positive pitch points the beam down: the low beam dips 6° and spreads wide but
            // short, while the high beam below is nearly level, narrow and about twice as long.
            var low = Lamp(parent, "Headlight" + s, Velk_Light.LightType.Headlight_LowBeam, new Vector3(side * x, y, l * 0.5f), Mathx.Euler(6f, 0f, 0f));
            Beam(low, LightType.Spot, Warm, 36f, 70f);
            // Left and right lamps name the same renderer and slot, because the body's lamp mesh
            // holds both sides. The two sides therefore cannot glow differently through this
            // glass.
            Glass(low, glass, 0, new Color(1f, 0.97f, 0.85f) * 0.45f, 2.4f);
            Flare(low.GameObject, Warm, 0.1f);

            var high = Lamp(parent, "HighBeam" + s, Velk_Light.LightType.Headlight_HighBeam, new Vector3(side * x, y, l * 0.5f + 0.02f), Mathx.Euler(1.5f, 0f, 0f));
            Beam(high, LightType.Spot, Warm, 70f, 36f);
            // The high beam has no glass of its own, so Glass, which sets the intensity for the
            // other lamps, is not called and the value is set here.
            high.intensity = 2.2f;

            var brake = Lamp(parent, "Brakelight" + s, Velk_Light.LightType.Brakelight, new Vector3(side * x, y + 0.02f, -l * 0.5f - 0.25f), Mathx.Euler(0f, 180f, 0f));
            // The glow's light sits a little behind the lamp, so it lights the road, not the car's own flank.
            Beam(brake, LightType.Point, Red, 3f, 0f);
            Glass(brake, glass, 1, new Color(1f, 0.1f, 0.06f), 1f);
            Flare(brake.GameObject, Red, 0.05f);

            // Placed 0.09 m inward from the rear lamp's inner edge. The lens is 0.1 m wide, which
            // leaves a gap of 0.04 m between the two.
            var reverse = Lamp(parent, "Reverselight" + s, Velk_Light.LightType.Reverselight, new Vector3(side * (x - lampW * 0.5f - 0.09f), y + 0.02f, -l * 0.5f - 0.02f), Mathx.Euler(10f, 180f, 0f));
            Beam(reverse, LightType.Spot, Color.White, 10f, 90f);
            Glass(reverse, OwnGlass(reverse.Transform, new Vector3(0.1f, 0.06f, 0.02f), Kit.ReverseGlass), 0, Color.White * 0.7f, 1.4f);

            // The type depends on the side alone, so the front and rear lamps of one side belong
            // to the same indicator.
            var indicatorType = side < 0 ? Velk_Light.LightType.IndicatorLeftLight : Velk_Light.LightType.IndicatorRightLight;
            for (int end = -1; end <= 1; end += 2)
            {
                // The centre lies 0.03 m inside the end of the body and the lens is 0.08 m deep,
                // so 0.01 m of it stands out and can be seen. The rear lamps are turned round to
                // face backwards.
                var indicator = Lamp(parent, "Indicator" + (end > 0 ? "Front" : "Rear") + s, indicatorType,
                    new Vector3(side * (w * 0.5f - 0.05f), y, end * (l * 0.5f - 0.03f)), Mathx.Euler(0f, end > 0 ? 0f : 180f, 0f));
                Beam(indicator, LightType.Point, Amber, 2.5f, 0f);
                Glass(indicator, OwnGlass(indicator.Transform, new Vector3(0.08f, 0.06f, 0.08f), Kit.IndicatorGlass), 0, Amber, 1.2f);
            }
        }
    }

    private static Velk_Light Lamp(Transform parent, string name, Velk_Light.LightType type, Vector3 at, Quaternion turn)
    {
        var go = new GameObject(name, parent);
        go.Transform.SetLocalPositionAndRotation(at, turn);
        var lamp = go.AddComponent<Velk_Light>();
        lamp.lightType = type;
        return lamp;
    }

    /// <summary>
    /// An angle of 0 means the light has no cone, as with the point lights, and leaves SpotAngle
    /// alone. The light starts at zero; the strength a lamp should reach is kept in
    /// Velk_Light.intensity.
    /// </summary>
    private static void Beam(Velk_Light lamp, LightType type, Color colour, float range, float angle)
    {
        var light = lamp.GameObject.AddComponent<Light>();
        light.Type = type;
        light.Color = colour;
        light.Range = range;
        if (angle > 0f) light.SpotAngle = angle;
        light.Intensity = 0f;
    }

    // The glow colour is scaled so a lamp at full intensity glows at about the colour given.
    private static void Glass(Velk_Light lamp, MeshRenderer renderer, int slot, Color glow, float intensity)
    {
        // The intensity must not be zero, since the glow is divided by it. For an indicator at 1.2
        // the stored colour is Amber / 1.2, which multiplied by the full intensity comes back to
        // Amber.
        lamp.intensity = intensity;
        lamp.emissiveRenderer = renderer;
        lamp.emissiveMaterialIndex = slot;
        lamp.emissiveColor = glow * (1f / intensity);
    }

    /// <summary>
    /// A box mesh with one material, which is why callers pass slot 0 with it. It is a child of the
    /// lamp and so takes its place and direction, and it casts no shadow so that it does not block
    /// the light at its centre.
    /// </summary>
    private static MeshRenderer OwnGlass(Transform lamp, Vector3 size, Material material)
    {
        var go = new GameObject("Glass", lamp);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        return r;
    }

    private static void Flare(GameObject go, Color colour, float scale)
    {
        var flare = go.AddComponent<LensFlare>();
        flare.Color = colour;
        flare.Scale = scale;
        flare.Brightness = 0f;
    }

    // ---- add-ons ----

    /// <summary>Exhaust, nitrous and the dashboard under the car's add-on registry.</summary>
    public static void AddOns(Transform addons, CarTemplates.CarData data, bool flameOnCutOff)
    {
        float w = data.BodySize.X, l = data.BodySize.Z;
        float sill = data.WheelRadius * 0.55f;
        var exhausts = new GameObject("Exhausts", addons);
        exhausts.AddComponent<Velk_Exhausts>();
        // One pipe, left of the middle, low under the sill and 0.06 m behind the body so the smoke
        // starts clear of it.
        Exhaust(exhausts.Transform, new Vector3(-w * 0.28f, sill * 0.7f, -l * 0.5f - 0.06f), flameOnCutOff);

        new GameObject("NOS", addons).AddComponent<Velk_Nos>();
        new GameObject("FuelTank", addons).AddComponent<Velk_FuelTank>();
        Dashboard(addons, data);
        CameraMounts(addons, data);
        var blur = new GameObject("WheelBlur", addons).AddComponent<Velk_WheelBlur>();
        // The same material object that BlurDisc puts on the registered template, so both refer to
        // one material. Its alpha is 0 to begin with, which leaves the blur invisible until that
        // is raised.
        blur.targetMaterial = Kit.Blur;
    }

    private static void Exhaust(Transform parent, Vector3 at, bool flameOnCutOff)
    {
        var go = new GameObject("Exhaust", parent);
        go.Transform.SetLocalPositionAndRotation(at, Mathx.Euler(-8f, 180f, 0f));
        var smoke = go.AddComponent<ParticleSystem>();
        smoke.Material = Kit.Smoke;
        smoke.Main.StartLifetime = 1.4f;
        smoke.Main.StartColor = new Color(0.55f, 0.55f, 0.55f, 0.3f);
        // Simulating in world space leaves the smoke hanging where it came out as the car drives
        // on; in local space it would be dragged along. The slightly negative gravity makes it
        // rise.
        smoke.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        smoke.Main.GravityModifier = -0.02f;
        smoke.Main.MaxParticles = 80;
        smoke.Shape.Angle = 12f;
        smoke.Shape.Radius = 0.03f;
        smoke.Emission.Enabled = false;
        // Emission was switched off above and the minimum and maximum pairs are set here, so the
        // pipe component has the ranges for amount, size and speed. At 18 a second and 1.4 s of
        // life some 25 puffs are alive, well under the limit of 80.
        var pipe = go.AddComponent<Velk_Exhaust>();
        pipe.flameOnCutOff = flameOnCutOff;
        pipe.minEmission = 4f;
        pipe.maxEmission = 18f;
        pipe.minSize = 0.12f;
        pipe.maxSize = 0.4f;
        pipe.minSpeed = 0.3f;
        pipe.maxSpeed = 1.2f;
        pipe.flameColor = new Color(1f, 0.45f, 0.1f);
        pipe.boostFlameColor = new Color(0.3f, 0.5f, 1f);

        var flameObject = new GameObject("Flame", go.Transform);
        var flame = flameObject.AddComponent<ParticleSystem>();
        flame.Material = Kit.Flame;
        // A short life at high speed makes a small jet: 0.07 s at 4 m/s reaches about 0.28 m.
        // Unlike the smoke, no world space is asked for here.
        flame.Main.StartLifetime = 0.07f;
        flame.Main.StartSpeed = 4f;
        flame.Main.StartSize = 0.22f;
        flame.Main.MaxParticles = 40;
        flame.Shape.Angle = 6f;
        flame.Shape.Radius = 0.02f;
        flame.Emission.RateOverTime = 90f;
        flame.Emission.Enabled = false;
        pipe.flame = flame;
        // The light hangs under the flame object, not under the pipe itself, and starts at zero so
        // the exhaust casts no glow at rest.
        var glow = new GameObject("Flame Light", flameObject.Transform).AddComponent<Light>();
        glow.Type = LightType.Point;
        glow.Range = 3f;
        glow.Intensity = 0f;
    }

    // The views the camera key cycles through besides the chase view: the driver's seat and low beside the front wheel.
    private static void CameraMounts(Transform addons, CarTemplates.CarData data)
    {
        float w = data.BodySize.X, l = data.BodySize.Z, h = data.BodySize.Y;
        var hood = new GameObject("HoodCamera", addons);
        // Negative x is the driver's side, the same side as the steering wheel in Dashboard. The
        // second mount stands 0.3 m outside the left flank, just above the height of the wheel's
        // radius.
        hood.Transform.LocalPosition = new Vector3(-w * 0.2f, h * 0.82f, data.CabinOffset + data.CabinLength * 0.1f);
        hood.AddComponent<Velk_HoodCamera>();
        var wheel = new GameObject("WheelCamera", addons);
        wheel.Transform.LocalPosition = new Vector3(-w * 0.5f - 0.3f, data.WheelRadius + 0.15f, l * 0.1f);
        wheel.AddComponent<Velk_WheelCamera>();
    }

    // A steering wheel and two needles behind the windscreen, on the driver's side.
    private static void Dashboard(Transform addons, CarTemplates.CarData data)
    {
        float h = data.BodySize.Y, sill = data.WheelRadius * 0.55f;
        float belt = sill + (h - sill) * 0.48f;
        // This comes to 18% of the cabin's length ahead of its centre: with an offset of 0 and a
        // length of 2 m, z is 0.36. The steering wheel sits 0.25 m behind that point and the
        // needles 0.05 m, so the driver sees them beyond the wheel.
        float z = data.CabinOffset + data.CabinLength * 0.5f - data.CabinLength * 0.32f;
        var dash = new GameObject("Dashboard", addons).AddComponent<Velk_Visual_Dashboard>();
        var wheel = new GameObject("Steering Wheel", dash.Transform);
        // The tilt is on the parent, while rim and spoke lie flat in its own frame. Its local Y is
        // therefore the steering column, and turning about that axis, as set below, spins the
        // wheel without changing its tilt.
        wheel.Transform.SetLocalPositionAndRotation(new Vector3(-data.BodySize.X * 0.2f, belt + 0.18f, z - 0.25f), Mathx.Euler(-70f, 0f, 0f));
        var rim = new GameObject("Rim", wheel.Transform);
        rim.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(0.18f, 0.03f, 16);
        rim.AddComponent<MeshRenderer>().SharedMaterial = Kit.Dash;
        var spoke = new GameObject("Spoke", wheel.Transform);
        spoke.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
        spoke.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.34f, 0.02f, 0.04f));
        spoke.AddComponent<MeshRenderer>().SharedMaterial = Kit.Trim;
        dash.steeringWheel = wheel.Transform;
        dash.steeringWheelRotateAround = Velk_Visual_Dashboard.SteeringWheelRotateAround.YAxis;
        // The multipliers are degrees per unit, each with a full sweep of 240°. The rev needle
        // turns 0.03° per rpm, so 3000 rpm is 90°; the speed needle spreads the same sweep over
        // 260, so 130 is 120°. They stand an equal distance either side of the steering wheel.
        dash.rPMDial = Needle(dash.Transform, new Vector3(-data.BodySize.X * 0.26f, belt + 0.12f, z - 0.05f), 240f / 8000f);
        dash.speedDial = Needle(dash.Transform, new Vector3(-data.BodySize.X * 0.14f, belt + 0.12f, z - 0.05f), 240f / 260f);
    }

    private static Velk_Visual_Dashboard.RPMDial Needle(Transform parent, Vector3 at, float degreesPerUnit)
    {
        var needle = new GameObject("Needle", parent);
        // The needle rests rolled by 120°, half of the 240° sweep.
        needle.Transform.SetLocalPositionAndRotation(at, Mathx.Euler(0f, 180f, 120f));
        var bar = new GameObject("Bar", needle.Transform);
        // The bar is 0.06 m long and raised by half of that, so its foot is at the parent's origin
        // and the needle turns about its end, not its middle.
        bar.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        bar.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.008f, 0.06f, 0.005f));
        bar.AddComponent<MeshRenderer>().SharedMaterial = Kit.NeedleGlow;
        return new Velk_Visual_Dashboard.RPMDial { dial = needle.Transform, multiplier = degreesPerUnit };
    }

    // ---- police light bar ----

    /// <summary>A roof bar with a red lamp on the left and a blue one on the right, switched by the police AI.</summary>
    public static Velk_PoliceLights PoliceBar(GameObject root, CarTemplates.CarData data)
    {
        var bar = new GameObject("PoliceLights", root.Transform);
        // The bar is 0.1 m high and centred 0.06 m above the body's height, so it clears the roof
        // by 0.01 m.
        bar.Transform.LocalPosition = new Vector3(0f, data.BodySize.Y + 0.06f, data.CabinOffset - 0.1f);
        bar.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(1.1f, 0.1f, 0.26f));
        bar.AddComponent<MeshRenderer>().SharedMaterial = Kit.Trim;
        var lights = bar.AddComponent<Velk_PoliceLights>();
        // Each lamp is 0.42 m wide and centred 0.3 m from the middle, so it covers 0.09 to 0.51 of
        // the bar's half width of 0.55 and leaves the two colours apart.
        lights.redLights = new[] { BarLamp(bar.Transform, -0.3f, new Color(1f, 0.05f, 0.05f), Kit.RedGlass) };
        lights.blueLights = new[] { BarLamp(bar.Transform, 0.3f, new Color(0.1f, 0.25f, 1f), Kit.BlueGlass) };
        return lights;
    }

    private static Light BarLamp(Transform bar, float x, Color colour, Material glass)
    {
        var go = new GameObject("Lamp", bar);
        // The lamp's lower face is at 0.03 and the bar's top at 0.05, so the glass is sunk 0.02 m
        // into the bar and shows no gap.
        go.Transform.LocalPosition = new Vector3(x, 0.08f, 0f);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.42f, 0.1f, 0.24f));
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = glass;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        var light = go.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = colour;
        light.Range = 9f;
        light.Intensity = 0f;
        BeaconFlare(go, colour);
        return light;
    }

    /// <summary>A light bar lamp's flare: it flashes with the lamp and shines every way, fading with distance.</summary>
    public static void BeaconFlare(GameObject lamp, Color colour)
    {
        var flare = lamp.AddComponent<LensFlare>();
        flare.Color = colour;
        flare.Scale = 0.07f;
        flare.Brightness = 0f;
        lamp.AddComponent<Mesk_LensFlare>().useCameraAngle = false;
    }

    // ---- contact effects, level of detail, tilt ----

    /// <summary>The contact effects, level of detail and body tilt of a drivable car.</summary>
    public static void Effects(GameObject root, Transform[] tiltTargets)
    {
        var particles = new GameObject("Particles", root.Transform).AddComponent<Velk_Particles>();
        var settings = Velk_RuntimeSettings.VelkSettingsInstance;
        // Without runtime settings the effect templates stay unset, and the particles component is
        // still added.
        if (settings != null)
        {
            particles.contactSparklePrefab = settings.contactParticles;
            particles.scratchSparklePrefab = settings.scratchParticles;
            particles.wheelSparklePrefab = settings.wheelSparkleParticles;
        }
        new GameObject("LOD", root.Transform).AddComponent<Velk_Lod>();
        // The search includes inactive objects. The add-on registry must already be under the root
        // when this is called: without it the method returns here, leaving the car with particles
        // and level of detail but no body tilt.
        var addons = root.GetComponentInChildren<Velk_OtherAddons>(true);
        if (!addons) return;
        var tilt = new GameObject("BodyTilt", addons.Transform).AddComponent<Velk_BodyTilt>();
        tilt.tiltTargets = tiltTargets;
    }

    // ---- customisation ----

    /// <summary>The customisation managers under the customizer, with the items each one shows.</summary>
    public static void Customisation(Transform customizer, GameObject root, CarTemplates.CarData data, Material paint)
    {
        float w = data.BodySize.X, l = data.BodySize.Z, h = data.BodySize.Y;
        float sill = data.WheelRadius * 0.55f;
        float belt = sill + (h - sill) * 0.48f;

        var paints = Manager<Velk_VehicleUpgrade_PaintManager>(customizer, "Paints");
        var painter = new GameObject("Paint_1", paints.Transform).AddComponent<Velk_VehicleUpgrade_Paint>();
        // The same material object goes to the painter and to both spoilers below, so the spoilers
        // wear the paint the painter is given.
        painter.paintMaterial = paint;
        paints.paints = new Velk_VehicleUpgrade_Paint?[] { painter };

        // No items are hung under this manager; the wheel sets are whole templates that Register
        // keeps in Resources.
        Manager<Velk_VehicleUpgrade_WheelManager>(customizer, "Wheels");

        var spoilers = Manager<Velk_VehicleUpgrade_SpoilerManager>(customizer, "Spoilers");
        // The lip lies almost on the belt line and needs no posts. The wing is at belt + 0.28, and
        // its posts of 0.25 reach down to belt + 0.03, the height of the lip.
        spoilers.spoilers = new Velk_VehicleUpgrade_Spoiler?[]
        {
            Spoiler(spoilers.Transform, "Lip", paint, new Vector3(0f, belt + 0.03f, -l * 0.5f + 0.12f), new Vector3(w * 0.9f, 0.05f, 0.2f), 0f),
            Spoiler(spoilers.Transform, "Wing", paint, new Vector3(0f, belt + 0.28f, -l * 0.5f + 0.2f), new Vector3(w * 0.95f, 0.05f, 0.32f), 0.25f),
        };

        var sirens = Manager<Velk_VehicleUpgrade_SirenManager>(customizer, "Sirens");
        var siren = new GameObject("Roof Siren", sirens.Transform);
        siren.Transform.LocalPosition = new Vector3(0f, h + 0.05f, data.CabinOffset - 0.1f);
        siren.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.8f, 0.09f, 0.22f));
        siren.AddComponent<MeshRenderer>().SharedMaterial = Kit.RedGlassLit;
        siren.AddComponent<Velk_VehicleUpgrade_Siren>();
        siren.SetActive(false);
        sirens.sirens = new Velk_VehicleUpgrade_Siren?[] { siren.GetComponent<Velk_VehicleUpgrade_Siren>() };

        var decals = Manager<Velk_VehicleUpgrade_DecalManager>(customizer, "Decals");
        decals.decals = Kit.Decals;
        decals.decal_Null = Kit.DecalNull;
        // Halfway between the nose and the front of the cabin. For a length of 4.4 and a cabin of
        // 2 m at offset -0.2, the nose is at 2.2 and the cabin's front at 0.8, so the decal is
        // centred at 1.5.
        float bonnetZ = l * 0.5f - (l * 0.5f - (data.CabinOffset + data.CabinLength * 0.5f)) * 0.5f;
        decals.decalFront = Decal(decals.Transform, "Front", new Vector3(0f, belt + 0.5f, bonnetZ), Mathx.Euler(90f, 0f, 0f), new Vector2(w * 0.25f, l * 0.18f));
        decals.decalBack = Decal(decals.Transform, "Back", new Vector3(0f, belt + 0.5f, -l * 0.5f + 0.35f), Mathx.Euler(90f, 0f, 0f), new Vector2(w * 0.25f, 0.4f));
        // The side decals lie midway between sill and belt and run along 70% of the body's length.
        // The yaw of 90° on the left and -90° on the right makes each look inwards; swapping them
        // would project away from the car.
        decals.decalLeft = Decal(decals.Transform, "Left", new Vector3(-w * 0.5f - 0.5f, (sill + belt) * 0.5f, 0f), Mathx.Euler(0f, 90f, 0f), new Vector2(l * 0.7f, 0.16f));
        decals.decalRight = Decal(decals.Transform, "Right", new Vector3(w * 0.5f + 0.5f, (sill + belt) * 0.5f, 0f), Mathx.Euler(0f, -90f, 0f), new Vector2(l * 0.7f, 0.16f));

        var neons = Manager<Velk_VehicleUpgrade_NeonManager>(customizer, "Neon");
        neons.neons = Kit.Neons;
        neons.neon_Null = Kit.DecalNull;
        var neon = new GameObject("Neon", neons.Transform);
        neon.Transform.SetLocalPositionAndRotation(new Vector3(0f, 0.5f, 0f), Mathx.Euler(90f, 0f, 0f));
        var glow = neon.AddComponent<DecalProjector>();
        // The glow reaches 0.35 m past each flank and 0.25 m past each end. Pitched straight down,
        // the projector has the car's length as its second size, and its depth of 1 m from a
        // height of 0.5 takes in the ground at 0.
        glow.Size = new Vector3(w + 0.7f, l + 0.5f, 1f);
        glow.Pivot = new Vector3(0f, 0f, 0.49f);
        // Starts with the fully transparent material, so even when the object is switched on
        // nothing shows until a neon is applied.
        glow.Material = Kit.DecalNull;
        neon.AddComponent<Velk_VehicleUpgrade_Neon>().neonRenderer = glow;
        neon.SetActive(false);

        Manager<Velk_VehicleUpgrade_CustomizationManager>(customizer, "Tuning");
    }

    /// <summary>
    /// Creates a named child of the customizer and returns its new component, so the caller can
    /// fill in the items.
    /// </summary>
    private static T Manager<T>(Transform customizer, string name) where T : Component, new() =>
        new GameObject(name, customizer).AddComponent<T>();

    private static Velk_VehicleUpgrade_Spoiler Spoiler(Transform parent, string name, Material paint, Vector3 at, Vector3 size, float postHeight)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = paint;
        // A height of 0 means no posts. Otherwise there are two, 30% of the width either side of
        // the middle, each centred half its height below the blade so that its top meets the
        // blade.
        if (postHeight > 0f)
            for (int side = -1; side <= 1; side += 2)
            {
                var post = new GameObject("Post", go.Transform);
                post.Transform.LocalPosition = new Vector3(side * size.X * 0.3f, -postHeight * 0.5f, 0f);
                post.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.05f, postHeight, 0.1f));
                post.AddComponent<MeshRenderer>().SharedMaterial = Kit.Trim;
            }
        var spoiler = go.AddComponent<Velk_VehicleUpgrade_Spoiler>();
        // Only the blade's renderer is handed over for painting; the posts keep their trim
        // material.
        spoiler.bodyRenderer = r;
        spoiler.index = 0;
        go.SetActive(false);
        return spoiler;
    }

    // A projector half a metre off the panel, facing it; the quad lands on the panel.
    private static Velk_VehicleUpgrade_Decal Decal(Transform parent, string name, Vector3 at, Quaternion facing, Vector2 size)
    {
        var go = new GameObject("Decal " + name, parent);
        go.Transform.SetLocalPositionAndRotation(at, facing);
        var projector = new GameObject("Projector", go.Transform).AddComponent<DecalProjector>();
        projector.Size = new Vector3(size.X, size.Y, 1f);
        // A depth of 1 with the box's centre 0.49 ahead makes it run from just behind the
        // projector to 0.99 in front. The panel, 0.5 m away, falls in the middle, which leaves
        // room for its curve.
        projector.Pivot = new Vector3(0f, 0f, 0.49f);
        projector.Material = Kit.DecalNull;
        var slot = go.AddComponent<Velk_VehicleUpgrade_Decal>();
        slot.decalRenderer = projector;
        // The slot starts hidden, but the returned component can still be assigned to its manager.
        go.SetActive(false);
        return slot;
    }

    // ---- registered templates ----

    private static GameObject SlipEmitter(string name, Color colour, float size)
    {
        var go = GameObject.CreateTemplate(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Material = Kit.Smoke;
        ps.Main.StartLifetime = new MinMax(1.2f, 2f);
        ps.Main.StartSpeed = new MinMax(0.2f, 0.8f);
        // Sizes vary by 30% either way: the tyre smoke's 0.9 gives puffs of 0.63 to 1.17. The
        // colour comes from the caller, as both slip effects use the same white smoke material.
        ps.Main.StartSize = new MinMax(size * 0.7f, size * 1.3f);
        ps.Main.StartColor = colour;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        ps.Main.GravityModifier = -0.03f;
        ps.Main.MaxParticles = 120;
        ps.Shape.Angle = 60f;
        ps.Shape.Radius = 0.15f;
        // The template emits nothing on its own; the slip component added next is there to work
        // it.
        ps.Emission.Enabled = false;
        go.AddComponent<Velk_WheelSlipParticles>();
        return go;
    }

    private static GameObject Sparks(string name, bool loop, float rate)
    {
        var go = GameObject.CreateTemplate(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.Material = Kit.Spark;
        ps.Main.Loop = loop;
        // For a burst the duration limits how many sparks come out, while for a loop it is just
        // the length of one cycle.
        ps.Main.Duration = loop ? 1f : 0.15f;
        ps.Main.PlayOnAwake = false;
        ps.Main.StartLifetime = new MinMax(0.15f, 0.4f);
        ps.Main.StartSpeed = new MinMax(2f, 6f);
        ps.Main.StartSize = new MinMax(0.03f, 0.07f);
        ps.Main.StartColor = new Color(1f, 0.75f, 0.3f);
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // Full gravity makes the sparks fall, unlike the smoke, and world space keeps them from
        // following the car.
        ps.Main.GravityModifier = 1f;
        ps.Main.MaxParticles = 150;
        ps.Shape.Angle = 70f;
        ps.Shape.Radius = 0.05f;
        ps.Emission.RateOverTime = rate;
        ps.Emission.Enabled = false;
        return go;
    }

    private static Velk_Skidmarks SkidmarkMesh()
    {
        var go = GameObject.CreateTemplate(Skidmarks);
        go.AddComponent<MeshFilter>();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = Kit.Skid;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        r.ReceiveShadows = false;
        // The component is returned instead of its object, so the name is registered for the
        // component. The mesh filter gets no mesh here, and the marks neither cast nor receive
        // shadows because they lie flat on the road.
        return go.AddComponent<Velk_Skidmarks>();
    }

    // The template's renderer sits on a direct child: the blur part moves the root and turns the child.
    private static GameObject BlurDisc()
    {
        var go = GameObject.CreateTemplate(WheelBlur);
        var disc = new GameObject("Disc", go.Transform);
        disc.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(5f, 0.1f, 20);
        var r = disc.AddComponent<MeshRenderer>();
        r.SharedMaterial = Kit.Blur;
        r.ShadowCastingMode = ShadowCastingMode.Off;
        return go;
    }

    private static GameObject WheelSet(string name, Color rimColour, int segments)
    {
        var go = GameObject.CreateTemplate(name);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Wheel(0.28f, 0.2f, 0.21f, 12 + segments);
        var rim = new Material(ShaderKind.Lit, name + " Rim") { Color = rimColour };
        rim.SetFloat(Material.SmoothnessProperty, 0.85f);
        // The order of the materials has to match the wheel mesh's parts, tyre first and rim
        // second. The tyre material is shared by the sets, while each set has a rim material of
        // its own and can be recoloured alone.
        go.AddComponent<MeshRenderer>().SharedMaterials = new[] { Kit.Tyre, rim };
        return go;
    }

    /// <summary>The stripes each decal slot can show, in the decal managers' order (the shop's swatches read them).</summary>
    public static IReadOnlyList<Material> DecalLooks => Kit.Decals;

    /// <summary>The underglow colours, in the neon managers' order.</summary>
    public static IReadOnlyList<Material> NeonLooks => Kit.Neons;

    /// <summary>
    /// A red brake caliper inside each wheel, at the back of the disc on the side toward the car: it
    /// follows the wheel up and down and as it steers, never spinning.
    /// </summary>
    public static void Calipers(Velk_CarController template)
    {
        foreach (var wheel in template.GameObject.GetComponentsInChildren<Velk_WheelCollider>(true))
        {
            var physics = wheel.WheelCollider;
            // A wheel without its physics collider falls back to a radius of 0.33 m, and to no
            // suspension offset below.
            float radius = physics ? physics.Radius : 0.33f;
            // A wheel left of the centre line has its car side at positive x, a right one at
            // negative x. A wheel at exactly 0 counts as right.
            float inward = wheel.Transform.LocalPosition.X < 0f ? 1f : -1f;
            var go = new GameObject("Caliper " + wheel.GameObject.Name, wheel.Transform);
            // The wheel object hangs half its travel above the wheel's centre.
            float centre = physics ? -physics.SuspensionDistance * 0.5f : 0f;
            // For a radius of 0.33, a width of 0.25 and a travel of 0.2, the left wheel's caliper
            // lies at x 0.155, y -0.1 + 0.132 = 0.032 and z -0.149: just inside the wheel, above
            // its centre and behind it.
            go.Transform.LocalPosition = new Vector3(inward * (wheel.width * 0.5f + 0.03f), centre + radius * 0.4f, -radius * 0.45f);
            go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.06f, radius * 0.45f, radius * 0.3f));
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = Kit.Caliper;
            renderer.ShadowCastingMode = ShadowCastingMode.Off;
            go.AddComponent<Velk_Caliper>().wheelCollider = wheel;
        }
    }

    /// <summary>The materials the looks share.</summary>
    private static class Kit
    {
        /// <summary>
        /// These materials are created once and handed out by reference, so changing one at run
        /// time changes it on every car that uses it. A part that needs its own look needs its own
        /// material, as WheelSet does for the rims.
        /// </summary>
        public static readonly Material ReverseGlass = new(ShaderKind.Lit, "Reverse Glass") { Color = new Color(0.75f, 0.75f, 0.78f) };
        public static readonly Material IndicatorGlass = new(ShaderKind.Lit, "Indicator Glass") { Color = new Color(0.6f, 0.35f, 0.08f) };
        public static readonly Material RedGlass = new(ShaderKind.Lit, "Bar Red") { Color = new Color(0.35f, 0.03f, 0.03f) };
        public static readonly Material BlueGlass = new(ShaderKind.Lit, "Bar Blue") { Color = new Color(0.03f, 0.06f, 0.35f) };
        public static readonly Material RedGlassLit = new(ShaderKind.Emissive, "Siren Red") { Color = new Color(0.9f, 0.1f, 0.1f) };
        public static readonly Material Trim = new(ShaderKind.Lit, "Trim") { Color = new Color(0.1f, 0.1f, 0.11f) };
        public static readonly Material Dash = new(ShaderKind.Lit, "Dash") { Color = new Color(0.05f, 0.05f, 0.06f) };
        public static readonly Material NeedleGlow = new(ShaderKind.Emissive, "Needle") { Color = new Color(1f, 0.35f, 0.1f) };
        public static readonly Material Tyre = new(ShaderKind.Lit, "Tyre") { Color = new Color(0.07f, 0.07f, 0.08f) };
        public static readonly Material Caliper = new(ShaderKind.Lit, "Caliper") { Color = new Color(0.8f, 0.08f, 0.06f) };
        public static readonly Material Smoke = new(ShaderKind.Transparent, "Smoke") { Color = new Color(1f, 1f, 1f, 1f) };
        public static readonly Material Flame = new(ShaderKind.Emissive, "Flame") { Color = new Color(1f, 1f, 1f) };
        public static readonly Material Spark = new(ShaderKind.Emissive, "Spark") { Color = new Color(1f, 0.8f, 0.4f) };
        public static readonly Material Skid = new(ShaderKind.Transparent, "Skid Marks") { Color = new Color(1f, 1f, 1f, 0.85f) };
        public static readonly Material Blur = new(ShaderKind.Transparent, "Wheel Blur") { Color = new Color(0.15f, 0.15f, 0.16f, 0f) };
        /// <summary>
        /// Stands for an empty slot in both the decal and the neon managers: with alpha 0 a
        /// projector can stay in place and draw nothing.
        /// </summary>
        public static readonly Material DecalNull = new(ShaderKind.Transparent, "No Decal") { Color = new Color(1f, 1f, 1f, 0f) };
        /// <summary>
        /// The position in this array is the decal's index for the managers and for the lists
        /// exposed above, so inserting or reordering entries changes which stripe an index means.
        /// </summary>
        public static readonly Material[] Decals =
        {
            new(ShaderKind.Lit, "Stripe White") { Color = new Color(0.95f, 0.95f, 0.95f) },
            new(ShaderKind.Lit, "Stripe Black") { Color = new Color(0.05f, 0.05f, 0.05f) },
            new(ShaderKind.Lit, "Stripe Red") { Color = new Color(0.85f, 0.08f, 0.06f) },
            new(ShaderKind.Lit, "Stripe Blue") { Color = new Color(0.1f, 0.25f, 0.85f) },
        };
        /// <summary>
        /// Indexed in the same way as the decals. The alpha of 0.55 leaves the road visible through
        /// the glow.
        /// </summary>
        public static readonly Material[] Neons =
        {
            new(ShaderKind.Emissive, "Neon Blue") { Color = new Color(0.2f, 0.45f, 1f, 0.55f) },
            new(ShaderKind.Emissive, "Neon Pink") { Color = new Color(1f, 0.2f, 0.8f, 0.55f) },
            new(ShaderKind.Emissive, "Neon Green") { Color = new Color(0.2f, 1f, 0.4f, 0.55f) },
        };
    }
}
