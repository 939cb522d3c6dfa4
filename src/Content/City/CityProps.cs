/*
 * Builds the street's drive-through zones and the telemetry overlay from code. CityProps.Build
 * puts each zone under one root object: Zone makes the trigger box, its visible shape and its
 * sign, and the caller then adds the behaviour that gives the zone its effect. The crash props go
 * under the same root, while the telemetry panel goes on the canvas passed in. TelemetryPanel
 * creates the text fields, hands them to a Velk_Telemetry and leaves the panel inactive, and
 * TelemetryToggle switches it from the canvas.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Vehicle;
using Game.World;

namespace Content.City;

/// <summary>
/// The car zones on the street east of the spawn (repair, speed limit, spikes, a teleporter back to
/// the spawn), a shortcut zone behind the spawn, the crash props, and the telemetry panel (F2).
/// </summary>
public static class CityProps
{
    /// <summary>
    /// The looks are static and assigned as shared materials, so a colour change shows on each zone
    /// using that look; PortalLook serves both the teleporter and the shortcut.
    /// </summary>
    private static readonly Material RepairLook = new(ShaderKind.Transparent, "Repair Zone") { Color = new Color(0.2f, 0.55f, 1f, 0.3f) };
    private static readonly Material SlowLook = new(ShaderKind.Transparent, "Speed Zone") { Color = new Color(1f, 0.85f, 0.1f, 0.22f) };
    private static readonly Material SpikeLook = new(ShaderKind.Lit, "Spike Strip") { Color = new Color(0.25f, 0.25f, 0.28f) };
    private static readonly Material PortalLook = new(ShaderKind.Transparent, "Teleporter") { Color = new Color(0.7f, 0.3f, 1f, 0.35f) };

    public static void Build(GameObject canvas)
    {
        var root = new GameObject("Velk_Props").Transform;

        Zone(root, "Velk_RepairStation", CityPlaces.PropRepairZone, new Vector3(6f, 3f, 9f), RepairLook, "REPAIR").AddComponent<Velk_RepairStation>();
        Zone(root, "Velk_SpeedLimiter", CityPlaces.PropSpeedZone, new Vector3(40f, 3f, 9f), SlowLook, "SLOW ZONE").AddComponent<Velk_SpeedLimiter>();
        Zone(root, "Velk_SpikeStrip", CityPlaces.PropSpikeStrip, new Vector3(1.2f, 0.3f, 9f), SpikeLook, "SPIKES").AddComponent<Velk_SpikeStrip>();

        // The destination is a separate object because the teleporter takes a Transform, not a
        // point. It sits 0.3 m above the spawn and keeps the spawn's rotation.
        var back = new GameObject("Teleporter Target", root);
        back.Transform.SetPositionAndRotation(CityPlaces.PlayerSpawn.Position + new Vector3(0f, 0.3f, 0f), CityPlaces.PlayerSpawn.Rotation);
        Zone(root, "Velk_Teleporter", CityPlaces.PropTeleporter, new Vector3(3f, 4f, 9f), PortalLook, "TO THE START").AddComponent<Velk_Teleporter>().spawnPoint = back.Transform;

        var ahead = new GameObject("Shortcut Target", root);
        ahead.Transform.SetPositionAndRotation(CityPlaces.PropShortcutTarget.Position + new Vector3(0f, 0.3f, 0f), CityPlaces.PropShortcutTarget.Rotation);
        var shortcut = Zone(root, "Velk_TransportOnTrigger", CityPlaces.PropShortcut, new Vector3(3f, 4f, 9f), PortalLook, "SHORTCUT").AddComponent<Velk_TransportOnTrigger>();
        shortcut.transportToHere = ahead.Transform;
        shortcut.resetRotation = true;

        CityCrashProps.Build(root);
        TelemetryPanel.Build(canvas);
    }

    private static GameObject Zone(Transform parent, string name, CityPoint at, Vector3 size, Material look, string sign)
    {
        var go = new GameObject(name, parent);
        // The box is centred on its object, so lifting it by half its height rests its base on the
        // given point: a 3 m high zone is centred 1.5 m up.
        go.Transform.SetPositionAndRotation(at.Position + new Vector3(0f, size.Y / 2f, 0f), at.Rotation);
        var trigger = go.AddComponent<BoxCollider>();
        trigger.Size = size;
        trigger.IsTrigger = true;
        var shape = new GameObject("Look", go.Transform);
        // The mesh is built from the same size as the trigger, so what the driver sees matches
        // what reacts.
        shape.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        var renderer = shape.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = look;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        // The height is measured from the zone's centre, which puts the sign's origin 2.5 m above
        // the top of the box whatever its height.
        Sign(go, sign, size.Y / 2f + 2.5f);
        return go;
    }

    // A sign over the zone that turns with the camera, so it reads from any side of the street.
    private static void Sign(GameObject zone, string text, float height)
    {
        var go = new GameObject("Sign", zone.Transform);
        go.Transform.LocalPosition = new Vector3(0f, height, 0f);
        go.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);   // 400 canvas units = 4 m
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(400f, 90f);
        var back = TestDriveScene.Stretched(canvas.RectTransform, "Back").GameObject.AddComponent<Image>();
        back.Color = new Color(0f, 0f, 0f, 0.6f);
        back.RaycastTarget = false;
        TestDriveScene.Label(TestDriveScene.Stretched(canvas.RectTransform, "Text"), text, 50, Color.White, TextAnchor.MiddleCenter).RaycastTarget = false;
        go.AddComponent<Velk_UI_3DText>();
    }
}

/// <summary>The telemetry panel over the player's car, hidden until F2.</summary>
internal static class TelemetryPanel
{
    public static Velk_Telemetry Build(GameObject canvas)
    {
        var panel = FrontUi.Box(canvas, "Velk_Telemetry", new Vector2(0f, 0f), new Vector2(20f, 130f), new Vector2(1120f, 560f), FrontUi.Panel, new Vector2(0f, 0f));
        var t = panel.GameObject.AddComponent<Velk_Telemetry>();
        t.followPlayerVehicle = true;
        int line = 0;
        Text Line(float x)
        {
            var text = FrontUi.Label(panel.GameObject, "Line " + line, "", new Vector2(0f, 1f), new Vector2(x, -14f - (line % 17) * 31f), new Vector2(330f, 30f), 22, FrontUi.Light, TextAnchor.MiddleLeft);
            line++;
            return text;
        }
        // Call order sets the position on screen, so moving an assignment moves its readout.
        t.controllable = Line(16f); t.engineSpeed = Line(16f); t.physicalSpeed = Line(16f); t.wheelSpeed = Line(16f);
        t.finalTorque = Line(16f); t.gear = Line(16f); t.ABS = Line(16f); t.ESP = Line(16f); t.TCS = Line(16f);
        t.throttle_P = Line(16f); t.steer_P = Line(16f); t.brake_P = Line(16f); t.handbrake_P = Line(16f); t.clutch_P = Line(16f);
        t.throttle_V = Line(16f); t.steer_V = Line(16f); t.brake_V = Line(16f);
        t.handbrake_V = Line(300f); t.clutch_V = Line(300f);

        // Four wheels side by side, one column each.
        t.wheelInfos = new Velk_Telemetry.WheelInfo?[4];
        for (int w = 0; w < 4; w++)
        {
            float x = 300f + w * 205f;
            // Starts below the two wrapped lines that share this x, leaving row 2 empty. Declared
            // inside the loop, so each wheel's column starts again at row 3.
            int row = 3;
            Text Cell()
            {
                var text = FrontUi.Label(panel.GameObject, "Wheel " + w + " " + row, "", new Vector2(0f, 1f), new Vector2(x, -14f - row * 31f), new Vector2(200f, 30f), 20, FrontUi.Dim, TextAnchor.MiddleLeft);
                row++;
                return text;
            }
            // Initialisers run in written order, so wheelName lands on row 3 and sidewaysSlip on
            // row 11.
            t.wheelInfos[w] = new Velk_Telemetry.WheelInfo
            {
                wheelName = Cell(), rpm = Cell(), torque = Cell(), brake = Cell(), force = Cell(),
                angle = Cell(), hit = Cell(), forwardSlip = Cell(), sidewaysSlip = Cell(),
            };
        }
        panel.GameObject.SetActive(false);
        // The toggle sits on the canvas, not on the panel, so hiding the panel doesn't also
        // deactivate the object that must show it again.
        canvas.AddComponent<TelemetryToggle>().Panel = panel.GameObject;
        return t;
    }
}

/// <summary>F2 shows and hides the telemetry panel.</summary>
internal sealed class TelemetryToggle : Behaviour
{
    public GameObject? Panel;

    public override void Update()
    {
        // Does nothing until Panel is assigned. GetKeyDown reports the press, not the hold, so
        // holding F2 flips the panel once.
        if (Panel && UnifiedInput.GetKeyDown(KeyCode.F2)) Panel.SetActive(!Panel.ActiveSelf);
    }
}
