/*
 * Follows a mission through the gameplay manager from start to end, by marker or by panel, with
 * boarding, countdown, time limit, advertisement, reward and the return to free roam. Tests set up
 * the fixture's mission inside Load, start it with EnterMarker, EnteredMarker or StartMission, and
 * step frames across each deadline. The order and frame of recorded events matter as much as the
 * final state, since other systems listen to them. A time limit of -1 means that no clock is
 * running.
 */
using System.Numerics;
using Engine;
using Game.Flow;
using Game.Services;
using Game.Traffic;
using Game.Vehicle;
using Game.World;
using Kits.Ads;
using Xunit;

namespace Game.Tests;

public sealed class GameplayMissionTests : GameplayTest
{
    [Fact]
    public void AMarkerStartsItsMissionWithTheCountdownsFirstStepAtOnceAndStartsItAfterTheCountdown()
    {
        Mesk_GameStates.GameState stateAtChange = default;
        float limitAtChange = 0f;
        // The handler copies the manager's values at the moment of the event, because later frames
        // would show different ones. It shows that listeners already find the countdown state and
        // the 30 s limit in place.
        Mesk_Events.OnMissionChanged += () => { stateAtChange = Manager.gameState; limitAtChange = Manager.timeLimit; };
        Plin_CarController traffic = null!;
        Load(() =>
        {
            Mission.startMissionInstantly = false;
            Mission.countDown = 3;
            Mission.timeLimited = true;
            Mission.time = 30f;
            _ = Plin_SceneManager.Instance;
            var car = new GameObject("Traffic Car");
            car.Transform.Position = new Vector3(-50f, 0.5f, 0f);
            // Without gravity the car stays where it is put, so nothing but the clearing of
            // traffic can affect it.
            car.AddComponent<Rigidbody>().UseGravity = false;
            traffic = car.AddComponent<Plin_CarController>();
        });
        Assert.False(Mission.GameObject.ActiveSelf, "missions wait inactive");

        Assert.True(EnterMarker());
        // Remembered at once to prove that the countdown's first step falls in the very frame in
        // which the marker was entered.
        int startFrame = Time.FrameCount;

        Assert.Same(Mission, Manager.currentMission);
        Assert.Equal(Mesk_GameStates.GameState.Countdown, stateAtChange);
        Assert.Equal(30f, limitAtChange);
        // The countdown is announced before the mission change on the marker path; the panel path
        // further down has another order.
        Assert.Equal(new[] { "spawned", "countdown", "changed" }, Events.Select(e => e.Name));
        Assert.Equal(startFrame, FrameOf("countdown"));
        Assert.True(Mission.GameObject.ActiveSelf);
        // Cones and barrier stand for the two kinds of mission object: the cones appear for the
        // mission and the barrier disappears. The end of a mission must reverse both.
        Assert.True(Cones.ActiveSelf);
        Assert.False(Barrier.ActiveSelf);
        Assert.False(traffic.GameObject.ActiveSelf, "the traffic is cleared");
        Assert.True(Vector3.Distance(StartAt, PlayerCar.Transform.Position) < 0.3f, "moved to the start: " + PlayerCar.Transform.Position);
        Assert.Equal("Get Ready!", Informer.infoText!.Value);

        // One frame is stepped before looking at the controls. Together with the 2.9 s below, it
        // stays just short of the 3 s countdown.
        Host.Step(Frame);
        Assert.False(PlayerCar.canControl, "no driving during the countdown");
        Run(2.9f);
        Assert.Equal(Mesk_GameStates.GameState.Countdown, Manager.gameState);
        Assert.Equal(30f, Manager.timeLimit);   // the clock waits for the start
        Assert.Empty(Reported("mission_start"));

        Run(0.12f);
        Assert.Equal(Mesk_GameStates.GameState.Started, Manager.gameState);
        // The difference in frames times the frame length gives seconds, which may be one frame
        // off 3 s in either direction.
        Assert.InRange((FrameOf("started") - startFrame) * Frame, 3f - Frame, 3f + Frame);
        Assert.True(PlayerCar.canControl);
        var started = Assert.Single(Reported("mission_start"));
        // With no analytics set the mission number is 1, since the index is counted from zero and
        // reported with one added.
        Assert.Equal("{\"mission_type\":\"\", \"mission_number\":\"1\"}", started.Payload);
    }

    /// <summary>
    /// Who drives or walks into the marker. A character counts as the player only if the car it
    /// owns is the player's.
    /// </summary>
    public enum Entrant { PlayerCar, CharacterOwningThePlayerCar, OtherCar, CharacterOwningAnotherCar }

