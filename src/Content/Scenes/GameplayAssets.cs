using Content.Vehicles;
using Engine;
using Game.Flow;
using Game.Vehicle;

namespace Content;

/// <summary>
/// Makes the game flow's templates known to the resource store under the names its assets use: the
/// catalogue's player cars ("Player Hatchback", ...) and the free-roam mission ("Free Roam"). Call it
/// before the first read of Mesk_PlayerVehicles or Mesk_Settings: a reference read earlier stays empty.
/// </summary>
public static class GameplayAssets
{
    public const string FreeRoam = "Free Roam";

    public static void Register()
    {
        // The car templates below read the vehicle assets, which name these.
        CarLooks.Register();
        Add(PlayerCar(CarTemplates.Hatchback(), "Player Hatchback"));
        Add(PlayerCar(CarTemplates.SportsCar(), "Player Sports Car"));
        Add(PlayerCar(CarTemplates.Suv(), "Player SUV"));
        Add(PlayerCar(CarTemplates.Truck(), "Player Truck"));
        Add(GameObject.CreateTemplate(FreeRoam).AddComponent<Mesk_MissionObjective_Free>());
        FrontTemplates.Register();
    }

    /// <summary>Game damage a catalogue car takes before it is wrecked.</summary>
    public const float PlayerCarMaxDamage = 100f;

    // A catalogue car is a drivable template that carries the player state.
    private static Velk_CarController PlayerCar(Velk_CarController template, string name)
    {
        template.Name = name;
        template.GameObject.AddComponent<Mesk_Player>().MaxDamage = PlayerCarMaxDamage;
        DriveSetup.AddTo(template);
        DriveSetup.Driver(template);
        CarLooks.Calipers(template);
        template.GameObject.AddComponent<Game.World.Ruko_VehicleCollisionDetector>()._characterLayers = 1 << Kits.Character.CharacterLayers.Character;
        Police.PoliceContent.EquipDrivableCar(template.GameObject);
        return template;
    }

    private static void Add(Component template) => Resources.Register(template.Name, template);
}
