/*
 * Tests race and pursuit missions with AI cars, from entering a marker to the win or the loss.
 * LoadMissions builds both missions beside the base scene's own one and fills the shared fields,
 * so it comes first in a test; EnterMarker then starts a mission. Cars are moved by PlaceCar and
 * DrivePlayerTo or left to their AI drivers, while frames run so that triggers, places and damage
 * are worked out. Results are read from the mission objects, Manager, the player's money, the
 * reported events and the log.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.Flow;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

/// <summary>
/// A race and a pursuit on the floor's +x side: a straight route north with a waypoint every 20 m,
/// two AI hatchbacks on the grid, a finish trigger across the route's end, and a pursuit target on a
/// second route; each mission with its marker. The player car is moved by hand.
/// </summary>
public abstract class AICarMissionTest : GameplayTest
{
    /// <summary>
    /// The middle of the grid, on the route's x of 60. The opponents stand 4 m to either side of
    /// it.
    /// </summary>
    protected static readonly Vector3 GridAt = new(60f, 0.05f, -110f);
    protected const float FinishZ = 10f;

    protected Mesk_MissionObjective_Race Race = null!;
    protected Mesk_MissionObjective_Pursuit Pursuit = null!;
    protected Mesk_MissionObjective_Race_Finisher Finisher = null!;
    protected Mesk_Marker RaceMarker = null!, PursuitMarker = null!;
    protected Velk_AIWaypointsContainer Route = null!;
    /// <summary>
    /// Filled by LoadMissions, which appends to it, so a test loads once.
    /// </summary>
    protected readonly List<Velk_CarController> Opponents = new();
    protected Velk_CarController Target = null!;

    /// <summary>An open route of waypoints some 25 m apart from <paramref name="from"/> to <paramref name="to"/>.</summary>
    protected static Velk_AIWaypointsContainer Straight(string name, Vector3 from, Vector3 to, float speed)
    {
        var go = new GameObject(name);
        // The spacing is rounded to fit whole pieces. The race route of 110 m gives 110 / 25 =
        // 4.4, so 4 pieces and 5 waypoints 27.5 m apart; the pursuit route of 200 m gives 8 pieces
        // of exactly 25 m. The ends must be more than 12.5 m apart, or there are no pieces to
        // divide by.
        int pieces = (int)MathF.Round(Vector3.Distance(from, to) / 25f);
        for (int i = 0; i <= pieces; i++)
        {
            var w = new GameObject("Waypoint " + i, go.Transform).AddComponent<Velk_Waypoint>();
            w.Transform.Position = Vector3.Lerp(from, to, i / (float)pieces);
            w.targetSpeed = speed;
        }
        // Added once the waypoints are children of the object. Nothing here fills the container's
        // list, which the tests later read through Route.waypoints.
        return go.AddComponent<Velk_AIWaypointsContainer>();
    }

    /// <summary>
    /// Puts the driver and the mission component T on a hatchback template, then returns a copy
    /// placed under the parent. T decides whether the car is a racer or a pursuit target.
    /// </summary>
    protected static Velk_CarController MissionCar<T>(Transform parent, string name, Vector3 at) where T : AMesk_Vehicle, new()
    {
        var template = AIDriving.WithDriver(CarTemplates.Hatchback());
        template.GameObject.AddComponent<T>();
        var car = EngineObject.Instantiate(template, at, Quaternion.Identity, parent);
        car.Name = name;
        return car;
    }

    protected void LoadMissions(Action? edit = null) => Load(() =>
    {
        // The parent of the base scene's mission, so the new missions become its siblings.
        var missions = Mission.Transform.Parent;
        // The route runs on to z = 20, 10 m beyond the finish, so an AI car still has a waypoint
        // ahead of it when it crosses the line.
        Route = Straight("Race Route", new Vector3(60f, 0f, -90f), new Vector3(60f, 0f, FinishZ + 10f), 60f);
        var start = new GameObject("Race Start", StartPosition.Transform.Parent);
        // The player's start is 8 m behind the grid, at z = -118. That is 28 m short of the first
        // waypoint, beyond the 20 m at which a waypoint counts.
        start.Transform.Position = GridAt + new Vector3(0f, 0f, -8f);

        Race = new GameObject("Race", missions).AddComponent<Mesk_MissionObjective_Race>();
        Race.waypointPath = Route;
        Race.startMissionInstantly = false;
        Race.transportToThisLocation = start.AddComponent<Mesk_MissionObjectivePosition>();
        // The opponents are tied to the race by being its children; nothing here adds them to
        // Race.racers.
        Opponents.Add(MissionCar<Mesk_MissionObjective_Race_Vehicle>(Race.Transform, "Opponent 1", GridAt + new Vector3(-4f, 0f, 0f)));
        Opponents.Add(MissionCar<Mesk_MissionObjective_Race_Vehicle>(Race.Transform, "Opponent 2", GridAt + new Vector3(4f, 0f, 0f)));
        var finish = new GameObject("Finish", Race.Transform);
        finish.Transform.Position = new Vector3(60f, 2f, FinishZ);
        var trigger = finish.AddComponent<BoxCollider>();
        // Covers x from 45 to 75 and z from 9 to 11, so it catches both opponents' lanes as well
        // as the player's.
        trigger.Size = new Vector3(30f, 4f, 2f);
        trigger.IsTrigger = true;
        Finisher = finish.AddComponent<Mesk_MissionObjective_Race_Finisher>();
        Race.finisher = Finisher;
        RaceMarker = AddMarker("Race Marker", new Vector3(-40f, 0f, 0f), Race);

        Pursuit = new GameObject("Pursuit", missions).AddComponent<Mesk_MissionObjective_Pursuit>();
        Pursuit.waypointPath = Straight("Pursuit Route", new Vector3(-80f, 0f, -100f), new Vector3(-80f, 0f, 100f), 50f);
        // No countdown, unlike the race, so the target may drive off at once.
        Pursuit.countDown = 0;
        Target = MissionCar<Mesk_MissionObjective_Pursuit_Vehicle>(Pursuit.Transform, "Target", new Vector3(-80f, 0.05f, -60f));
        PursuitMarker = AddMarker("Pursuit Marker", new Vector3(-40f, 0f, 60f), Pursuit);
        // Runs last, so a test's additions can use what is already built, such as Route.
        edit?.Invoke();
    });

    protected void PlaceCar(Velk_CarController car, float z) => Velk.Transport(car, new Vector3(60f, 0.05f, z), Quaternion.Identity);

    /// <summary>The player car moved up the route a waypoint at a time, a few frames at each.</summary>
    protected void DrivePlayerTo(float z)
    {
        // Steps are 10 m, shorter than the 20 m pass distance, so no waypoint on the way is
        // skipped. From -118 to -30 the car is put at -108, -98 and so on to -38, then at -30. A
        // car already at or past z isn't moved.
        for (float at = PlayerCar.Transform.Position.Z; at < z; at = MathF.Min(z, at + 10f))
        {
            PlaceCar(PlayerCar, MathF.Min(z, at + 10f));
            Host.RunFrames(2, Frame);
        }
    }
}

public sealed class RaceMissionTests : AICarMissionTest
{
    private static AMesk_Vehicle Racer(Velk_CarController car) => car.GetComponent<Mesk_MissionObjective_Race_Vehicle>()!;

    [Fact]
    public void OpponentsWaitOutTheCountdownThenOutrunAStillPlayerWhoLosesWhenBothAreOver()
    {
        LoadMissions();
        Assert.True(EnterMarker(RaceMarker));
        // percentageOver is the number of cars in the race, the player and two opponents, and
        // percentage is the player's place among them. The player's positioner comes first in the
        // list.
        Assert.Equal(3f, Race.percentageOver);
        Assert.Equal(3, Race.positioners.Count);
        Assert.Same(Player.GetComponent<Mesk_RacePositioner>(), Race.positioners[0]);
        var grid = Opponents.Select(o => o.Transform.Position).ToArray();

        // Just short of the 3 s countdown; the 0.2 s below carries the race past it. Up to half a
        // metre is allowed for cars settling on the ground.
        Run(2.9f);
        Assert.All(Opponents, o => Assert.False(o.canControl));
        Assert.All(Opponents.Select((o, i) => Vector3.Distance(grid[i], o.Transform.Position)), d => Assert.True(d < 0.5f, "moved " + d + " m on the grid"));
        Run(0.2f);
        Assert.All(Opponents, o => Assert.True(o.canControl));

        Assert.True(RunUntilPlace(3, 8f), "the still player falls to last: " + Race.percentage);
        // The race points the player to the next waypoint on the route and not to the finish.
        Assert.Equal(Player.GetComponent<Mesk_RacePositioner>()!.currentWaypoint!.Position, Race.currentTarget);

        // The player never crosses the line, so the race goes on until both opponents have
        // finished. The cap of 1500 frames makes a stuck opponent fail the test instead of hanging
        // it.
        Assert.True(StepUntil(() => !Manager.OnMission, 1500), "the opponents never both finished");
        Assert.All(Opponents, o => Assert.True(Racer(o).finished));
        Assert.Single(Reported("mission_failure"));
        Assert.Equal("Failed!", Informer.infoText!.Value);
        // The race puts its positioner on the player's car, and it must be gone when the mission
        // ends.
        Assert.Null(Player.GetComponent<Mesk_RacePositioner>());
        Assert.DoesNotContain(Logged.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The place changes as cars move, so it is polled frame by frame, with the seconds turned into
    /// a frame limit.
    /// </summary>
    private bool RunUntilPlace(int place, float seconds) => StepUntil(() => Race.percentage == place, (int)(seconds / Frame));

    [Fact]
    public void APlayerAheadLeadsTheRaceAndWinsAtTheFinish()
    {
        LoadMissions();
        Assert.True(EnterMarker(RaceMarker));
        Run(3.1f);
        // Read after the start and before the win, so the difference is the reward alone.
        int money = Mesk.GetMoney();

        // Stops short of the line to read the place while the race is still on.
        DrivePlayerTo(-30f);
        Assert.Equal(1f, Race.percentage);
        DrivePlayerTo(FinishZ);
        Host.Step(Frame);

        Assert.False(Manager.OnMission);
        Assert.Equal(money + Race.reward, Mesk.GetMoney());
        Assert.True(MissionProgress.IsCompleted("Race"));
        Assert.All(Opponents, o => Assert.False(o.GameObject.ActiveInHierarchy, "the race is put away"));
    }

    [Fact]
    public void CrossingTheLineAfterAnOpponentLoses()
    {
        LoadMissions();
        Assert.True(EnterMarker(RaceMarker));
        Run(3.1f);
        // Moved straight onto the line, so finishing needs the trigger and not a driven route. One
        // finished opponent is enough to make the player lose on crossing, though without a
        // crossing the race would wait for both.
        Velk.Transport(Opponents[0], new Vector3(60f, 0.05f, FinishZ), Quaternion.Identity);
        Host.RunFrames(3, Frame);
        Assert.True(Racer(Opponents[0]).finished);
        Assert.False(Opponents[0].canControl, "a finished opponent stops");

        DrivePlayerTo(FinishZ);
        Host.Step(Frame);

        Assert.False(Manager.OnMission);
        Assert.Single(Reported("mission_failure"));
    }

    public enum Setup { Ready, NoRace, RaceSwitchedOff, NoRacers }

    [Theory]
    [InlineData(Setup.Ready, true)]
    [InlineData(Setup.NoRace, false)]
    [InlineData(Setup.RaceSwitchedOff, false)]
    [InlineData(Setup.NoRacers, false)]
    public void OnlyARaceThatIsRunningWithOpponentsCanBeWon(Setup setup, bool wins)
    {
        LoadMissions();
        Assert.True(EnterMarker(RaceMarker));
        Run(3.1f);
        // Each setup breaks one condition after a normal start, so a refusal can come from that
        // condition alone. The check is called directly and no car is moved to the line.
        if (setup == Setup.NoRace) Finisher.raceMission = null;
        if (setup == Setup.RaceSwitchedOff) Race.Enabled = false;
        if (setup == Setup.NoRacers) Race.racers.Clear();

        Assert.Equal(wins, Finisher.CheckIfPlayerCanWinTheRace());
        if (setup == Setup.NoRace) Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("raceMission variable of the Finish is not selected"));
    }

    [Fact]
    public void ARaceWithoutOpponentsIsReportedAndSwitchesItselfOff()
    {
        Mesk_MissionObjective_Race empty = null!;
        LoadMissions(() =>
        {
            empty = new GameObject("Empty Race", Mission.Transform.Parent).AddComponent<Mesk_MissionObjective_Race>();
            // Given a route, so that the missing racers are what is reported.
            empty.waypointPath = Route;
        });
        // Activation runs the check that logs the error and disables the component.
        empty.GameObject.SetActive(true);   // as its start does
        Assert.False(empty.Enabled);
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Error
            && l.Text == "Racers couldn't found on this Empty Race, please assign or create new racers for this manager!");
        Assert.NotEmpty(empty.CheckErrors());
        Assert.Empty(Race.CheckErrors());
    }

    [Fact]
    public void AnotherDrivableCarAtTheFinishEndsNothing()
    {
        LoadMissions();
        Assert.True(EnterMarker(RaceMarker));
        Run(3.1f);
        // Switched off before the second car is created, so that it doesn't become the active
        // player vehicle. The finish must then tell the two apart, though both are drivable.
        Velk_SceneManager.Instance.registerLastVehicleAsPlayer = false;
        var other = EngineObject.Instantiate(PlayerCarTemplate("Other Drivable"));
        PlaceCar(other, FinishZ);
        Host.RunFrames(3, Frame);
        Assert.True(Manager.OnMission);
    }
}

public sealed class RacePositionerTests : AICarMissionTest
{
    [Fact]
    public void ASegmentCountsOnlyWhenTheCarComesWithinTwentyMetresOfItsEndInTurn()
    {
        LoadMissions();
        Assert.True(EnterMarker(RaceMarker));
        var positioner = Player.GetComponent<Mesk_RacePositioner>()!;
        float Z(int i) => Route.waypoints[i]!.Transform.Position.Z;
        float segment = Z(1) - Z(0);
        // The waypoints lie at z = -90, -62.5 and -35, so a segment is 27.5 m. It has to exceed
        // the pass distance of 20 m, or standing at waypoint 2 would also count as passing
        // waypoint 1.
        Assert.True(segment > Mesk_RacePositioner.PassDistance);
        Assert.Equal(0f, positioner.totalDistance);

        PlaceCar(PlayerCar, Z(0));               // waypoint 0: no segment before it
        Host.RunFrames(2, Frame);
        Assert.Equal(0f, positioner.totalDistance);
        Assert.Equal(1, positioner.currentWaypointIndex);
        // 27.5 m from waypoint 1, so neither the distance nor the index changes: waypoints count
        // in order, and being further along the route doesn't make up for a missed one.
        PlaceCar(PlayerCar, Z(2));               // on past waypoint 1 without coming near it
        Host.RunFrames(2, Frame);
        Assert.Equal(0f, positioner.totalDistance);
        Assert.Equal(1, positioner.currentWaypointIndex);
        // At z = -77.5, 15 m before the waypoint. The full 27.5 m is credited at once, not the
        // part actually covered.
        PlaceCar(PlayerCar, Z(1) - 15f);         // back within 20 m of it
        Host.RunFrames(2, Frame);
        Assert.Equal(segment, positioner.totalDistance, 3);
        Assert.Equal(2, positioner.currentWaypointIndex);
    }
}

public sealed class PursuitMissionTests : AICarMissionTest
{
    private AMesk_Vehicle TargetCar => Target.GetComponent<Mesk_MissionObjective_Pursuit_Vehicle>()!;

    /// <summary>
    /// Damage is impulse / 10000 × multiplier: 10000 with a multiplier of 3 gives 3, and 2,000,000
    /// would give 200 but is capped at 100. The first row would be worth 50 if it weren't below 5
    /// m/s.
    /// </summary>
    [Theory]
    [InlineData(4.9f, 500000f, 0f, 0f)]
    [InlineData(5f, 10000f, 1f, 1f)]
    [InlineData(8f, 10000f, 3f, 3f)]           // the multiplier scales it
    [InlineData(8f, 2_000_000f, 1f, 100f)]     // never past 100
    public void AnAICarTakesAPointOfDamagePerTenThousandNewtonSeconds(float relativeSpeed, float impulse, float multiplier, float damage)
    {
        LoadMissions();
        Assert.True(EnterMarker(PursuitMarker));
        TargetCar.damageMP = multiplier;
        TargetCar.TakeHit(relativeSpeed, impulse);
        Assert.Equal(damage, TargetCar.damage, 3);
    }

    [Fact]
    public void APursuitIsWonByWreckingTheTargetAsItDrivesOff()
    {
        LoadMissions();
        int money = Mesk.GetMoney();
        Assert.True(EnterMarker(PursuitMarker));
        Assert.Equal(0f, Pursuit.percentage);
        Run(2f);
        Assert.True(Target.canControl);
        // The target starts at z = -60, so it must have gained more than 2 m in the two seconds.
        Assert.True(Target.Transform.Position.Z > -58f, "the target drives off");
        Assert.Equal(Target.Transform.Position, Pursuit.currentTarget);

        // 600000 / 10000 = 60. The mission's percentage follows the target's damage when the next
        // frame runs, hence the step before reading it.
        TargetCar.TakeHit(10f, 600000f);
        Host.Step(Frame);
        Assert.Equal(60f, Pursuit.percentage, 3);
        Assert.True(Manager.OnMission);

        TargetCar.TakeHit(10f, 400000f);         // exactly 100: not wrecked by the rule, but no longer alive
        Assert.True(Target.canControl);
        // The hit alone doesn't end the mission; the win is noticed in this frame.
        Host.Step(Frame);

        Assert.False(Manager.OnMission);
        Assert.Equal(money + Pursuit.reward, Mesk.GetMoney());
        Assert.Single(Reported("mission_success"));

        // The next start finds the target back in its place and whole.
        Assert.True(EnterMarker(PursuitMarker));
        Assert.Equal(0f, TargetCar.damage);
        // The small allowance covers the car settling after it is put back.
        Assert.True(Vector3.Distance(new Vector3(-80f, 0.05f, -60f), Target.Transform.Position) < 0.3f);
    }

    [Fact]
    public void APursuitWithoutATargetIsReportedOnceAndGivenUp()
    {
        Mesk_MissionObjective_Pursuit empty = null!;
        Mesk_Marker marker = null!;
        LoadMissions(() =>
        {
            empty = new GameObject("Empty Pursuit", Mission.Transform.Parent).AddComponent<Mesk_MissionObjective_Pursuit>();
            marker = AddMarker("Empty Pursuit Marker", new Vector3(-40f, 0f, -60f), empty);
        });
        // The same check finds a problem in the mission without a target and none in the complete
        // one, before either is started.
        Assert.NotEmpty(empty.CheckErrors());
        Assert.Empty(Pursuit.CheckErrors());

        Manager.EnteredMarker(marker);
        // Runs many frames on purpose: a mission that reported its missing target on each frame
        // would break the single entry expected in the log.
        Run(1f);

        Assert.False(Manager.OnMission);
        Assert.Single(Logged.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Pursuit vehicle is not selected for the Empty Pursuit!"));
        Assert.Single(Reported("mission_failure"));
    }
}
