/*
 * Runs the real launch scene from build index 0 and checks how it brings up the cloud, analytics,
 * advertising and remote configuration before it opens the menu at index 1. Each test scripts
 * delays, failures or stored values on the static service classes first, then loads the scene and
 * steps frames. Results are read from the active scene index, the captured log and the state of
 * the services. The constructor swaps the two registry entries and Dispose puts the earlier ones
 * back.
 */
using Content;
using Engine;
using Game.Services;
using Kits.Ads;
using Kits.Analytics;
using Kits.Cloud;
using Xunit;

namespace Game.Tests;

/// <summary>The launch scene at build index 0, with a stand-in main menu at 1 unless a test removes it.</summary>
public sealed class ServicesLaunchTests : ServicesTest
{
    private const int Launch = 0, Menu = 1;
    private readonly bool _hadLaunch, _hadMenu;
    private readonly string _launchName = "", _menuName = "";
    private readonly Action<Scene> _launchBuild = null!, _menuBuild = null!;

    public ServicesLaunchTests()
    {
        // The earlier entries have to be read before the next lines remove them; Dispose needs
        // them to restore the registry.
        _hadLaunch = SceneRegistry.TryGet(Launch, out _launchName, out _launchBuild);
        _hadMenu = SceneRegistry.TryGet(Menu, out _menuName, out _menuBuild);
        SceneRegistry.Unregister(Launch);
        SceneRegistry.Unregister(Menu);
        SceneRegistry.Register(Launch, "Launch", LaunchScene.Build);
        SceneRegistry.Register(Menu, "ServicesMenu", _ => new GameObject("Menu"));
    }

    public override void Dispose()
    {
        base.Dispose();
        // The scene registry is static and outlives this object, so the test's entries must go
        // even when a test has removed the menu itself. An index that was free before is left
        // free.
        SceneRegistry.Unregister(Launch);
        SceneRegistry.Unregister(Menu);
        if (_hadLaunch) SceneRegistry.Register(Launch, _launchName, _launchBuild); else SceneRegistry.Unregister(Launch);
        if (_hadMenu) SceneRegistry.Register(Menu, _menuName, _menuBuild); else SceneRegistry.Unregister(Menu);
    }

    private int ActiveIndex => Host.ActiveScene.BuildIndex;

    private void RunLaunch(int maxFrames = 120)
    {
        // Stops at the first frame outside the launch scene, or after 120 frames, which is 2 s at
        // 60 frames a second. Running out of frames doesn't throw, so callers have to check
        // ActiveIndex themselves.
        Host.LoadSceneNow(Launch);
        for (int i = 0; i < maxFrames && ActiveIndex == Launch; i++) Host.Step(Frame);
    }

