using Engine;
using Kits.Cloud;

namespace Game.Services;

/// <summary>
/// The game's view of remote configuration: the rule of each advertising placement, the shared
/// cool-down interval and the launch-wait flag. Loading installs compiled-in defaults, fetches with
/// no cache and activates; it always finishes, so nothing waits for it for ever.
/// </summary>
public static class RemoteConfigService
{
    /// <summary>The rule of a placement, as its remote JSON object holds it.</summary>
    [Serializable]
    public sealed class InterstitialAdConfig
    {
        public int show;            // 0: no advertisement, the close callback runs at once
        public int type;            // 1: rewarded video, else interstitial
        public int dependsOnTimer;  // 1: only while the shared cool-down allows it
        public int timer;           // seconds of play before the timer placement fires; 120 when not above 0

        public override string ToString() =>
            "{ show: " + show + ", type: " + type + ", dependsOnTimer: " + dependsOnTimer + ", timer: " + timer + " }";
    }

    public const string DefaultInterstitialJson = "{ \"show\": 1, \"type\": 0, \"dependsOnTimer\": 0 }";
    public const string DefaultTimedInterstitialJson = "{ \"show\": 1, \"type\": 0, \"dependsOnTimer\": 0, \"timer\": 120 }";
    public const string AdTimerIntervalKey = "interstitial_ad_timer_interval";
    public const string WaitForLaunchInterstitialKey = "wait_launch_interstitial";

    private const int DefaultAdTimerInterval = 120;  // seconds
    private const int DefaultWaitForLaunchInterstitial = 0;

    /// <summary>The rule used when no remote rule can be had; a fresh copy each time, so no caller can change it for the others.</summary>
    public static InterstitialAdConfig DefaultConfig => new() { show = 1, type = 0, dependsOnTimer = 0, timer = 0 };

    /// <summary>Placement → remote key, in the order the defaults are installed.</summary>
    public static readonly IReadOnlyDictionary<AdPlacement, string> InterstitialKeys = new OrderedDictionary<AdPlacement, string>
    {
        [AdPlacement.StartMenuFirstLaunchInterstitial] = "start_menu_first_launch_interstitial",
        [AdPlacement.StartMenuSceneInterstitial] = "start_menu_scene_interstitial",
        [AdPlacement.StartMenuExitInterstitial] = "start_menu_exit_interstitial",
        [AdPlacement.StartGameplaySceneInterstitial] = "start_gameplay_scene_interstitial",
        [AdPlacement.StartRaceInterstitial] = "start_race_interstitial",
        [AdPlacement.CompleteRaceInterstitial] = "complete_race_interstitial",
        [AdPlacement.StartStuntInterstitial] = "start_stunt_interstitial",
        [AdPlacement.CompleteStuntInterstitial] = "complete_stunt_interstitial",
        [AdPlacement.PauseGameplayInterstitial] = "pause_gameplay_interstitial",
        [AdPlacement.CarForAd] = "car_for_ad",
        [AdPlacement.TimerInterstitial] = "timer_interstitial",
    };

    static RemoteConfigService() { StaticState.Register(() => { DataLoaded = null; IsLoaded = false; }); }

    /// <summary>Raised on the main thread when loading has finished, whether the fetch worked or not.</summary>
    public static event Action? DataLoaded;

    /// <summary>False until loading has finished, then true for the rest of the process.</summary>
    public static bool IsLoaded { get; private set; }

    /// <summary>Starts loading; <paramref name="onLoaded"/> runs once when it ends, on every path.</summary>
    public static void LoadAllConfigs(Action? onLoaded)
    {
        Log.Info("LOAD ALL CONFIGS");
        CloudApp.CheckAndFixDependenciesAsync().ContinueOnMainThread(check =>
        {
            var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.Other;
            if (status != DependencyStatus.Available)
            {
                Log.Error("[RemoteConfig] Cloud SDK dependencies are not available: " + status);
                SetLoaded(onLoaded);
                return;
            }
            CloudRemoteConfig.SetDefaultsAsync(BuildDefaultValues()).ContinueOnMainThread(_ =>
            {
                Log.Info("[RemoteConfig] Fetching all remote configs...");
                CloudRemoteConfig.FetchAsync(TimeSpan.Zero).ContinueOnMainThread(fetch =>
                {
                    if (!fetch.IsCompletedSuccessfully)
                    {
                        Log.Error("[RemoteConfig] Fetch failed: " + (fetch.Exception?.GetBaseException().Message ?? ""));
                        SetLoaded(onLoaded);
                        return;
                    }
                    CloudRemoteConfig.ActivateAsync().ContinueOnMainThread(_ => SetLoaded(onLoaded));
                });
            });
        });
    }

    /// <summary>The rule of a placement; <see cref="DefaultConfig"/> when it has no key, no value or one that isn't a rule.</summary>
    public static InterstitialAdConfig GetInterstitialConfig(AdPlacement placement)
    {
        if (!InterstitialKeys.TryGetValue(placement, out var key)) return DefaultConfig;
        var text = CloudRemoteConfig.GetValue(key).StringValue;
        if (string.IsNullOrEmpty(text)) return DefaultConfig;
        Log.Info(Log.Quote(text));
        if (!Json.TryFromJson<InterstitialAdConfig>(text, out var config, out var error))
        {
            Log.Error("[RemoteConfig] Failed to parse config " + key + ": " + Log.Quote(error));
            return DefaultConfig;
        }
        return config;
    }

    /// <summary>The shared cool-down in seconds; 0 when unset (the timer then uses its own fallback).</summary>
    public static int GetAdTimerInterval() => Narrow(CloudRemoteConfig.GetValue(AdTimerIntervalKey).LongValue);

    public static bool WaitForLaunchInterstitial() => CloudRemoteConfig.GetValue(WaitForLaunchInterstitialKey).LongValue == 1;

    private static IEnumerable<KeyValuePair<string, object>> BuildDefaultValues()
    {
        var defaults = new List<KeyValuePair<string, object>>(InterstitialKeys.Count + 2);
        foreach (var (placement, key) in InterstitialKeys)
            defaults.Add(new(key, placement == AdPlacement.TimerInterstitial ? DefaultTimedInterstitialJson : DefaultInterstitialJson));
        defaults.Add(new(AdTimerIntervalKey, (long)DefaultAdTimerInterval));
        defaults.Add(new(WaitForLaunchInterstitialKey, (long)DefaultWaitForLaunchInterstitial));
        return defaults;
    }

    // A huge remote value must not wrap round to a small or negative interval.
    private static int Narrow(long value) => value > int.MaxValue ? int.MaxValue : value < int.MinValue ? int.MinValue : (int)value;

    private static void SetLoaded(Action? onLoaded)
    {
        IsLoaded = true;
        DataLoaded?.Invoke();
        onLoaded?.Invoke();
    }
}
