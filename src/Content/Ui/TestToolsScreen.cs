/*
 * Sets up a group of test components on one object and a hidden panel whose buttons drive them.
 * Build first makes the tools and points them at the given character and a shared aim point, then
 * gives the references to a TestToolsPanel on the canvas, and last makes the buttons that call
 * that panel's methods. MovingBox supplies the template that the spawner copies. The returned
 * TestToolsPanel is the caller's handle to it all.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.World;
using Kits.Character;

namespace Content;

/// <summary>
/// The gameplay scene's test tools: the tools on one object (inactive until the panel first opens)
/// and a panel of buttons that run them, hidden until F4.
/// </summary>
public static class TestToolsScreen
{
    public static TestToolsPanel Build(GameObject canvas, CharacterLocomotion character)
    {
        var tools = new GameObject("Test Tools");
        // Switched off before any component is added, so that none of them starts running while
        // its fields are still unset.
        tools.SetActive(false);
        // One point serves the pedestrian spawner, both walking testers and the panel. Moving it
        // changes the target of all of them at once.
        var aim = new GameObject("Test Aim Point", tools.Transform).Transform;

        var driveTest = tools.AddComponent<DriveTest>();
        driveTest.player = character;
        // The drive component is read from the character's own object, so it has to be there
        // before Build is called.
        driveTest.drive = character.GetComponent<Ruko_DriveMB>();
        var forceDrive = tools.AddComponent<TestForceDrive>();
        var peds = tools.AddComponent<TestPedSpawner>();
        peds.citizenPrefab = PedestrianScene.CitizenTemplate();
        peds.parent = tools.Transform;
        peds.target = character.GameObject;
        peds.spawnPoint = aim;
        var walk = tools.AddComponent<CharacterMoveTester>();
        walk.m_Character = character;
        walk.m_TargetPoint = aim;
        walk.m_ArriveDistance = 0.5f;
        var walkTowards = tools.AddComponent<CharacterMoveTowardsTester>();
        walkTowards.m_Character = character;
        walkTowards.m_TargetPoint = aim;
        walkTowards.m_ArriveDistance = 0.5f;
        var spawner = tools.AddComponent<TestSpawner>();
        spawner.spawnObject = MovingBox();
        tools.AddComponent<TestPlayerDamageEventListener>();
        var timer = tools.AddComponent<ZeroToHundred>();
        var axis = tools.AddComponent<AxisCatcher>();
        // Disabled on its own, so that switching on the tools object does not start it as well;
        // the "Log Fire1" button calls ToggleAxisLog for it.
        axis.Enabled = false;

        var panel = FrontUi.Box(canvas, "Test Tools Panel", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(820f, 700f), FrontUi.Panel);
        // Put on the canvas and not on the panel it controls: a component on the panel would stop
        // getting updates as soon as the panel was hidden.
        var control = canvas.AddComponent<TestToolsPanel>();
        control.panel = panel.GameObject;
        control.tools = tools;
        control.aimPoint = aim;
        control.driveTest = driveTest;
        control.forceDrive = forceDrive;
        control.pedSpawner = peds;
        control.moveTester = walk;
        control.moveTowardsTester = walkTowards;
        control.spawner = spawner;
        control.zeroToHundred = timer;
        control.axisCatcher = axis;

        FrontUi.Label(panel.GameObject, "Title", "TEST TOOLS  (F4)", new Vector2(0f, 1f), new Vector2(24f, -16f), new Vector2(770f, 44f), 32, FrontUi.Accent, TextAnchor.MiddleLeft);
        FrontUi.Label(panel.GameObject, "Hint", "0-100 km/h times and the damage you deal show in the log below.", new Vector2(0f, 1f), new Vector2(24f, -60f), new Vector2(770f, 30f), 20, FrontUi.Dim, TextAnchor.MiddleLeft);
        // "Log Fire1" must stay the last entry, because the loop below hands the last button's
        // text to the panel as the caption of that toggle. Add new tools above it.
        var buttons = new (string Caption, Action Click)[]
        {
            ("Walk to my car, get in", control.WalkIntoCar),
            ("Teleport into my car", control.ForceIntoCar),
            ("Seat a citizen in my car", control.SeatCitizen),
            ("Walk 8 m ahead", control.WalkAhead),
            ("Walk 8 m ahead, straight", control.WalkTowardsAhead),
            ("Spawn a moving box", control.SpawnObject),
            ("Destroy the box", control.DestroySpawned),
            ("Log Fire1", control.ToggleAxisLog),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            // Two columns, filled row by row. For i = 5 the remainder 1 gives x = 414 and the
            // quotient 2 gives y = -248.
            var position = new Vector2(24f + (i % 2) * 390f, -104f - (i / 2) * 72f);
            var button = FrontUi.Button(panel.GameObject, "Tool " + i, buttons[i].Caption, new Vector2(0f, 1f), position, new Vector2(376f, 60f), FrontUi.ButtonFace, 24, buttons[i].Click);
            if (i == buttons.Length - 1) control.axisLogCaption = button.GetComponentInChildren<Text>();
        }
        // The eight buttons take four rows, the last from -320 to -380, and the log starts at
        // -400. A ninth button would open a fifth row at -392 and run into the log. The log ends
        // at -680 of the panel's 700.
        control.logText = FrontUi.Label(panel.GameObject, "Log", "", new Vector2(0f, 1f), new Vector2(24f, -400f), new Vector2(770f, 280f), 20, FrontUi.Light, TextAnchor.UpperLeft);
        panel.GameObject.SetActive(false);
        return control;
    }

    // What the spawner makes: an orange crate sliding forward at walking pace, destroyable from the panel.
    private static GameObject MovingBox()
    {
        // Made as a template, for the spawner to copy, and not as a box that takes part in the
        // scene itself.
        var root = GameObject.CreateTemplate("Test Box");
        var look = new GameObject("Look", root.Transform);
        // Raised by half the box's height of 0.8, so the root's origin lies at the bottom of the
        // crate and a spawn point on the ground puts it on the ground.
        look.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        look.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(new Vector3(0.8f, 0.8f, 0.8f));
        look.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderKind.Lit, "Test Box") { Color = new Color(1f, 0.5f, 0.1f) };
        // The mover sits on the root, so the crate, being its child, travels with it.
        var mover = root.AddComponent<SimpleMover>();
        mover.moveSpeed = 1.5f;
        mover.move = true;
        root.AddComponent<TestDestroyer>();
        return root;
    }
}
