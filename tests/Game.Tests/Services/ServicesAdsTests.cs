/*
 * Checks how AdsService answers a request for an advertisement, from the placement's rule through
 * showing to closing, against a local mediation that can be told to load slowly, fail to load or
 * fail to display. A test sets up its rules and failures, starts the services, calls
 * ShowInterstitial with callbacks, then runs frames or watches the advertisement to its end. The
 * recurring promises are that the close callback runs exactly once, that a reward has to be
 * earned, and that time and sound stop and come back. Banner, medium rectangle, revenue reports
 * and the placeholder's own screen are covered at the end.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Services;
using Kits.Ads;
using Kits.Analytics;
using Xunit;

namespace Game.Tests;

public sealed class ServicesAdsTests : ServicesTest
{
    private int _adShown;

    /// <summary>
    /// Call this before the request under test, as showings raised earlier are not counted.
    /// </summary>
    private void CountAdShown() => AdsService.AdShown += () => _adShown++;

    [Fact]
    public void AShowZeroRuleRunsTheCloseCallbackAtOnceWithoutAdvertisementOrCooldown()
    {
        // The rule also depends on the timer, yet show 0 decides first: the callback has already
        // run when ShowInterstitial returns.
        StartServices(("pause_gameplay_interstitial", Rule(show: 0, dependsOnTimer: 1)));
        CountAdShown();
        int closed = 0;

        AdsService.ShowInterstitial(AdPlacement.PauseGameplayInterstitial, () => closed++);

        Assert.Equal(1, closed);
        Assert.Equal(0, _adShown);
        Assert.False(AdsService.IsShowingAd);
        Assert.Equal(1f, Time.TimeScale);
        // A few frames pass before the counters are read, so an advertisement or cooldown that
        // started late would be noticed.
        Host.RunFrames(3, Frame);
        Assert.Equal(0, AdMediation.Interstitial.Shows);
        Assert.True(GeneralAdTimer.IsAbleToShowInterstitial);
        Assert.True(Logged.Contains("Is able to show inter with config False"));
    }

    /// <summary>
    /// Only type 1 gives a rewarded video. Type 2 stands for a value other than 0 and 1, and ends
    /// up as an interstitial.
    /// </summary>
    [Theory]
    [InlineData(1, AdFormat.Rewarded)]
    [InlineData(0, AdFormat.Interstitial)]
    [InlineData(2, AdFormat.Interstitial)]
    public void TheRuleTypeChoosesRewardedVideoOrInterstitial(int type, AdFormat shown)
    {
        StartServices(("start_race_interstitial", Rule(show: 1, type: type)));
        CountAdShown();
        int closed = 0;

        AdsService.ShowInterstitial(AdPlacement.StartRaceInterstitial, () => closed++);
        Host.Step(Frame);

        Assert.Equal(shown == AdFormat.Rewarded ? 1 : 0, AdMediation.Rewarded.Shows);
        Assert.Equal(shown == AdFormat.Interstitial ? 1 : 0, AdMediation.Interstitial.Shows);
        Assert.Equal(1, _adShown);
        // Showing alone does not close: the callback waits until the advertisement has been
        // watched.
        Assert.Equal(0, closed);
        WatchAdToTheEnd();
        Assert.Equal(1, closed);
        Assert.True(Logged.Contains("Config type of StartRaceInterstitial is " + type));
    }

    [Fact]
    public void TimeAndSoundStopWhileAnAdvertisementIsOnScreen()
    {
        var (gameTime, atClose) = OpenAnAdvertisementAtHalfSpeed();
        Assert.True(AdMediation.IsShowingFullscreen);
        Assert.Equal((0f, true, 0f), (Time.TimeScale, AudioListener.Pause, AudioListener.Volume));
        Assert.True(GameTimeScaleService.IsGamePause);
        // Game time was read right after the request, so equality after 30 frames means that not
        // even the first frame advanced it.
        Assert.Equal(gameTime, Time.GameTime);
        Assert.Null(atClose());
    }

    [Fact]
    public void TimeAndSoundComeBackWhenTheAdvertisementCloses()
    {
        var (gameTime, closed) = OpenAnAdvertisementAtHalfSpeed();
        WatchAdToTheEnd();
        var atClose = closed();

        // Full speed whatever the scale was before; the player's volume as it was.
        Assert.Equal((1f, false, 0.6f), atClose);
        Assert.Equal((1f, false, 0.6f), (Time.TimeScale, AudioListener.Pause, AudioListener.Volume));
        Assert.False(GameTimeScaleService.IsGamePause);
        Host.Step(Frame);
        Assert.True(Time.GameTime > gameTime);
    }

    /// <summary>
    /// Half speed and a quieter listener, then an interstitial shown for 30 frames. Returns the game
    /// time when it opened and what its close callback saw (null until it ran).
    /// </summary>
    private (float GameTime, Func<(float Scale, bool Paused, float Volume)?> AtClose) OpenAnAdvertisementAtHalfSpeed()
    {
        StartServices();
        Time.TimeScale = 0.5f;
        AudioListener.Volume = 0.6f;
        (float Scale, bool Paused, float Volume)? atClose = null;

        // The callback notes the values it sees itself, so the tests can tell that time and sound
        // are restored before the caller is told, not after.
        AdsService.ShowInterstitial(AdPlacement.CompleteStuntInterstitial,
            () => atClose = (Time.TimeScale, AudioListener.Pause, AudioListener.Volume));
        float gameTime = Time.GameTime;
        Host.RunFrames(30, Frame);
        // Handed back as a function because the callback has not run yet; the caller closes the
        // advertisement first and then asks.
        return (gameTime, () => atClose);
    }

    [Fact]
    public void OneShotCallbacksRunOnceAndAreClearedAfterUse()
    {
        // Only car_for_ad gets a rule, making it a rewarded video. The race placement has none and
        // shows an interstitial, so one test covers the callbacks of both formats.
        StartServices(("car_for_ad", Rule(show: 1, type: 1)));
        int firstClosed = 0, rewarded = 0, rewardedClosed = 0;
        void WatchAndReload()
        {
            WatchAdToTheEnd();
            Host.RunFrames(2, Frame); // the next advertisement loads
        }

        AdsService.ShowInterstitial(AdPlacement.CompleteRaceInterstitial, () => firstClosed++);
        Assert.NotNull(AdsService.OnInterstitialAdClosed);
        WatchAndReload();
        Assert.Null(AdsService.OnInterstitialAdClosed);
        // Shown again without a callback: had the first one been kept, firstClosed would now
        // become 2.
        AdsService.ShowInterstitial(AdPlacement.CompleteRaceInterstitial);
        WatchAndReload();
        Assert.Equal(1, firstClosed);
        Assert.Equal(2, AdMediation.Interstitial.Shows);

        AdsService.ShowInterstitial(AdPlacement.CarForAd, () => rewardedClosed++, () => rewarded++);
        WatchAndReload();
        Assert.Equal((1, 1), (rewarded, rewardedClosed));
        Assert.Null(AdsService.OnRewarded);
        Assert.Null(AdsService.OnRewardedAdClosed);
        // The same check for the rewarded pair: the second video is shown, but both counters stay
        // at 1.
        AdsService.ShowInterstitial(AdPlacement.CarForAd);
        WatchAndReload();
        Assert.Equal((1, 1), (rewarded, rewardedClosed));
        Assert.Equal(2, AdMediation.Rewarded.Shows);
    }

    [Fact]
    public void WithNothingLoadedTheCloseCallbackRunsAtOnceWithoutRewardAndTheCooldownStillStarts()
    {
        // Set before the services start, because starting them already requests the first load.
        // With 1000 seconds to wait, nothing becomes ready during the test.
        AdMediation.Interstitial.LoadDelaySeconds = 1000f;
        StartServices();
        CountAdShown();
        int closed = 0, rewarded = 0;
        int loads = AdMediation.Interstitial.LoadRequests;

        AdsService.ShowInterstitial(AdPlacement.CarForAd, () => closed++, () => rewarded++);

        // The caller is released at once and gets no reward, but AdShown is raised all the same,
        // and that goes with the cooldown seen below.
        Assert.Equal((1, 0, 1), (closed, rewarded, _adShown));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        Assert.True(Logged.Contains("Inter ad ready False"));
        // The request logs another attempt to load, while the number of real requests stays the
        // same.
        Assert.True(LinesWith("Load interstitial ad") >= 2);
        Host.Step(Frame);
        Assert.False(GeneralAdTimer.IsAbleToShowInterstitial);
        Assert.Equal(loads, AdMediation.Interstitial.LoadRequests); // the first load is still on its way
    }

    [Fact]
    public void CarForAdWithAnInterstitialRuleBoardsAsSoonAsTheInterstitialIsShown()
    {
        // Without a rule for it, CarForAd shows an interstitial. That format has no reward of its
        // own to wait for, so the reward callback runs on showing and must not run a second time
        // on closing.
        StartServices();
        int boarded = 0;

        AdsService.ShowInterstitial(AdPlacement.CarForAd, null, () => boarded++);

        Assert.Equal(1, boarded);
        Assert.True(AdsService.IsShowingAd);
        WatchAdToTheEnd();
        Assert.Equal(1, boarded);
    }

    [Fact]
    public void ARewardedVideoClosedEarlyRunsTheCloseCallbackButGivesNoReward()
    {
        StartServices(("car_for_ad", Rule(show: 1, type: 1)));
        int closed = 0, rewarded = 0;

        AdsService.ShowInterstitial(AdPlacement.CarForAd, () => closed++, () => rewarded++);
        Host.RunFrames(5, Frame);
        // Dismissed after five frames, before the video has earned its reward. The close callback
        // still has to run, or the caller would wait for ever.
        FullscreenAds.Dismiss();
        Host.RunFrames(2, Frame);

        Assert.Equal((1, 0), (closed, rewarded));
        Assert.False(AdsService.IsShowingAd);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void ARequestWhileAnAdvertisementIsOnScreenClosesAtOnceAndTheFirstCallerIsStillCalled()
    {
        StartServices();
        CountAdShown();
        int first = 0, second = 0;

        AdsService.ShowInterstitial(AdPlacement.CompleteRaceInterstitial, () => first++);
        Host.RunFrames(5, Frame);
        // The second caller is answered at once, and its callback must not replace the first
        // caller's, which is still pending. Time stays stopped, since the first advertisement is
        // still up.
        AdsService.ShowInterstitial(AdPlacement.PauseGameplayInterstitial, () => second++);

        Assert.Equal((0, 1), (first, second));
        Assert.Equal(1, _adShown);
        Assert.Equal(0f, Time.TimeScale);
        WatchAdToTheEnd();
        Assert.Equal((1, 1), (first, second));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void LoadFailuresRestartNeitherAGameThePauseMenuStoppedNorOneAnAdvertisementStopped()
    {
        // Set before the start so that the very first load fails as well.
        AdMediation.Interstitial.FailLoads = true; // every interstitial load fails, and is retried after a while
        StartServices(("car_for_ad", Rule(show: 1, type: 1)));

        // The pause menu stopped the game.
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
        Host.RunFrames(10, Frame);
        Assert.True(LinesWith("Load interstitial ad") >= 1);
        // A failed load must leave time and sound as they are; setting them back to normal here
        // would restart a game the player has paused.
        Assert.Equal((0f, true), (Time.TimeScale, AudioListener.Pause));

        // A rewarded video on screen while interstitial loads keep failing.
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
        int closed = 0, rewarded = 0;
        AdsService.ShowInterstitial(AdPlacement.CarForAd, () => closed++, () => rewarded++);
        Host.RunFrames(30, Frame);
        // Interstitial loads fail while the rewarded video is up, and neither resume the game nor
        // use up the video's callbacks.
        Assert.Equal((0f, true), (Time.TimeScale, AudioListener.Pause));
        Assert.Equal(0, closed);
        WatchAdToTheEnd();
        Assert.Equal((1, 1), (closed, rewarded));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void OfflineFailedLoadsBackOffQuietlyAndLeaveThePlayTimeTimerRunning()
    {
        AdMediation.Interstitial.FailLoads = true;
        AdMediation.Rewarded.FailLoads = true;
        var (_, timer) = StartServices();
        Host.RunSeconds(1f, Frame);
        int linesBefore = Logged.Lines.Count;
        float left = timer.TimeLeft;

        Host.RunSeconds(60f, Frame);

        // 2, 4, 8, 16, 32 s apart: a handful of tries a minute, not two a second.
        Assert.InRange(LinesWith("Load interstitial ad"), 2, 8);
        Assert.True(Logged.Lines.Count - linesBefore < 40, (Logged.Lines.Count - linesBefore) + " log lines in a minute offline");
        // Compared to the whole second, which leaves room for rounding over many small frames.
        Assert.Equal(left - 60f, timer.TimeLeft, 0);   // never started over
        Assert.Equal(0, Errors);

        // Back online: the next retry loads, and the back-off is over.
        AdMediation.Interstitial.FailLoads = false;
        // The retry due about 62 seconds after the start falls within this wait, so it is the
        // service's own retry that loads, without a new request.
        Host.RunSeconds(61f, Frame);
        Assert.True(AdsService.IsInterstitialAdReady());
    }

    [Fact]
    public void ADisplayFailureUnpausesReloadsAndClosesOnce()
    {
        StartServices();
        // Loading still works, so the request gets as far as showing and only the display fails.
        AdMediation.Interstitial.FailDisplay = true;
        int closed = 0, closedEvents = 0;
        AdsService.InterstitialClosed += () => closedEvents++;
        int loads = AdMediation.Interstitial.LoadRequests;

        AdsService.ShowInterstitial(AdPlacement.StartGameplaySceneInterstitial, () => closed++);
        // The game is already stopped at this point because the failure is reported in a later
        // frame; handling it has to undo the pause.
        Assert.Equal(0f, Time.TimeScale);
        Host.RunFrames(3, Frame);

        // The caller's callback and the public event each fire once, so a failure looks like a
        // normal close to both. The one extra load request below replaces the advertisement that
        // was lost.
        Assert.Equal((1, 1), (closed, closedEvents));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AdsService.IsShowingAd);
        Assert.Equal(loads + 1, AdMediation.Interstitial.LoadRequests);
    }

    [Fact]
    public void SetUpLoadsBothFormatsOnceAndARequestLogsItsSteps()
    {
        StartServices(("start_race_interstitial", Rule(show: 1, dependsOnTimer: 1)));
        // Starting the services has already set this up. A second call must not subscribe again,
        // or later callbacks would run twice, nor request further loads.
        AdsService.Setup();
        Host.RunFrames(2, Frame);

        Assert.Equal(1, LinesWith("Subscribe on ads events"));
        Assert.Equal((1, 1), (LinesWith("Interstitial ad loaded"), LinesWith("Reward ad loaded")));
        Assert.Equal((1, 1), (AdMediation.Interstitial.LoadRequests, AdMediation.Rewarded.LoadRequests));

        AdsService.ShowInterstitial(AdPlacement.StartRaceInterstitial);
        string[] expected =
        {
            "Show interstitial", "{\"show\":1,\"type\":0,\"dependsOnTimer\":1}", "Is able to show inter with config True",
            "Depends on timer True and available by timer True", "Config type of StartRaceInterstitial is 0", "Inter ad ready True",
        };
        // The six lines are taken as one unbroken run from the first "Show interstitial", so a
        // changed order or a line in between fails.
        var lines = Logged.Lines.Select(l => l.Text).ToList();
        int at = lines.IndexOf("Show interstitial");
        Assert.Equal(expected, lines.Skip(at).Take(expected.Length));
        Assert.Equal(AdPlacement.StartRaceInterstitial, AdsService.CurrentPlacement);
    }

    [Fact]
    public void TheBannerIsUpAtTheTopCentreFromSetUpOnAndStaysThroughSceneLoads()
    {
        SceneRegistry.Register(903, "ServicesEmpty", _ => { });
        StartAds();

        var banner = AdMediation.Banner;
        Assert.True(banner.IsVisible(AdsService.BannerAdUnitId));
        var layout = banner.GetLayout(AdsService.BannerAdUnitId);
        // The width is given in dp and converted to canvas units. On the 1920 wide canvas half of
        // what is left over goes to the left, and Y 0 is the top edge.
        Assert.Equal(330f * AdViews.CanvasUnitsPerDp, layout.Width);
        Assert.Equal(((1920f - layout.Width) / 2f, 0f), (layout.X, layout.Y));
        Assert.Equal(new Color(0f, 0f, 0f, 0f), banner.GetBackgroundColor(AdsService.BannerAdUnitId));

        Host.LoadSceneNow(903);
        Host.RunFrames(2, Frame);
        Assert.True(banner.IsVisible(AdsService.BannerAdUnitId));
        // One impression in total: the scene load neither recreates the banner nor reports it
        // again.
        Assert.Single(AnalyticsJournal.Entries, e => e.Name == "ad_impression" && e.Payload.Contains("\"BANNER\""));
    }

    [Fact]
    public void EveryRevenueReportBecomesAnAdImpressionEvent()
    {
        StartServices();

        AdsService.ShowInterstitial(AdPlacement.CompleteRaceInterstitial);
        Host.RunFrames(2, Frame);

        // The filter on the format keeps impressions of other formats, such as the banner's, out
        // of the count.
        var impression = Assert.Single(AnalyticsJournal.Entries, e => e.Name == "ad_impression" && e.Payload.Contains("INTERSTITIAL"));
        Assert.Equal(EventAnalytics.SdkName, impression.Sdk);
        // The payload is compared as exact text, so the order of the keys and the decimal point in
        // 0.0025 matter too.
        Assert.Equal("{\"ad_platform\":\"Local Mediation\",\"ad_source\":\"Placeholder\",\"ad_unit_name\":\"" + AdsService.InterstitialAdUnitId
            + "\",\"ad_format\":\"INTERSTITIAL\",\"value\":0.0025,\"currency\":\"USD\"}", impression.Payload);
        Assert.True(Logged.Contains("Local Mediation, Placeholder, " + AdsService.InterstitialAdUnitId + ", INTERSTITIAL, 0.0025, USD", LogLevel.Info));
    }

    [Fact]
    public void TheMediumRectangleIsMadeOnceAtTheCentreLeft()
    {
        StartAds();

        // The two calls pass different positions, yet the final layout is at the left edge and
        // centred in the height of 1080: the argument does not move the rectangle.
        AdsService.ShowMRec(new Vector2(500f, 500f));
        AdsService.HideMRec();
        Assert.False(AdMediation.MRec.IsVisible(AdsService.MRecAdUnitId));
        AdsService.ShowMRec(Vector2.Zero);

        Assert.True(AdMediation.MRec.IsVisible(AdsService.MRecAdUnitId));
        var layout = AdMediation.MRec.GetLayout(AdsService.MRecAdUnitId);
        Assert.Equal(0f, layout.X);
        Assert.Equal((1080f - layout.Height) / 2f, layout.Y);
        // The layout is logged on both showings while a single canvas exists. Inactive ones are
        // included in that search, so a hidden leftover would be found.
        Assert.Equal(2, LinesWith("MRec layout "));
        Assert.Single(EngineObject.FindObjectsOfType<Canvas>(includeInactive: true), c => c.Name == "MRec Ad");
    }

    [Fact]
    public void ThePlaceholderSaysAdvertisementBlocksTheGameAndItsButtonClosesIt()
    {
        StartServices();
        int closed = 0;
        AdsService.ShowInterstitial(AdPlacement.StartMenuSceneInterstitial, () => closed++);
        Host.RunFrames(2, Frame);

        var texts = EngineObject.FindObjectsOfType<Text>().Select(t => t.Value).ToList();
        Assert.Contains("Advertisement", texts);
        Assert.Contains("Close (1)", texts);

        // The close button sits in the top-right corner; pointer positions are window pixels from the lower left.
        var events = EventSystem.Current!;
        // 60 pixels in from the right and 50 down from the top, which has to stay within the close
        // button.
        var button = new Vector2(Screen.Width - 60f, Screen.Height - 50f);
        var hits = new List<UiRaycastResult>();
        events.RaycastAll(new Vector2(Screen.Width / 2f, Screen.Height / 2f), hits);
        // The first hit at the centre of the screen is the backdrop, so clicks there land on the
        // advertisement and not on the game beneath it.
        Assert.Equal("Backdrop", hits[0].GameObject.Name);
        events.InjectPointer(UiPointer.MouseMove(button));
        events.InjectPointer(UiPointer.MouseDown(button));
        events.InjectPointer(UiPointer.MouseUp(button));
        Host.RunFrames(2, Frame);

        Assert.Equal(1, closed);
        Assert.False(AdMediation.IsShowingFullscreen);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Text>(), t => t.Value == "Advertisement");
    }
}
