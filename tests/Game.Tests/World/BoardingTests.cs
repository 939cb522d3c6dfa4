/*
 * Takes a character into and out of the player's car and checks that control changes hands
 * completely: the car's control flag, the current player object, the tag, the two HUDs, the two
 * cameras and whether the car's body is parked. Each test first loads the scene on foot, then
 * boards or starts the Drive ability, and steps the host until the state to be checked is reached.
 * Other tests break the process off, by steering, by a rolling car or by leaving during a mission.
 * The last one lets a stranger drive and expects the player's state to stay as it was.
 */
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Vehicle;
using Game.World;
using Kits.Character;
using Xunit;

namespace Game.Tests;

public sealed class BoardingTests : OnFootTest
{
    [Theory]
    [InlineData(4f, 3f)]     // in front on the far side: the walk goes round the front
    [InlineData(-3.5f, -2.5f)]   // behind on the driver's side
    public void The_character_walks_round_to_the_door_boards_and_the_car_becomes_the_players(float x, float z)
    {
        LoadOnFoot(SpawnAt + new Vector3(x, 0f, z));
        // The starting state is the reverse of the one checked after boarding: the car takes no
        // control and its body is kinematic, so it stands parked.
        Assert.False(PlayerCar.canControl);
        Assert.True(Player.GetComponent<Rigidbody>()!.IsKinematic);

        Assert.True(Board());
        // The extra second shows that the new state lasts and is not just that of the frame in
        // which the character got in.
        Run(1f);
        Assert.Equal(Ruko_DriveMB.EnterStage.Enter, Boarding.Stage);
        Assert.True(Players.IsDriving);
        Assert.Same(Player.GameObject, Players.CurrentPlayerObject);
        Assert.Same(PlayerCar, Velk_SceneManager.Instance.activePlayerVehicle);
        Assert.True(PlayerCar.canControl);
        Assert.False(Player.GetComponent<Rigidbody>()!.IsKinematic);
        // The tag follows the driver: the car carries "Player" while driven and goes back to
        // "Untagged" after the exit.
        Assert.Equal("Player", Player.GameObject.Tag);
        Assert.True(CarHud.ActiveSelf);
        Assert.False(FootHud.ActiveSelf);
        Assert.True(VehicleCamera.GameObject.ActiveSelf);
        Assert.False(Character.LookSource!.GameObject.ActiveSelf);
        Assert.DoesNotContain(Logged.Lines, l => l.Text.Contains("enter canceled"));
    }

    [Fact]
    public void Getting_out_hands_everything_back_to_the_character_and_parks_the_car_once_it_stands()
    {
        LoadOnFoot();
        Assert.True(Board());
        var body = Player.GetComponent<Rigidbody>()!;
        Boarding.StopDrive();
        Host.Step(Frame);
        // Parking has to wait: one frame after the exit the body is still dynamic, and it may turn
        // kinematic only once the car has come to rest. Locking it at once would stop a rolling
        // car dead.
        Assert.False(body.IsKinematic, "a car just left still rolls");
        // Getting out takes several frames, so the handover is checked only after the ability has
        // ended.
        Assert.True(StepUntil(() => !DriveAbility.IsActive, 200));
        Assert.False(Players.IsDriving);
        Assert.Same(Character.GameObject, Players.CurrentPlayerObject);
        Assert.Null(Velk_SceneManager.Instance.activePlayerVehicle);
        Assert.False(PlayerCar.canControl);
        Assert.Equal("Untagged", Player.GameObject.Tag);
        Assert.True(FootHud.ActiveSelf);
        Assert.False(VehicleCamera.GameObject.ActiveSelf);
        Assert.True(Character.LookSource!.GameObject.ActiveSelf);
        Assert.True(Vector3.Distance(Character.Transform.Position, Player.Transform.Position) > 1f, "out beside the car");
        // A collider left as a trigger would let the character pass through things, so each one
        // has to be solid again.
        foreach (var c in Character.Colliders) Assert.False(c.IsTrigger);
        Run(0.7f);
        Assert.True(body.IsKinematic, "parked once it stands");
    }

