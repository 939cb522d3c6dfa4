/*
 * Tests two advertisement timers on simulated time: the cool-down in GeneralAdTimer, which holds
 * back placements whose rule depends on it, and the countdown in InterstitialAdTimer, which
 * requests an advertisement by itself. A test feeds its rules in through StartServices or
 * LoadRemoteConfig, lets time pass with RunSeconds, then reads the show counters, the log or the
 * timer itself. A finished interstitial starts both timers over, so the two tests that look at the
 * cool-down alone switch the countdown off with NoTimer. Limits are checked from both sides, a
 * little before and a little after the expected second.
 */
using Engine;
using Game.Services;
using Kits.Ads;
using Xunit;

namespace Game.Tests;

public sealed class ServicesTimerTests : ServicesTest
{
    private const string PauseKey = "pause_gameplay_interstitial", TimerKey = "timer_interstitial";
    /// <summary>
    /// A rule with show 0 keeps the countdown from running, so it can't add an interstitial of its
    /// own to the counts.
    /// </summary>
    private const string NoTimer = "{\"show\":0}";

    /// <summary>
    /// Counts interstitials only; rewarded videos have a separate counter,
    /// AdMediation.Rewarded.Shows.
    /// </summary>
    private static int Interstitials => AdMediation.Interstitial.Shows;

    /// <summary>
    /// Plays one advertisement through to its end, which a test needs before it can measure a
    /// cool-down or ask for the next one.
    /// </summary>
    private void ShowAndWatch(AdPlacement placement)
    {
        AdsService.ShowInterstitial(placement);
        WatchAdToTheEnd();
        Host.RunFrames(2, Frame); // the next advertisement loads
    }

    /// <summary>
    /// An interval of zero or less falls back to 60 s. With "30" the request at 29 s is refused and
    /// the one at 31 s is shown; with "-5" the same happens at 59 s and 61 s.
    /// </summary>
    [Theory]
    [InlineData("30", 30)]
    [InlineData("0", 60)]
    [InlineData("-5", 60)]
    public void ATimerDependentPlacementWaitsOutTheCooldownAfterTheLastAdvertisement(string interval, int seconds)
    {
        StartServices((RemoteConfigService.AdTimerIntervalKey, interval), (PauseKey, Rule(1, dependsOnTimer: 1)), (TimerKey, NoTimer));

        ShowAndWatch(AdPlacement.PauseGameplayInterstitial);
        Assert.Equal(1, Interstitials);
        // The log carries the configured text as it came, so "-5" is logged even though 60 s is
        // used.
        Assert.True(Logged.Contains("TIMER SECONDS " + interval));

        RunSeconds(seconds - 1f);
        // A refused request must still call the close callback, exactly once, or a caller waiting
        // for it to go on with the game would hang.
        int closed = 0;
        AdsService.ShowInterstitial(AdPlacement.PauseGameplayInterstitial, () => closed++);
        Assert.Equal(1, closed); // refused: closed at once
        Assert.False(AdsService.IsShowingAd);

        RunSeconds(2f);
        Assert.True(GeneralAdTimer.IsAbleToShowInterstitial);
        ShowAndWatch(AdPlacement.PauseGameplayInterstitial);
        Assert.Equal(2, Interstitials);
    }

    [Fact]
    public void EveryAdvertisementStartsTheCooldownOverAndOnlyDependentPlacementsWaitForIt()
    {
        // Only the pause placement gets a rule that depends on the timer; the race placement used
        // below has none here.
        StartServices((RemoteConfigService.AdTimerIntervalKey, "30"), (PauseKey, Rule(1, dependsOnTimer: 1)), (TimerKey, NoTimer));

        ShowAndWatch(AdPlacement.PauseGameplayInterstitial);
        RunSeconds(20f);
        ShowAndWatch(AdPlacement.CompleteRaceInterstitial); // ignores the cool-down, and starts it again
        Assert.Equal(2, Interstitials);

        RunSeconds(15f); // 35 s after the first advertisement, 15 s after the second
        AdsService.ShowInterstitial(AdPlacement.PauseGameplayInterstitial);
        Assert.False(AdsService.IsShowingAd);
        // Now 31 s after the second advertisement, past the 30 s cool-down it started.
        RunSeconds(16f);
        ShowAndWatch(AdPlacement.PauseGameplayInterstitial);
        Assert.Equal(3, Interstitials);
    }

