/*
 * Checks how RemoteConfigService turns fetched text into interstitial rules, a cooldown interval
 * and a launch flag, and what it falls back to when the fetch, the cloud SDK or a value fails. The
 * first class puts values into the static CloudRemoteConfig.ServerValues, mostly through
 * LoadRemoteConfig, which steps frames until loading has finished; the getters are read after
 * that. The second class puts a file in a temporary preference folder and goes through the same
 * load. Two fallbacks recur: the installed defaults, with a 120 s timer and interval, and the
 * plain default rule, with show 1 and the rest zero.
 */
using Engine;
using Game.Services;
using Kits.Cloud;
using Xunit;

namespace Game.Tests;

public sealed class ServicesRemoteConfigTests : ServicesTest
{
    private const string RaceEndKey = "complete_race_interstitial";

    /// <summary>
    /// Members absent from a readable text become zero, not the default rule's value: "{}" gives
    /// show 0, while the default has show 1. Unknown members are skipped and spaces don't matter.
    /// </summary>
    [Theory]
    [InlineData("{\"show\":0}", 0, 0, 0, 0)]
    [InlineData("{\"show\":1,\"type\":1}", 1, 1, 0, 0)]
    [InlineData("{\"show\":1,\"type\":0,\"dependsOnTimer\":1,\"extra\":\"ignored\"}", 1, 0, 1, 0)]
    [InlineData("{}", 0, 0, 0, 0)] // members missing from the text are zero
    [InlineData(" { \"show\" : 1 , \"timer\" : 45 } ", 1, 0, 0, 45)]
    public void ARemoteRuleIsReadMemberByMember(string text, int show, int type, int dependsOnTimer, int timer)
    {
        LoadRemoteConfig((RaceEndKey, text));

        var rule = RemoteConfigService.GetInterstitialConfig(AdPlacement.CompleteRaceInterstitial);

        Assert.Equal((show, type, dependsOnTimer, timer), (rule.show, rule.type, rule.dependsOnTimer, rule.timer));
        Assert.Equal(0, Errors);
        Assert.True(Logged.Contains(text, LogLevel.Info), "the rule's text is logged before it is read");
    }

    /// <summary>
    /// Covers text that isn't JSON or is cut short, a root that is no object, and a show that is a
    /// string, a fraction or too large for an int. One bad member rejects the whole rule.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"show\":0")]
    [InlineData("[0]")]
    [InlineData("null")]
    [InlineData("7")]
    [InlineData("{\"show\":\"0\"}")]
    [InlineData("{\"show\":0.5}")]
    [InlineData("{\"show\":99999999999}")]
    public void AnUnreadableRuleIsTheDefaultRuleWithAnErrorNamingItsKey(string text)
    {
        LoadRemoteConfig((RaceEndKey, text));

        var rule = RemoteConfigService.GetInterstitialConfig(AdPlacement.CompleteRaceInterstitial);

        AssertDefaultRule(rule);
        // Exactly one error for one read; the key in its text tells which rule to mend.
        Assert.Equal(1, Errors);
        Assert.True(Logged.Contains("[RemoteConfig] Failed to parse config " + RaceEndKey + ": ", LogLevel.Error));
    }

    [Fact]
    public void ARulesRawBytesReachTheLogEscapedAndCut()
    {
        // A line break, a terminal escape sequence and 5000 filler characters follow a valid
        // object, so the text tests both escaping and cutting.
        string text = "{\"show\":1}\n\u001b[2J" + new string('x', 5000);
        LoadRemoteConfig((RaceEndKey, text));

        RemoteConfigService.GetInterstitialConfig(AdPlacement.CompleteRaceInterstitial);

        // Checks every captured line, so an error message that quotes the rule has to be escaped
        // and cut as well.
        Assert.All(Logged.Lines, l => Assert.True(l.Text.Length < 400 && !l.Text.Any(char.IsControl), l.Text));
        Assert.True(Logged.Contains("{\"show\":1}\\n\\u001b[2J", LogLevel.Info));
    }

