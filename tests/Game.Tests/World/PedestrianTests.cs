/*
 * Tests the pedestrian layer from population down to a single citizen: spawning and despawning by
 * distance, patrol, being scared, being run over, and return to the pool. The population tests put
 * CountedCitizen and CountingFactory behind the real controller and spawn manager, so counts and
 * timers can be checked without a walking character. The behaviour tests use the real citizen
 * template, through SpawnCitizen or the real factory, and step the host before looking at state.
 * Route supplies the waypoints for both kinds.
 */
using System.Numerics;
using Content;
using Engine;
using Game.World;
using Kits.Character;
using Xunit;

namespace Game.Tests;

/// <summary>Pedestrians on a flat floor: the city's citizen template on a small square route.</summary>
public sealed class PedestrianTests : CharacterTest
{
    /// <summary>A citizen the population layer can count without a character behind it.</summary>
    private sealed class CountedCitizen : Behaviour, ICitizen
    {
        public int scares;
        public void Setup(Vector3 position, GameObject? initialTarget) => Transform.Position = position;
        public void UpdateTarget(GameObject? target) { }
        /// <summary>
        /// Empty accessors discard subscribers, so this citizen never reports an arrival or a
        /// death, and leaves the count only when it is despawned.
        /// </summary>
        public event Action<ICitizen, GameObject>? OnTargetReached { add { } remove { } }
        public event Action<ICitizen>? OnDeath { add { } remove { } }
        public void Scare() => scares++;
    }

    private sealed class CountingFactory : ICitizenFactory
    {
        /// <summary>
        /// Keeps what was handed back, so a test can tell a proper release from a mere drop in the
        /// count.
        /// </summary>
        public readonly List<CountedCitizen> Released = new();
        /// <summary>
        /// The needToSetup flag is ignored and the citizen is placed in either case.
        /// </summary>
        public ICitizen Spawn(Vector3 position, GameObject? initialTarget, bool needToSetup)
        {
            var c = new GameObject("Counted").AddComponent<CountedCitizen>();
            c.Setup(position, initialTarget);
            return c;
        }
        public void Release(ICitizen citizen) => Released.Add((CountedCitizen)citizen);
    }

    /// <summary>
    /// The order of the points is the order in the route's list, so route.Get(0) gives the first.
    /// </summary>
    private static Ruko_CitizenWaypointRoute Route(params Vector3[] points)
    {
        var route = new GameObject("Route").AddComponent<Ruko_CitizenWaypointRoute>();
        foreach (var p in points)
        {
            var w = new GameObject("Waypoint");
            w.Transform.Position = p;
            route._waypoints.Add(w.Transform);
        }
        return route;
    }

    /// <summary>
    /// The limit of 30 m is inclusive: at exactly 30 a citizen appears, at 30.01 none does.
    /// </summary>
    [Theory]
    [InlineData(30f, 1)]
    [InlineData(30.01f, 0)]
    public void A_citizen_appears_at_a_waypoint_within_the_spawn_distance(float distance, int expected)
    {
        var route = Route(new Vector3(0f, 0f, 0f));
        var controller = new Ruko_CitizensController(route, new CountingFactory(), 3, 0f);
        var spawner = new Ruko_CitizensSpawnManager(controller, route, 30f, 50f, 5f);
        spawner.TrySpawnCitizens(new Vector3(distance, 0f, 0f));
        Assert.Equal(expected, controller.CurrentCount);
    }

