/*
 * Exercises the Drive ability on a box-shaped car, and then some of its helpers on bare objects.
 * The DriveAbilityTests constructor builds the car, its seats and its two door places, spawns a
 * character and points the ability at the car; the tests then start and stop the ability and look
 * at the character's place and the calls the car recorded. Two ways in are used: walking in with
 * the animation, or the teleport flags, which seat the character at once. Walls put over the door
 * places decide which way out remains.
 */
using System.Numerics;
using Content.Characters;
using Engine;
using Game.World;
using Kits.Character;
using Xunit;

namespace Game.Tests;

/// <summary>The drive ability against a stand-in vehicle: a static box with seats and places to get in and out.</summary>
public sealed class DriveAbilityTests : CharacterTest
{
    /// <summary>A vehicle that notes the ability's calls in order.</summary>
    private sealed class StandInVehicle : Behaviour, IDriveSource
    {
        /// <summary>
        /// The order of the entries matters: a test compares the whole list with the expected
        /// sequence, and another counts the exits in it.
        /// </summary>
        public readonly List<string> Calls = new();
        public IDriveSeatLocation? Driver;
        public readonly List<IDriveSeatLocation> Seats = new();
        public Collider[] Own = Array.Empty<Collider>();

        public IDriveSeatLocation? DriverLocation => Driver;
        public IReadOnlyList<IDriveSeatLocation> SeatLocations => Seats;
        public Collider[] Colliders => Own;
        public int AnimatorID => 10;
        public void EnterVehicle(Drive drive) => Calls.Add("Enter");
        public void EnteredVehicle(Drive drive) => Calls.Add("Entered");
        public void ExitVehicle(Drive drive) => Calls.Add("Exit");
        public void ExitedVehicle(Drive drive) => Calls.Add("Exited");
    }

    private readonly StandInVehicle _car;
    private readonly CharacterLocomotion _character;
    private readonly Drive _drive;
    private readonly MoveTowardsLocation _enter, _exit;
    /// <summary>
    /// The seats and door places are children of the car, so their world positions are this point
    /// plus the local offsets given in the constructor.
    /// </summary>
    private static readonly Vector3 CarAt = new(0f, 0f, 10f);

    public DriveAbilityTests()
    {
        var go = new GameObject("Car");
        go.Transform.Position = CarAt;
        var hull = new GameObject("Hull", go.Transform);
        hull.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        var box = hull.AddComponent<BoxCollider>();
        // In the world the hull fills X from -0.9 to 0.9 and Z from 8 to 12. The door places at X
        // = -1.5 and 1.6 are therefore clear of it, one on each side.
        box.Size = new Vector3(1.8f, 1.4f, 4f);
        _car = go.AddComponent<StandInVehicle>();
        _car.Own = new Collider[] { box };
        _car.Driver = Seat("Driver Seat", new Vector3(-0.4f, 0.2f, 0f), driver: true);
        _car.Seats.Add(Seat("Passenger Seat", new Vector3(0.4f, 0.2f, 0f), driver: false));
        _enter = Place("Enter", new Vector3(-1.5f, 0f, 0f), LocationType.Enter);
        _exit = Place("Exit", new Vector3(1.6f, 0f, 0f), LocationType.Exit);

        // The character starts 2 m short of the enter place along Z, so a test that wants to be at
        // the door at once has to move it there first.
        _character = SpawnCitizen(new Vector3(-1.5f, 0f, 8f), new[] { typeof(MoveTowards), typeof(Drive), typeof(HeightChange) });
        _drive = _character.GetAbility<Drive>()!;
        _drive.CarToDrive = _car;
        Host.Step(Step);
    }

    private IDriveSeatLocation Seat(string name, Vector3 at, bool driver)
    {
        var go = new GameObject(name, _car.Transform);
        go.Transform.LocalPosition = at;
        var seat = go.AddComponent<DriveSeatLocation>();
        seat.m_IsDriverSeat = driver;
        return seat;
    }

    private MoveTowardsLocation Place(string name, Vector3 at, LocationType kind)
    {
        var go = new GameObject(name, _car.Transform);
        go.Transform.LocalPosition = at;
        var room = go.AddComponent<SphereCollider>();
        // The sphere reaches from 0.7 to 1.3 m above the ground, so a 2 m wall set on the place
        // overlaps it while the floor does not. As a trigger it does not stand in the character's
        // way.
        room.Radius = 0.3f;
        room.Center = new Vector3(0f, 1f, 0f);
        room.IsTrigger = true;
        var location = go.AddComponent<MoveTowardsLocation>();
        location.LocationType = kind;
        location.Distance = 0.2f;
        return location;
    }

    /// <summary>
    /// The chained assignment sets both flags to the same value; the tests switch them together.
    /// </summary>
    private void Teleport(bool on) => _drive.ForceDrive = _drive.TeleportEnterExit = on;

