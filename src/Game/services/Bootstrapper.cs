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
    public const string FirstLaunchKey = "FirstLaunch";
    public const int MainMenuScene = 1;

    /// <summary>Real seconds any one step may take; then the launch goes on without it, so the menu always comes.</summary>
    public const float StepDeadlineSeconds = 10f;

    private static readonly WaitForSeconds OneSecond = new(1f);

    /// <summary>Kept once the cloud SDK's dependencies have been found available.</summary>
    private static CloudApp? _app;

    [SerializeField] private string _environment = "production";

    [NonSerialized] private bool _menuRequested;

    static Bootstrapper() { StaticState.Register(() => _app = null); }

    public override void Start()
    {
        var next = Step("The cloud services", () =>
        {
            ActivateAnalytics();
            StartAdvertising();
        });
        CloudServices.InitializeAsync(_environment).ContinueOnMainThread(init =>
        {
            // The launch goes on without the cloud core: a menu without it beats no menu at all.
            if (!init.IsCompletedSuccessfully)
                Log.Error("[Bootstrapper] Cloud services couldn't be initialised: " + (init.Exception?.GetBaseException().Message ?? "cancelled") + "; continuing");
            next();
        });
    }

    /// <summary>
    /// The continuation of one launch step, run once: by the step's own answer, or by its deadline
    /// (with a warning) when no answer has come within <see cref="StepDeadlineSeconds"/>.
    /// </summary>
    private Action Step(string name, Action then)
    {
        bool done = false;
        void Go()
        {
            if (done || !this) return;
            done = true;
            then();
        }
        StartCoroutine(Deadline(name, () => done, Go));
        return Go;
    }

    private static IEnumerator Deadline(string name, Func<bool> done, Action go)
    {
        yield return new WaitForSecondsRealtime(StepDeadlineSeconds);
        if (done()) yield break;
        Log.Warning("[Bootstrapper] " + name + " didn't answer within " + StepDeadlineSeconds + " s; the launch goes on without it");
        go();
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
        if (_menuRequested) return;
        _menuRequested = true;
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

    private static void ActivateAnalytics()
    {
        var key = ServiceSettings.Instance.productAnalyticsApiKey;
        Log.Info("[Bootstrapper] Product analytics key " + ServiceSettings.Masked(key));
        ProductAnalytics.Activate(new ProductAnalyticsConfig(key) { FirstActivationIsUpdate = !IsFirstLaunch() });
    }

    [NonSerialized] private Action? _adsAnswered;

    private void StartAdvertising()
    {
        var key = ServiceSettings.Instance.adSdkKey;
        Log.Info("[Bootstrapper] Advertising SDK key " + ServiceSettings.Masked(key));
        AdMediation.SetSdkKey(key);
        _adsAnswered = Step("The advertising SDK", CheckDependencies);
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
        _adsAnswered?.Invoke();
    }

    private void CheckDependencies()
    {
        AdMediation.Initialized -= OnAdsInitialized;
        var next = Step("The cloud dependency check", () =>
            RemoteConfigService.LoadAllConfigs(Step("Remote configuration", OnConfigsLoaded)));
        CloudApp.CheckAndFixDependenciesAsync().ContinueOnMainThread(check =>
        {
            if (!this) return;
            var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.Other;
            if (status != DependencyStatus.Available) Log.Error("[Bootstrapper] Could not resolve all cloud dependencies: " + status);
            else _app = CloudApp.DefaultInstance;
            next();
        });
    }

    private void OnConfigsLoaded()
    {
        if (!this) return;
        if (RemoteConfigService.WaitForLaunchInterstitial())
        {
            AdsService.InterstitialLoaded += OnInterstitialPrepared;
            AdsService.InterstitialLoadFailed += OnInterstitialPrepared;
            Step("The first interstitial", LoadMainScene);
            AdsService.Setup();
            StartCoroutine(LoadAdsWithDelay());
            return;
        }
        AdsService.Setup();
        StartCoroutine(LoadAdsWithDelay());
        LoadMainScene();
    }
}
