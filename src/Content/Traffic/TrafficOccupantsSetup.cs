using System.Numerics;
using Content.Vehicles;
using Engine;
using Game.World;

namespace Content.Traffic;

/// <summary>
/// What a traffic car needs for people in it: seats and a door (its drive source never hands the car
/// to the player), an occupant who gets out and flees when the player takes the car, places beside
/// the doors to stand on, and the sweep that knocks down whoever it drives through.
/// </summary>
public static class TrafficOccupantsSetup
{
    public const int Occupants = 1;

    public static void Equip(GameObject root)
    {
        var source = DriveSetup.AddSeats(root, out float halfW, out _);
        source.isPlayerControllableCar = false;
        source.isCarControllerRequired = false;
        source.canControlOnEnableDisable = false;

        root.AddComponent<Ruko_TrafficCarSwitcher>();
        var spawner = root.AddComponent<Ruko_TrafficPassengerSpawner>();
        spawner.passengersNumber = Occupants;
        spawner.passengerPrefab = Occupant;
        for (int side = -1; side <= 1; side += 2)
        {
            var spot = new GameObject(side < 0 ? "Out Left" : "Out Right", root.Transform);
            spot.Transform.LocalPosition = new Vector3(side * (halfW + 1.2f), 0f, 0.3f);
            spawner.passengerSpawnPoints.Add(spot.Transform);
        }
        var init = root.AddComponent<Ruko_OrderedInitializer>();
        init.initOnStart = false;
        // The traffic spawner waits for this before it gives the car its push.
        init.initDelay = 0.1f;
        init.initializables.Add(spawner);
        root.AddComponent<Ruko_VehicleCollisionDetector>()._characterLayers = 1 << Kits.Character.CharacterLayers.Character;
    }

    private static GameObject? _occupant;

    static TrafficOccupantsSetup() { StaticState.Register(() => _occupant = null); }

    /// <summary>One occupant template for every traffic car: a city pedestrian.</summary>
    private static GameObject Occupant
    {
        get
        {
            if (!_occupant) _occupant = PedestrianScene.CitizenTemplate().GameObject;
            return _occupant!;
        }
    }
}
