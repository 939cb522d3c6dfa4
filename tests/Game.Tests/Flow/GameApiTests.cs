/*
 * Drives the static game API (Mesk) and MissionProgress from outside and judges them by three
 * traces: the stored record, the raised events and the log. A test usually puts a record or a
 * catalogue in place first, calls the API, then reads Stored, which parses the saved text itself
 * and so skips the first-game overlay the API adds. Scene requests only take effect when Host.Step
 * runs a frame. Handlers and time-scale changes are not undone by the tests, which lean on the
 * fresh host that each test starts with.
 */
using Engine;
using Game.Flow;
using Game.Services;
using Game.Traffic;
using Xunit;

namespace Game.Tests;

public sealed class GameApiTests : GameFlowTest
{
    /// <summary>
    /// The rows fix the limits: 20 - 50 gives -30, so a balance may go below zero. int.MaxValue - 1
    /// + 5 would wrap to a negative number, so int.MaxValue is expected along with a warning, and
    /// -5 + int.MinValue likewise stays at int.MinValue. The last column tells whether that warning
    /// must appear.
    /// </summary>
    [Theory]
    [InlineData(20, -50, -30, false)]
    [InlineData(20, -20, 0, false)]
    [InlineData(100, 50, 150, false)]
    [InlineData(100, 0, 100, false)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue, true)]
    [InlineData(-5, int.MinValue, int.MinValue, true)]
    public void MoneyChangesAreSavedRaiseTheEventOnceAndStopAtTheIntRangeInsteadOfWrapping(int start, int change, int expected, bool limited)
    {
        // The stored record has firstGameplay off, so the row's own start value counts and not the
        // default balance of a first game.
        StoreRecord(d => d.playerMoney = start);
        int raised = 0;
        Mesk_Events.OnMoneyChanged += () => raised++;

        Mesk.ChangeMoney(change);

        Assert.Equal(expected, Mesk.GetMoney());
        // Checked apart from GetMoney, because a change kept only in memory would pass the line
        // above.
        Assert.Equal(expected, Stored.playerMoney);
        Assert.Equal(1, raised);
        Assert.Equal(limited, Warnings.Any(w => w.StartsWith("Money can't go")));
    }

    [Fact]
    public void ChangingMoneyEndsAFirstGameWithTheDefaultBalance()
    {
        // Nothing is stored yet, so the balance starts from the default of 10000 and 10000 - 500 =
        // 9500 is saved. The same write carries the default player name into the record, so the
        // player sees no change when the overlay ends.
        Mesk.ChangeMoney(-500);
        Assert.False(Mesk.IsFirstGameplay());
        Assert.Equal(9500, Stored.playerMoney);
        Assert.Equal("New Player", Stored.playerName);
    }

    [Fact]
    public void OwnedVehiclesHoldEachIndexOnceInUnlockOrder()
    {
        // The catalogue has to be there before the first unlock, since an index outside it is
        // refused.
        UseCatalogue(true, true, true, true);
        StoreRecord(_ => { });
        Mesk.UnlockVehicle(3);
        Mesk.UnlockVehicle(1);
        // Unlocking 3 again must neither add a second entry nor move it to the end.
        Mesk.UnlockVehicle(3);
        Assert.Equal(new[] { 3, 1 }, Stored.ownedVehicles);
        Assert.True(Mesk.IsOwnedVehicle(3));
        Assert.False(Mesk.IsOwnedVehicle(0));

        Mesk.LockVehicle(3);
        Mesk.LockVehicle(2);   // not owned: nothing to remove
        Assert.Equal(new[] { 1 }, Stored.ownedVehicles);
    }

    [Fact]
    public void UnlockAndLockAllFollowTheCatalogueRowsThatArePresent()
    {
        // The empty row 1 leaves a gap: the owned list holds row numbers, giving 0, 2, 3 and not
        // 0, 1, 2.
        UseCatalogue(true, false, true, true);
        StoreRecord(_ => { });

        Mesk.UnlockAllVehicles();
        Assert.Equal(new[] { 0, 2, 3 }, Stored.ownedVehicles);

        Mesk.LockAllVehicles();
        Assert.Empty(Stored.ownedVehicles);
    }

    [Fact]
    public void SelectingAVehicleStoresItAndReadingItAlwaysOwnsTheDefaultOne()
    {
        UseCatalogue(true, true, true);
        // The default vehicle 0 is left out on purpose, so its presence at the end can only come
        // from the API.
        StoreRecord(d => d.ownedVehicles = new List<int> { 2 });

        Mesk.SetVehicle(2);

        Assert.Equal(2, Mesk.GetVehicle());
        // Index 0 is appended after 2. Keep this check after GetVehicle, because that read can
        // itself write to the record.
        Assert.Equal(new[] { 2, 0 }, Stored.ownedVehicles);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void AVehicleIndexOutsideTheCatalogueIsRefusedWithAnError(int index)
    {
        // Three rows make 0 to 2 valid, so 3 is the first index past the end and -1 the last one
        // before the start.
        UseCatalogue(true, true, true);
        StoreRecord(d => { d.selectedVehicle = 1; d.ownedVehicles = new List<int> { 1 }; });

        Mesk.SetVehicle(index);
        Mesk.UnlockVehicle(index);

        Assert.Equal(1, Stored.selectedVehicle);
        Assert.Equal(new[] { 1 }, Stored.ownedVehicles);
        // Two errors, one for each refused call, while the selection and the owned list stay as
        // stored.
        Assert.Equal(2, Logged.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("Vehicle " + index + " is not in the catalogue")));
    }

    [Fact]
    public void CompletedMissionsAreRecordedOnceByTheirCaseSensitiveObjectName()
    {
        MissionProgress.SetCompleted("M");
        // Taken between the calls to show that the first completion is already saved by the time
        // SetCompleted returns.
        string afterFirst = StoredText;
        MissionProgress.SetCompleted("M");
        MissionProgress.SetCompleted("Race_02");

        Assert.True(MissionProgress.IsCompleted("M"));
        Assert.False(MissionProgress.IsCompleted("m"));
        Assert.False(MissionProgress.IsCompleted("Race_01"));
        Assert.Equal(new[] { "M", "Race_02" }, Stored.completedMissions);
        Assert.Contains("\"M\"", afterFirst);
        // Recording a mission doesn't count as play: the first-game defaults still show.
        Assert.True(Mesk.IsFirstGameplay());
    }

    [Fact]
    public void AMissionWithoutANameIsNotRecorded()
    {
        MissionProgress.SetCompleted("");
        // No record existed before the call, so a missing key proves that nothing at all was
        // written.
        Assert.False(Prefs.HasKey(Mesk_SaveGameManager.SaveKey));
        Assert.Equal(1, Errors);
    }

    [Fact]
    public void ResumingRestoresTheTimeScaleRememberedAtTheFirstPauseAndUnpausesTheListener()
    {
        Mesk.GetVehicle();
        Mesk.SetAudioVolume(0.8f);
        // The listener is moved away from the saved 0.8, so finding 0.8 after the resume shows
        // that resuming applies the saved volume again.
        AudioListener.Volume = 0.2f;
        var heard = new List<string>();
        // The handlers note the time scale at the moment they run, which pins the order: time is
        // already stopped, or already running again, when listeners hear of it.
        Mesk_Events.OnPaused += () => heard.Add("paused at " + Time.TimeScale);
        Mesk_Events.OnResumed += () => heard.Add("resumed at " + Time.TimeScale);

        Mesk.PauseGame();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);

        Mesk.ResumeGame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Assert.Equal(0.8f, AudioListener.Volume);

        // Someone else slows time; resuming goes back to the remembered scale, not to theirs.
        Time.TimeScale = 0.5f;
        Mesk.ResumeGame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(new[] { "paused at 0", "resumed at 1", "resumed at 1" }, heard);
        Assert.True(Logged.Contains("Paused the game."));
        Assert.True(Logged.Contains("Resumed the game."));
    }

    [Fact]
    public void TheTimeScaleIsRememberedOncePerProcess()
    {
        // The first pause remembers 0.75. The 2 set before the second pause is ignored, so both
        // resumes return to 0.75.
        Time.TimeScale = 0.75f;
        Mesk.PauseGame();
        Mesk.ResumeGame();
        Assert.Equal(0.75f, Time.TimeScale);

        Time.TimeScale = 2f;
        Mesk.PauseGame();
        Mesk.ResumeGame();
        Assert.Equal(0.75f, Time.TimeScale);

        // A new host stands for a new process and forgets the 0.75. Resuming without a pause then
        // keeps the scale that is running, here 2.
        using var restarted = new GameHost();
        Time.TimeScale = 2f;
        Mesk.ResumeGame();
        Assert.Equal(2f, Time.TimeScale);
    }

    [Fact]
    public void AResumeWhileAnAdvertisementHoldsTimeAtZeroDoesNotFreezeTheGame()
    {
        // A scale of 0 must not be remembered, or every later resume would leave time stopped. The
        // resume falls back to 1 without remembering that either, which is why 0.5 can still be
        // taken below.
        Time.TimeScale = 0f;
        Mesk.ResumeGame();
        Assert.Equal(1f, Time.TimeScale);

        // The first running scale seen becomes the remembered one.
        Time.TimeScale = 0.5f;
        Mesk.PauseGame();
        Mesk.ResumeGame();
        Assert.Equal(0.5f, Time.TimeScale);
    }

    [Fact]
    public void TheMissionPanelPausesAndResumesWithItsOwnEvents()
    {
        var heard = new List<string>();
        // The general pause and resume events are heard as well, so that the final list shows the
        // panel raises neither of them.
        Mesk_Events.OnPaused += () => heard.Add("paused");
        Mesk_Events.OnResumed += () => heard.Add("resumed");
        Mesk_Events.OnMissionsOpenButtonClicked += () => heard.Add("open");
        Mesk_Events.OnMissionsCloseButtonClicked += () => heard.Add("close");

        Mesk.OpenMissionPanel();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        Mesk.CloseMissionPanel();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);

        Assert.Equal(new[] { "open", "close" }, heard);
    }

    [Fact]
    public void TheChosenGameplaySceneIsStoredAndStartedAtTheEndOfTheFrame()
    {
        Mesk.SetScene(Gameplay);
        Assert.Equal(Gameplay, Stored.selectedScene);

        Mesk.StartGameplayScene();
        // The start is only a request at this point; the active scene changes during the step that
        // follows.
        Assert.Equal(-1, SceneManager.GetActiveScene().BuildIndex);
        Host.Step(0.02f);
        Assert.Equal(Gameplay, SceneManager.GetActiveScene().BuildIndex);

        Mesk.RestartGame();
        Host.Step(0.02f);
        // One build for the start and one for the restart, so restarting really builds the scene
        // again.
        Assert.Equal(2, Builds[Gameplay]);
        Assert.Empty(Problems);
    }

    [Fact]
    public void ASceneThatIsNotPartOfTheGameIsNotStored()
    {
        Mesk.SetScene(Gameplay);
        Mesk.SetScene(42);
        Assert.Equal(Gameplay, Mesk.GetScene());
        Assert.True(Logged.Contains("Scene 42 is not a scene of the game", LogLevel.Error));
    }

    [Fact]
    public void GoingBackToTheMainMenuRaisesItsEventAfterTheLoadIsRequested()
    {
        Host.LoadSceneNow(Gameplay);
        int activeWhenRaised = 0;
        // Starting from 0 makes the test fail if the event is never raised. Gameplay is expected
        // because the load waits for the end of the frame, so listeners still see the old scene.
        Mesk_Events.OnMainMenu += () => activeWhenRaised = SceneManager.GetActiveScene().BuildIndex;

        Mesk.MainMenu();
        Host.Step(0.02f);

        Assert.Equal(Gameplay, activeWhenRaised);
        Assert.True(AdsService.CameFromGameplay);
        Assert.Equal(MainMenu, SceneManager.GetActiveScene().BuildIndex);
        Assert.True(Logged.Contains("Returned to the main menu."));
    }

    [Fact]
    public void VolumesAreKeptWithinZeroToOne()
    {
        Mesk.GetVehicle();
        Mesk.SetAudioVolume(1.7f);
        Mesk.SetMusicVolume(-0.2f);
        // NaN is neither above 1 nor below 0, so it can't be limited like the others: it is
        // refused with an error and the 0 from the call before stays.
        Mesk.SetMusicVolume(float.NaN);

        Assert.Equal(1f, Mesk.GetAudioVolume());
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(0f, Mesk.GetMusicVolume());
        Assert.Equal(2, Warnings.Length);
        Assert.Equal(1, Errors);
    }

    [Fact]
    public void ClearingTheTrafficDeactivatesEveryTrafficCarAtOnce()
    {
        var template = GameObject.CreateTemplate("TrafficCar");
        template.SetActive(false);
        template.AddComponent<Rigidbody>().UseGravity = false;
        template.AddComponent<Plin_CarController>();
        // ToArray makes the cars now and once. Left lazy, the query would make none before the
        // count below and new ones at each pass.
        var cars = Enumerable.Range(0, 3).Select(i =>
        {
            var copy = EngineObject.Instantiate(template, new System.Numerics.Vector3(i * 10f, 0f, 0f), System.Numerics.Quaternion.Identity);
            copy.SetActive(true);
            return copy;
        }).ToArray();
        Assert.Equal(3, Plin_SceneManager.Instance.allVehicles.Length);

        Mesk.DisableTrafficForAWhile();

        Assert.All(cars, c => Assert.False(c.ActiveSelf));
        Assert.Empty(Plin_SceneManager.Instance.allVehicles);
        Mesk.DisableTrafficForAWhile();   // nothing left: nothing happens
    }

    [Fact]
    public void ClearingTheTrafficWithoutARegistrySaysSoAndMakesNone()
    {
        Mesk.DisableTrafficForAWhile();

        Assert.True(Logged.Contains("Plin_SceneManager couldn't found in the scene", LogLevel.Error));
        // The search only looks, so this check can't itself bring a registry into being.
        Assert.Null(EngineObject.FindObjectOfType<Plin_SceneManager>());
    }
}
