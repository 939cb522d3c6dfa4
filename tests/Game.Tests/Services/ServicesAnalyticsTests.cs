/*
 * Checks the event name and payload text that each AnalyticService tracker leaves in
 * AnalyticsJournal, and the matching "Report event" log line for some of them. Most tests call a
 * tracker and at once read Last, the newest journal entry, so each check has to come before the
 * next tracking call. The last two tests move the preferences to a temporary directory, where the
 * journal also appends its events to a file of JSON lines. They switch back to memory before
 * deleting that directory.
 */
using System.Text.Json;
using Engine;
using Game.Services;
using Kits.Analytics;
using Xunit;

namespace Game.Tests;

public sealed class ServicesAnalyticsTests : ServicesTest
{
    /// <summary>
    /// Looked up again on each use, so it follows the latest call. On an empty journal the index
    /// throws, which fails a test whose tracker recorded nothing.
    /// </summary>
    private static AnalyticsJournal.Entry Last => AnalyticsJournal.Entries[^1];

    [Fact]
    public void APanelRaceStartCarriesItsTypeAndItsNumberPlusOneAsStrings()
    {
        AnalyticService.TrackMissionStarted("Race", 2);

        // The index passed in counts from zero and the payload counts from one, so 2 becomes "3",
        // quoted as a string. The whole text is compared, down to the space after the comma.
        Assert.Equal(("mission_start", "{\"mission_type\":\"Race\", \"mission_number\":\"3\"}"), (Last.Name, Last.Payload));
        Assert.Equal(ProductAnalytics.SdkName, Last.Sdk);
        Assert.True(Logged.Contains("Report event mission_start {\"mission_type\":\"Race\", \"mission_number\":\"3\"}", LogLevel.Info));
    }

    [Theory]
    [InlineData("success")]
    [InlineData("failure")]
    public void AMissionWithoutATypeReportsAnEmptyTypeAndNumberOne(string outcome)
    {
        // The outcome picks the tracker and also forms the expected name: "success" gives
        // mission_success. A null type must come out as an empty string, not as a JSON null or a
        // missing member.
        if (outcome == "success") AnalyticService.TrackMissionCompleted(null, 0);
        else AnalyticService.TrackMissionFailed(null, 0);

        Assert.Equal(("mission_" + outcome, "{\"mission_type\":\"\", \"mission_number\":\"1\"}"), (Last.Name, Last.Payload));
    }

    [Fact]
    public void CarEventsCarryTheCarIdWithoutSpacesAndLobbyEventsNothing()
    {
        AnalyticService.TrackAdCarBoarded("Sedan (1)");
        Assert.Equal(("ad_car_board", "{\"car_id\":\"Sedan (1)\"}"), (Last.Name, Last.Payload));
        Assert.True(Logged.Contains("Report event ad_car_board {\"car_id\":\"Sedan (1)\"}"));

        AnalyticService.TrackCarPurchased("Muscle");
        Assert.Equal(("car_purchase", "{\"car_id\":\"Muscle\"}"), (Last.Name, Last.Payload));

        AnalyticService.TrackLobbyEntered();
        // An event without parameters has an empty payload, not "{}", so it can't be parsed as
        // JSON.
        Assert.Equal(("enter_lobby", ""), (Last.Name, Last.Payload));
        AnalyticService.TrackOpenWorldEntered();
        Assert.Equal(("enter_open_world", ""), (Last.Name, Last.Payload));
        Assert.Contains(Logged.Lines, l => l.Text == "Report event enter_open_world");
    }

    [Theory]
    [InlineData("Car \"Mk2\"")]
    [InlineData("back\\slash")]
    [InlineData("line\nbreak")]
    public void OddNamesStillMakeValidJson(string name)
    {
        AnalyticService.TrackCarPurchased(name);
        // The payload is parsed instead of compared as text, so any valid escaping passes. An
        // unescaped quote in Car "Mk2" would end the string early and make Parse throw.
        using var car = JsonDocument.Parse(Last.Payload);
        Assert.Equal(name, car.RootElement.GetProperty("car_id").GetString());

        AnalyticService.TrackMissionStarted(name, 4);
        using var mission = JsonDocument.Parse(Last.Payload);
        Assert.Equal(name, mission.RootElement.GetProperty("mission_type").GetString());
        Assert.Equal("5", mission.RootElement.GetProperty("mission_number").GetString());
    }

    [Fact]
    public void WithThePreferencesOnDiskEventsAreAppendedToALocalJsonLinesFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "services-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The test never creates the directory, so the code under test has to. The switch must
            // come before the tracking calls, because both lines are expected there.
            Prefs.UseDirectory(dir);
            AnalyticService.TrackLobbyEntered();
            AnalyticService.TrackMissionStarted("Stunts", 0);

            var lines = File.ReadAllLines(Path.Combine(dir, AnalyticsJournal.FileName));
            Assert.Equal(2, lines.Length);
            using var second = JsonDocument.Parse(lines[1]);
            Assert.Equal("mission_start", second.RootElement.GetProperty("name").GetString());
            // The payload is stored as a string inside the line, not as a nested object; GetString
            // would throw on an object.
            Assert.Equal("{\"mission_type\":\"Stunts\", \"mission_number\":\"1\"}", second.RootElement.GetProperty("payload").GetString());
        }
        finally
        {
            // Runs even when an assertion throws, so later tests don't go on writing to this
            // directory. A directory that was never created raises an IOException subclass, which
            // is swallowed.
            Prefs.UseMemory();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void ALineTornByAFullDiskDoesNotSwallowTheNextEvent()
    {
        var dir = Path.Combine(Path.GetTempPath(), "services-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            Prefs.UseDirectory(dir);
            AnalyticService.TrackLobbyEntered();
            var file = Path.Combine(dir, AnalyticsJournal.FileName);
            File.AppendAllText(file, "{\"time\":\"2026-");   // what a full disk leaves of a line
            AnalyticService.TrackOpenWorldEntered();

            var lines = File.ReadAllLines(file);
            // The three lines are the lobby event, the torn piece and the new event. The piece has
            // no line end, so the journal must start a fresh line before it appends; otherwise
            // there would be two lines and the new event would be unreadable.
            Assert.Equal(3, lines.Length);
            using var last = JsonDocument.Parse(lines[2]);
            Assert.Equal("enter_open_world", last.RootElement.GetProperty("name").GetString());
        }
        finally
        {
            Prefs.UseMemory();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
