using Engine;
using Game.Services;
using Kits.Ads;
using Kits.Cloud;
using Xunit;

namespace Game.Tests;

/// <summary>
/// A fresh host with an in-memory preference store, worker tasks inline and the log captured; the
/// advertising stand-in loads in the next frame and keeps an advertisement on screen for
/// <see cref="AdSeconds"/> of real time.
/// </summary>
public abstract class ServicesTest : VehicleTest
{
    protected const float Frame = 1f / 60f;
    protected const float AdSeconds = 1f;

    protected ServicesTest()
    {
        foreach (var ads in new[] { AdMediation.Interstitial, AdMediation.Rewarded })
        {
            ads.LoadDelaySeconds = 0f;
            ads.ShowSeconds = AdSeconds;
        }
    }

    protected int LinesWith(string fragment) => Logged.Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Loads remote configuration with these server values and steps until it has finished.</summary>
    protected void LoadRemoteConfig(params (string Key, string Value)[] values)
    {
        foreach (var (key, value) in values) CloudRemoteConfig.ServerValues[key] = value;
        RemoteConfigService.LoadAllConfigs(null);
        StepUntil(() => RemoteConfigService.IsLoaded);
    }

    /// <summary>Initialises the advertising stand-in and sets the facade up; both first loads have finished.</summary>
    protected void StartAds()
    {
        AdMediation.Initialize();
        Host.Step(Frame);
        AdsService.Setup();
        Host.RunFrames(2, Frame);
    }

    /// <summary>Remote configuration, advertising and both timers, as after the launch.</summary>
    protected (GeneralAdTimer Cooldown, InterstitialAdTimer Timer) StartServices(params (string Key, string Value)[] values)
    {
        LoadRemoteConfig(values);
        StartAds();
        var go = new GameObject("Ad Timers");
        var cooldown = go.AddComponent<GeneralAdTimer>();
        var timer = go.AddComponent<InterstitialAdTimer>();
        Host.Step(Frame);
        return (cooldown, timer);
    }

    protected void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Host.Step(Frame);
        if (!condition()) throw new InvalidOperationException("The condition did not come true within " + maxFrames + " frames");
    }

    protected void RunSeconds(float seconds) => Host.RunSeconds(seconds, Frame);

    /// <summary>Steps real time until the advertisement on screen has closed by itself.</summary>
    protected void WatchAdToTheEnd() => StepUntil(() => !AdMediation.IsShowingFullscreen && !AdsService.IsShowingAd);

    protected static void AssertDefaultRule(RemoteConfigService.InterstitialAdConfig rule) =>
        Assert.Equal((1, 0, 0, 0), (rule.show, rule.type, rule.dependsOnTimer, rule.timer));

    protected static string Rule(int show, int type = 0, int dependsOnTimer = 0) =>
        "{\"show\":" + show + ",\"type\":" + type + ",\"dependsOnTimer\":" + dependsOnTimer + "}";
}
