using Engine;
using Game.Vehicle;

namespace Game.Flow;

/// <summary>
/// The catalogue of cars the player can own, asset "Mesk_PlayerVehicles". A row's index is the
/// vehicle index of the save record and the game API.
/// </summary>
[Serializable]
public class Mesk_PlayerVehicles
{
    [Serializable]
    public class PlayerVehicle
    {
        public Velk_CarController? vehicle;           // car template
        public int price;
        // Shown by the showroom's stat bars.
        public float engineTorque = 350f;             // N·m
        public float handling = 0.1f;
        public float speed = 240f;                    // km/h
        public float upgradedEngineEfficiency = 1.2f;
        public float upgradedHandlingEfficiency = 1.2f;
        public float upgradedSpeedEfficiency = 1.2f;
    }

    public PlayerVehicle?[] playerVehicles = Array.Empty<PlayerVehicle?>();

    /// <summary>The stored asset (loaded once by the resource store); null when the resources lack it.</summary>
    public static Mesk_PlayerVehicles? Instance => Resources.Load<Mesk_PlayerVehicles>();

    /// <summary>Appends a row.</summary>
    public void AddNewVehicle(PlayerVehicle newVehicle)
    {
        var rows = playerVehicles ?? Array.Empty<PlayerVehicle?>();
        Array.Resize(ref rows, rows.Length + 1);
        rows[^1] = newVehicle;
        playerVehicles = rows;
    }
}
