/*
 * Plays the first gameplay scene as a player would: it starts on foot, gets into the car, drives
 * onto the mission marker, waits out the countdown and reaches the finish for the reward. The
 * steps build on each other, and frames are run after each move because the game reacts to it
 * during its update.
 */
using System.Numerics;
using Content;
using Engine;
using Game.Flow;
using Game.Vehicle;
using Game.World;
using Xunit;

namespace Game.Tests;

public sealed class GameplaySceneTests : VehicleTest
{
    [Fact]
    public void TheFirstGameplaySceneIsTheSavedOneAndItsRunCanBeDrivenToTheReward()
    {
        ContentScenes.RegisterAll();
        Assert.Equal(ContentScenes.Gameplay, Mesk.GetScene());
        Assert.True(Host.LoadSceneNow(ContentScenes.Gameplay));
        Host.RunFrames(5, 0.02f);

        var gameplay = Mesk_GameplayManager.Instance!;
        var car = gameplay.player!.CarController!;
        Assert.False(car.canControl, "the player starts on foot");
        // Entry is forced only until the player sits in the car, then switched off again.
        var players = Ruko_CharacterPlayerManager.Instance!;
        players.SetForcedEntry(true);
        Assert.True(players.TryStartDrive(gameplay.player!));
        Host.RunFrames(2, 0.02f);
        players.SetForcedEntry(false);
        Assert.True(players.IsEntered);
        Assert.Same(car, Velk_SceneManager.Instance.activePlayerVehicle);
        Assert.True(car.canControl, "getting in gives the player the car");
        Assert.Same(car, Velk_SceneManager.Instance.activePlayerCamera!.cameraTarget.playerVehicle);
        int money = Mesk.GetMoney();
        var barrier = GameObject.Find("Barrier")!;

        var marker = Mesk_MarkerManager.Instance!.allMarkers.Single();
        // Moving the car onto the only marker starts the mission; marker and barrier disappear
        // until it ends.
        Velk.Transport(car, marker.Transform.Position with { Y = 0.05f }, Quaternion.Identity);
        Host.RunFrames(3, 0.02f);
        Assert.True(gameplay.OnMission);
        Assert.Equal(Mesk_GameStates.GameState.Countdown, gameplay.gameState);
        Assert.False(marker.GameObject.ActiveSelf);
        Assert.False(barrier.ActiveSelf);
        // Slightly over three seconds, so the countdown has run out.
        Host.RunSeconds(3.1f, 0.02f);
        Assert.Equal(Mesk_GameStates.GameState.Started, gameplay.gameState);

        Velk.Transport(car, GameplayScene.FinishAt + new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        Host.RunFrames(3, 0.02f);

        Assert.False(gameplay.OnMission);
        // Compared with the balance read before the mission, so saved money doesn't matter.
        Assert.Equal(money + 5000, Mesk.GetMoney());
        Assert.True(MissionProgress.IsCompleted("Straight Run"));
        Assert.True(marker.GameObject.ActiveSelf);
        Assert.True(barrier.ActiveSelf);
        Assert.DoesNotContain(Logged.Lines, l => l.Level == LogLevel.Error);
    }
}
