/*
 * Plays the missions of the real city scene, built from the registered content and not from a
 * small fixture. LoadScene brings up the scene and seats the player in the car; DriveTo then
 * teleports that car to markers, gates and cones so that their triggers react. The positions come
 * from the same city data the checks compare against, so a mission placed wrongly or left
 * incomplete fails here. Rewards are measured against the balance taken before the mission is
 * finished.
 */
using System.Numerics;
using Content;
using Content.City;
using Engine;
using Game.Flow;
using Game.Vehicle;
using Game.World;
using Xunit;

namespace Game.Tests;

public sealed class GameplaySceneTests : VehicleTest
{
    /// <summary>
    /// Returns the player's car with the character already seated and the car registered as the
    /// active vehicle. Tests rely on this, because the scene itself begins with the player on foot
    /// and the car not controllable.
    /// </summary>
    private Velk_CarController LoadScene()
    {
        ContentScenes.RegisterAll();
        Assert.Equal(ContentScenes.Gameplay, Mesk.GetScene());
        Assert.True(Host.LoadSceneNow(ContentScenes.Gameplay));
        // These tests teleport the player's car along the roads; traffic, placed at random, would be in the way.
        foreach (var spawner in EngineObject.FindObjectsOfType<Game.Traffic.Plin_TrafficSpawner>()) spawner.Enabled = false;
        // The player car is there only after the scene has run for a few frames, so the manager
        // isn't asked for it earlier.
        Host.RunFrames(5, 0.02f);
        var gameplay = Mesk_GameplayManager.Instance!;
        Assert.True(gameplay.player, "no player car");
        var car = gameplay.player!.CarController!;
        Assert.False(car.canControl, "the player starts on foot");
        // Straight into the car: these tests are about the missions, not the walk to the door.
        var players = Ruko_CharacterPlayerManager.Instance!;
        // Forced entry is on just for this boarding and is switched off again, so the missions
        // start under normal entry rules.
        players.SetForcedEntry(true);
        Assert.True(players.TryStartDrive(gameplay.player!));
        Host.RunFrames(2, 0.02f);
        players.SetForcedEntry(false);
        Assert.True(players.IsEntered);
        Assert.Same(car, Velk_SceneManager.Instance.activePlayerVehicle);
        return car;
    }

    private void DriveTo(Velk_CarController car, CityPoint at)
    {
        // Keeps the point's ground position and heading but sets the car slightly above the road.
        // The three frames afterwards give triggers time to notice it.
        Velk.Transport(car, at.Position with { Y = 0.05f }, at.Rotation);
        Host.RunFrames(3, 0.02f);
    }

    /// <summary>
    /// Markers without a mission are passed over. Single throws when no marker, or more than one,
    /// leads to the named mission.
    /// </summary>
    private static Mesk_Marker MarkerOf(string mission) =>
        Mesk_MarkerManager.Instance!.allMarkers.Single(m => m.connectedMission && m.connectedMission!.GameObject.Name == mission);

