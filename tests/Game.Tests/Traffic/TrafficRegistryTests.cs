/*
 * Checks that the scene manager's arrays follow the objects in the scene: filled by a search when
 * it wakes, then kept current by static events from cars, no-spawn zones and spawners. The tests
 * mostly reach it through the base class's Registry property, which reads
 * Plin_SceneManager.Instance. The first such read can create the manager, so its place among the
 * steps matters.
 */
using System.Numerics;
using Engine;
using Game.Traffic;
using Xunit;

namespace Game.Tests;

/// <summary>The traffic registry: what it finds when it wakes and how the static events keep it current.</summary>
public sealed class TrafficRegistryTests : TrafficTest
{
    [Fact]
    public void TheRegistryIsMadeOnFirstUseAndFindsTheActiveNetwork()
    {
        BuildCity();
        // Switched off before the zone component is added, so the zone never enables and only the
        // wake-up search could list it.
        var hidden = new GameObject("HiddenZone");
        hidden.SetActive(false);
        hidden.AddComponent<Plin_DontSpawnAround>();

        // Searches for the type directly, because reading Registry here would create the very
        // object whose absence is checked.
        Assert.Null(EngineObject.FindObjectOfType<Plin_SceneManager>());
        var registry = Registry;

        Assert.Equal("Plin_SceneManager", registry.Name);
        Assert.Same(registry, Registry);
        Assert.Equal(2, registry.allLanes.Length);
        Assert.Equal(City.Loop.waypoints.Length + City.CrossStreet.waypoints.Length, registry.allWaypoints.Length);
        Assert.Equal(new[] { City.NoSpawnZone }, registry.dontSpawnArounds);   // the inactive zone isn't found
        Assert.Empty(registry.allVehicles);
    }

    [Fact]
    public void EnabledCarsAreListedOnceAndLeaveTheListWhenDisabled()
    {
        BuildCity();
        var a = SpawnCar(City.LoopAt(0f, -100f), "A");
        var b = SpawnCar(City.LoopAt(0f, 40f), "B");
        Assert.Equal(new[] { a, b }, Registry.allVehicles);

        var before = Registry.allVehicles;
        a.Enabled = false;
        Assert.Equal(new[] { b }, Registry.allVehicles);
        Assert.Equal(new[] { a, b }, before);   // replaced, not edited: a caller walking the old array is safe
        a.Enabled = true;
        // The repeat must not add a second entry. Car a left the list and was appended again, so
        // the order is now b, a.
        a.Enabled = true;
        Assert.Equal(new[] { b, a }, Registry.allVehicles);

        // Despawn switches the whole object off, not just the component, and the car must leave
        // the list by that route too.
        b.Despawn();
        Assert.False(b.GameObject.ActiveSelf);
        Assert.Equal(new[] { a }, Registry.allVehicles);
    }

    [Fact]
    public void DisablingACarThatIsNotListedLeavesTheListAlone()
    {
        BuildCity();
        var a = SpawnCar(City.LoopAt(0f, -100f), "A");
        Registry.Enabled = false;                         // not listening
        var b = SpawnCar(City.LoopAt(0f, 40f), "B");
        // Listening resumes without a new search of the scene, so b stays unlisted although it is
        // active.
        Registry.Enabled = true;
        var listed = Registry.allVehicles;

        b.Enabled = false;

        // With nothing to remove, even the array instance is kept, whereas a real removal puts a
        // new array in its place.
        Assert.Same(listed, Registry.allVehicles);
        Assert.Equal(new[] { a }, Registry.allVehicles);
    }

    [Fact]
    public void ACarEnabledInASceneWithoutARegistryIsListedByTheOneItMakes()
    {
        // No city: nothing has asked for the registry yet.
        var car = SpawnCarAt(Vector3.Zero, 0f);
        Assert.Equal(new[] { car }, Registry.allVehicles);
        // Without a city there is no nearest waypoint for the car to take.
        Assert.Null(car.currentWaypoint);
    }

    [Fact]
    public void ANoSpawnZoneFoundOnWakeIsListedOnceAndLeavesWhenDisabled()
    {
        Plin_DontSpawnAround zone;
        // Holds back waking until the block ends, so both objects exist first; otherwise the
        // manager would wake alone and its search would find no zone.
        using (Host.ActiveScene.SuspendLifecycle())
        {
            // The registry wakes first and finds the zone, which then announces itself as it enables.
            new GameObject("Plin_SceneManager").AddComponent<Plin_SceneManager>();
            zone = new GameObject("Zone").AddComponent<Plin_DontSpawnAround>();
        }
        Assert.Equal(new[] { zone }, Registry.dontSpawnArounds);

        zone.Enabled = false;
        Assert.Empty(Registry.dontSpawnArounds);
        zone.Enabled = true;
        Assert.Equal(new[] { zone }, Registry.dontSpawnArounds);
    }

    [Fact]
    public void ANewerSpawnerReplacesTheOlderOneAndDestroysItsObject()
    {
        var first = new GameObject("Spawner1").AddComponent<Plin_TrafficSpawner>();
        // Read only to create the registry before the spawner announces itself in the next frame.
        _ = Registry;
        Host.Step(Frame);   // first frame: it announces itself
        Assert.Same(first, Registry.spawner);

        var second = new GameObject("Spawner2").AddComponent<Plin_TrafficSpawner>();
        Host.Step(Frame);

        Assert.Same(second, Registry.spawner);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.False(second.GameObject.IsDestroyed);
    }

    [Fact]
    public void TheSpawnersNightFlagReachesEveryPooledCar()
    {
        BuildCity();
        var spawner = new GameObject("Spawner").AddComponent<Plin_TrafficSpawner>();
        var a = SpawnCar(City.LoopAt(0f, -100f), "A");
        var b = SpawnCar(City.LoopAt(0f, 40f), "B");
        // The pool is filled by hand, as this spawner is given no templates.
        spawner.spawnedTrafficVehicles.AddRange(new[] { a, b });
        Host.Step(Frame);
        // Set after the frame has run, so only the CheckHeadlights call below can carry the flag
        // to the cars.
        spawner.isNight = true;

        Plin.CheckHeadlights();

        Assert.True(a.isNight && b.isNight);
    }

    [Fact]
    public void AGameHostStartsWithNoListenersLeftFromTheLastOne()
    {
        int heard = 0;
        // Static events outlive a host, so handlers added under one would still be called under
        // the next unless starting a host drops them.
        Plin_CarController.OnTrafficSpawned += _ => heard++;
        Plin_DontSpawnAround.OnDontSpawnAroundSpawned += _ => heard++;
        Plin_TrafficSpawner.OnSpawnerSpawned += _ => heard++;

        using var next = new GameHost();
        SpawnCarAt(Vector3.Zero, 0f);
        new GameObject("Zone").AddComponent<Plin_DontSpawnAround>();
        new GameObject("Spawner").AddComponent<Plin_TrafficSpawner>();
        // The spawner announces itself in its first frame, so without this step its event would go
        // untested.
        next.Step(Frame);

        Assert.Equal(0, heard);
        Assert.Single(Plin_SceneManager.Instance.allVehicles);
    }
}
