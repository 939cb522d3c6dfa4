/*
 * Runs the on-foot scene against the city around it: a car hitting a citizen, a fall below the
 * ground, calling a car to the player, and pick-ups. A test first calls LoadOnFoot, which builds
 * the scene and lets the car settle, then changes the world and steps Host so that components can
 * react before the asserts read the result. Player is read again after a spawn, because the call
 * replaces the object behind it. Spawner, Block and Wall set up the car-calling cases.
 */
using System.Numerics;
using Content;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Vehicle;
using Game.World;
using Kits.Character;
using Xunit;

namespace Game.Tests;

public sealed class OnFootWorldTests : OnFootTest
{
    [Theory]
    [InlineData(true, 3f)]
    [InlineData(false, 0f)]   // a car nobody drives is no crime of the player's
    public void A_car_running_a_citizen_over_kills_it_and_only_the_players_car_raises_the_felony(bool driving, float felony)
    {
        LoadOnFoot();
        // Jump seats the player by teleport. Without it the same hit comes from an empty car,
        // which must leave the felony at 0.
        if (driving) Jump();
        var ahead = Player.Transform.Position + Player.Transform.Forward * 6f;
        var citizen = EngineObject.Instantiate(PedestrianScene.CitizenTemplate(), ahead, Quaternion.Identity);
        Host.Step(Frame);
        // The car goes from 6 m short of the citizen to 5 m past it in one move, so the hit has to
        // come from the path between the two positions and not from where the car ends up.
        Velk.Transport(PlayerCar, ahead + Player.Transform.Forward * 5f, Player.Transform.Rotation);
        Host.RunFrames(2, Frame);
        Assert.False(citizen.GetComponent<Health>()!.IsAlive);
        Assert.Equal(felony, Police.CurrentTarget!.Felony);
    }

    [Fact]
    public void A_character_that_falls_below_the_city_is_put_back_above_the_same_spot()
    {
        LoadOnFoot();
        var guard = Character.GameObject.AddComponent<ReturnToYLevelOnFall>();
        var at = Character.Transform.Position;
        Character.SetPosition(new Vector3(at.X, -1.01f, at.Z));
        Host.Step(Frame);
        Assert.Equal(new Vector3(at.X, 0.5f, at.Z), Character.Transform.Position);
        _ = guard;
    }

    private Mesk_CarSpawner Spawner()
    {
        var spawner = new GameObject("Mesk_CarSpawner").AddComponent<Mesk_CarSpawner>();
        // Inverting the two bits leaves the other layers as obstacles. With the character's own
        // layer in the mask, the player could block spots next to itself.
        spawner.obstacleMask = ~((1 << CharacterLayers.Character) | (1 << Layers.IgnoreRaycast));
        return spawner;
    }

    [Fact]
    public void Calling_the_car_brings_a_fresh_one_to_the_first_free_spot_and_a_second_call_replaces_it()
    {
        // Standing 40 m off on both axes keeps the parked first car out of the search, so the spot
        // on the left is free.
        LoadOnFoot(SpawnAt + new Vector3(40f, 0f, 40f));
        var spawner = Spawner();
        var first = Player;
        spawner.SpawnCar();
        Host.Step(Frame);
        var called = Player;
        Assert.NotSame(first, called);
        // An engine object converts to false once destroyed, so this proves the old car is gone
        // and not merely replaced as Player.
        Assert.False(first);
        var left = Character.Transform.Position - Character.Transform.Right * 3f;
        Assert.InRange(Vector3.Distance(called.Transform.Position with { Y = 0f }, left with { Y = 0f }), 0f, 1.5f);

        spawner.SpawnCar();
        Host.Step(Frame);
        Assert.False(called);
    }

    [Fact]
    public void Calling_the_car_with_no_free_spot_says_so_and_spawns_nothing()
    {
        LoadOnFoot(SpawnAt + new Vector3(40f, 0f, 40f));
        var at = Character.Transform.Position;
        // Half of 30 less the 1.2 m room leaves walls 13.8 m thick, so the ground from 1.2 m to 15
        // m around the character is filled.
        Block("Box", at + new Vector3(0f, 2f, 0f), new Vector3(30f, 4f, 30f), hollow: 1.2f);
        var spawner = Spawner();
        var car = Player;
        spawner.SpawnCar();
        Host.Step(Frame);
        Assert.Same(car, Player);
        Assert.True(car);
        Assert.Equal(4 * 8 * 13, spawner.debugChecks.Count);
        Assert.Contains(Logged.Lines, l => l.Text == "Не удалось найти свободное место рядом с игроком.");
        Assert.Equal(Mesk_CarSpawner.NoSpotToast, Informer.infoText!.Value);
    }

    /// <summary>Walls round the point with an empty room of the given half width in the middle.</summary>
    private static void Block(string name, Vector3 centre, Vector3 size, float hollow)
    {
        float w = (size.X * 0.5f - hollow);
        for (int side = -1; side <= 1; side += 2)
        {
            // With a hollow of 1.2 and w of 13.8 the centre sits 8.1 m out, and the wall covers
            // 1.2 to 15 m.
            Wall(name, centre + new Vector3(side * (hollow + w * 0.5f), 0f, 0f), new Vector3(w, size.Y, size.Z));
            // These two only span the room's width of 2.4 m, since the side walls already run the
            // full depth.
            Wall(name, centre + new Vector3(0f, 0f, side * (hollow + w * 0.5f)), new Vector3(hollow * 2f, size.Y, w));
        }
    }

    private static void Wall(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// In the money row the range is 10 to 20 but the accepted gain ends at 19, so the upper end
    /// must not be paid. The health row expects exactly 60 + 25 = 85.
    /// </summary>
    [Theory]
    [InlineData(false, 25, 25, 25)]
    [InlineData(true, 10, 10, 19)]
    public void Pick_ups_heal_and_pay_the_character_that_walks_into_them(bool money, int fixedOrMin, int min, int max)
    {
        LoadOnFoot();
        var health = Character.GetComponent<Health>()!;
        // Damage comes first so that there is room to heal and the gain can be seen.
        health.Damage(40f);
        int cash = Mesk.GetMoney();
        var go = new GameObject("Pick-up");
        go.Transform.Position = Character.Transform.Position + new Vector3(0f, 0.9f, 0f);
        var volume = go.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
        volume.Radius = 0.5f;
        if (money) go.AddComponent<MoneyPickupItem>()._randomRangeAmount = new Vector2(fixedOrMin, 20f);
        else go.AddComponent<HealthPickupItem>()._amount = fixedOrMin;
        go.AddComponent<UsableItemPickup>();
        Host.RunFrames(3, Frame);
        Assert.False(go);
        if (money) Assert.InRange(Mesk.GetMoney() - cash, min, max);
        else Assert.Equal(60f + min, health.Value);
    }
}
