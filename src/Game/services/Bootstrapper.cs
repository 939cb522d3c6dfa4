using System.Collections;
using Engine;
using Kits.Ads;
using Kits.Analytics;
using Kits.Cloud;

namespace Game.Services;

/// <summary>
/// The launch scene's one job: bring up the platform services in a fixed order (cloud services,
/// product analytics, advertising, the cloud dependency check, remote configuration, the advertising
/// facade) and then load the main menu. No interstitial or rewarded video is shown here.
/// </summary>
public sealed class Bootstrapper : Behaviour
{
    // Deployment configuration of the operator's accounts.
    private const string AdSdkKey = "u8jzPde0IgxLd6GncfBAepfJBd0Kh8oOOL8dKLzd_ocJ2isAjIhKtJ0RlgLKOmxgJTeKdNnFRIBXuDL7DxtpYl";
    private const string ProductAnalyticsApiKey = "14f4733f-3e7d-4bfb-87a2-ea20b2f14c94";

    public const string FirstLaunchKey = "FirstLaunch";
    public const int MainMenuScene = 1;

    private static readonly WaitForSeconds OneSecond = new(1f);

    /// <summary>Kept once the cloud SDK's dependencies have been found available.</summary>
    private static CloudApp? _app;

    [SerializeField] private string _environment = "production";

    static Bootstrapper() { StaticState.Register(() => _app = null); }

    public override void Start()
    {
        CloudServices.InitializeAsync(_environment).ContinueOnMainThread(init =>
        {
            if (!this) return;
            // The launch goes on without the cloud core: a menu without it beats no menu at all.
            if (!init.IsCompletedSuccessfully)
                Log.Error("[Bootstrapper] Cloud services couldn't be initialised: " + (init.Exception?.GetBaseException().Message ?? "cancelled") + "; continuing");
            ActivateAnalytics();
            StartAdvertising();
        });
    }

    /// <summary>Reads the first-launch flag (1 when absent), clears it and says whether it was set.</summary>
    public static bool IsFirstLaunch()
    {
        int value = Prefs.GetInt(FirstLaunchKey, 1);
        Prefs.SetInt(FirstLaunchKey, 0);
        return value == 1;
    }

    /// <summary>Loads the main menu; without one the launch scene stays, with a log line.</summary>
    public void LoadMainScene()
    {
        if (!SceneRegistry.TryGet(MainMenuScene, out _, out _))
        {
            Log.Warning("[Bootstrapper] No main menu scene is registered under build index " + MainMenuScene + "; staying in the launch scene");
            return;
        }
        SceneManager.LoadScene(MainMenuScene);
    }

    public void OnInterstitialPrepared()
    {
        AdsService.InterstitialLoaded -= OnInterstitialPrepared;
        AdsService.InterstitialLoadFailed -= OnInterstitialPrepared;
        LoadMainScene();
    }

    /// <summary>Reloads both full-screen advertisements once a second until an interstitial is ready.</summary>
    public IEnumerator LoadAdsWithDelay()
    {
        while (!AdsService.IsInterstitialAdReady())
        {
            yield return OneSecond;
            Log.Info(string.Format("Interstitial ad ready {0}, try load again", AdsService.IsInterstitialAdReady()));
            AdsService.LoadInterstitial();
            AdsService.LoadRewarded();
        }
    }

    public override void OnDestroy()
    {
        AdMediation.Initialized -= OnAdsInitialized;
        AdsService.InterstitialLoaded -= OnInterstitialPrepared;
        AdsService.InterstitialLoadFailed -= OnInterstitialPrepared;
    }

    private static void ActivateAnalytics() =>
        ProductAnalytics.Activate(new ProductAnalyticsConfig(ProductAnalyticsApiKey) { FirstActivationIsUpdate = !IsFirstLaunch() });

    private void StartAdvertising()
    {
        AdMediation.SetSdkKey(AdSdkKey);
        if (AdMediation.IsInitialized)
        {
            OnAdsInitialized();
            return;
        }
        AdMediation.Initialized += OnAdsInitialized;
        AdMediation.Initialize();
    }

    private void OnAdsInitialized()
    {
        AdMediation.Initialized -= OnAdsInitialized;
        CloudApp.CheckAndFixDependenciesAsync().ContinueOnMainThread(check =>
        {
            if (!this) return;
            var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.Other;
            if (status != DependencyStatus.Available) Log.Error("[Bootstrapper] Could not resolve all cloud dependencies: " + status);
            else _app = CloudApp.DefaultInstance;
            RemoteConfigService.LoadAllConfigs(OnConfigsLoaded);
        });
    }

    private void OnConfigsLoaded()
    {
        if (!this) return;
        if (RemoteConfigService.WaitForLaunchInterstitial())
        {
            AdsService.InterstitialLoaded += OnInterstitialPrepared;
            AdsService.InterstitialLoadFailed += OnInterstitialPrepared;
            AdsService.Setup();
            StartCoroutine(LoadAdsWithDelay());
            return;
        }
        AdsService.Setup();
        StartCoroutine(LoadAdsWithDelay());
        LoadMainScene();
    }
}
