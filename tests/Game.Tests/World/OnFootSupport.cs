using System.Numerics;
using Content;
using Content.Characters;
using Content.Vehicles;
using Engine;
using Game.Flow;
using Game.Vehicle;
using Game.World;
using Kits.Character;

namespace Game.Tests;

/// <summary>
/// The gameplay scene with the player on foot: the catalogue's car is the boardable hatchback at the
/// spawn point, the player's character stands beside it with its camera, and the player manager,
/// the HUD switch and the vehicle camera (switched off while on foot) are in place.
/// </summary>
public abstract class OnFootTest : GameplayTest
{
    protected CharacterLocomotion Character = null!;
    protected Ruko_CharacterPlayerManager Players = null!;
    protected Ruko_HUDController Hud = null!;
    protected GameObject FootHud = null!, CarHud = null!;
    protected Velk_Camera VehicleCamera = null!;
    protected Ruko_PoliceManager Police = null!;

    protected OnFootTest()
    {
        var car = CarTemplates.Hatchback();
        car.Name = "Boardable Hatchback";
        car.GameObject.AddComponent<Mesk_Player>();
        DriveSetup.AddTo(car);
        Content.Police.PoliceContent.EquipDrivableCar(car.GameObject);
        car.GameObject.AddComponent<Ruko_VehicleCollisionDetector>();
        UseAsset(nameof(Mesk_PlayerVehicles), new Mesk_PlayerVehicles
        {
            playerVehicles = new Mesk_PlayerVehicles.PlayerVehicle?[] { new() { vehicle = car } },
        });
    }

    /// <summary>Builds the scene with the character at <paramref name="characterAt"/> (beside the driver's door by default) and lets the car settle.</summary>
    protected void LoadOnFoot(Vector3? characterAt = null, Action? edit = null)
    {
        Load(() =>
        {
            var rig = new GameObject("Velk_Camera");
            new GameObject("Main Camera", rig.Transform).AddComponent<Camera>();
            VehicleCamera = rig.AddComponent<Velk_Camera>();
            rig.SetActive(false);

            Police = new GameObject("Ruko_PoliceManager").AddComponent<Ruko_PoliceManager>();
            Character = PlayerCharacter.Spawn(characterAt ?? SpawnAt + new Vector3(-3.5f, 0f, -2.5f), Quaternion.Identity);
            Players = new GameObject("Ruko_CharacterPlayerManager").AddComponent<Ruko_CharacterPlayerManager>();
            Players.mainCharacter = Character;
            Hud = new GameObject("Ruko_HUDController").AddComponent<Ruko_HUDController>();
            FootHud = new GameObject("Foot HUD");
            CarHud = new GameObject("Car HUD");
            Hud.characterHUD.Add(FootHud);
            Hud.carHUD.Add(CarHud);
            edit?.Invoke();
        });
        Run(1.5f);   // the car lands and parks
    }

    protected Drive DriveAbility => Character.GetAbility<Drive>()!;
    protected Ruko_DriveMB Boarding => Character.GetComponent<Ruko_DriveMB>()!;
    protected VelkonDriveSource Source => Player.GetComponent<VelkonDriveSource>()!;

    /// <summary>Starts the boarding walk to the player car and steps until seated; false when it never happened.</summary>
    protected bool Board(float maxSeconds = 20f)
    {
        Boarding.StartDrive(Source, 0);
        return StepUntil(() => DriveAbility.IsEntered, (int)(maxSeconds / Frame));
    }

    /// <summary>Straight into the player car, by teleport.</summary>
    protected void Jump()
    {
        Players.SetForcedEntry(true);
        Players.TryStartDrive(Player);
        Host.Step(Frame);
        Players.SetForcedEntry(false);
    }

    protected bool GetOut(float maxSeconds = 8f)
    {
        Boarding.StopDrive();
        return StepUntil(() => !DriveAbility.IsActive, (int)(maxSeconds / Frame));
    }
}
