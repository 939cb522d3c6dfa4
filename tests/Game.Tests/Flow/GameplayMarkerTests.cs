/*
 * Covers when mission markers go dark and light up again, what the scene's registries collect, and
 * the garage marker that leads back to the main menu. Marker tests load a scene with two markers
 * and missions, start one by entering its marker, end it through the manager, and then watch which
 * markers are active as play time passes. The relighting rules are fields of each marker's
 * connected mission, so the tests set them on the missions.
 */
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Services;
using Game.Vehicle;
using Xunit;

namespace Game.Tests;

public sealed class GameplayMarkerTests : GameplayTest
{
    /// <summary>
    /// Both fields are filled by LoadTwoMarkers and must not be read before it has run.
    /// </summary>
    private Mesk_Marker _second = null!;
    private TestMission _secondMission = null!;

    /// <summary>The scene with a second marker and mission, the mission set up by <paramref name="edit"/>.</summary>
    private void LoadTwoMarkers(Action<TestMission>? edit = null) => Load(() =>
    {
        // Created under the same parent as the first mission, because the mission registry gathers
        // its missions from its children.
        _secondMission = new GameObject("Drift Run", Mission.Transform.Parent).AddComponent<TestMission>();
        _secondMission.transportToThisLocation = StartPosition;
        edit?.Invoke(_secondMission);
        _second = AddMarker("Second Marker", new Vector3(-40f, 0f, 40f), _secondMission);
    });

    private void EndMission(bool success)
    {
        // Ends the mission without going through its objective, then steps one frame so the
        // markers' state can be checked.
        Manager.MissionCompleted(success);
        Host.Step(Frame);
    }

    [Fact]
    public void EveryMarkerGoesDarkDuringAMissionAndComesBackAfterIt()
    {
        LoadTwoMarkers();
        Assert.Equal(new[] { Marker, _second }, Markers.allMarkers);
        Assert.True(EnterMarker());

        Assert.False(Marker.GameObject.ActiveSelf);
        Assert.False(_second.GameObject.ActiveSelf);
        // Guards against markers that go dark at the start and light up again while the mission is
        // still running.
        Run(0.5f);
        Assert.False(_second.GameObject.ActiveSelf);

        EndMission(success: false);
        Assert.True(Marker.GameObject.ActiveSelf);
        Assert.True(_second.GameObject.ActiveSelf);
    }

    [Fact]
    public void AMarkerWithADelayComesBackAfterThatMuchPlayAndOneSwitchedOffNeverDoes()
    {
        LoadTwoMarkers(m => m.reenableMarkerInSeconds = 5f);
        // The first mission's setting governs its own marker even though the second mission is the
        // one played: that marker went dark too and must stay so.
        Mission.reenableMarkerAfterMission = false;
        Assert.True(EnterMarker(_second));

        EndMission(success: true);
        Assert.False(_second.GameObject.ActiveSelf);
        Assert.False(Marker.GameObject.ActiveSelf);

        Time.TimeScale = 0f;   // an advertisement or the pause menu: the delay waits
        // Six seconds exceed the 5 s delay, yet with the time scale at 0 none of them count.
        // Afterwards 4.8 s is still too short and 4.8 + 0.3 = 5.1 s is enough.
        Run(6f);
        Assert.False(_second.GameObject.ActiveSelf);
        Time.TimeScale = 1f;
        Run(4.8f);
        Assert.False(_second.GameObject.ActiveSelf);
        Run(0.3f);
        Assert.True(_second.GameObject.ActiveSelf);

        Run(10f);
        Assert.False(Marker.GameObject.ActiveSelf, "switched off for the rest of the scene");
    }

