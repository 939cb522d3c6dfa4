/*
 * Runs the city's manual test tools through their panel and checks what they do to the character,
 * the car, citizens and the log. LoadWithTools builds the on-foot scene together with the panel,
 * and PressF4 opens it, which wakes the tools. The tests then call the panel's methods and step
 * the host until the effect shows. Results are read from the scene or from a LogCapture, opened
 * after the setup so that it holds just the messages of the step under test.
 */
using System.Numerics;
using Content;
using Content.Characters;
using Engine;
using Engine.InputSystem;
using Game.Vehicle;
using Game.World;
using Kits.Character;
using Xunit;

namespace Game.Tests;

/// <summary>The hand-run test tools of the city, run from their panel as a player would.</summary>
public sealed class TestToolsTests : OnFootTest
{
    private TestToolsPanel _tools = null!;

    private void LoadWithTools(Vector3? characterAt = null) =>
        LoadOnFoot(characterAt, () => _tools = TestToolsScreen.Build(FrontUi.Canvas("Canvas"), Character));

    /// <summary>
    /// Press and release each get their own frame, so that a second call counts as a new press and
    /// toggles the panel back.
    /// </summary>
    private void PressF4()
    {
        Keyboard.Current!.Press(Key.F4);
        Host.Step(Frame);
        Keyboard.Current!.Release(Key.F4);
        Host.Step(Frame);
    }

    [Fact]
    public void The_panel_is_hidden_until_F4_and_the_tools_wake_on_its_first_opening_and_stay_awake()
    {
        LoadWithTools();
        Assert.False(_tools.IsOpen);
        Assert.False(_tools.tools!.ActiveSelf);
        PressF4();
        Assert.True(_tools.IsOpen);
        Assert.True(_tools.tools.ActiveSelf);
        Log.Info("a line for the panel");
        Host.Step(Frame);
        Assert.EndsWith("a line for the panel", _tools.logText!.Value);
        PressF4();
        Assert.False(_tools.IsOpen);
        // Closing hides the panel but leaves the tools active, so a tool started from it can go on
        // running.
        Assert.True(_tools.tools.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 20f)]   // the boarding walk round to the door
    [InlineData(true, 0.2f)]   // teleported straight in
    public void The_drive_tools_put_the_character_in_the_players_car(bool teleport, float seconds)
    {
        LoadWithTools(SpawnAt + new Vector3(-6f, 0f, -4f));
        PressF4();
        if (teleport) _tools.ForceIntoCar(); else _tools.WalkIntoCar();
        // Turns the time limit into a number of steps, with two to spare for rounding. The 0.2 s
        // limit is too short for a walk to the car, so the second case passes only with a real
        // teleport.
        Assert.True(StepUntil(() => DriveAbility.IsEntered, (int)(seconds / Frame) + 2));
        Assert.Same(Source, DriveAbility.CarToDrive);
        Assert.Equal(teleport, DriveAbility.TeleportEnterExit);
    }

    [Fact]
    public void Teleporting_with_no_car_of_the_players_says_so()
    {
        LoadWithTools();
        PressF4();
        // The destroyed player gets a frame to disappear before the capture starts, so the error
        // found below comes from the tool call.
        EngineObject.Destroy(Player.GameObject);
        Host.Step(Frame);
        using var log = new LogCapture();
        _tools.ForceIntoCar();
        Assert.True(log.Contains("cant get drive source from player", LogLevel.Error));
        Assert.False(DriveAbility.IsActive);
    }