    private bool Seated() => RunUntil(() => _drive.IsEntered, 5f);

    [Fact]
    public void A_teleport_ride_seats_before_the_start_callback_and_calls_the_vehicle_in_order()
    {
        Teleport(true);
        bool seatedAtStart = false;
        // The state is captured inside the callback. Reading it after TryStartAbility returns
        // could not tell whether seating came before or after the callback.
        _drive.OnAbilityStarted += () => seatedAtStart = _drive.IsEntered && _car.Calls.Contains("Entered");
        Assert.True(_character.TryStartAbility(_drive));
        Assert.True(seatedAtStart);
        Run(0.1f);
        // The driver seat has a local X of -0.4, so the seated character must be at the car's X
        // less 0.4.
        Assert.Equal(CarAt.X - 0.4f, _character.Transform.Position.X, 2);

        Assert.True(_character.TryStopAbility(_drive));
        Assert.False(_drive.IsActive);
        Assert.Equal(new[] { "Enter", "Entered", "Exit", "Exited" }, _car.Calls);
    }

    [Theory]
    [InlineData(false, 0, true, "Driver Seat")]
    [InlineData(true, 0, true, "Passenger Seat")]
    [InlineData(true, 1, true, "Driver Seat")]     // past the passenger seats
    [InlineData(true, -1, true, "Driver Seat")]
    [InlineData(true, 5, false, "Car")]            // no driver seat to fall back to
    public void The_seat_in_use_falls_back_from_an_index_out_of_range(bool passenger, int index, bool hasDriver, string expected)
    {
        if (!hasDriver) _car.Driver = null;
        _drive.IsPassenger = passenger;
        // The car has one passenger seat, so index 0 is the last valid one; 1 and -1 both give the
        // driver seat. With the driver seat removed, index 5 ends at the car itself. A driver
        // ignores the index.
        _drive.SeatIndex = index;
        Assert.Equal(expected, _drive.SeatLocation!.Name);
    }

    [Theory]
    [InlineData(0.09f, false)]
    [InlineData(0.11f, true)]
    public void An_entry_is_called_off_when_the_vehicle_moves_further_than_the_abort_distance(float moved, bool aborted)
    {
        // Starting at the enter place takes the walk to the door out of the test, so the car moves
        // while the entry itself is under way.
        _character.SetPositionAndRotation(_enter.TargetPosition, Quaternion.Identity);
        var start = _character.Transform.Position;
        Assert.True(_character.TryStartAbility(_drive));
        Run(0.1f);
        // The two cases of 0.09 and 0.11 m lie on either side of the abort distance. Changing that
        // distance in the ability means changing these numbers as well.
        _car.Transform.Position = CarAt + new Vector3(0f, 0f, moved);
        Run(0.1f);
        Assert.Equal(!aborted, _drive.IsActive);
        if (aborted) Assert.True(Vector3.Distance(start, _character.Transform.Position) < 0.05f, "back where it started");
    }