    [Fact]
    public void A_citizen_left_behind_goes_after_the_delay_unless_the_player_comes_back_first()
    {
        var route = Route(Vector3.Zero);
        var factory = new CountingFactory();
        var controller = new Ruko_CitizensController(route, factory, 1, 0f);
        var spawner = new Ruko_CitizensSpawnManager(controller, route, 30f, 50f, 5f);
        spawner.TrySpawnCitizens(Vector3.Zero);
        var far = new Vector3(60f, 0f, 0f);

        // The first call only starts the timer and adds no time, which is why four calls of 1 s
        // make 3 s.
        for (int i = 0; i < 4; i++) spawner.HandleDespawn(far, 1f);   // 3 s of the 5 run
        spawner.HandleDespawn(Vector3.Zero, 1f);                       // back in reach: the timer goes
        Assert.Equal(0, spawner.PendingTimers);
        // By the same count five calls make 4 s, and the sixth below reaches 5 s and removes the
        // citizen. Had the earlier 3 s been kept, it would have gone sooner.
        for (int i = 0; i < 5; i++) spawner.HandleDespawn(far, 1f);    // a fresh 5 s: not yet
        Assert.Equal(1, controller.CurrentCount);
        spawner.HandleDespawn(far, 1f);
        Assert.Equal(0, controller.CurrentCount);
        Assert.Single(factory.Released);
    }

    /// <summary>
    /// Spawns a citizen with a waypoint 10 m ahead of it. Naming states keeps only those of the
    /// template; naming none keeps its full set.
    /// </summary>
    private Ruko_CitizenBTAdapter SpawnCitizen(Vector3 at, params CitizenStateId[] states)
    {
        var template = PedestrianScene.CitizenTemplate();
        // The filter runs before Instantiate, so the citizen is created with the reduced list.
        // Null entries are left in.
        if (states.Length > 0) template._stateConfigs.RemoveAll(c => c != null && Array.IndexOf(states, c.Id) < 0);
        var citizen = EngineObject.Instantiate(template, at, Quaternion.Identity);
        var target = new GameObject("Waypoint");
        target.Transform.Position = at + new Vector3(0f, 0f, 10f);
        citizen.Setup(at, target);
        // One step lets the citizen enter its first state, which callers read straight after this
        // returns.
        Host.Step(Step);
        return citizen;
    }

    [Fact]
    public void A_citizen_with_only_a_run_state_runs_when_scared_and_a_second_scare_changes_nothing()
    {
        var player = SpawnPlayer(new Vector3(0f, 0f, -5f));
        // With just these two states, running is the only reaction left to a scare.
        var citizen = SpawnCitizen(Vector3.Zero, CitizenStateId.Patrol, CitizenStateId.Run);
        citizen.SetMainCharacter(player.GameObject);
        Assert.Equal(CitizenStateId.Patrol, citizen.CurrentState);
        citizen.Scare();
        Assert.Equal(CitizenStateId.Run, citizen.CurrentState);
        citizen.Scare();
        Assert.Equal(CitizenStateId.Run, citizen.CurrentState);
    }

    [Fact]
    public void A_citizen_with_nothing_to_be_scared_into_keeps_patrolling()
    {
        var citizen = SpawnCitizen(Vector3.Zero, CitizenStateId.Patrol);
        citizen.Scare();
        Assert.Equal(CitizenStateId.Patrol, citizen.CurrentState);
        // The refusal has to be logged as well, since the unchanged state alone would look the
        // same as a scare that was never received.
        Assert.Contains(Logged.Lines, l => l.Text.Contains("no state to be scared into"));
    }

    [Fact]
    public void A_patrolling_citizen_walks_to_its_waypoint_and_is_handed_the_next()
    {
        var route = Route(new Vector3(0f, 0f, 6f), new Vector3(6f, 0f, 6f), new Vector3(6f, 0f, 0f));
        var player = SpawnPlayer(new Vector3(-20f, 0f, 0f));
        var factory = new Ruko_CitizenFactory(PedestrianScene.CitizenTemplate(), null, player.GameObject);
        var controller = new Ruko_CitizensController(route, factory, 1, 0f);
        // Spawned through the controller and not by SpawnCitizen, because the controller is what
        // hands out the next waypoint.
        var citizen = (Ruko_CitizenBTAdapter)controller.SpawnAt(route.Get(0))!;
        var reached = new List<string>();
        citizen.OnTargetReached += (_, w) => reached.Add(w.Name + route._waypoints.IndexOf(w.Transform));
        // Two arrivals are needed: the second shows that a new target was given after the first.
        Assert.True(RunUntil(() => reached.Count >= 2, 15f));
        Assert.Equal(CitizenStateId.Patrol, citizen.CurrentState);
    }