    [Fact]
    public void A_seated_citizen_drives_three_seconds_then_gets_out_beside_the_character_and_is_scared_five_seconds_later()
    {
        LoadWithTools(SpawnAt + new Vector3(-8f, 0f, -4f));
        PressF4();
        _tools.SeatCitizen();
        Host.Step(Frame);
        // The citizen is created beneath the tools object, and Single also fails if the tool seats
        // more than one.
        var citizen = _tools.tools!.GetComponentsInChildren<Ruko_CitizenBTAdapter>().Single();
        var drive = citizen.GetComponent<CharacterLocomotion>()!.GetAbility<Drive>()!;
        Assert.True(drive.IsActive);
        Assert.Same(Source, drive.CarToDrive);
        Assert.NotNull(citizen.GetComponent<Ruko_TrafficPassengerMarker>());

        // Stops just short of the three seconds to show that the citizen is still driving. The 200
        // steps that follow leave time for the end of the drive and the way out of the car.
        Run(2.9f);
        Assert.True(drive.IsActive);
        Assert.True(StepUntil(() => !drive.IsActive, 200));
        Run(0.2f);   // the tool looks every 0.1 s
        Assert.Null(citizen.GetComponent<Ruko_TrafficPassengerMarker>());
        Assert.True(Vector3.Distance(citizen.Transform.Position, _tools.aimPoint!.Position) < 1.5f);
        // A null state means the citizen's behaviour has not started. It starts some five seconds
        // after the exit, and the state must then be something other than Patrol.
        Assert.Null(citizen.CurrentState);   // not set up yet

        Run(5f);
        Assert.NotNull(citizen.CurrentState);
        Assert.NotEqual(CitizenStateId.Patrol, citizen.CurrentState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_walk_tools_walk_the_character_to_the_point_ahead(bool straight)
    {
        LoadWithTools(SpawnAt + new Vector3(-8f, 0f, -4f));
        PressF4();
        // Read before the tool runs, because the 8 m to the goal are measured from where the
        // character stood at the call.
        var start = Character.Transform.Position;
        if (straight) _tools.WalkTowardsAhead(); else _tools.WalkAhead();
        // Position is a value, so this goal stays put even if the aim point moves while the
        // character walks. Heights are flattened in both distances, which leaves slopes and the
        // pivot's height out of the result.
        var goal = _tools.aimPoint!.Position;
        Assert.Equal(8f, Vector3.Distance(start with { Y = 0f }, goal with { Y = 0f }), 2);
        Assert.True(StepUntil(() => Vector3.Distance(Character.Transform.Position with { Y = 0f }, goal with { Y = 0f }) < 0.7f, 600));
    }

    [Fact]
    public void The_walk_tools_report_a_missing_target_or_walking_ability()
    {
        LoadWithTools();
        PressF4();
        using var log = new LogCapture();
        _tools.moveTester!.m_TargetPoint = null;
        _tools.moveTester.Move();
        Assert.True(log.Contains("Character or target point is not assigned.", LogLevel.Warning));
        // A citizen lacks the ability this second tester looks for. The character is assigned
        // here, so the message concerns the missing ability and not a missing reference.
        var walker = EngineObject.Instantiate(CharacterTemplates.Citizen());
        _tools.moveTowardsTester!.m_Character = walker;
        _tools.moveTowardsTester.Move();
        Assert.True(log.Contains("Avo_MoveTowardsPointAbility not found on character.", LogLevel.Error));
    }

    [Fact]
    public void The_spawned_box_slides_forward_and_goes_when_destroyed()
    {
        LoadWithTools();
        PressF4();
        _tools.SpawnObject();
        Host.Step(Frame);
        // Found by the start of its name among the scene's root objects, so the box must not be
        // parented to the tools.
        var box = _tools.tools!.Scene!.RootObjects.Single(o => o.Name.StartsWith("Test Box"));
        var at = box.Transform.Position;
        Run(1f);
        // The dot product counts movement along the box's own forward direction alone: 1.5 m in
        // one second, to one decimal. Sideways movement or falling would not change it.
        Assert.Equal(1.5f, Vector3.Dot(box.Transform.Position - at, box.Transform.Forward), 1);
        _tools.DestroySpawned();
        Host.Step(Frame);
        Assert.False(box);
    }

    /// <summary>
    /// Each speed is held for one frame. In the first case 5 starts the run and 100 completes it;
    /// 99.9 falls short; and 0.05 counts as standing still, so the 100 after it does not finish the
    /// earlier run.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 5f, 60f, 100f }, true)]
    [InlineData(new[] { 0f, 5f, 60f, 99.9f }, false)]
    [InlineData(new[] { 0f, 5f, 0.05f, 100f }, false)]   // stopped on the way: the run starts again at the next move
    public void The_zero_to_hundred_timer_logs_a_run_that_reaches_100_without_stopping(float[] speeds, bool logged)
    {
        LoadWithTools();
        PressF4();
        var car = Player.GetComponent<Velk_CarController>()!;
        // A running controller could overwrite speed before the timer reads it.
        car.Enabled = false;   // the speeds are set by hand
        using var log = new LogCapture();
        foreach (var s in speeds)
        {
            car.speed = s;
            Host.Step(Frame);
        }
        Assert.Equal(logged, log.Contains("0-100 km/h: "));
    }

    [Fact]
    public void Damage_the_player_deals_and_the_Fire1_axis_are_logged()
    {
        LoadWithTools();
        PressF4();
        using var log = new LogCapture();
        var victim = new GameObject("Victim");
        Ruko_GameEventBus.Publish(new Ruko_PlayerDamageEvent(new DamageData { Amount = 30f }, victim));
        // An event without a victim must still be logged, with <null> in place of the name.
        Ruko_GameEventBus.Publish(new Ruko_PlayerDamageEvent(new DamageData { Amount = 5f }, null));
        Assert.True(log.Contains("Player dealt 30 damage to Victim"));
        Assert.True(log.Contains("Player dealt 5 damage to <null>"));

        _tools.ToggleAxisLog();
        Mouse.Current!.Press(0);
        Host.Step(Frame);
        // The mouse button is still down when logging is switched off, so a second "1" would
        // appear if the toggle failed. The count compares whole lines, which keeps the damage
        // messages out of it.
        _tools.ToggleAxisLog();
        Host.Step(Frame);
        Assert.Equal(1, log.Lines.Count(l => l.Text == "1"));
    }
}