    private int IndexOf(string fragment)
    {
        // Gives the first matching line, or -1 when there is none.
        var lines = Logged.Lines;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Text.Contains(fragment, StringComparison.Ordinal)) return i;
        return -1;
    }

    [Fact]
    public void TheServicesComeUpInOrderAndTheMainMenuLoadsWithoutAnyFullScreenAdvertisement()
    {
        RunLaunch();

        Assert.Equal(Menu, ActiveIndex);
        string[] order =
        {
            "[Cloud] Services initialised for environment 'production'", "[ProductAnalytics] Activated",
            "[Ads] Local Mediation initialised", "LOAD ALL CONFIGS", "[RemoteConfig] Fetching all remote configs...",
            "Subscribe on ads events",
        };
        var at = order.Select(IndexOf).ToArray();
        // This check must accompany the order check: a missing first message gives -1, which sorts
        // in front and would pass as ordered.
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.OrderBy(i => i), at);
        Assert.Equal(0, Errors);

        Assert.True(RemoteConfigService.IsLoaded);
        Assert.Equal(0, AdMediation.Interstitial.Shows + AdMediation.Rewarded.Shows);
        // Load results arrive in a later frame, so a few frames run before the banner and the
        // interstitial are checked.
        Host.RunFrames(3, Frame);
        Assert.True(AdMediation.Banner.IsVisible(AdsService.BannerAdUnitId));
        Assert.True(AdsService.IsInterstitialAdReady());
        // The timers woke in the launch scene and came along.
        Assert.Same(Host.Persistent, GeneralAdTimer.Instance!.GameObject.Scene);
        Assert.True(InterstitialAdTimer.Instance!.IsRunning);
    }

    [Theory]
    [InlineData(null, false)]   // first launch of the installation
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void TheFirstLaunchFlagMarksAnalyticsActivationAndIsClearedOnEveryLaunch(int? stored, bool update)
    {
        // Null leaves the key unset, which must act like a stored 1: not an update. Only a stored
        // 0, left by an earlier launch, marks the activation as an update.
        if (stored is int v) Prefs.SetInt(Bootstrapper.FirstLaunchKey, v);

        RunLaunch();

        Assert.Equal(update, ProductAnalytics.Config!.FirstActivationIsUpdate);
        // The fallback of 1 makes a missing key fail here instead of passing as a cleared flag.
        Assert.Equal(0, Prefs.GetInt(Bootstrapper.FirstLaunchKey, 1));
        Assert.True(Prefs.HasKey(Bootstrapper.FirstLaunchKey));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WaitingForTheLaunchInterstitialHoldsTheMenuUntilTheFirstLoadResult(bool loadFails)
    {
        // Has to be set before the scene loads, because the launch fetches the server values.
        CloudRemoteConfig.ServerValues[RemoteConfigService.WaitForLaunchInterstitialKey] = "1";
        AdMediation.Interstitial.LoadDelaySeconds = 3f;
        AdMediation.Interstitial.FailLoads = loadFails;

        Host.LoadSceneNow(Launch);
        // After 2.5 s the 3 s load is still running. The configuration is already loaded, so it
        // isn't what holds the menu. One more second brings the total to 3.5 s, past the load's
        // end.
        RunSeconds(2.5f);
        Assert.Equal(Launch, ActiveIndex);
        Assert.True(RemoteConfigService.IsLoaded);
        RunSeconds(1f);

        Assert.Equal(Menu, ActiveIndex);
        // A failed load counts as an answer too: the menu opens, but no interstitial is ready.
        Assert.Equal(!loadFails, AdsService.IsInterstitialAdReady());
    }

    [Fact]
    public void WithoutAMainMenuTheLaunchSceneStaysAndKeepsTryingToLoad()
    {
        SceneRegistry.Unregister(Menu);
        AdMediation.Interstitial.FailLoads = true;
        AdMediation.Interstitial.LoadDelaySeconds = 0.5f;

        Host.LoadSceneNow(Launch);
        // Each failed load takes 0.5 s, so 4 s leave room for several rounds. The check below asks
        // for at least three retries, not an exact number.
        RunSeconds(4f);

        Assert.Equal(Launch, ActiveIndex);
        Assert.True(Logged.Contains("[Bootstrapper] No main menu scene is registered under build index 1; staying in the launch scene", LogLevel.Warning));
        Assert.True(LinesWith("Interstitial ad ready False, try load again") >= 3);
        Assert.Equal(0, Errors);
    }

    [Fact]
    public void FailingCloudServicesAreLoggedAndTheLaunchGoesOn()
    {
        // Two separate failures are scripted; each must be logged as an error without stopping the
        // later steps, analytics activation among them.
        CloudServices.InitializationFailure = "no network";
        CloudApp.ScriptedStatus = DependencyStatus.UpdateRequired;

        RunLaunch();

        Assert.Equal(Menu, ActiveIndex);
        Assert.True(Logged.Contains("[Bootstrapper] Cloud services couldn't be initialised: no network; continuing", LogLevel.Error));
        Assert.True(Logged.Contains("[Bootstrapper] Could not resolve all cloud dependencies: UpdateRequired", LogLevel.Error));
        Assert.True(ProductAnalytics.IsActivated);
        // The default rule has timer 0, whereas the installed default for this placement has 120,
        // so this also shows that no defaults were installed without the cloud dependencies.
        AssertDefaultRule(RemoteConfigService.GetInterstitialConfig(AdPlacement.TimerInterstitial));
    }

    [Theory]
    [InlineData("The advertising SDK")]
    [InlineData("The first interstitial")]
    public void AStepThatNeverAnswersHoldsTheLaunchTenSecondsAndTheMenuStillComes(string step)
    {
        // About eleven and a half days, far beyond the time the test steps through.
        const float Never = 1e6f;   // real seconds
        if (step == "The advertising SDK") AdMediation.InitializationDelaySeconds = Never;
        else
        {
            CloudRemoteConfig.ServerValues[RemoteConfigService.WaitForLaunchInterstitialKey] = "1";
            AdMediation.Interstitial.LoadDelaySeconds = Never;
        }

        Host.LoadSceneNow(Launch);
        // With the 10 s deadline named in the warning, this stops at 9.5 s, still in the launch
        // scene; the next second passes the deadline and the menu must be there.
        RunSeconds(Bootstrapper.StepDeadlineSeconds - 0.5f);
        Assert.Equal(Launch, ActiveIndex);
        RunSeconds(1f);

        Assert.Equal(Menu, ActiveIndex);
        Assert.True(Logged.Contains("[Bootstrapper] " + step + " didn't answer within 10 s; the launch goes on without it", LogLevel.Warning));
        Assert.True(RemoteConfigService.IsLoaded);
    }

    [Fact]
    public void TheServiceKeysComeFromTheSettingsAndAreNeverLoggedInFull()
    {
        RunLaunch();

        var settings = ServiceSettings.Instance;
        Assert.Equal(settings.adSdkKey, AdMediation.SdkKey);
        Assert.Equal(settings.productAnalyticsApiKey, ProductAnalytics.Config!.ApiKey);
        // Looks for the whole key in each line, so a shortened key in the log is allowed.
        Assert.DoesNotContain(Logged.Lines, l => l.Text.Contains(settings.adSdkKey) || l.Text.Contains(settings.productAnalyticsApiKey));
        Assert.Equal("9f03c6d1a2b7e458", AdsService.InterstitialAdUnitId);
    }
}