    [Theory]
    [InlineData(Entrant.PlayerCar, true)]
    [InlineData(Entrant.CharacterOwningThePlayerCar, true)]
    [InlineData(Entrant.OtherCar, false)]
    [InlineData(Entrant.CharacterOwningAnotherCar, false)]
    public void OnlyThePlayerCarOrItsCharacterStartsAMarkersMission(Entrant entrant, bool starts)
    {
        Load();
        var other = EngineObject.Instantiate(PlayerCarTemplate("Traffic Hatch"), new Vector3(-30f, 0.05f, 0f), Quaternion.Identity);
        var markerAt = Marker.Transform.Position;
        switch (entrant)
        {
            case Entrant.PlayerCar:
                Velk.Transport(PlayerCar, new Vector3(markerAt.X, 0.05f, markerAt.Z), Quaternion.Identity);
                break;
            case Entrant.OtherCar:
                Velk.Transport(other, new Vector3(markerAt.X, 0.05f, markerAt.Z), Quaternion.Identity);
                break;
            default:
                // Both character cases share this branch and differ only in the car given to the
                // owner component. The collider and rigidbody let the marker's trigger notice the
                // walker.
                var walker = new GameObject("Character");
                walker.Transform.Position = new Vector3(markerAt.X, 1f, markerAt.Z);
                walker.AddComponent<CapsuleCollider>();
                walker.AddComponent<Rigidbody>().UseGravity = false;
                walker.AddComponent<Mesk_PlayerOwner>().player = entrant == Entrant.CharacterOwningThePlayerCar
                    ? Player : other.GetComponent<Mesk_Player>();
                break;
        }
        // The result is ignored on purpose: for entrants that must start nothing, all ten steps
        // pass and the checks below decide.
        StepUntil(() => Manager.OnMission, 10);

        Assert.Equal(starts, Manager.OnMission);
        Assert.Equal(starts, Mission.GameObject.ActiveSelf);
    }

