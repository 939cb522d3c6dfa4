/*
 * Runs the whole boarding sequence from on foot to driving, from two starting points around the
 * car. The inherited helpers load the scene with the character at an offset from the car's spawn
 * point, start the boarding and advance time; the assertions then compare the state before and
 * after.
 */
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Vehicle;
using Game.World;
using Kits.Character;
using Xunit;

namespace Game.Tests;

public sealed class BoardingTests : OnFootTest
{
    [Theory]
    [InlineData(4f, 3f)]     // in front on the far side: the walk goes round the front
    [InlineData(-3.5f, -2.5f)]   // behind on the driver's side
    public void The_character_walks_round_to_the_door_boards_and_the_car_becomes_the_players(float x, float z)
    {
        LoadOnFoot(SpawnAt + new Vector3(x, 0f, z));
        // Pins the starting state, so that the opposite values asserted after boarding prove a
        // change.
        Assert.False(PlayerCar.canControl);
        Assert.True(Player.GetComponent<Rigidbody>()!.IsKinematic);

        Assert.True(Board());
        Run(1f);
        Assert.Equal(Ruko_DriveMB.EnterStage.Enter, Boarding.Stage);
        Assert.True(Players.IsDriving);
        Assert.Same(Player.GameObject, Players.CurrentPlayerObject);
        Assert.Same(PlayerCar, Velk_SceneManager.Instance.activePlayerVehicle);
        Assert.True(PlayerCar.canControl);
        Assert.False(Player.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal("Player", Player.GameObject.Tag);
        Assert.True(CarHud.ActiveSelf);
        Assert.False(FootHud.ActiveSelf);
        Assert.True(VehicleCamera.GameObject.ActiveSelf);
        Assert.False(Character.LookSource!.GameObject.ActiveSelf);
        // The stage alone could hide an aborted attempt, so the log is searched for a cancelled
        // entry as well.
        Assert.DoesNotContain(Logged.Lines, l => l.Text.Contains("enter canceled"));
    }
}
