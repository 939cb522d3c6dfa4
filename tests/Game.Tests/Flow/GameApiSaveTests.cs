/*
 * Exercises the saved game from both sides: through the Mesk calls and through the raw text in
 * Prefs. A typical test puts text under SaveKey, calls a getter to make the game read it, then
 * compares the answer, the record in memory, the stored text and the log. The order of calls
 * within a test matters, because a getter can itself mend or store the record, and while the game
 * counts as a first one the getters answer with the settings' defaults. The cases run from a round
 * trip through unreadable and out-of-range saves to a full reset.
 */
using System.Text.Json;
using Engine;
using Game.Flow;
using Xunit;

namespace Game.Tests;

public sealed class GameApiSaveTests : GameFlowTest
{
    /// <summary>
    /// The exact member names of the stored JSON in their written order. Adding, renaming or moving
    /// a field of the record means changing this list too.
    /// </summary>
    private static readonly string[] MemberOrder =
    {
        "playerName", "playerMoney", "selectedVehicle", "selectedScene", "ownedVehicles", "completedMissions",
        "audioVolume", "musicVolume", "imageEffects", "shadows", "firstGameplay",
    };

    [Fact]
    public void ProgressIsStoredAsPrettyJsonInFieldOrderAndSurvivesARestart()
    {
        Mesk.SetPlayerName("Dana");
        // A fresh game starts with 10000, so 7500 must be stored and read back.
        Mesk.ChangeMoney(-2500);
        Mesk.UnlockVehicle(2);
        Mesk.SetVehicle(2);
        Mesk.SetScene(Gameplay);
        Mesk.SetMusicVolume(0.4f);
        Mesk.SetShadows(true);
        MissionProgress.SetCompleted("Race_Docks");

        string text = StoredText;
        Assert.StartsWith("{\n    \"playerName\": \"Dana\",\n    \"playerMoney\": 7500,", text);
        // Compares the whole sequence, so an extra, missing or moved member fails as well as a
        // misnamed one.
        using (var doc = JsonDocument.Parse(text))
            Assert.Equal(MemberOrder, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Contains("\"musicVolume\": 0.4,", text);

        // A new process: the record in memory is fresh, everything comes back from the store.
        using var restarted = new GameHost();
        // From here on the getters run under the second host, which is disposed when the test
        // ends. Only what reached the store can give these values.
        Assert.Equal("Dana", Mesk.GetPlayerName());
        Assert.Equal(7500, Mesk.GetMoney());
        Assert.Equal(2, Mesk.GetVehicle());
        Assert.True(Mesk.IsOwnedVehicle(2));
        Assert.Equal(Gameplay, Mesk.GetScene());
        Assert.Equal(0.4f, Mesk.GetMusicVolume());
        Assert.True(Mesk.GetShadows());
        Assert.False(Mesk.GetImageEffects());
        Assert.True(MissionProgress.IsCompleted("Race_Docks"));
        Assert.False(Mesk.IsFirstGameplay());
        Assert.Empty(Problems);
    }

    [Fact]
    public void AFreshInstallShowsTheSettingsDefaultsAndTheFirstVehicleReadStoresThem()
    {
        Assert.Equal(10000, Mesk.GetMoney());
        Assert.Equal("New Player", Mesk.GetPlayerName());
        Assert.True(Mesk.IsFirstGameplay());
        // Checked before GetVehicle is called: the three reads above must leave the store
        // untouched.
        Assert.False(Prefs.HasKey(Mesk_SaveGameManager.SaveKey));

        // This getter has a side effect the rest of the test depends on: it writes the first
        // record, filled with the settings' defaults, and ends the first game.
        Assert.Equal(0, Mesk.GetVehicle());

        var stored = Stored;
        Assert.Equal("New Player", stored.playerName);
        Assert.Equal(10000, stored.playerMoney);
        Assert.Equal(0, stored.selectedVehicle);
        Assert.Equal(new[] { 0 }, stored.ownedVehicles);
        Assert.Equal(1f, stored.audioVolume);
        Assert.Equal(0.65f, stored.musicVolume);
        Assert.False(stored.firstGameplay);
    }

    [Fact]
    public void AVolumeSetDuringAFirstGameReadsBackAsTheDefaultUntilTheGameCountsAsPlayed()
    {
        Mesk.SetAudioVolume(0.3f);
        Assert.Equal(0.3f, AudioListener.Volume);   // heard at once all the same
        // The getter still gives the default 1, although the listener already plays at 0.3.
        Assert.Equal(1f, Mesk.GetAudioVolume());

        // Called only for its effect of ending the first game; the volume set afterwards is then
        // read back as set.
        Mesk.GetVehicle();
        Mesk.SetAudioVolume(0.3f);
        Assert.Equal(0.3f, Mesk.GetAudioVolume());
    }

    [Fact]
    public void MembersMissingFromTheStoredTextTakeTheRecordsDefaults()
    {
        // firstGameplay must be false here, or the getters would answer from the settings. That is
        // why the missing name comes back as the record's "PlayerName" and not as "New Player".
        Prefs.SetString(Mesk_SaveGameManager.SaveKey, "{ \"playerMoney\": 500, \"firstGameplay\": false }");

        Assert.Equal(500, Mesk.GetMoney());
        Assert.Equal("PlayerName", Mesk.GetPlayerName());
        Assert.Equal(Gameplay, Mesk.GetScene());
        Assert.Equal(0.65f, Mesk.GetMusicVolume());
        Assert.False(MissionProgress.IsCompleted("Anything"));
        Assert.Empty(Problems);
    }

    /// <summary>
    /// The cases differ in how they fail: cut-off JSON, no JSON at all, a list or null in place of
    /// an object, text where a number belongs, and a number above the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{ \"playerMoney\": 12")]
    [InlineData("not a save at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("null")]
    [InlineData("{ \"playerMoney\": \"lots\" }")]
    [InlineData("{ \"playerMoney\": 99999999999 }")]
    public void AnUnreadableSaveIsKeptAsideLoggedAndTheGameStartsFromDefaults(string bad)
    {
        Prefs.SetString(Mesk_SaveGameManager.SaveKey, bad);

        // The bad text is discovered by this read, which also sets it aside and logs the error, so
        // it has to come before the checks below.
        Assert.Equal(10000, Mesk.GetMoney());

        Assert.Contains(Logged.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("\"SaveKey_Corrupt\""));
        Assert.Equal(bad, Prefs.GetString("SaveKey_Corrupt"));
        // The store holds a readable record again, so the error comes once, not on every read.
        int errors = Errors;
        Assert.Equal(10000, Mesk.GetMoney());
        Assert.Equal(errors, Errors);
        Assert.True(Json.TryFromJson<Mesk_SaveData>(StoredText, out _));
    }

    [Fact]
    public void ASaveSpoiledDuringPlayKeepsTheProgressInMemoryAndEveryBadTextIsKept()
    {
        // Puts a good record in memory first. Without it there would be no progress to fall back
        // on and the read would start from defaults.
        Mesk.GetVehicle();
        Mesk.ChangeMoney(500);
        Prefs.SetString(Mesk_SaveGameManager.SaveKey, "{ garbage");
        // 10000 plus 500 comes from memory, since the stored text can't be parsed.
        Assert.Equal(10500, Mesk.GetMoney());

        // This time the spoiled text is met by a change instead of a read. The change is applied
        // to the record in memory, 10500 plus 1, and the second bad text gets a numbered key so
        // that the first is not overwritten.
        Prefs.SetString(Mesk_SaveGameManager.SaveKey, "{ more garbage");
        Mesk.ChangeMoney(1);

        Assert.Equal(10501, Stored.playerMoney);
        Assert.Equal("{ garbage", Prefs.GetString("SaveKey_Corrupt"));
        Assert.Equal("{ more garbage", Prefs.GetString("SaveKey_Corrupt1"));
    }

    /// <summary>
    /// Each case spoils one member and gives a part of the warning expected for it. The member is
    /// pasted into an otherwise valid save, so no other value can cause the warning.
    /// </summary>
    [Theory]
    [InlineData("\"selectedVehicle\": 9", "selected vehicle 9")]
    [InlineData("\"selectedVehicle\": -1", "selected vehicle -1")]
    [InlineData("\"selectedScene\": 42", "gameplay scene 42")]
    [InlineData("\"ownedVehicles\": [0, 2, 2, -1]", "owned vehicles dropped")]
    [InlineData("\"ownedVehicles\": null", "no list of owned vehicles")]
    [InlineData("\"ownedVehicles\": [0, 7]", "owned vehicles dropped")]
    [InlineData("\"completedMissions\": [\"A\", \"A\", \"\"]", "completed missions dropped")]
    [InlineData("\"audioVolume\": 1.5", "audio volume 1.5")]
    [InlineData("\"musicVolume\": \"NaN\"", "music volume NaN")]
    [InlineData("\"playerName\": null", "no player name")]
    public void StoredValuesOutOfRangeAreMendedOnceWithAWarning(string member, string warning)
    {
        // With this catalogue vehicle 3 is valid, as MendingKeepsWhatIsValid shows, while 7 and 9
        // are out of range.
        UseCatalogue(true, true, true, true);
        Prefs.SetString(Mesk_SaveGameManager.SaveKey, "{ \"firstGameplay\": false, " + member + " }");

        Mesk.GetMoney();
        Assert.Single(Warnings, w => w.StartsWith("Saved game: ") && w.Contains(warning));
        // The second read must add no warning, which shows that the mended record is used from
        // then on.
        Mesk.GetMoney();
        Assert.Single(Warnings);

        // The checks below hold for all cases alike: the spoiled member has been mended, and
        // members absent from the text have the record's defaults, which is why money is 0 and not
        // 10000.
        var d = Mesk_SaveGameManager.saveData;
        Assert.Equal(0, d.playerMoney);
        Assert.Equal("PlayerName", d.playerName);
        Assert.Equal(0, d.selectedVehicle);
        Assert.Equal(Gameplay, d.selectedScene);
        Assert.DoesNotContain(-1, d.ownedVehicles);
        Assert.Equal(d.ownedVehicles.Distinct(), d.ownedVehicles);
        Assert.All(d.completedMissions, m => Assert.False(string.IsNullOrEmpty(m)));
        Assert.InRange(d.audioVolume, 0f, 1f);
        Assert.InRange(d.musicVolume, 0f, 1f);
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void ALongPlayerNameIsCutWhenReadAndWhenWritten()
    {
        Prefs.SetString(Mesk_SaveGameManager.SaveKey,
            "{ \"firstGameplay\": false, \"playerName\": \"" + new string('n', 5000) + "\" }");
        // Cut on reading, so an overlong name already in the store never reaches the caller whole.
        Assert.Equal(Mesk_SaveGameManager.MaxPlayerNameLength, Mesk.GetPlayerName().Length);

        // Cut on writing as well, checked in the stored text. The expected value assumes a limit
        // of no more than 100.
        Mesk.SetPlayerName(new string('m', 100));
        Assert.Equal(new string('m', Mesk_SaveGameManager.MaxPlayerNameLength), Stored.playerName);
    }

    [Fact]
    public void TheRecordIsParsedOncePerChangeOfTheStoredText()
    {
        Prefs.SetString(Mesk_SaveGameManager.SaveKey, "{ \"firstGameplay\": false, \"playerName\": \"First\" }");
        Mesk.GetPlayerName();
        var record = Mesk_SaveGameManager.saveData;
        Mesk.GetMoney();
        // The same instance after another getter proves that the unchanged text was not parsed
        // again.
        Assert.Same(record, Mesk_SaveGameManager.saveData);

        // Written past the save manager, straight into the store. Both names have five letters, so
        // a comparison of length alone would miss the change.
        Prefs.SetString(Mesk_SaveGameManager.SaveKey, "{ \"firstGameplay\": false, \"playerName\": \"Other\" }");
        Assert.Equal("Other", Mesk.GetPlayerName());   // a change by another path is still seen
    }

    [Fact]
    public void MendingKeepsWhatIsValid()
    {
        UseCatalogue(true, true, true, true);
        Prefs.SetString(Mesk_SaveGameManager.SaveKey,
            "{ \"firstGameplay\": false, \"playerMoney\": 40, \"ownedVehicles\": [3, 0, 3, -2, 1], \"completedMissions\": [\"B\", \"A\", \"B\"] }");

        Mesk.GetMoney();

        // The first of each duplicate stays and the order is kept: in [3, 0, 3, -2, 1] the second
        // 3 and the -2 go, leaving 3, 0, 1. Stored shows that the mended lists were also written
        // back.
        Assert.Equal(new[] { 3, 0, 1 }, Stored.ownedVehicles);
        Assert.Equal(new[] { "B", "A" }, Stored.completedMissions);
        Assert.Equal(40, Stored.playerMoney);
    }

    [Fact]
    public void ResetDeletesEveryPreferenceAndReloadsTheActiveScene()
    {
        Host.LoadSceneNow(Gameplay);
        Mesk.GetVehicle();
        Mesk.ChangeMoney(123);
        // Two keys outside the save record, there to show that the reset clears all preferences
        // and not just the save.
        Prefs.SetInt("FirstLaunch", 0);
        Prefs.SetInt("FirstLaunchKey", 0);

        Mesk.ResetGame();
        // The reload is seen only after the host takes a step. The gameplay scene has then been
        // built twice, once by the load above and once by the reset.
        Host.Step(0.02f);

        Assert.False(Prefs.HasKey("FirstLaunch"));
        Assert.False(Prefs.HasKey("FirstLaunchKey"));
        Assert.False(Prefs.HasKey(Mesk_SaveGameManager.SaveKey));
        Assert.True(Mesk.IsFirstGameplay());
        Assert.Equal(10000, Mesk.GetMoney());
        Assert.Equal(2, Builds[Gameplay]);
    }
}