    [Fact]
    public void Getting_out_by_the_door_waits_for_the_exit_animation_but_by_the_exit_place_is_at_once()
    {
        _character.SetPositionAndRotation(_enter.TargetPosition, Quaternion.Identity);
        Assert.True(_character.TryStartAbility(_drive));
        Assert.True(Seated());
        // Getting out by the door takes time, so the call may return false with the ability still
        // active. Either answer is accepted here, and the state check that follows shows that the
        // exit has begun.
        Assert.True(_character.TryStopAbility(_drive) || _drive.IsActive);
        Assert.Equal(Drive.DriveState.Exit, _drive.State);
        Assert.True(RunUntil(() => !_drive.IsActive, CharacterTemplates.ExitVehicleSeconds + 0.5f));

        // The door is closed off by a wall: out on the other side, at once.
        Block("Wall", _enter.TargetPosition + new Vector3(0f, 1f, 0f), new Vector3(0.4f, 2f, 2f));
        Teleport(true);
        // Teleporting gets the character in although the wall covers the door. The flags are then
        // cleared, so that the stop picks its way out like an ordinary exit and has to use the
        // exit place.
        Assert.True(_character.TryStartAbility(_drive));
        Teleport(false);
        Assert.True(_character.TryStopAbility(_drive));
        Assert.False(_drive.IsActive);
        Assert.True(_exit.DistanceFrom(_character.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Nowhere_to_get_out_keeps_the_character_seated_and_a_forced_exit_from_the_callback_asks_once()
    {
        Teleport(true);
        Assert.True(_character.TryStartAbility(_drive));
        Block("Wall L", _enter.TargetPosition + new Vector3(0f, 1f, 0f), new Vector3(0.4f, 2f, 2f));
        Block("Wall R", _exit.TargetPosition + new Vector3(0f, 1f, 0f), new Vector3(0.4f, 2f, 2f));
        int asked = 0;
        _drive.OnCantStopDrive += () => asked++;
        // With both places walled off the stop is refused, and each refusal raises OnCantStopDrive
        // once, hence 2 after two tries. The character has to stay seated between them.
        Assert.False(_character.TryStopAbility(_drive));
        Assert.False(_character.TryStopAbility(_drive));
        Assert.Equal(2, asked);
        Assert.True(_drive.IsEntered);

        var forcer = _character.GameObject.AddComponent<CarForceExitManager>();
        forcer.Initialize();
        // The third try raises the callback once more, and this time the manager forces the exit.
        // A count of 3 and a single Exit call show that the forced exit neither asks again nor
        // leaves the car twice.
        Assert.True(_character.TryStopAbility(_drive));
        Assert.Equal(3, asked);
        Assert.False(_drive.IsActive);
        Assert.Equal(1, _car.Calls.Count(c => c == "Exit"));
    }
}

/// <summary>
/// Tests trigger switching, the door swing and the choice of a walking target on small hand-built
/// hierarchies, with no Drive ability involved.
/// </summary>
public sealed class DriveHelperTests : CharacterTest
{
    [Fact]
    public void Nested_trigger_switches_give_each_collider_its_own_state_back_on_the_last_restore()
    {
        var root = new GameObject("Character");
        var solid = root.AddComponent<BoxCollider>();
        var sensor = new GameObject("Sensor", root.Transform).AddComponent<SphereCollider>();
        sensor.IsTrigger = true;
        var controller = new TriggerStateController(root);

        controller.SetAllToTrigger();
        controller.SetAllToTrigger();
        // Two switches need two restores: after the first one the solid collider is still a
        // trigger. The sensor was a trigger from the start, so the last restore must leave it as
        // one.
        controller.RestoreOriginalTriggerState();
        Assert.True(solid.IsTrigger);
        controller.RestoreOriginalTriggerState();
        Assert.False(solid.IsTrigger);
        Assert.True(sensor.IsTrigger);
        controller.RestoreOriginalTriggerState();   // unpaired: nothing changes
        Assert.False(solid.IsTrigger);
    }

    [Fact]
    public void A_door_opened_while_closing_swings_from_where_it_is_for_the_whole_opening_time()
    {
        var car = new GameObject("Car");
        var hinge = new GameObject("Hinge", car.Transform);
        Mesk_CarDoorAnimator door;
        // The hinge is assigned while lifecycle calls are suspended, so the animator already has
        // its door when they run.
        using (Host.ActiveScene.SuspendLifecycle())
        {
            door = car.AddComponent<Mesk_CarDoorAnimator>();
            door.m_Door = hinge.Transform;
        }
        door.Open();
        Run(1.3f);
        door.Close();
        // Closing for 0.2 s leaves the door partway, between 30 and 70 degrees as checked at the
        // end. Opening again from there must still be running after 1.2 s and be done at 1.3 s,
        // the full opening time, rather than finishing early for the shorter swing.
        Run(0.2f);
        float from = Yaw(hinge.Transform);
        door.Open();
        Run(1.2f);
        Assert.True(door.IsAnimating);
        Run(0.1f);
        Assert.False(door.IsAnimating);
        Assert.InRange(MathF.Abs(Yaw(hinge.Transform)), 89.5f, 90.5f);
        Assert.InRange(MathF.Abs(from), 30f, 70f);
    }

    /// <summary>
    /// The path has points 0 to 5 and the nearer free end wins: from 2 it is point 0, two steps
    /// back; from 3 it is point 5, two steps on. The two failures differ: with both ways blocked
    /// the target is -1, while a blocked start gives target 0. The direction is 0 in both.
    /// </summary>
    [Theory]
    [InlineData(2, new int[0], true, 0, -1)]
    [InlineData(3, new int[0], true, 5, 1)]
    [InlineData(3, new[] { 1 }, true, 5, 1)]
    [InlineData(3, new[] { 1, 5 }, false, -1, 0)]
    [InlineData(3, new[] { 3 }, false, 0, 0)]
    public void The_walk_goes_to_the_free_end_of_the_path(int start, int[] blocked, bool found, int target, int direction)
    {
        var car = new GameObject("Car");
        var path = car.AddComponent<CarPathfindPoints>();
        for (int i = 0; i < 6; i++)
        {
            var point = new GameObject("P" + i, car.Transform);
            var trigger = point.AddComponent<CarPathfindPointTrigger>();
            if (blocked.Contains(i)) trigger.m_BlockCount = 1;
            path.Points.Add(point.Transform);
        }
        Assert.Equal((found, target, direction), path.CalculateTargetIndex(start));
    }
}
