using System.Numerics;
using Content.Characters;
using Content.Vehicles;
using Engine;
using Game.Vehicle;
using Game.World;

namespace Content.Police;

/// <summary>The police car and officer templates, as an editor would have saved them.</summary>
public static class PoliceCars
{
    /// <summary>Officers riding in each police car.</summary>
    public const int CrewSize = 2;
    private static Mesk_AI_Cop? _car;
    private static Ruko_PoliceZoneCopsSpanwer? _zone;

    static PoliceCars() { StaticState.Register(() => { _car = null; _zone = null; }); }

    /// <summary>A police car: AI driver, light bar and siren, a crew of two, health and explosion.</summary>
    public static Mesk_AI_Cop Car => _car ??= BuildCar();

    /// <summary>A search zone of three cars with a 100 m radius.</summary>
    public static Ruko_PoliceZoneCopsSpanwer Zone => _zone ??= BuildZone();

    private static Mesk_AI_Cop BuildCar()
    {
        var template = AIDriving.PoliceCar();
        template.Name = "Police Car";
        var root = template.GameObject;
        var ai = template.GetComponentInChildren<Velk_AI>(true)!;
        // The chase closes right in: the arrest needs the car within 15 m.
        ai.stopFollowDistance = 6;
        // A car stopping to arrest (control off) brakes on every wheel, not only the handbrake.
        var input = template.Inputs;
        if (input) input.applyBrakeOnDisable = true;

        var cop = root.AddComponent<Mesk_AI_Cop>();
        cop.patrolSpeed = 50f;
        cop.pursuitSpeed = 150f;
        cop.policeSiren = LightBar(root.Transform);
        var siren = new GameObject("AudioSource_Siren", root.Transform).AddComponent<AudioSource>();
        siren.Clip = SoundBank.PoliceSiren;
        siren.Loop = true;
        siren.Volume = 0.65f;
        siren.MinDistance = 10f;
        siren.MaxDistance = 100f;
        siren.SpatialBlend = 1f;
        siren.Enabled = false;
        cop.sirenAudio = siren;

        var crew = root.AddComponent<Mesk_Cop_EnemySpawner>();
        crew.enemiesNumber = CrewSize;
        crew.copEnemyPrefab = Officer();
        for (int side = -1; side <= 1; side += 2)
        {
            var door = new GameObject(side < 0 ? "Door Left" : "Door Right", root.Transform);
            door.Transform.LocalPosition = new Vector3(side * 1.8f, 1f, 0.3f);
            door.Transform.LocalRotation = Mathx.Euler(0f, side * 90f, 0f);
            crew.enemySpawnPoint.Add(door.Transform);
        }
        cop.copEnemySpawner = crew;
        var init = root.AddComponent<Ruko_OrderedInitializer>();
        init.initializables.Add(crew);

        // Scales the car's minimap icon (authored 1.8 m wide) to about 9 m.
        root.AddComponent<Ruko_ZoneMarkerController>().zoneRadius = 3.5f;
        VehicleHealthKit.Equip(root, VehicleHealthKit.DefaultHealth, cop);
        return cop;
    }

    // A bar across the roof: red lamps left, blue right, each with its light.
    private static Velk_PoliceLights LightBar(Transform car)
    {
        var bar = new GameObject("Light Bar", car);
        bar.Transform.LocalPosition = new Vector3(0f, 1.55f, -0.2f);
        var lights = bar.AddComponent<Velk_PoliceLights>();
        var housing = new GameObject("Housing", bar.Transform);
        housing.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(1.3f, 0.1f, 0.3f));
        housing.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit, "Light Bar") { Color = new Color(0.1f, 0.1f, 0.12f) };
        lights.redLights = new[] { Lamp(bar.Transform, "Red", -0.35f, new Color(1f, 0.08f, 0.05f)) };
        lights.blueLights = new[] { Lamp(bar.Transform, "Blue", 0.35f, new Color(0.1f, 0.25f, 1f)) };
        return lights;
    }

    private static Light Lamp(Transform bar, string name, float x, Color color)
    {
        var go = new GameObject(name, bar);
        go.Transform.LocalPosition = new Vector3(x, 0.12f, 0f);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.55f, 0.16f, 0.28f));
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Emissive, name + " Lamp") { Color = color };
        var light = go.AddComponent<Light>();
        light.Color = color;
        light.Range = 18f;
        light.Intensity = 0f;
        CarLooks.BeaconFlare(go, color);
        return light;
    }


    /// <summary>An officer on foot, armed, with the chase-and-attack tree switched off until it leaves the car.</summary>
    public static Kits.Character.CharacterLocomotion Officer()
    {
        var officer = CharacterTemplates.Officer();
        officer.GameObject.AddComponent<Ruko_NPCDropOnDeath>()._weaponDrops = new[]
        {
            PickupTemplates.Drop(Weapons.Pistol, PickupTemplates.Pistol()),
            PickupTemplates.Drop(Weapons.Baton, PickupTemplates.Baton()),
        };
        return officer;
    }

    private static Ruko_PoliceZoneCopsSpanwer BuildZone()
    {
        var root = GameObject.CreateTemplate("Search Zone");
        var detector = root.AddComponent<Ruko_PoliceZonePlayerDetector>();
        var spawner = root.AddComponent<Ruko_PoliceZoneCopsSpanwer>();
        spawner.detector = detector;
        spawner.copsInZoneNumber = 3;
        detector.zoneMarkerController = ZoneMarker(root.Transform, detector.detectorDistance);
        return spawner;
    }

    /// <summary>
    /// The zone on the minimap: a red veil of the zone's true size, shown while the player is inside.
    /// It hangs above the icons' height, so the icons under it show through tinted.
    /// </summary>
    private static Ruko_ZoneMarkerController ZoneMarker(Transform zone, float radius)
    {
        const float MeshWidth = 1.8f;     // the width the marker's scale is worked out for
        var go = new GameObject("Zone Marker", zone) { Layer = FrontTemplates.MinimapLayer };
        go.Transform.LocalPosition = new Vector3(0f, 60f, 0f);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(MeshWidth * 0.5f, 0.1f, 48);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderKind.Transparent, "Search Zone") { Color = new Color(1f, 0.15f, 0.1f, 0.28f) };
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        renderer.Enabled = false;
        var marker = go.AddComponent<Ruko_ZoneMarkerController>();
        marker.renderer = renderer;
        marker.zoneRadius = radius;
        marker.sizeMultiplier = 1f;
        marker.markerTransform = go.Transform;
        return marker;
    }
}
