/*
 * Follows a traffic car's occupant through its life: seated, hidden when the player is far away,
 * fleeing once the car is taken over, and returned to the pool after death or when the car is
 * cleared. The constructor builds the same scene before each test, with the player 8 m from the
 * car and its initializer finished, so each test starts with the occupant in place. The tests then
 * move the player, hurt the car or switch it off, and watch the occupant and the pool's count.
 */
using System.Numerics;
using Content.Characters;
using Content.Traffic;
using Engine;
using Game.Traffic;
using Game.World;
using Kits.Character;
using Xunit;

namespace Game.Tests;

/// <summary>A traffic sedan standing on the floor with its occupant, and the player's character on foot.</summary>
public sealed class TrafficOccupantTests : CharacterTest
{
    private readonly CharacterLocomotion _player;
    private readonly Plin_CarController _car;
    private readonly Ruko_TrafficPassengerSpawner _passengers;

    public TrafficOccupantTests()
    {
        _player = SpawnPlayer(new Vector3(8f, 0f, 0f));
        new GameObject("Ruko_CharacterPlayerManager").AddComponent<Ruko_CharacterPlayerManager>().mainCharacter = _player;
        _car = EngineObject.Instantiate(TrafficCarTemplates.Sedan(), new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        // The copy is switched on by hand once it stands in position, after the player has been
        // registered with the manager.
        _car.GameObject.SetActive(true);
        Host.Step(Step);
        _passengers = _car.GetComponent<Ruko_TrafficPassengerSpawner>()!;
        bool done = false;
        // Initialization reports its end through the callback, possibly some frames later, so the
        // host runs until the flag is set. A car that isn't ready in two seconds fails the test
        // here.
        _car.GetComponent<Ruko_OrderedInitializer>()!.Initialize(() => done = true);
        Assert.True(RunUntil(() => done, 2f));
        Run(0.1f);
    }

    /// <summary>
    /// Prefers a seated occupant and falls back to one that got out; with both lists empty it
    /// throws. Tests keep the result in a local because the lists change as the occupant leaves.
    /// </summary>
    private GameObject Occupant => _passengers.Seated.Count > 0 ? _passengers.Seated[0] : _passengers.GotOut[0];

    [Fact]
    public void The_occupant_sits_in_while_the_player_is_near_and_is_hidden_beyond_reach_without_touching_the_pool()
    {
        var occupant = Occupant;
        Assert.True(occupant.ActiveSelf);
        Assert.True(occupant.GetComponent<CharacterLocomotion>()!.GetAbility<Drive>()!.IsEntered);
        // An unchanged count after two trips shows that distance only switches the occupant off,
        // without handing it back for another car to use.
        int pooled = Ruko_TrafficPassengerPool.Count;
        for (int round = 0; round < 2; round++)
        {
            _player.SetPosition(new Vector3(80f, 0f, 0f));
            Run(0.1f);
            Assert.False(occupant.ActiveSelf);
            _player.SetPosition(new Vector3(8f, 0f, 0f));
            Run(0.1f);
            Assert.True(occupant.ActiveSelf);
        }
        Assert.Same(occupant, Occupant);
        Assert.Equal(pooled, Ruko_TrafficPassengerPool.Count);
    }

    [Fact]
    public void Taking_the_car_over_stops_it_and_its_occupant_gets_out_and_flees()
    {
        var occupant = Occupant;
        var switcher = _car.GetComponent<Ruko_TrafficCarSwitcher>()!;
        // A single point of damage is enough to trigger the takeover, without calling the switcher
        // directly.
        _car.GetComponent<Health>()!.Damage(1f);
        Assert.True(switcher.Switched);
        Assert.True(_car.crashed, "it stands");
        var drive = occupant.GetComponent<CharacterLocomotion>()!.GetAbility<Drive>()!;
        var citizen = occupant.GetComponent<Ruko_CitizenBTAdapter>()!;
        Assert.True(RunUntil(() => citizen.IsScared, 5f));
        Assert.False(drive.IsActive);
        Assert.Contains(occupant, _passengers.GotOut);
        Assert.NotEqual(CitizenStateId.Patrol, citizen.CurrentState);
        // Heights are set to 0 on both sides, so only the distance along the ground counts.
        Assert.True(Vector3.Distance(occupant.Transform.Position with { Y = 0f }, _car.Transform.Position with { Y = 0f }) > 1.5f, "out beside the car");
        foreach (var c in occupant.GetComponentsInChildren<Collider>()) Assert.False(c.IsTrigger);
        switcher.SwitchToMesk();   // a second touch changes nothing
        Assert.Single(_passengers.GotOut);
    }

    [Fact]
    public void An_occupant_killed_after_getting_out_goes_back_to_the_pool_ten_seconds_later()
    {
        var occupant = Occupant;
        _car.GetComponent<Ruko_TrafficCarSwitcher>()!.SwitchToMesk();
        Assert.True(RunUntil(() => occupant.GetComponent<Ruko_CitizenBTAdapter>()!.IsScared, 5f));
        int pooled = Ruko_TrafficPassengerPool.Count;
        occupant.GetComponent<Health>()!.ImmediateDeath(Vector3.Zero, Vector3.Zero, null);
        // 9.8 s and then 0.4 s more bracket the ten-second wait: still out at 9.8 s, back in the
        // pool by 10.2 s.
        Run(9.8f);
        Assert.Equal(pooled, Ruko_TrafficPassengerPool.Count);
        Run(0.4f);
        Assert.Equal(pooled + 1, Ruko_TrafficPassengerPool.Count);
        Assert.False(occupant.ActiveSelf);
    }

    [Fact]
    public void Clearing_the_car_gives_every_occupant_back_at_once()
    {
        var occupant = Occupant;
        int pooled = Ruko_TrafficPassengerPool.Count;
        // No frame is stepped afterwards, so the occupant must be returned, switched off and
        // detached from the car within this call.
        _car.GameObject.SetActive(false);
        Assert.Equal(pooled + 1, Ruko_TrafficPassengerPool.Count);
        Assert.False(occupant.ActiveSelf);
        Assert.Null(occupant.Transform.Parent);
    }
}