    /// <summary>
    /// A zero, negative or missing timer value falls back to 120 s. The checks fall half a second
    /// either side of the limit, for 90 at 89.5 s and 90.5 s.
    /// </summary>
    [Theory]
    [InlineData("{\"show\":1,\"timer\":90}", 90)]
    [InlineData("{\"show\":1,\"timer\":0}", 120)]
    [InlineData("{\"show\":1,\"timer\":-5}", 120)]
    [InlineData("{\"show\":1}", 120)]
    public void TheTimerPlacementFiresAfterItsSecondsOfPlay(string rule, int seconds)
    {
        StartServices((TimerKey, rule));
        Assert.True(Logged.Contains("INTERSTITIAL AD TIMER TIME " + seconds));

        RunSeconds(seconds - 0.5f);
        Assert.Equal(0, Interstitials);
        RunSeconds(1f);

        Assert.Equal(1, Interstitials);
        // The placement shows that the countdown itself asked for this advertisement.
        Assert.Equal(AdPlacement.TimerInterstitial, AdsService.CurrentPlacement);
    }

    [Fact]
    public void TheCountdownStandsStillWhileTimeIsStopped()
    {
        var (_, timer) = StartServices((TimerKey, "{\"show\":1,\"timer\":90}"));
        RunSeconds(10f);
        Time.TimeScale = 0f; // the pause menu
        // 200 s is more than the 80 s left, so a countdown that ignored the time scale would have
        // fired by now.
        RunSeconds(200f);
        Assert.Equal(80f, timer.TimeLeft, 0.1f);
        Assert.Equal(0, Interstitials);
    }

    [Fact]
    public void AnInterstitialShownInBetweenRestartsTheFullCountdown()
    {
        StartServices((TimerKey, "{\"show\":1,\"timer\":90}"));

        RunSeconds(50f);
        ShowAndWatch(AdPlacement.CompleteStuntInterstitial);
        // 135 s in all, but only 85 s since the stunt advertisement: a countdown that had not been
        // restarted would have fired at 90 s.
        RunSeconds(85f);
        Assert.Equal(1, Interstitials);
        RunSeconds(6f);

        Assert.Equal(2, Interstitials);
        Assert.Equal(AdPlacement.TimerInterstitial, AdsService.CurrentPlacement);
    }

    [Fact]
    public void ARewardedVideoHoldsTheCountdownWhichGoesOnWhereItStopped()
    {
        // Type 1 makes the placement a rewarded video, which pauses the countdown where an
        // interstitial would restart it.
        var (_, timer) = StartServices((TimerKey, "{\"show\":1,\"timer\":90}"), ("car_for_ad", Rule(1, type: 1)));
        RunSeconds(50f);

        AdsService.ShowInterstitial(AdPlacement.CarForAd);
        Host.RunFrames(3, Frame);
        Assert.False(timer.IsRunning);
        // 90 - 50 = 40 s are left, and the frames run with the video open take nothing off.
        Assert.Equal(40f, timer.TimeLeft, 0.1f);
        WatchAdToTheEnd();
        Assert.True(timer.IsRunning);

        // 39 s leaves one second of the 40; the next 2 s use it up.
        RunSeconds(39f);
        Assert.Equal(0, Interstitials);
        RunSeconds(2f);
        Assert.Equal(1, Interstitials);
    }

    [Fact]
    public void WithAShowZeroRuleNoTimerRuns()
    {
        var (_, timer) = StartServices((TimerKey, NoTimer));

        // Long enough for the 120 s fallback to have fired twice, had the rule started a
        // countdown.
        RunSeconds(300f);

        Assert.False(timer.IsRunning);
        Assert.Equal(0, Interstitials);
        Assert.False(Logged.Contains("INTERSTITIAL AD TIMER TIME"));
    }