    [Fact]
    public void ACarMissionSeatsTheWalkingCharacterBeforeTheCountdownBegins()
    {
        StandInCharacter character = null!;
        Load(() => character = new GameObject("Character").AddComponent<StandInCharacter>());
        Assert.False(PlayerCar.canControl, "parked until the character gets in");

        // Called directly, without driving into the trigger, so the state can be read before any
        // frame has passed. The game stays stopped while the character is boarding.
        Manager.EnteredMarker(Marker);
        Assert.Equal(Mesk_GameStates.GameState.Stopped, Manager.gameState);
        Assert.True(character.forced, "forced, teleporting entry while boarding");
        Assert.Same(Player, character.boardedCar);

        StepUntil(() => Manager.gameState == Mesk_GameStates.GameState.Countdown, 20);
        Assert.True(character.entered);
        // The countdown must start in the same frame in which the character got in, neither before
        // nor later.
        Assert.Equal(character.frameEntered, FrameOf("countdown"));
        Assert.False(character.forced);
        Assert.DoesNotContain(Logged.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void ACarWithoutADriveSourceIsReportedAndTheMissionStartsWithoutBoarding()
    {
        StandInCharacter character = null!;
        Load(() => character = new GameObject("Character").AddComponent<StandInCharacter>());
        // Changed after loading, so that the failure shows up only when the mission tries to seat
        // the character.
        character.hasDriveSource = false;

        Manager.EnteredMarker(Marker);

        // No frame is stepped in between: when the car can't be boarded, the same call logs the
        // error and goes straight on to the countdown. Forced entry must not be left on.
        Assert.Equal(Mesk_GameStates.GameState.Countdown, Manager.gameState);
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Error && l.Text == "cant get drive source from player");
        Assert.False(character.forced);
        Assert.Null(character.boardedCar);
    }

    [Fact]
    public void SuccessWaitsForTheInterstitialWithTimeStoppedThenPaysOnceSavesRecordsAndRestores()
    {
        // Makes an interstitial available. Without it a mission ends in the same frame, as the
        // race test shows.
        StartAds();
        Load();
        int money = Mesk.GetMoney();
        Assert.True(EnterMarker());
        Run(0.1f);
        Assert.Equal(Mesk_GameStates.GameState.Started, Manager.gameState);

        // Success is reported again in each frame while the advertisement is up, so the manager
        // must not treat a repeat as another completion. The single reward and single events below
        // depend on that.
        Mission.endWith = true;   // the objective reports success every frame from now on
        Host.Step(Frame);
        Assert.True(AdsService.IsShowingAd);
        Assert.Equal(AdPlacement.CompleteStuntInterstitial, AdsService.CurrentPlacement);
        Assert.Equal(0f, Time.TimeScale);
        // Frames go on while the time scale is 0. No money may be paid and the mission must still
        // be the current one until the advertisement closes.
        Host.RunFrames(20, Frame);
        Assert.True(Mission.reports > 10, "the objective keeps reporting while the advertisement is up");
        Assert.Equal(money, Mesk.GetMoney());
        Assert.True(Manager.OnMission);

        // Both the game's ad service and the mediation layer have to be finished; the three frames
        // after that let the mission end.
        StepUntil(() => !AdsService.IsShowingAd && !AdMediation.IsShowingFullscreen, 200);
        Host.RunFrames(3, Frame);

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(money + 10000, Mesk.GetMoney());
        Assert.Equal(money + 10000, Stored.playerMoney);
        Assert.Equal(new List<string> { "Cone Run" }, Stored.completedMissions);
        Assert.Equal("Success!\nRewarded: $ 10000!", Informer.infoText!.Value);
        Assert.False(Mission.GameObject.ActiveSelf);
        Assert.False(Cones.ActiveSelf);
        Assert.True(Barrier.ActiveSelf);
        Assert.Same(FreeRoam, Manager.currentMission);
        Assert.Equal(-1f, Manager.timeLimit);
        // The game state stays Started after the mission; only the current mission and the clock
        // return to free roam.
        Assert.Equal(Mesk_GameStates.GameState.Started, Manager.gameState);
        Assert.Equal(1, EventCount("completed"));
        Assert.Single(Reported("mission_success"));
        Assert.Empty(Reported("mission_failure"));
        Assert.Equal(1, AdMediation.Interstitial.Shows);
    }

    [Fact]
    public void ARaceEndsThroughTheRaceCompletePlacementAndWithoutAnAdvertisementAtOnce()
    {
        TestRace race = null!;
        Load(() =>
        {
            // Placed among the other missions and put on the marker in place of the usual one, so
            // entering that marker starts a race.
            race = new GameObject("Street Race", Mission.Transform.Parent).AddComponent<TestRace>();
            race.missionCompletedInfo = "";
            race.rewardPlayer = false;
            Marker.connectedMission = race;
        });
        int money = Mesk.GetMoney();
        Assert.True(EnterMarker());
        Run(0.1f);

        race.endWith = true;
        Host.Step(Frame);

        // The kind of mission chooses the placement: a race asks for the race one, where the cone
        // mission asked for the stunt one. It is recorded even with nothing to show.
        Assert.Equal(AdPlacement.CompleteRaceInterstitial, AdsService.CurrentPlacement);
        Assert.False(Manager.OnMission, "no advertisement loaded: the mission ends in the same frame");
        Assert.Equal(money, Mesk.GetMoney());
        // Completion is recorded separately from the reward, so a race that pays nothing still
        // counts as completed.
        Assert.True(MissionProgress.IsCompleted("Street Race"));
        Assert.Equal("Get Ready!", Informer.infoText!.Value);
        Assert.Single(Reported("mission_success"));
    }

    [Fact]
    public void RunningOutOfTimeFailsTheMissionWithoutRewardAndRestoresItsObjects()
    {
        Load(() =>
        {
            Mission.timeLimited = true;
            Mission.time = 2f;
        });
        int money = Mesk.GetMoney();
        // The index 4 is reported as mission number 5 in the failure event below.
        Manager.SetMissionAnalytics("Stunts", 4);
        Assert.True(EnterMarker());
        Run(0.06f);
        Assert.Equal(Mesk_GameStates.GameState.Started, Manager.gameState);

        // About 1.86 s of the 2 s are used by now, leaving some 0.14 s; the next 0.3 s takes the
        // clock past its end.
        Run(1.8f);
        Assert.True(Manager.OnMission);
        Assert.InRange(Manager.timeLimit, 0.01f, 0.3f);
        Run(0.3f);

        Assert.False(Manager.OnMission);
        Assert.Equal(-1f, Manager.timeLimit);
        Assert.Equal("Failed!", Informer.infoText!.Value);
        Assert.Equal(money, Mesk.GetMoney());
        Assert.False(MissionProgress.IsCompleted("Cone Run"));
        Assert.False(Cones.ActiveSelf);
        Assert.True(Barrier.ActiveSelf);
        var failed = Assert.Single(Reported("mission_failure"));
        Assert.Equal("{\"mission_type\":\"Stunts\", \"mission_number\":\"5\"}", failed.Payload);
        Assert.Empty(Reported("mission_success"));
    }

    [Fact]
    public void AClockThatLandsOnZeroHasRunOut()
    {
        Load(() => Mission.timeLimited = true);
        Assert.True(EnterMarker());
        Run(0.06f);

        // Exactly 0 is the boundary case. It must count as time run out and not, like -1, as a
        // mission without a limit.
        Manager.timeLimit = 0f;
        Host.Step(Frame);

        Assert.False(Manager.OnMission);
        Assert.Single(Reported("mission_failure"));
    }

    [Fact]
    public void WithoutAFreeRoamMissionATimeOutOnlyClearsTheClock()
    {
        // The settings are cloned before the change, so the shared instance keeps its free roam
        // mission for other tests.
        var settings = Json.Clone(Mesk_Settings.Instance)!;
        settings.defaultMission = null;
        UseAsset(nameof(Mesk_Settings), settings);
        Load(() => Mission.timeLimited = true);
        Manager.EnteredMarker(Marker);
        Run(0.06f);
        Assert.Equal(Mesk_GameStates.GameState.Started, Manager.gameState);
        // Being on a mission is judged against the free roam mission, so without one this stays
        // false even though a mission has started.
        Assert.False(Manager.OnMission);

        Manager.timeLimit = 0.01f;
        Host.Step(Frame);

        Assert.Equal(-1f, Manager.timeLimit);
        // With no free roam to go back to, the mission remains current and no failure is reported;
        // clearing the clock keeps the timeout from firing again.
        Assert.Same(Mission, Manager.currentMission);
        Assert.Empty(Reported("mission_failure"));
    }

    [Theory]
    [InlineData(5, 35f, "Added 5 seconds!")]
    [InlineData(1, 31f, "Added 1 second!")]
    [InlineData(0, 30f, "Added 0 second!")]
    [InlineData(-2, 28f, "Added -2 second!")]
    public void AddingTimeChangesARunningLimitAndSaysSo(int seconds, float limit, string toast)
    {
        Load(() => Mission.timeLimited = true);
        // The limit is taken from the mission when it starts, so changing it after loading but
        // before the marker still counts. No frame runs before the check, so the values are exact;
        // a negative amount shortens the limit: 30 - 2 = 28.
        Mission.time = 30f;
        Manager.EnteredMarker(Marker);

        Manager.AddTime(seconds);

        Assert.Equal(limit, Manager.timeLimit);
        Assert.Equal(toast, Informer.infoText!.Value);
    }

    [Fact]
    public void AddingTimeToAMissionWithoutALimitGivesItNone()
    {
        Load();
        Manager.EnteredMarker(Marker);
        Assert.Equal(-1f, Manager.timeLimit);

        // Simply adding 5 to -1 would give a real limit of 4 s and fail the mission. Running 6 s
        // proves that no such clock was started.
        Manager.AddTime(5);
        Run(6f);

        Assert.Equal(-1f, Manager.timeLimit);
        Assert.True(Manager.OnMission);
    }

    [Fact]
    public void AMarkerWithoutAMissionOrAManagerWithoutACarStartsNothing()
    {
        Load();
        // A marker with no mission attached logs an error with its name, so the faulty object can
        // be found in the scene.
        var empty = AddMarker("Empty", new Vector3(-40f, 0f, 0f), null);
        Host.Step(Frame);
        Assert.False(EnterMarker(empty));
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Error && l.Text == "Mission objective is missing on the marker named : Empty");

        // A missing player is treated more mildly: it is logged as information and the marker's
        // mission isn't started.
        Manager.player = null;
        Manager.EnteredMarker(Marker);
        Assert.False(Manager.OnMission);
        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Info && l.Text == "Player is null");
    }

    [Fact]
    public void APanelStartFadesInMovesTheCarWaitsTwoRealSecondsThenCountsDown()
    {
        Engine.UI.Image fade = null!;
        Load(() =>
        {
            fade = new GameObject("Fade").AddComponent<Engine.UI.Image>();
            // Starts fully transparent, so the alpha measured later comes from the fade alone.
            fade.Color = new Color(0f, 0f, 0f, 0f);
            Manager.fadeImage = fade;
            Mission.startMissionInstantly = false;
            Mission.countDown = 1;
        });

        Manager.StartMission(Mission);
        Assert.Same(Mission, Manager.currentMission);
        Run(0.5f);
        // After 0.5 s of a one-second fade the alpha is near one half. The objects must not have
        // changed yet, since the screen still shows them.
        Assert.InRange(fade.Color.a, 0.3f, 0.7f);
        Assert.False(Cones.ActiveSelf);

        // At 1.2 s the screen is fully dark, and only now have the car and the mission's objects
        // been moved and switched.
        Run(0.7f);
        Assert.Equal(1f, fade.Color.a);
        Assert.True(Cones.ActiveSelf);
        Assert.False(Barrier.ActiveSelf);
        Assert.True(Vector3.Distance(StartAt, PlayerCar.Transform.Position) < 0.3f);
        // That makes 2.8 s, less than the 1 s fade and the 2 s wait together, so the countdown
        // can't have begun.
        Run(1.6f);
        Assert.Equal(Mesk_GameStates.GameState.Stopped, Manager.gameState);

        // The fade's ten steps of 0.1 s and the 2 s wait, each rounded up to whole frames.
        Assert.True(StepUntil(() => Manager.gameState == Mesk_GameStates.GameState.Countdown, 30));
        Assert.InRange(Time.UnscaledTime, 3f, 3.5f);
        Assert.Equal(0f, fade.Color.a);
        Run(1.1f);
        Assert.Equal(Mesk_GameStates.GameState.Started, Manager.gameState);
        // The start text, the cleared traffic and the change come after the countdown on this path.
        Assert.Equal(new[] { "spawned", "countdown", "started", "changed" }, Events.Select(e => e.Name));
        Assert.Equal(FrameOf("started"), FrameOf("changed"));
        Assert.Equal("Get Ready!", Informer.infoText!.Value);
    }

    [Fact]
    public void APanelStartDarkensTheMarkersAtOnce()
    {
        Load();
        Manager.StartMission(Mission);
        Assert.False(Marker.GameObject.ActiveSelf, "dark before the fade and the countdown");
        // Driving into its place starts nothing: a marker start would count down at once.
        Velk.Transport(PlayerCar, MarkerAt with { Y = 0.05f }, Quaternion.Identity);
        Host.RunFrames(10, Frame);
        Assert.Equal(0, EventCount("countdown"));
    }

    [Fact]
    public void AMarkerReachedDuringAMissionStartsNothing()
    {
        Load();
        var other = new GameObject("Other Run", Mission.Transform.Parent).AddComponent<TestMission>();
        other.GameObject.SetActive(false);
        var second = AddMarker("Second", new Vector3(-40f, 0f, 0f), other);
        Host.Step(Frame);
        Assert.True(EnterMarker());
        int countdowns = EventCount("countdown");

        // Calls the manager directly because the marker itself is dark by now. The manager has to
        // refuse on its own account, whatever the marker's state.
        Manager.EnteredMarker(second);   // a marker lit late by its delay

        Assert.Same(Mission, Manager.currentMission);
        Assert.Equal(countdowns, EventCount("countdown"));
        Assert.False(other.GameObject.ActiveSelf);
    }

    [Fact]
    public void AReportOfSuccessInFreeRoamPaysAndRecordsNothing()
    {
        Load();
        int money = Mesk.GetMoney();
        // Nothing may be paid or stored for free roam, or a stray report would reward the player
        // without a mission.
        Manager.MissionCompleted(true);
        Run(0.5f);
        Assert.Equal(money, Mesk.GetMoney());
        Assert.Empty(Stored.completedMissions);
        Assert.Equal(0, EventCount("completed"));
        Assert.Empty(Reported("mission_success"));
    }

    [Fact]
    public void ABoardingThatNeverFinishesGivesUpAfterTenSecondsAndTheMissionStarts()
    {
        StandInCharacter character = null!;
        Load(() => character = new GameObject("Character").AddComponent<StandInCharacter>());
        // The character will never get in within the test, which leaves the manager's own 10 s
        // limit as the way out.
        character.boardingFrames = int.MaxValue;

        Manager.EnteredMarker(Marker);
        // At 9.8 s the manager is still waiting and at 10.2 s it has given up. It then starts the
        // countdown once, turns forced entry off and logs a warning.
        Run(9.8f);
        Assert.Equal(Mesk_GameStates.GameState.Stopped, Manager.gameState);
        Run(0.4f);

        Assert.Equal(1, EventCount("countdown"));
        Assert.False(character.forced);
        Assert.Contains(Warnings, w => w.Contains("didn't get into") && w.Contains("10 s"));
    }
}