    /// <summary>
    /// Both ranges include their limit: a ranged attack scares at 10 m but not at 10.01, a melee
    /// one at 1 m but not at 1.01.
    /// </summary>
    [Theory]
    [InlineData(AggressiveEventRangeType.Ranged, 10f, true)]
    [InlineData(AggressiveEventRangeType.Ranged, 10.01f, false)]
    [InlineData(AggressiveEventRangeType.Melee, 1f, true)]
    [InlineData(AggressiveEventRangeType.Melee, 1.01f, false)]
    public void The_players_aggression_scares_citizens_within_its_range(AggressiveEventRangeType range, float distance, bool scared)
    {
        var citizen = new GameObject("Citizen").AddComponent<CountedCitizen>();
        var source = new GameObject("Player");
        source.Transform.Position = new Vector3(distance, 0f, 0f);
        // Has to exist before the event is published. The bus is static and outlives the test, so
        // the trigger is disposed when the case ends.
        using var trigger = new Ruko_AggressiveActionScareTrigger(citizen, citizen.Transform, new Ruko_AggressiveActionScareConfig());
        Ruko_GameEventBus.Publish(new Ruko_AggressiveActionEvent(null, range, source));
        Assert.Equal(scared ? 1 : 0, citizen.scares);
    }

    [Fact]
    public void A_car_sweeping_through_a_citizen_between_two_steps_knocks_it_down_once()
    {
        var citizen = SpawnCitizen(new Vector3(0f, 0f, 5f));
        var health = citizen.GetComponent<Health>()!;
        int deaths = 0;
        // Counts death events, because IsAlive alone could not show a second knock-down.
        CharacterEvents.Register<Vector3, Vector3, GameObject?>(citizen.GameObject, CharacterEventNames.OnDeath, (_, _, _) => deaths++);
        var car = new GameObject("Fast Car");
        car.Transform.Position = new Vector3(0f, 0f, -3f);
        car.AddComponent<Ruko_VehicleCollisionDetector>();
        // Gives the detector a step at z = -3, so that the move which follows has a starting
        // point.
        Host.Step(Step);
        // The citizen at z = 5 is 8 m from both ends of the move, so neither position touches it.
        car.Transform.Position = new Vector3(0f, 0f, 13f);   // 16 m in one step: straight through
        Host.Step(Step);
        // One more step with the car at rest, to show that the same hit is not counted again.
        Host.Step(Step);
        Assert.False(health.IsAlive);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void A_knocked_out_citizen_is_released_to_the_pool_five_seconds_after_its_death()
    {
        var route = Route(Vector3.Zero);
        var player = SpawnPlayer(new Vector3(-20f, 0f, 0f));
        var factory = new Ruko_CitizenFactory(PedestrianScene.CitizenTemplate(), null, player.GameObject);
        var controller = new Ruko_CitizensController(route, factory, 1, 0f);
        var citizen = (Ruko_CitizenBTAdapter)controller.SpawnAt(route.Get(0))!;
        Host.Step(Step);
        citizen.GetComponent<Health>()!.ImmediateDeath(Vector3.Zero, Vector3.Zero, null);
        // The two runs bracket the delay: at 4.9 s the citizen still counts, at 5.1 s it is gone.
        Run(4.9f);
        Assert.Equal(1, controller.CurrentCount);
        Run(0.2f);
        Assert.Equal(0, controller.CurrentCount);
        Assert.Equal(1, factory.Pool.Count);
        // Pooled means switched off and kept, not destroyed.
        Assert.False(citizen.GameObject.ActiveSelf);
    }
}