    [Fact]
    public void ATimerRequestRefusedByTheCooldownIsTriedAgainAfterAnotherCountdown()
    {
        StartServices((RemoteConfigService.AdTimerIntervalKey, "100"), (TimerKey, "{\"show\":1,\"dependsOnTimer\":1,\"timer\":60}"));
        ShowAndWatch(AdPlacement.CompleteRaceInterstitial); // starts the cool-down and the countdown over

        // Countdown 60 s, cool-down 100 s, both from the same moment: the request at 60 s comes
        // too early and is refused, and the countdown begins again. The next request, at about 120
        // s, falls after the cool-down.
        RunSeconds(61f);
        Assert.Equal(1, Interstitials);
        Assert.True(Logged.Contains("Depends on timer True and available by timer False"));

        RunSeconds(60f); // the cool-down ended at 100 s
        Assert.Equal(2, Interstitials);
        Assert.Equal(AdPlacement.TimerInterstitial, AdsService.CurrentPlacement);
    }

    [Fact]
    public void TheTimersOwnRewardedVideoIsFollowedByAFullCountdown()
    {
        // A video requested by the timer itself leads to a fresh 30 s, unlike one from another
        // placement, after which the countdown resumes with what was left.
        var (_, timer) = StartServices((TimerKey, "{\"show\":1,\"type\":1,\"timer\":30}"));

        RunSeconds(30.5f);
        Assert.Equal(1, AdMediation.Rewarded.Shows);
        WatchAdToTheEnd();
        Assert.True(timer.IsRunning);
        Assert.Equal(30f, timer.TimeLeft, 0.1f);

        RunSeconds(31f);
        Assert.Equal(2, AdMediation.Rewarded.Shows);
    }

    [Fact]
    public void TimersWaitForRemoteConfigurationBeforeTheyStart()
    {
        var go = new GameObject("Ad Timers");
        go.AddComponent<GeneralAdTimer>();
        var timer = go.AddComponent<InterstitialAdTimer>();
        StartAds();
        // Past the 120 s fallback, so a timer that began without its configuration would show up
        // here.
        RunSeconds(150f);
        Assert.False(timer.IsRunning);

        // The timer starts within this call: no frame is run before the checks that follow.
        LoadRemoteConfig((TimerKey, "{\"show\":1,\"timer\":40}"));

        Assert.True(timer.IsRunning);
        Assert.Equal(40f, timer.TimeLeft, 0.1f);
        Host.RunFrames(2, Frame);
        ShowAndWatch(AdPlacement.CompleteRaceInterstitial);
        Assert.False(GeneralAdTimer.IsAbleToShowInterstitial);
    }

    [Fact]
    public void LaterTimersDestroyThemselvesAndTheFirstSurvivesSceneLoads()
    {
        // Both scenes build their own pair of timers, so each load after the first brings a
        // duplicate that has to go.
        static void Build(Scene _)
        {
            var go = new GameObject("Ad Timers");
            go.AddComponent<GeneralAdTimer>();
            go.AddComponent<InterstitialAdTimer>();
        }
        SceneRegistry.Register(901, "ServicesTimersA", Build);
        SceneRegistry.Register(902, "ServicesTimersB", Build);
        // Loaded before the first scene, so the timer can start counting as soon as it exists.
        LoadRemoteConfig((TimerKey, "{\"show\":1,\"timer\":90}"));
        StartAds();

        Host.LoadSceneNow(901);
        Host.Step(Frame);
        var cooldown = GeneralAdTimer.Instance!;
        var timer = InterstitialAdTimer.Instance!;
        RunSeconds(30f);
        Host.LoadSceneNow(902);
        Host.RunFrames(2, Frame);
        Host.LoadSceneNow(901);
        Host.RunFrames(2, Frame);

        // Inactive objects are searched too, so a duplicate that was merely switched off would
        // fail the test.
        Assert.Same(cooldown, Assert.Single(EngineObject.FindObjectsOfType<GeneralAdTimer>(includeInactive: true)));
        Assert.Same(timer, Assert.Single(EngineObject.FindObjectsOfType<InterstitialAdTimer>(includeInactive: true)));
        Assert.Same(Host.Persistent, timer.GameObject.Scene);
        // The duplicate's whole object must be gone, not just its components, so objects are
        // counted by name in the active and the persistent scene.
        Assert.Single(Host.ActiveScene.RootObjects.Concat(Host.Persistent.RootObjects), g => g.Name == "Ad Timers" && !g.IsDestroyed);

        // The kept timer counted on through the loads.
        Assert.Equal(60f, timer.TimeLeft, 0.2f);
        // 30 s before the loads and 61 s after them pass the 90 s limit once.
        RunSeconds(61f);
        Assert.Equal(1, Interstitials);
    }
}