    [Fact]
    public void ADelayedMarkerStaysDarkWhileANewMissionRunsAndReturnsWithItsEnd()
    {
        LoadTwoMarkers(m => m.reenableMarkerInSeconds = 2f);
        Assert.True(EnterMarker(_second));
        EndMission(success: true);
        Assert.True(Marker.GameObject.ActiveSelf);

        Assert.True(EnterMarker());   // another mission before the delay is over
        // Three seconds pass the 2 s delay in the middle of the other mission, which must not
        // light the marker.
        Run(3f);
        Assert.True(Manager.OnMission);
        Assert.False(_second.GameObject.ActiveSelf, "a lit marker during a mission could start a second one on top");

        EndMission(success: false);
        // The end of the other mission doesn't light it at once either; it comes back within the
        // next 2.1 s.
        Assert.False(_second.GameObject.ActiveSelf);
        Run(2.1f);
        Assert.True(_second.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheRegistriesCollectTheirChildrenAndKeepEveryMissionInactive()
    {
        Load(() =>
        {
            // An inactive marker must be collected too. It shares the first mission, so the
            // mission list still holds one entry.
            var hidden = AddMarker("Hidden Marker", new Vector3(40f, 0f, 40f), Mission);
            hidden.GameObject.SetActive(false);
        });
        Assert.Equal(new[] { "Marker", "Hidden Marker" }, Markers.allMarkers.Select(m => m.Name));
        var missions = Mesk_MissionObjectiveManager.Instance!;
        Assert.Equal(new AMesk_Mission[] { Mission }, missions.allMissions);
        Assert.False(Mission.GameObject.ActiveSelf);

        var positions = Mesk_MissionObjectivePositionsManager.Instance!;
        Assert.Equal(new[] { StartPosition }, positions.allPositions);
        // A new position is added to the list and placed under the registry at the registry's own
        // place, ready to be moved.
        var made = positions.CreateNewPosition();
        Assert.Equal("Mesk_MissionPosition_", made.Name);
        Assert.Same(positions.Transform, made.Transform.Parent);
        Assert.Equal(positions.Transform.Position, made.Transform.Position);
        Assert.Equal(2, positions.allPositions.Count);
    }

    [Fact]
    public void ThreeSecondsInTheGarageWithThePlayerCarGoBackToTheMainMenuOnce()
    {
        Mesk_Marker_Garage garage = null!;
        var at = new Vector3(40f, 0f, 0f);
        Load(() =>
        {
            var go = new GameObject("Garage");
            go.Transform.Position = at + new Vector3(0f, 1.5f, 0f);
            var trigger = go.AddComponent<BoxCollider>();
            // The box is 3 high and centred at 1.5, so it reaches from the ground to a height of
            // 3, where a car at 0.05 is inside it.
            trigger.Size = new Vector3(8f, 3f, 8f);
            trigger.IsTrigger = true;
            garage = go.AddComponent<Mesk_Marker_Garage>();
        });
        Velk_SceneManager.Instance.registerLastVehicleAsPlayer = false;
        var passing = EngineObject.Instantiate(PlayerCarTemplate("Passing Car"));
        passing.Transform.Position = new Vector3(-60f, 0.05f, 0f);

        Velk.Transport(PlayerCar, at with { Y = 0.05f }, Quaternion.Identity);
        Assert.True(StepUntil(() => Player.garaging, 10));
        // Leaving early must set the garage timer back to 0; otherwise short visits would add up
        // to a trip to the menu.
        Velk.Transport(PlayerCar, SpawnAt, Quaternion.Identity);
        Assert.True(StepUntil(() => !Player.garaging, 10));
        Assert.Equal(0f, Player.timeForGarage);

        Velk.Transport(PlayerCar, at with { Y = 0.05f }, Quaternion.Identity);
        Assert.True(StepUntil(() => Player.garaging, 10));
        // Another car driving through doesn't take the player's car's place.
        Velk.Transport(passing, at + new Vector3(2.5f, 0.05f, 0f), Quaternion.Identity);
        Host.RunFrames(3, Frame);
        Velk.Transport(passing, new Vector3(-60f, 0.05f, 0f), Quaternion.Identity);
        Host.RunFrames(3, Frame);
        Assert.True(Player.garaging);
        Assert.False(passing.GetComponent<Mesk_Player>()!.garaging);

        // The last visit has lasted more than 2.6 s here, still short of three, and the next half
        // second takes it past the limit.
        Run(2.6f);
        Assert.False(Builds.ContainsKey(MainMenu));
        Run(0.5f);

        Assert.Equal(1, Builds.GetValueOrDefault(MainMenu));
        Assert.True(AdsService.CameFromGameplay);
        // The garage object is gone because loading the main menu replaced the gameplay scene.
        Assert.False(garage);
    }
}