    [Fact]
    public void TheFirstGameplaySceneIsTheSavedOneAndItsRunCanBeDrivenToTheReward()
    {
        var car = LoadScene();
        var gameplay = Mesk_GameplayManager.Instance!;
        Assert.Same(gameplay.player!.CarController, car);
        Assert.True(car.canControl, "getting in gives the player the car");
        Assert.Same(car, Velk_SceneManager.Instance.activePlayerCamera!.cameraTarget.playerVehicle);
        int money = Mesk.GetMoney();
        var barrier = GameObject.Find("Barrier")!;

        // Looked up before driving there, while the marker is still lit; its state is compared
        // during and after the mission.
        var marker = MarkerOf("Straight Run");
        DriveTo(car, CityPlaces.FreeRoamRun.Marker);
        Assert.True(gameplay.OnMission);
        Assert.Equal(Mesk_GameStates.GameState.Countdown, gameplay.gameState);
        Assert.False(marker.GameObject.ActiveSelf);
        Assert.False(barrier.ActiveSelf);
        // A little longer than the 3 s countdown; the other mission tests here use the same
        // margin.
        Host.RunSeconds(3.1f, 0.02f);
        Assert.Equal(Mesk_GameStates.GameState.Started, gameplay.gameState);

        // Reaching the run's first object is enough to win it, and the next checks expect the
        // reward of 5000 already paid.
        DriveTo(car, CityPlaces.FreeRoamRun.Objects[0]);

        Assert.False(gameplay.OnMission);
        Assert.Equal(money + 5000, Mesk.GetMoney());
        Assert.True(MissionProgress.IsCompleted("Straight Run"));
        Assert.True(marker.GameObject.ActiveSelf);
        Assert.True(barrier.ActiveSelf);
        Assert.DoesNotContain(Logged.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void EveryMissionOfTheCityIsCompleteAndStartsFromItsMarker()
    {
        LoadScene();
        var missions = Mesk_MissionObjectiveManager.Instance!.allMissions;
        foreach (var site in CityPlaces.AllMissionSites())
        {
            var mission = missions.SingleOrDefault(m => m.GameObject.Name == site.Name);
            Assert.True(mission, site.Name + " isn't in the scene");
            // Only missions that offer their own editor check are asked; for them an empty list
            // means that nothing is missing.
            if (mission is IMesk_CheckEditorError checkable) Assert.Empty(checkable.CheckErrors());
            var marker = MarkerOf(site.Name);
            // A mission present in the scene could still be unreachable, so its marker must lie
            // within 2 units of the place in the city data.
            Assert.True(Vector3.Distance(site.Marker.Position, marker.Transform.Position) < 2f, site.Name + "'s marker is away from its place");
        }
        Assert.True(Vector3.Distance(CityPlaces.RepairStation.Position, GameObject.FindObjectOfType<Mesk_RepairStation>()!.Transform.Position) < 2f);
        Assert.True(Vector3.Distance(CityPlaces.GarageMarker.Position, GameObject.FindObjectOfType<Mesk_Marker_Garage>()!.Transform.Position) < 2f);
    }

    /// <summary>
    /// Supplies indexes and not the sites themselves, so each checkpoint run becomes a test case of
    /// its own, and new runs are covered without a change here.
    /// </summary>
    public static TheoryData<int> CheckpointRuns => new(Enumerable.Range(0, CityPlaces.CheckpointRuns.Length));

    [Theory]
    [MemberData(nameof(CheckpointRuns))]
    public void ACheckpointRunOfTheCityIsWonGateByGate(int index)
    {
        var site = CityPlaces.CheckpointRuns[index];
        var car = LoadScene();
        var gameplay = Mesk_GameplayManager.Instance!;
        DriveTo(car, site.Marker);
        Host.RunSeconds(3.1f, 0.02f);
        // The cast also proves that the marker led to a checkpoint mission; any other kind would
        // throw here.
        var run = (Mesk_MissionObjective_Checkpoint)gameplay.currentMission!;
        Assert.Equal(site.Name, run.GameObject.Name);
        int money = Mesk.GetMoney();

        for (int i = 0; i < site.Objects.Length; i++)
        {
            // Checked before driving, because passing the gate moves the target on. Height is
            // dropped, as only the place on the ground is compared.
            Assert.True(Vector3.Distance(site.Objects[i].Position, run.currentTarget with { Y = 0f }) < 0.5f, "the arrow points at the next gate");
            DriveTo(car, site.Objects[i]);
        }

        Assert.False(gameplay.OnMission);
        Assert.Equal(money + run.reward, Mesk.GetMoney());
        Assert.True(MissionProgress.IsCompleted(site.Name));
    }

    [Fact]
    public void TheConeRunIsWonByHittingEveryCone()
    {
        var site = CityPlaces.ConeRun;
        var car = LoadScene();
        var gameplay = Mesk_GameplayManager.Instance!;
        DriveTo(car, site.Marker);
        Host.RunSeconds(3.1f, 0.02f);
        int money = Mesk.GetMoney();

        // The car is set down one unit along Z from each cone, keeping the cone's heading, and
        // gets three frames there to knock it over.
        foreach (var cone in site.Objects) DriveTo(car, new CityPoint(cone.Position + new Vector3(0f, 0f, 1f), cone.Yaw));
        Host.RunFrames(2, 0.02f);

        Assert.False(gameplay.OnMission);
        Assert.Equal(money + 4000, Mesk.GetMoney());
    }

    [Fact]
    public void TheRingRoadRaceHoldsItsOpponentsThroughTheCountdownAndIsWonByLeadingALap()
    {
        var data = CityPlaces.Race;
        var car = LoadScene();
        var gameplay = Mesk_GameplayManager.Instance!;
        DriveTo(car, data.Site.Marker);
        var race = (Mesk_MissionObjective_Race)gameplay.currentMission!;
        Assert.Equal(data.AiStarts.Length, race.racers.Count);
        // The field counts the opponents plus the player: with three opponents it would be 4. The
        // race's percentage is the player's place on that scale, where 1 means leading.
        Assert.Equal(data.AiStarts.Length + 1f, race.percentageOver);
        // Still inside the countdown, so each opponent must be within one unit of its own starting
        // place.
        Host.RunSeconds(2.5f, 0.02f);
        Assert.All(race.racers, r => Assert.True(Vector3.Distance(r.Transform.Position with { Y = 0f }, data.AiStarts[race.racers.IndexOf(r)].Position) < 1f));
        // The player stays out of the way, off the road by the wall.
        Velk.Transport(car, data.Site.Start.Position + new Vector3(0f, 0.05f, -15f), data.Site.Start.Rotation);
        // About half a second of this is the rest of the countdown; the remaining time is enough
        // for the opponents to pass a speed of 10.
        Host.RunSeconds(8f, 0.02f);
        Assert.All(race.racers, r => Assert.True(r.CarController!.speed > 10f, r.Name + " isn't racing"));
        Assert.Equal(data.AiStarts.Length + 1f, race.percentage);   // the player hasn't moved: last
        int money = Mesk.GetMoney();

        // A lap ahead of everyone, point by point along the race's line.
        var route = data.Routes[0].Points;
        for (int i = 0; i < route.Length && gameplay.OnMission; i++)
        {
            // The remainder wraps the last point round to the first, so the car has a direction to
            // face there too. The loop stops early if the race is already won.
            var ahead = route[(i + 1) % route.Length] - route[i];
            Velk.Transport(car, route[i] with { Y = 0.05f }, Mathx.LookRotation(Vector3.Normalize(ahead)));
            Host.Step(0.02f);
            // Halfway round the player must already be in first place, which shows that the place
            // follows the progress along the route.
            if (i == route.Length / 2) Assert.Equal(1f, race.percentage);
        }
        // The lap counts once the car goes through the finish, so it is put there after the last
        // route point.
        Velk.Transport(car, race.finisher!.Transform.Position with { Y = 0.05f }, race.finisher.Transform.Rotation);
        Host.RunFrames(3, 0.02f);

        Assert.False(gameplay.OnMission);
        Assert.Equal(money + race.reward, Mesk.GetMoney());
        Assert.True(MissionProgress.IsCompleted(data.Site.Name));
    }

    [Fact]
    public void ThePursuitTargetDrivesOffAfterTheCountdownAndWreckingItWins()
    {
        var data = CityPlaces.Pursuit;
        var car = LoadScene();
        var gameplay = Mesk_GameplayManager.Instance!;
        DriveTo(car, data.Site.Marker);
        var pursuit = (Mesk_MissionObjective_Pursuit)gameplay.currentMission!;
        var target = pursuit.pursuitVehicle!;
        // During the countdown the target has to wait at its start; were it to leave early, the
        // player would begin the chase behind.
        Host.RunSeconds(2.5f, 0.02f);
        Assert.True(Vector3.Distance(data.TargetStart.Position, target.Transform.Position with { Y = 0f }) < 1f);
        // Now 6.5 s have passed, which gives the target roughly 3.5 s of driving after a 3 s
        // countdown.
        Host.RunSeconds(4f, 0.02f);
        Assert.True(target.CarController!.speed > 10f, "the target isn't driving");
        int money = Mesk.GetMoney();

        // The hits are dealt to the target directly, so the win depends on its damage alone and
        // not on catching it.
        for (int hit = 0; hit < 10; hit++) target.TakeHit(8f, 10000f);   // ten rams of 10000 N·s
        Host.RunFrames(2, 0.02f);

        Assert.False(gameplay.OnMission);
        Assert.Equal(money + pursuit.reward, Mesk.GetMoney());
    }
}