    [Fact]
    public void AnEmptyOrMissingRuleIsTheDefaultRuleWithoutAnError()
    {
        // An empty value counts as "no rule" and is not parsed, so unlike broken text it logs no
        // error.
        LoadRemoteConfig((RaceEndKey, ""));
        AssertDefaultRule(RemoteConfigService.GetInterstitialConfig(AdPlacement.CompleteRaceInterstitial));
        // The placement without a key always takes the default rule, whatever the server holds.
        AssertDefaultRule(RemoteConfigService.GetInterstitialConfig(AdPlacement.CarOpenWorldReward));
        // A number without a key also yields the default rule instead of throwing.
        AssertDefaultRule(RemoteConfigService.GetInterstitialConfig((AdPlacement)42));
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void EachCallerGetsItsOwnCopyOfTheDefaultRule()
    {
        // If the property handed out one shared object, this write would show in the next read and
        // change the rule for later callers.
        var first = RemoteConfigService.DefaultConfig;
        first.show = 0;
        Assert.Equal(1, RemoteConfigService.DefaultConfig.show);
    }

    [Fact]
    public void AFailedFetchLeavesTheCompiledInDefaultsAndStillFinishes()
    {
        CloudRemoteConfig.FetchFailure = "the network is unreachable";
        // A value the failed fetch must not deliver: if it leaked through, show would be 0 in the
        // loop below.
        CloudRemoteConfig.ServerValues[RaceEndKey] = "{\"show\":0}";
        int loaded = 0, raised = 0;
        RemoteConfigService.DataLoaded += () => raised++;

        RemoteConfigService.LoadAllConfigs(() => loaded++);
        // Loading never finishes inside the call itself here; the result comes in a later frame,
        // so callers have to wait for the callback, the event or IsLoaded.
        Assert.False(RemoteConfigService.IsLoaded);
        Host.RunFrames(10, Frame);

        Assert.True(RemoteConfigService.IsLoaded);
        // The callback and the event fire once each, even though the fetch failed.
        Assert.Equal((1, 1), (loaded, raised));
        Assert.True(Logged.Contains("LOAD ALL CONFIGS"));
        Assert.True(Logged.Contains("[RemoteConfig] Fetching all remote configs..."));
        Assert.True(Logged.Contains("[RemoteConfig] Fetch failed: the network is unreachable", LogLevel.Error));
        foreach (var (placement, _) in RemoteConfigService.InterstitialKeys)
        {
            var rule = RemoteConfigService.GetInterstitialConfig(placement);
            // The timer is left out of this comparison because the timed placement has 120 there;
            // it is checked on its own below.
            Assert.Equal((1, 0, 0), (rule.show, rule.type, rule.dependsOnTimer));
        }
        Assert.Equal(120, RemoteConfigService.GetInterstitialConfig(AdPlacement.TimerInterstitial).timer);
        Assert.Equal(120, RemoteConfigService.GetAdTimerInterval());
        Assert.False(RemoteConfigService.WaitForLaunchInterstitial());
        // The one error is the failed fetch, so reading the installed defaults added none.
        Assert.Equal(1, Errors);
    }

    [Fact]
    public void WithoutTheCloudSdkLoadingFinishesAndEveryRuleIsTheDefault()
    {
        // Unlike a failed fetch, missing dependencies end the load before the fetch and without
        // installed defaults. That is why the interval below is 0 and not 120.
        CloudApp.ScriptedStatus = DependencyStatus.Missing;
        CloudRemoteConfig.ServerValues[RaceEndKey] = "{\"show\":0}";
        int loaded = 0;

        RemoteConfigService.LoadAllConfigs(() => loaded++);
        Host.RunFrames(10, Frame);

        Assert.Equal(1, loaded);
        Assert.True(RemoteConfigService.IsLoaded);
        Assert.True(Logged.Contains("[RemoteConfig] Cloud SDK dependencies are not available: Missing", LogLevel.Error));
        Assert.False(Logged.Contains("Fetching all remote configs"));
        AssertDefaultRule(RemoteConfigService.GetInterstitialConfig(AdPlacement.CompleteRaceInterstitial));
        Assert.Equal(0, RemoteConfigService.GetAdTimerInterval());
        Assert.False(RemoteConfigService.WaitForLaunchInterstitial());
    }

    [Fact]
    public void DefaultsAreInstalledForEveryKeyInTheirOrder()
    {
        // The sequence is compared, so moving a key fails the test as surely as dropping one.
        // CarOpenWorldReward is absent because it has no key.
        Assert.Equal(new[]
        {
            AdPlacement.StartMenuFirstLaunchInterstitial, AdPlacement.StartMenuSceneInterstitial, AdPlacement.StartMenuExitInterstitial,
            AdPlacement.StartGameplaySceneInterstitial, AdPlacement.StartRaceInterstitial, AdPlacement.CompleteRaceInterstitial,
            AdPlacement.StartStuntInterstitial, AdPlacement.CompleteStuntInterstitial, AdPlacement.PauseGameplayInterstitial,
            AdPlacement.CarForAd, AdPlacement.TimerInterstitial,
        }, RemoteConfigService.InterstitialKeys.Keys);

        // No server values are given, so what is read below comes from the installed defaults, as
        // the Source check confirms for one key.
        LoadRemoteConfig();

        Assert.Equal(RemoteConfigService.DefaultTimedInterstitialJson, CloudRemoteConfig.GetValue("timer_interstitial").StringValue);
        Assert.Equal(RemoteConfigService.DefaultInterstitialJson, CloudRemoteConfig.GetValue("car_for_ad").StringValue);
        Assert.Equal(ConfigValueSource.Default, CloudRemoteConfig.GetValue("car_for_ad").Source);
        Assert.Equal("0", CloudRemoteConfig.GetValue(RemoteConfigService.WaitForLaunchInterstitialKey).StringValue);
    }

    [Theory]
    [InlineData("30", 30)]
    [InlineData("-5", -5)]
    [InlineData("abc", 0)]
    [InlineData("99999999999", int.MaxValue)] // narrowed without wrapping round
    [InlineData("-99999999999", int.MinValue)]
    public void TheCooldownIntervalIsTheRemoteInteger(string value, int expected)
    {
        // Text that is no number gives 0, and a negative number passes through unchanged. Values
        // beyond the int range stop at its ends: 99999999999 becomes 2147483647, where merely
        // dropping the upper bits would give 1215752191.
        LoadRemoteConfig((RemoteConfigService.AdTimerIntervalKey, value));
        Assert.Equal(expected, RemoteConfigService.GetAdTimerInterval());
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData("yes", false)]
    public void TheLaunchWaitsOnlyWhenTheFlagIsOne(string value, bool waits)
    {
        // Only the value 1 makes the launch wait; 2 doesn't count as true, and neither does a
        // word.
        LoadRemoteConfig((RemoteConfigService.WaitForLaunchInterstitialKey, value));
        Assert.Equal(waits, RemoteConfigService.WaitForLaunchInterstitial());
    }
}

/// <summary>The local file the remote-configuration stand-in fetches from, in a preference folder of its own.</summary>
public sealed class ServicesRemoteConfigFileTests : ServicesTest
{
    /// <summary>
    /// xUnit creates a new object for each test case, so each one gets a folder of its own and no
    /// file is left over from another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "services-tests-" + Guid.NewGuid().ToString("N"));

