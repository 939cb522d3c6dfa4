using System.Numerics;
using Content;
using Engine;
using Game.Flow;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

public sealed class GameplaySceneTests : VehicleTest
{
    private Velk_CarController LoadScene()
    {
        ContentScenes.RegisterAll();
        Assert.Equal(ContentScenes.Gameplay, Mesk.GetScene());
        Assert.True(Host.LoadSceneNow(ContentScenes.Gameplay));
        Host.RunFrames(5, 0.02f);
        var car = Velk_SceneManager.Instance.activePlayerVehicle!;
        Assert.True(car, "no player car");
        return car;
    }

    private void DriveTo(Velk_CarController car, Vector3 at)
    {
        Velk.Transport(car, at with { Y = 0.05f }, Quaternion.Identity);
        Host.RunFrames(3, 0.02f);
    }

    [Fact]
    public void TheFirstGameplaySceneIsTheSavedOneAndItsCheckpointRunCanBeDrivenToTheReward()
    {
        var car = LoadScene();
        var gameplay = Mesk_GameplayManager.Instance!;
        Assert.Same(gameplay.player!.CarController, car);
        Assert.True(car.canControl, "a scene without an on-foot character is driven from the car");
        Assert.Same(car, Velk_SceneManager.Instance.activePlayerCamera!.cameraTarget.playerVehicle);
        int money = Mesk.GetMoney();
        var barrier = GameObject.Find("Barrier")!;

        var marker = Mesk_MarkerManager.Instance!.allMarkers.Single(m => m.connectedMission is Mesk_MissionObjective_Checkpoint);
        DriveTo(car, marker.Transform.Position);
        Assert.True(gameplay.OnMission);
        Assert.Equal(Mesk_GameStates.GameState.Countdown, gameplay.gameState);
        Assert.False(marker.GameObject.ActiveSelf);
        Assert.False(barrier.ActiveSelf);
        Host.RunSeconds(3.1f, 0.02f);
        Assert.Equal(Mesk_GameStates.GameState.Started, gameplay.gameState);

        foreach (var gate in GameplayScene.Gates) DriveTo(car, gate);

        Assert.False(gameplay.OnMission);
        Assert.Equal(money + 5000, Mesk.GetMoney());
        Assert.True(MissionProgress.IsCompleted("Straight Run"));
        Assert.True(marker.GameObject.ActiveSelf);
        Assert.True(barrier.ActiveSelf);
        Assert.DoesNotContain(Logged.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void EveryMissionOfTheSceneIsCompleteAndReachableFromItsMarker()
    {
        LoadScene();
        var missions = Mesk_MissionObjectiveManager.Instance!.allMissions;
        Assert.NotEmpty(missions);
        foreach (var mission in missions)
        {
            if (mission is IMesk_CheckEditorError checkable) Assert.Empty(checkable.CheckErrors());
            Assert.Contains(Mesk_MarkerManager.Instance!.allMarkers, m => m.connectedMission == mission);
        }
        Assert.NotNull(GameObject.FindObjectOfType<Mesk_RepairStation>());
    }

    [Fact]
    public void TheConeSlalomIsWonByHittingEveryCone()
    {
        var car = LoadScene();
        var gameplay = Mesk_GameplayManager.Instance!;
        var marker = Mesk_MarkerManager.Instance!.allMarkers.Single(m => m.connectedMission is Mesk_MissionObjective_Trailblazer);
        DriveTo(car, marker.Transform.Position);
        Host.RunSeconds(3.1f, 0.02f);
        int money = Mesk.GetMoney();

        foreach (var cone in GameplayScene.Cones()) DriveTo(car, cone + new Vector3(1f, 0f, 0f));
        Host.RunFrames(2, 0.02f);

        Assert.False(gameplay.OnMission);
        Assert.Equal(money + 3000, Mesk.GetMoney());
    }
}
