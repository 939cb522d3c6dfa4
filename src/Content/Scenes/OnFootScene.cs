/*
 * Assembles on-foot play in one pass. Build places the character at the point CharacterStart
 * picks, then creates the managers and hands them the character, its components and the canvas
 * widgets made by the private helpers. The character has to come first, since the player manager,
 * weapon panel, drive manager, pedestrians and test tools all take it or something read from it.
 * The drive prompt, car button and wasted screen are handed over inactive, so they stay hidden
 * until something activates them.
 */
using System.Numerics;
using Content.Characters;
using Content.City;
using Engine;
using Engine.UI;
using Game.World;
using Kits.Character;

namespace Content;

/// <summary>
/// What a gameplay scene needs for the player on foot: the character beside the spawn point with its
/// camera (the vehicle camera waits until the character gets in), the player manager, the HUD switch,
/// the wasted screen, the drive prompt and its "Action" hint.
/// </summary>
public static class OnFootScene
{
    private static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.7f);
    private static readonly Color Hint = new(1f, 0.85f, 0.3f, 1f);

    /// <summary>
    /// Where the character starts: on the pavement beside the car's spawn, a couple of steps behind
    /// it, facing the car's way; beside the car when no pavement is near.
    /// </summary>
    public static Vector3 CharacterStart(CityPoint carSpawn)
    {
        var rotation = carSpawn.Rotation;
        // Searches outwards in half-metre steps, so the nearest pavement wins. At equal distance
        // the car's +X side is tried first: 3, -3, 3.5, -3.5 and so on up to 14, at most 46
        // points. The offsets are in the car's frame, which keeps every candidate 2.5 behind it
        // whichever way it faces.
        for (float side = 3f; side <= 14f; side += 0.5f)
            foreach (float sign in new[] { 1f, -1f })
            {
                var p = carSpawn.Position + Vector3.Transform(new Vector3(sign * side, 0f, -2.5f), rotation);
                // The candidate inherits its height from the car's spawn, so Y is replaced by the
                // surface height at that spot.
                if (CityLayout.OnPavement(p)) return p with { Y = CityLayout.SurfaceHeight(p) };
            }
        // The fallback does no surface lookup and keeps the height that follows from the car's
        // spawn.
        return carSpawn.Position + Vector3.Transform(new Vector3(-3.5f, 0f, -2.5f), rotation);
    }

    /// <summary>
    /// Call this once the canvas has its "Dashboard" child and the vehicle camera exists. Both are
    /// looked up by name a single time and skipped when missing, so a dashboard added later is not
    /// in the HUD switch and a camera added later is not switched off here.
    /// </summary>
    public static CharacterLocomotion Build(GameObject canvas, CityPoint carSpawn)
    {
        var character = PlayerCharacter.Spawn(CharacterStart(carSpawn), carSpawn.Rotation);
        character.GameObject.AddComponent<Mesk_PlayerOwner>();

        var players = new GameObject("Ruko_CharacterPlayerManager").AddComponent<Ruko_CharacterPlayerManager>();
        players.mainCharacter = character;
        new GameObject("Ruko_MainGameManager").AddComponent<Ruko_MainGameManager>();

        var vehicleCamera = GameObject.Find("Velk_Camera");
        if (vehicleCamera != null) vehicleCamera.SetActive(false);

        var hud = new GameObject("Ruko_HUDController").AddComponent<Ruko_HUDController>();
        var dashboard = canvas.Transform.Find("Dashboard");
        if (dashboard) hud.carHUD.Add(dashboard.GameObject);
        hud.characterHUD.Add(WeaponPanel(canvas, character.GameObject));

        var drive = new GameObject("Ruko_DriveManager").AddComponent<Ruko_DriveManager>();
        drive.canDriveDistance = 6f;
        drive.driveMB = character.GetComponent<Ruko_DriveMB>();
        // This prompt and the car button below sit at the same spot, 150 above the bottom centre,
        // so they would overlap if both were active.
        drive.canDriveUINotification = Prompt(canvas, "Drive Prompt", "F  —  Get in / out");
        drive.canSpawnCarUINotification = CallCarButton(canvas);

        var death = new GameObject("Ruko_DeathManager").AddComponent<Ruko_DeathManager>();
        death.wastedScreen = Wasted(canvas);

        // The start position also decides which block gets the larger group of walkers; when it
        // lies on no building block, only the city's common routes are filled.
        PedestrianScene.Build(character.Transform.Position);
        TestToolsScreen.Build(canvas, character);
        return character;
    }

    private static GameObject Prompt(GameObject canvas, string name, string text)
    {
        var rect = TestDriveScene.Rect(canvas, name, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(520f, 70f), new Vector2(0.5f, 0f));
        rect.GameObject.AddComponent<Image>().Color = Panel;
        TestDriveScene.Label(TestDriveScene.Stretched(rect, "Text"), text, 34, Hint, TextAnchor.MiddleCenter);
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

    // Shown on foot with no car in reach: brings the player's car to a free spot nearby.
    private static GameObject CallCarButton(GameObject canvas)
    {
        var rect = TestDriveScene.Rect(canvas, "Call Car", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(360f, 70f), new Vector2(0.5f, 0f));
        rect.GameObject.AddComponent<Image>().Color = Panel;
        var button = rect.GameObject.AddComponent<Button>();
        TestDriveScene.Label(TestDriveScene.Stretched(rect, "Text"), "CALL MY CAR", 34, Hint, TextAnchor.MiddleCenter);
        var spawner = rect.GameObject.AddComponent<Mesk_CarSpawner>();
        spawner._spawnCarButton = button;
        // The three bits are set and then inverted, so the mask covers every layer except these:
        // characters and ignore-raycast objects do not count as obstacles.
        spawner.obstacleMask = ~((1 << CharacterLayers.Character) | (1 << CharacterLayers.SubCharacter) | (1 << Layers.IgnoreRaycast));
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

    // Lower right, on foot only: what the character holds, with buttons to step through its weapons.
    private static GameObject WeaponPanel(GameObject canvas, GameObject character)
    {
        var panel = FrontUi.Box(canvas, "Weapon Panel", new Vector2(1f, 0f), new Vector2(-40f, 60f), new Vector2(460f, 110f), Panel, new Vector2(1f, 0f));
        var monitor = panel.GameObject.AddComponent<SlotItemMonitor>();
        monitor.Character = character;
        monitor.EmptyText = "Unarmed";
        monitor.ItemText = FrontUi.Label(panel.GameObject, "Weapon", "", new Vector2(0.5f, 0.5f), new Vector2(0f, 14f), new Vector2(260f, 50f), 34, Hint, TextAnchor.MiddleCenter);
        monitor.CountText = FrontUi.Label(panel.GameObject, "Rounds", "", new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(260f, 36f), 24, FrontUi.Light, TextAnchor.MiddleCenter);
        // The x value does two jobs: it anchors the button to the left (0) or right (1) edge, and
        // it picks the sign of the 10-unit offset so that both buttons move inwards.
        foreach (var (type, x, caption) in new[] { (SwitchType.Previous, 0f, "<"), (SwitchType.Next, 1f, ">") })
        {
            // No click handler is passed here; the button is given to the switcher instead, along
            // with the direction and the monitor to act on.
            var button = FrontUi.Button(panel.GameObject, type + " Weapon", caption, new Vector2(x, 0.5f), new Vector2(x == 0f ? 10f : -10f, 0f), new Vector2(80f, 90f), FrontUi.ButtonFace, 40, null);
            var switcher = button.GameObject.AddComponent<SlotItemMonitorSwitcher>();
            switcher._switchButton = button;
            switcher._switchType = type;
            switcher._monitor = monitor;
        }
        return panel.GameObject;
    }

    private static CanvasGroup Wasted(GameObject canvas)
    {
        var rect = TestDriveScene.Rect(canvas, "Wasted Screen", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rect.Stretch();
        rect.GameObject.AddComponent<Image>().Color = new Color(0.25f, 0.02f, 0.02f, 0.65f);
        TestDriveScene.Label(TestDriveScene.Stretched(rect, "Text"), "WASTED", 120, new Color(0.9f, 0.1f, 0.1f, 1f), TextAnchor.MiddleCenter);
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        // The screen starts both fully transparent and inactive, so showing it takes two changes:
        // activating the object and raising the group's alpha.
        group.Alpha = 0f;
        rect.GameObject.SetActive(false);
        return group;
    }
}