    public ServicesRemoteConfigFileTests()
    {
        Directory.CreateDirectory(_dir);
        // The base constructors have already run, so this replaces the preference store they set
        // up.
        Prefs.UseDirectory(_dir);
    }

    public override void Dispose()
    {
        // The store leaves the folder before the base cleanup runs, and the folder is deleted
        // last, when the preferences no longer point to it.
        Prefs.UseMemory();
        base.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Must be called before LoadRemoteConfig, since the fetch reads the file during that load.
    /// </summary>
    private void WriteFile(string text) => File.WriteAllText(Path.Combine(_dir, CloudRemoteConfig.FileName), text);

    [Fact]
    public void RulesComeFromTheFileAsTextOrInlineObjects()
    {
        // The first rule is JSON text inside a string, the second an inline object, the third
        // value a bare number; all three must be readable through the same getters.
        WriteFile("{\n  \"complete_race_interstitial\": \"{\\\"show\\\":0}\",\n  \"timer_interstitial\": {\"show\":1,\"timer\":90},\n"
            + "  \"interstitial_ad_timer_interval\": 30,\n  \"car_for_ad\": null\n}");

        LoadRemoteConfig();

        Assert.Equal(0, RemoteConfigService.GetInterstitialConfig(AdPlacement.CompleteRaceInterstitial).show);
        Assert.Equal(90, RemoteConfigService.GetInterstitialConfig(AdPlacement.TimerInterstitial).timer);
        Assert.Equal(30, RemoteConfigService.GetAdTimerInterval());
        Assert.Equal(1, RemoteConfigService.GetInterstitialConfig(AdPlacement.CarForAd).show); // null reads as empty
        Assert.Equal(1, RemoteConfigService.GetInterstitialConfig(AdPlacement.PauseGameplayInterstitial).show); // not in the file: default
        Assert.Equal(0, Errors);
    }

    [Theory]
    [InlineData("{\"complete_race_interstitial\": ")]
    [InlineData("[\"complete_race_interstitial\"]")]
    [InlineData("\"show\"")]
    public void AFileThatIsNoObjectOfValuesFailsTheFetchAndTheDefaultsStand(string text)
    {
        // The three texts are an object cut short, an array and a lone string. Each fails the
        // fetch as a whole, but the installed defaults remain, so the interval is 120.
        WriteFile(text);

        LoadRemoteConfig();

        Assert.True(Logged.Contains("[RemoteConfig] Fetch failed: " + CloudRemoteConfig.FileName, LogLevel.Error));
        Assert.Equal(1, RemoteConfigService.GetInterstitialConfig(AdPlacement.CompleteRaceInterstitial).show);
        Assert.Equal(120, RemoteConfigService.GetAdTimerInterval());
    }

    // What a file name can stand for that is no regular file of values; none of them may hang or fill the fetch.
    public static TheoryData<string> NotRegularFiles => new() { "fifo", "link to an endless device", "link to a directory" };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void APipeADeviceOrADirectoryInPlaceOfTheFileIsRefusedUnopenedAndTheDefaultsStand(string kind)
    {
        // The pipe command and /dev/zero are tied to the platform; elsewhere the case passes
        // without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(_dir, CloudRemoteConfig.FileName);
        if (kind == "fifo")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!;
            // The pipe has to exist before the load starts, or the test would only see a missing
            // file.
            mkfifo.WaitForExit();
        }
        else File.CreateSymbolicLink(path, kind == "link to a directory" ? _dir : "/dev/zero");

        // Opening a pipe that has no writer would block, and /dev/zero never ends, so the kind of
        // file must be checked before it is opened.
        LoadRemoteConfig();

        Assert.True(RemoteConfigService.IsLoaded);
        Assert.True(Logged.Contains("[RemoteConfig] Fetch failed: " + CloudRemoteConfig.FileName, LogLevel.Error));
        Assert.Equal(120, RemoteConfigService.GetAdTimerInterval());
    }

    [Fact]
    public void ALinkToARegularFileIsReadAsThatFile()
    {
        var real = Path.Combine(_dir, "real.json");
        File.WriteAllText(real, "{\"interstitial_ad_timer_interval\": 45}");
        // The fetch must judge the link by its target: refusing every link would leave the
        // interval at 120 instead of 45.
        File.CreateSymbolicLink(Path.Combine(_dir, CloudRemoteConfig.FileName), real);

        LoadRemoteConfig();

        Assert.Equal(45, RemoteConfigService.GetAdTimerInterval());
    }

    [Fact]
    public void AnOversizedFileIsRefusedUnread()
    {
        // The filler alone is MaxFileBytes long, so the JSON around it pushes the file over the
        // limit. The text is otherwise valid and holds 30, so an interval of 120 shows that
        // nothing was taken from it.
        WriteFile("{\"interstitial_ad_timer_interval\": 30, \"pad\": \"" + new string('x', CloudRemoteConfig.MaxFileBytes) + "\"}");

        LoadRemoteConfig();

        Assert.True(Logged.Contains("is larger than", LogLevel.Error));
        Assert.Equal(120, RemoteConfigService.GetAdTimerInterval());
    }
}