    [Fact]
    public void Leaving_the_car_during_a_mission_fails_it()
    {
        LoadOnFoot();
        Assert.True(Board());
        Assert.True(EnterMarker());
        Boarding.StopDrive();
        // This wait would also end at once if no mission were running, so the single failure
        // report below is what proves the outcome.
        Assert.True(StepUntil(() => !Manager.OnMission, 20));
        Assert.Single(Reported("mission_failure"));
    }

    [Theory]
    [InlineData(new[] { 0.9f, 0.9f }, false)]
    [InlineData(new[] { 1.1f }, true)]
    public void Steering_for_more_than_a_second_calls_the_walk_off_where_the_character_is(float[] holds, bool cancelled)
    {
        LoadOnFoot(SpawnAt + new Vector3(4f, 0f, 3f));
        Boarding.StartDrive(Source, 0);
        var input = Character.GetComponent<CharacterPlayerInput>()!;
        var stick = new TestStick();
        // From here on the character reads this stick instead of its former source, so the test
        // alone decides when it steers.
        input.Source = stick;
        foreach (float hold in holds)
        {
            stick.Horizontal = 1f;
            Run(hold);
            stick.Horizontal = 0f;
            Run(0.1f);
        }
        Assert.Equal(cancelled, Boarding.Stage == Ruko_DriveMB.EnterStage.None && !DriveAbility.IsActive);
    }

    [Fact]
    public void The_car_rolling_during_the_walk_puts_the_character_back_where_it_started()
    {
        var start = SpawnAt + new Vector3(4f, 0f, 3f);
        LoadOnFoot(start);
        Boarding.StartDrive(Source, 0);
        Run(0.5f);
        // A parked car is kinematic, so it is released first and then moved by 0.2 m to look as if
        // it had rolled.
        Player.GetComponent<Rigidbody>()!.IsKinematic = false;
        Velk.Transport(PlayerCar, Player.Transform.Position + new Vector3(0.2f, 0f, 0f), Player.Transform.Rotation);
        Host.Step(Frame);
        Assert.Equal(Ruko_DriveMB.EnterStage.None, Boarding.Stage);
        // Height is removed on both sides, so only the place on the ground is compared, to within
        // 0.1 m.
        Assert.True(Vector3.Distance(Character.Transform.Position with { Y = 0f }, start with { Y = 0f }) < 0.1f);
    }

    [Fact]
    public void Someone_other_than_the_player_getting_in_hands_nothing_over()
    {
        LoadOnFoot();
        var stranger = EngineObject.Instantiate(Content.Characters.CharacterTemplates.Citizen("Stranger", abilities:
            new[] { typeof(MoveTowards), typeof(Drive) }), SpawnAt + new Vector3(0f, 0f, -6f), Quaternion.Identity);
        Host.Step(Frame);
        var drive = stranger.GetAbility<Drive>()!;
        // With teleporting on there is no walk to the door, so a single frame is enough for the
        // stranger to be inside.
        drive.ForceDrive = drive.TeleportEnterExit = true;
        drive.CarToDrive = Source;
        Assert.True(stranger.TryStartAbility(drive, ignorePriority: true, ignoreCanStartCheck: true));
        Host.Step(Frame);
        // Checked first, because the unchanged player state below would mean nothing if the
        // stranger had failed to get in.
        Assert.True(drive.IsEntered);
        Assert.False(Players.IsDriving);
        Assert.False(VehicleCamera.GameObject.ActiveSelf);
        Assert.True(FootHud.ActiveSelf);
        Assert.Same(Character.GameObject, Players.CurrentPlayerObject);
    }

    /// <summary>
    /// Answers for the "Horizontal" axis alone and reports no buttons, so nothing but steering can
    /// influence the walk.
    /// </summary>
    private sealed class TestStick : ICharacterInputSource
    {
        public float Horizontal;
        public float GetAxisRaw(string name) => name == "Horizontal" ? Horizontal : 0f;
        public bool GetButton(string name) => false;
        public bool GetButtonDown(string name) => false;
        public bool GetButtonUp(string name) => false;
    }
}
