/*
 * Checks what the player sees and hears during play: the gameplay screen, the missions panel and
 * the music. The screen and panel tests build the shipped interface inside the scene load, change
 * game state or press buttons, step frames and read back labels, fills and button states. The
 * music tests add a soundtrack manager once the scene is running and compare the clip on its
 * source. Most checks need at least one stepped frame between the change and the reading, because
 * the interface and the music follow the game as frames run.
 */
using Content;
using Engine;
using Engine.UI;
using Game.Flow;
using Kits.Analytics;
using Xunit;

namespace Game.Tests;

/// <summary>The shipped gameplay screen over the small gameplay scene.</summary>
public sealed class HudTests : GameplayTest
{
    private Mesk_UI_Manager Hud => Mesk_UI_Manager.Instance!;

    /// <summary>
    /// The screen is built while the lifecycle is suspended, so it wakes together with the scene; a
    /// test's edit runs after it and can add to it.
    /// </summary>
    private void LoadWithHud(Action? edit = null) => Load(() =>
    {
        GameplayHud.Build();
        edit?.Invoke();
    });

    /// <summary>
    /// The value is raised to the minimum, capped at the maximum and divided by the maximum: 0
    /// becomes 0.01 / 100 = 0.0001, and 250 becomes 100 / 100 = 1. Comparing to five decimals keeps
    /// 0.0001 apart from an empty bar.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.01f, 100f, 0f)]
    [InlineData(50f, 0.01f, 0f, 0f)]          // no maximum damage yet
    [InlineData(50f, 0.01f, -5f, 0f)]
    [InlineData(0f, 0.01f, 100f, 0.0001f)]    // the least fill shows
    [InlineData(250f, 0.01f, 100f, 1f)]
    [InlineData(0.5f, 2f, 1f, 1f)]            // a minimum above the maximum gives the maximum
    [InlineData(10f, 0f, float.PositiveInfinity, 0f)]
    public void FillsNeverDivideByZeroAndShowNaNAsEmpty(float value, float min, float max, float fill) =>
        Assert.Equal(fill, Mesk_UI_Manager.Fill(value, min, max), 5);

    [Fact]
    public void MoneyDamageAndScoresFollowTheGame()
    {
        LoadWithHud();
        Mesk.ChangeMoney(1234);
        // 50 of 200 gives the fill of 0.25 expected below.
        Player.MaxDamage = 200f;
        Player.DamageWithoutNotification(50f);
        // Chosen to tell rounding from truncation: 41.6 has to read 42, not 41.
        Player.score_Drift = 41.6f;
        Host.RunFrames(2, Frame);

        Assert.Equal("$ " + Mesk.GetMoney(), Hud.moneyText!.Value);
        Assert.Equal(0.25f, Hud.damageFillImage!.FillAmount, 4);
        Assert.True(Hud.damageLabel!.ActiveSelf);
        Assert.Equal("42", Hud.ingamePointsDriftText!.Value);
    }

    /// <summary>
    /// Entering the marker takes at most 10 frames and 2 more follow, 0.24 s in all, so 65.4 s is
    /// still above 65 when the clock is read. A limit of 0 makes the mission untimed, and then only
    /// the hidden label matters.
    /// </summary>
    [Theory]
    [InlineData(65.4f, true, "01:05")]
    [InlineData(0f, false, "")]
    public void TheMissionClockReadsMinutesAndSecondsAndHidesWithoutALimit(float limit, bool shown, string text)
    {
        LoadWithHud();
        Mission.timeLimited = limit > 0f;
        Mission.time = limit;
        Mission.startMissionInstantly = true;
        Assert.True(EnterMarker());
        Host.RunFrames(2, Frame);
        Assert.Equal(shown, Hud.timeLabel!.ActiveSelf);
        if (shown) Assert.Equal(text, Hud.timeText!.Value);
    }

    /// <summary>
    /// No progress still draws the least fill, 0.01 / 4 = 0.0025. A negative share, as a mission
    /// without progress has, hides the label and leaves the text and fill empty.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, true, "2 / 4", 0.5f)]
    [InlineData(0f, 4f, true, "0 / 4", 0.0025f)]
    [InlineData(-1f, 4f, false, "", 0f)]
    public void ProgressShowsItsShareAndANegativeValueHidesIt(float percentage, float over, bool shown, string text, float fill)
    {
        LoadWithHud();
        Assert.True(EnterMarker());
        // Set by hand because the test mission's Update leaves progress alone, so the values hold
        // until the screen reads them.
        Mission.percentage = percentage;
        Mission.percentageOver = over;
        Host.RunFrames(2, Frame);

        Assert.Equal(shown, Hud.percentageLabel!.ActiveSelf);
        Assert.Equal(text, Hud.percentageText!.Value);
        Assert.Equal(fill, Hud.percentageFillImage!.FillAmount, 4);
    }

    [Theory]
    [InlineData(false, new[] { "3", "2", "1" })]
    [InlineData(true, new string[0])]         // a mission that starts at once has no countdown
    public void TheCountdownCountsWholeSecondsAndHidesAtZero(bool instantly, string[] shown)
    {
        LoadWithHud();
        Mission.startMissionInstantly = instantly;
        Mission.countDown = 3;
        Assert.True(EnterMarker());
        var seen = new List<string>();
        // 200 frames are 4 s, longer than the 3 s countdown. A text is noted only when it changes
        // while the label is visible, so a "0" shown at the end would appear in the list and fail
        // the test.
        for (int i = 0; i < 200; i++)
        {
            if (Hud.countDownLabel!.ActiveSelf && (seen.Count == 0 || seen[^1] != Hud.countDownText!.Value)) seen.Add(Hud.countDownText!.Value);
            Host.Step(Frame);
        }
        Assert.Equal(shown, seen);
        Assert.False(Hud.countDownLabel!.ActiveSelf);
    }

    [Fact]
    public void PausingShowsThePauseScreenAndResumingHidesIt()
    {
        LoadWithHud();
        Hud.PauseGameButton();
        Host.RunFrames(1, Frame);
        Assert.True(Hud.optionsPanel!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        // The search must include inactive objects, since pausing has just switched this one off
        // and it would otherwise not be found.
        Assert.False(EngineObject.FindObjectOfType<HiddenWhilePaused>(includeInactive: true)!.GameObject.ActiveSelf);

        Hud.ResumeGameButton();
        Host.RunFrames(1, Frame);
        Assert.False(Hud.optionsPanel.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void OptionsAreSavedAndComeBack()
    {
        LoadWithHud(() => new GameObject("Camera").AddComponent<CameraRenderData>());
        // The options are looked up among active objects only, so the pause screen has to be open
        // first.
        Hud.PauseGameButton();
        Host.RunFrames(1, Frame);
        var options = EngineObject.FindObjectOfType<Mesk_UI_Options>()!;
        options.audioSlider!.Value = 0.3f;
        options.musicSlider!.Value = 0.2f;
        // Read before the switch is flipped, so the test holds whichever way shadows start.
        bool shadows = Mesk.GetShadows();
        options.SetShadows();
        options.SetQualityLevel(0);

        Assert.Equal(0.3f, Mesk.GetAudioVolume(), 4);
        Assert.Equal(0.3f, AudioListener.Volume, 4);
        Assert.Equal(0.2f, Mesk.GetMusicVolume(), 4);
        Assert.Equal(!shadows, Mesk.GetShadows());
        Assert.False(EngineObject.FindObjectOfType<CameraRenderData>()!.RenderShadows == shadows);

        // Moves the level back to the default first, so that only the saved choice can bring it to
        // 0 again.
        QualitySettings.SetQualityLevel(QualitySettings.DefaultLevel);
        Mesk_UI_Options.ApplySavedQuality();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        options.CheckAudioSliders();
        Assert.Equal(0.3f, options.audioSlider.Value, 4);
    }

    [Theory]
    [InlineData(null, true)]      // a new player sees the shadows the default quality draws
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void TheSavedShadowsSwitchIsOnTheCamerasBeforeThePauseScreenEverOpens(bool? saved, bool rendered)
    {
        // Saved before the scene loads, like a choice kept from an earlier session; null writes
        // nothing and leaves the default to decide.
        if (saved is bool value) Mesk.SetShadows(value);
        LoadWithHud(() => new GameObject("Camera").AddComponent<CameraRenderData>());
        Host.RunFrames(1, Frame);
        Assert.Equal(rendered, EngineObject.FindObjectOfType<CameraRenderData>()!.RenderShadows);
    }
}

/// <summary>The missions panel over four levels of one kind.</summary>
public sealed class MissionPanelTests : GameplayTest
{
    private readonly List<AMesk_Mission?> _levels = new();
    private MissionSelectionUI Panel => EngineObject.FindObjectOfType<MissionSelectionUI>(includeInactive: true)!;

    /// <summary>
    /// Takes zero-based indices, while progress is stored by mission name: index 0 marks "Level 1"
    /// as won. The wins are stored before the panel is shown, so its buttons are built from them.
    /// </summary>
    private void LoadPanel(params int[] completed)
    {
        Load(() =>
        {
            GameplayHud.Build();
            for (int i = 0; i < 4; i++)
            {
                var mission = new GameObject("Level " + (i + 1)).AddComponent<TestMission>();
                // Switched off while the lifecycle is suspended, so a level neither wakes nor
                // updates until something starts it.
                mission.GameObject.SetActive(false);
                _levels.Add(mission);
            }
        });
        foreach (int i in completed) MissionProgress.SetCompleted("Level " + (i + 1));
        Mesk_UI_Manager.Instance!.MissionGameButton();
        Host.RunFrames(1, Frame);
    }

    /// <summary>
    /// Leaves out entries that are null or already destroyed, so only live buttons are compared.
    /// </summary>
    private MissionButtonState[] States => Panel._spawned.Where(b => b).Select(b => b.State).ToArray();

    /// <summary>
    /// Short names keep the rows of expected states readable; they are constants because attribute
    /// arguments accept nothing else.
    /// </summary>
    private const MissionButtonState L = MissionButtonState.Locked, S = MissionButtonState.Selected,
        C = MissionButtonState.Completed, O = MissionButtonState.Open;

    /// <summary>
    /// With levels 1 and 2 won, index 2 is selected and the one after it is locked. With all four
    /// won there is none left to pick, so the last becomes the chosen mission while its button
    /// still reads completed.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new[] { S, L, L, L }, 0)]
    [InlineData(new[] { 0, 1 }, new[] { C, C, S, L }, 2)]
    [InlineData(new[] { 0, 1, 2, 3 }, new[] { C, C, C, C }, 3)]
    [InlineData(new[] { 0, 2 }, new[] { C, S, L, L }, 1)]    // a level won out of order shows locked
    public void OpeningAKindSelectsTheFirstLevelNotWonAndLocksTheLaterOnes(int[] completed, MissionButtonState[] states, int selected)
    {
        LoadPanel(completed);
        Panel.OpenPanel(_levels, MissionType.Stunts);
        Host.RunFrames(1, Frame);

        Assert.Equal(states, States);
        Assert.Same(_levels[selected], Panel._selectedMission);
    }

    [Fact]
    public void ALockedLevelCannotBeChosenAndChoosingAWonOneLeavesTheNextOpen()
    {
        LoadPanel(0, 1);
        Panel.OpenPanel(_levels, MissionType.Stunts);
        // The fourth level is locked behind the unwon third, so the click must leave the selection
        // where it was.
        Panel._spawned[3].OnClick();
        Assert.Same(_levels[2], Panel._selectedMission);

        Panel._spawned[0].OnClick();
        // The third level loses the selection but remains open as the next to win; the second is
        // still completed and the fourth still locked.
        Assert.Equal(new[] { S, C, O, L }, States);
        Assert.Same(_levels[0], Panel._selectedMission);
    }

    [Fact]
    public void OpeningAKindAgainAndAgainBuildsOneSetOfButtonsPerClick()
    {
        LoadPanel();
        var kind = Panel._missionTypeSettings[1].MissionTypeSelectButton!;
        // Each reopening could hook the kind's button up once more; a single click would then
        // build several sets of buttons, which the counts below would show.
        for (int i = 0; i < 3; i++)
        {
            Mesk_UI_Manager.Instance!.CloseMissionGameButton();
            Host.RunFrames(1, Frame);
            Mesk_UI_Manager.Instance!.MissionGameButton();
            Host.RunFrames(1, Frame);
        }
        kind.OnClick.Invoke();
        Host.RunFrames(1, Frame);

        Assert.Equal(Panel._currentList.Count, Panel._spawned.Count);
        // Counts what is really in the container, so buttons left over from an earlier set are
        // caught even if the list has forgotten them.
        Assert.Equal(Panel._spawned.Count, Panel._container!.Children.Count(c => c.GameObject.ActiveSelf && c.GameObject.GetComponent<MissionSelectionButton>()));
    }

    [Fact]
    public void StartingTheChosenLevelClosesThePanelAndReportsItsKindAndNumber()
    {
        LoadPanel(0);
        Panel.OpenPanel(_levels, MissionType.Race);
        Panel.StartSelectedMission();
        Host.RunSeconds(3f, Frame);

        Assert.False(Mesk_UI_Manager.Instance!.missionsPanel!.ActiveSelf);
        Assert.Same(_levels[1], Manager.currentMission);
        // The kind is the one given to OpenPanel, and the number is the level's place in the list
        // counted from one: index 1 reports 2.
        Assert.Contains(AnalyticsJournal.Entries, e => e.Name == "mission_start" && e.Payload == "{\"mission_type\":\"Race\", \"mission_number\":\"2\"}");
    }

    [Fact]
    public void TheMissionsButtonIsAwayFromTheCountdownToTheEnd()
    {
        LoadPanel();
        var button = EngineObject.FindObjectOfType<MissionsButtonHider>(includeInactive: true)!.GameObject;
        // LoadPanel leaves the panel open, so it is closed before the car is put into the marker.
        Mesk_UI_Manager.Instance!.CloseMissionGameButton();
        Assert.True(EnterMarker());
        Assert.False(button.ActiveSelf);
        Mission.endWith = true;
        Host.RunFrames(3, Frame);
        Assert.True(button.ActiveSelf);
    }
}

/// <summary>The music manager in the small gameplay scene, with one-clip lists of its own.</summary>
public sealed class MusicTests : GameplayTest
{
    /// <summary>
    /// 100 mono samples at 22050 Hz last about 4.5 ms, less than one 20 ms frame.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.Create(name, new float[100], 1, 22050)!;

    /// <summary>
    /// With a different clip in each list, the clip on the source tells which list is playing.
    /// </summary>
    private readonly AudioClip _garage = Clip("Garage"), _casual = Clip("Casual"), _pursuit = Clip("Pursuit");

    private Mesk_SoundtrackManager AddManager() => Add("Mesk_SoundtrackManager");

    private Mesk_SoundtrackManager Add(string name)
    {
        var manager = new GameObject(name).AddComponent<Mesk_SoundtrackManager>();
        manager.garageSountracks = new List<AudioClip?> { _garage };
        manager.casualSountracks = new List<AudioClip?> { _casual };
        manager.pursuitSoundtracks = new List<AudioClip?> { _pursuit };
        return manager;
    }

    [Fact]
    public void APursuitSwitchesToItsListAndTheCasualListComesBackAfter()
    {
        Load();
        var music = AddManager();
        Host.RunFrames(2, Frame);
        Assert.Same(_casual, music.SoundtrackSource.Clip);
        Assert.True(music.SoundtrackSource.IsPlaying);

        Player.Enabled = false;   // it would work the chase out from the police, and this scene has none
        Player.inPursue = true;
        Host.RunFrames(1, Frame);
        Assert.Same(_pursuit, music.SoundtrackSource.Clip);
        Player.inPursue = false;
        Host.RunFrames(1, Frame);
        Assert.Same(_casual, music.SoundtrackSource.Clip);
    }

    [Fact]
    public void TheMenuPlaysTheGarageListAndTheFirstManagerStaysAcrossScenes()
    {
        Load();
        var music = AddManager();
        Host.RunFrames(1, Frame);
        Host.LoadSceneNow(MainMenu);
        // A second manager in the new scene must give way: the first survives the scene change,
        // stays the instance and moves on to its garage list.
        var copy = Add("Second");
        Host.RunFrames(2, Frame);

        Assert.True(music);
        Assert.False(copy);
        Assert.Same(music, Mesk_SoundtrackManager.Instance);
        Assert.Same(_garage, music.SoundtrackSource.Clip);
    }

    [Fact]
    public void TheMusicNeverPlaysAboveItsCapAndFollowsTheSavedVolumes()
    {
        Load();
        Mesk.SetMusicVolume(1f);
        var music = AddManager();
        Host.RunFrames(1, Frame);
        // The saved volume of 1 is cut to the cap of 0.65; the 0.3 used below lies under the cap
        // and passes unscaled.
        Assert.Equal(0.65f, music.SoundtrackSource.Volume, 4);

        Mesk.SetMusicVolume(0.3f);
        Mesk.SetAudioVolume(0.5f);
        // Put at a wrong value on purpose, so the 0.5 below can only come from the event, which
        // acts at once without a stepped frame.
        AudioListener.Volume = 1f;
        Mesk_Events.Event_OnAudioChanged();
        Assert.Equal(0.3f, music.SoundtrackSource.Volume, 4);
        Assert.Equal(0.5f, AudioListener.Volume, 4);
    }

}
