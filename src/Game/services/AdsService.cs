using System.Numerics;
using Engine;
using Kits.Ads;

namespace Game.Services;

/// <summary>
/// The single entry point of every advertising moment. A caller names the placement and passes a
/// close callback and, optionally, a reward callback; the placement's remote rule and the shared
/// cool-down decide whether an interstitial or a rewarded video is shown. Time and sound stop while
/// it is on screen, and the callbacks run when it is over, or at once when none is shown.
/// </summary>
public static class AdsService
{
    // Ad unit identifiers of the operator's advertising account, from the deployment settings.
    public static string RewardAdUnitId => ServiceSettings.Instance.rewardAdUnitId;
    public static string InterstitialAdUnitId => ServiceSettings.Instance.interstitialAdUnitId;
    public static string BannerAdUnitId => ServiceSettings.Instance.bannerAdUnitId;
    public static string MRecAdUnitId => ServiceSettings.Instance.mrecAdUnitId;

    private const float BannerWidth = 330f; // dp

    /// <summary>Real seconds before the first retry of a failed load; each further failure doubles it, up to the longest.</summary>
    public const float FirstRetrySeconds = 2f, LongestRetrySeconds = 60f;

    private static readonly LoadRetry InterstitialRetry = new("interstitial"), RewardedRetry = new("rewarded");

    private enum Showing { None, Interstitial, Rewarded }

    private static AdPlacement _currentPlacement;
    private static bool _isMrecsDisplayed;
    private static bool _isInitialized;
    private static Showing _showing;          // the full-screen advertisement asked for and not yet over
    private static bool _pausedForAd;
    private static float _volumeBeforeAd = 1f;

    static AdsService() { StaticState.Register(Reset); }

    public static event Action? AdShown;
    public static event Action? InterstitialOpened;
    public static event Action? InterstitialClosed;
    public static event Action? InterstitialLoaded;
    public static event Action? InterstitialLoadFailed;
    public static event Action? RewardedOpened;
    public static event Action? RewardedClosed;
    public static event Action? OnRewardAdReady;

    // One-shot callbacks: each holds at most one and is emptied when it has been called.
    public static Action? OnRewarded { get; private set; }
    public static Action? OnRewardedAdClosed { get; private set; }
    public static Action? OnInterstitialAdClosed { get; private set; }

    /// <summary>Set when the player goes back to the main menu from gameplay; the menu reads and clears it.</summary>
    public static bool CameFromGameplay { get; set; }

    /// <summary>The placement of the last show request.</summary>
    public static AdPlacement CurrentPlacement => _currentPlacement;

    /// <summary>True while a full-screen advertisement asked for by the game is on screen.</summary>
    public static bool IsShowingAd => _showing != Showing.None;

    /// <summary>Once per process: subscribes to the SDK, starts the first loads and puts up the banner.</summary>
    public static void Setup()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        Log.Info("Subscribe on ads events");
        InitRewardedAd();
        InitInterstitialAd();
        ShowBanner();
        InitMrecAd();
    }

    /// <summary>The advertising moment of <paramref name="adPlacement"/> (see the class summary).</summary>
    public static void ShowInterstitial(AdPlacement adPlacement, Action? onCloseCallback = null, Action? onRewardedCallback = null)
    {
        Log.Info("Show interstitial");
        var config = RemoteConfigService.GetInterstitialConfig(adPlacement);
        Log.Info(string.Format("Is able to show inter with config {0}", config.show == 1));
        if (config.show == 0)
        {
            onCloseCallback?.Invoke();
            return;
        }

        bool dependsOnTimer = config.dependsOnTimer == 1;
        Log.Info(string.Format("Depends on timer {0} and available by timer {1}", dependsOnTimer, GeneralAdTimer.IsAbleToShowInterstitial));
        if (dependsOnTimer && !GeneralAdTimer.IsAbleToShowInterstitial)
        {
            onCloseCallback?.Invoke();
            return;
        }

        // The callback slots hold one caller each: a request while an advertisement is still on screen
        // would take the first caller's slot and leave it waiting for ever, so it is refused instead.
        if (_showing != Showing.None)
        {
            Log.Warning("An advertisement is already on screen; " + adPlacement + " is closed at once");
            onCloseCallback?.Invoke();
            return;
        }

        Log.Info(string.Format("Config type of {0} is {1}", adPlacement, config.type));
        if (config.type == 1)
        {
            ShowRewardedVideo(adPlacement, null, onRewardedCallback, onCloseCallback);
        }
        else
        {
            OnInterstitialAdClosed = onCloseCallback;
            _currentPlacement = adPlacement;
            Pause();
            bool ready = IsInterstitialAdReady();
            Log.Info(string.Format("Inter ad ready {0}", ready));
            if (ready)
            {
                _showing = Showing.Interstitial;
                AdMediation.Interstitial.Show(InterstitialAdUnitId, adPlacement.ToString());
                // The reward of an interstitial placement is the showing itself.
                onRewardedCallback?.Invoke();
            }
            else
            {
                UnPause(null);
                LoadInterstitial();
                CallInterstitialClosed();
            }
        }
        AdShown?.Invoke();
    }

    /// <summary>The rewarded path of <see cref="ShowInterstitial"/>; <paramref name="analyticMessage"/> is not used.</summary>
    public static void ShowRewardedVideo(AdPlacement adPlacement, string? analyticMessage, Action? onRewardedCallback, Action? onCloseCallback)
    {
        _ = analyticMessage;
        OnRewarded = onRewardedCallback;
        OnRewardedAdClosed = onCloseCallback;
        _currentPlacement = adPlacement;
        Pause();
        if (AdMediation.Rewarded.IsReady(RewardAdUnitId))
        {
            _showing = Showing.Rewarded;
            AdMediation.Rewarded.Show(RewardAdUnitId, adPlacement.ToString());
            return;
        }
        UnPause(null);
        LoadRewarded();
        OnRewarded = null; // no video, no reward
        CallRewardedClosed();
    }

    public static bool IsInterstitialAdReady() => AdMediation.Interstitial.IsReady(InterstitialAdUnitId);

    /// <summary>Loads an interstitial, unless a failed load is waiting out its retry delay (offline, no fill).</summary>
    public static void LoadInterstitial()
    {
        if (InterstitialRetry.Waiting) return;
        Log.Info("Load interstitial ad");
        AdMediation.Interstitial.Load(InterstitialAdUnitId);
    }

    public static void LoadRewarded()
    {
        if (RewardedRetry.Waiting) return;
        Log.Info("Load reward ad");
        AdMediation.Rewarded.Load(RewardAdUnitId);
    }

    /// <summary>Runs the retries whose delay is over; the retry runner calls it every frame.</summary>
    internal static void RetryDueLoads()
    {
        if (InterstitialRetry.Due()) LoadInterstitial();
        if (RewardedRetry.Due()) LoadRewarded();
    }

    /// <summary>
    /// Backs a failing load off: without a network every load fails at once, and retrying at once
    /// would fill the log and the play time with nothing. A load that works ends the back-off.
    /// </summary>
    private sealed class LoadRetry(string what)
    {
        private float _delay;        // s of the current back-off; 0 while loads work
        private double _dueAt;       // real time of the next retry
        private bool _pending;

        public bool Waiting => _pending && Time.RealtimeSinceStartup < _dueAt;

        public void Failed()
        {
            bool first = _delay <= 0f;
            _delay = first ? FirstRetrySeconds : MathF.Min(_delay * 2f, LongestRetrySeconds);
            _dueAt = Time.RealtimeSinceStartup + _delay;
            _pending = true;
            if (first || _delay >= LongestRetrySeconds) Log.Info("[Ads] The " + what + " didn't load; trying again in " + _delay + " s");
            AdLoadRetryRunner.Ensure();
        }

        public bool Due()
        {
            if (!_pending || Time.RealtimeSinceStartup < _dueAt) return false;
            _pending = false;
            return true;
        }

        public void Worked() { _delay = 0f; _pending = false; }

        public void Reset() => Worked();
    }

    /// <summary>Stops time and sound for an advertisement; the listener's volume is kept for <see cref="UnPause"/>.</summary>
    public static void Pause()
    {
        if (!_pausedForAd)
        {
            _pausedForAd = true;
            _volumeBeforeAd = AudioListener.Volume;
        }
        AudioListener.Pause = true;
        AudioListener.Volume = 0f;
        GameTimeScaleService.PauseOn();
    }

    /// <summary>
    /// Ends the advertising pause, then calls <paramref name="onCloseCallback"/>. Only a pause made by
    /// <see cref="Pause"/> is undone: a late load failure must not restart a game the pause menu stopped.
    /// The player's volume comes back as it was.
    /// </summary>
    public static void UnPause(Action? onCloseCallback)
    {
        if (_pausedForAd)
        {
            _pausedForAd = false;
            GameTimeScaleService.PauseOff();
            AudioListener.Pause = false;
            AudioListener.Volume = _volumeBeforeAd;
        }
        onCloseCallback?.Invoke();
    }

    /// <summary>Shows the medium rectangle (made at the centre left the first time); the position is not used.</summary>
    public static void ShowMRec(Vector2 position)
    {
        _ = position;
        if (!_isMrecsDisplayed) AdMediation.MRec.Create(MRecAdUnitId, AdViewPosition.CenterLeft);
        AdMediation.MRec.Show(MRecAdUnitId);
        _isMrecsDisplayed = true;
        Log.Info("MRec layout " + AdMediation.MRec.GetLayout(MRecAdUnitId));
    }

    public static void HideMRec() => AdMediation.MRec.Hide(MRecAdUnitId);

    // ---- set-up ----

    private static void InitRewardedAd()
    {
        LoadRewarded();
        var r = AdMediation.Rewarded;
        r.Loaded += RewardAdLoaded;
        r.LoadFailed += RewardedAdFailedToLoad;
        r.DisplayFailed += RewardedAdFailedToShow;
        r.Hidden += RewardedAdClosed;
        r.Displayed += RewardedAdDisplayed;
        r.RewardReceived += RewardedAdReceivedReward;
        r.RevenuePaid += OnAdRevenuePaid;
    }

    private static void InitInterstitialAd()
    {
        LoadInterstitial();
        var i = AdMediation.Interstitial;
        i.Loaded += InterstitialLoadedEvent;
        i.LoadFailed += InterstitialLoadFailedEvent;
        i.Displayed += InterstitialDisplayedEvent;
        i.Hidden += InterstitialHiddenEvent;
        i.DisplayFailed += InterstitialAdFailedToDisplayEvent;
        i.RevenuePaid += OnAdRevenuePaid;
    }

    // The banner stays up from here on, in every scene.
    private static void ShowBanner()
    {
        var b = AdMediation.Banner;
        b.RevenuePaid += OnAdRevenuePaid;
        b.Create(BannerAdUnitId, AdViewPosition.TopCenter);
        b.Show(BannerAdUnitId);
        b.SetWidth(BannerAdUnitId, BannerWidth);
        b.SetBackgroundColor(BannerAdUnitId, new Color(0f, 0f, 0f, 0f));
    }

    private static void InitMrecAd() => AdMediation.MRec.RevenuePaid += OnAdRevenuePaid;

    // ---- interstitial callbacks ----

    private static void InterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        InterstitialRetry.Worked();
        Log.Info("Interstitial ad loaded");
        InterstitialLoaded?.Invoke();
    }

    private static void InterstitialLoadFailedEvent(string adUnitId, AdError error)
    {
        // A load can fail while another advertisement is on screen: that one keeps the game paused
        // and its own close callback.
        if (_showing == Showing.None) UnPause(null);
        InterstitialRetry.Failed();
        // Only a request that was waiting for this load is closed by its failure; with none waiting,
        // nothing closed, and the play-time timer must not start over.
        if (_showing != Showing.Interstitial && OnInterstitialAdClosed != null)
        {
            CallInterstitialClosed();
            InterstitialClosed?.Invoke();
        }
        InterstitialLoadFailed?.Invoke();
    }

    private static void InterstitialDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        Pause();
        InterstitialOpened?.Invoke();
    }

    private static void InterstitialAdFailedToDisplayEvent(string adUnitId, AdError error, AdInfo adInfo) => InterstitialOver();

    private static void InterstitialHiddenEvent(string adUnitId, AdInfo adInfo) => InterstitialOver();

    private static void InterstitialOver()
    {
        if (_showing == Showing.Interstitial) _showing = Showing.None;
        UnPause(null);
        LoadInterstitial();
        CallInterstitialClosed();
        InterstitialClosed?.Invoke();
    }

    // ---- rewarded callbacks ----

    private static void RewardAdLoaded(string adUnitId, AdInfo adInfo)
    {
        RewardedRetry.Worked();
        Log.Info("Reward ad loaded");
        OnRewardAdReady?.Invoke();
    }

    private static void RewardedAdFailedToLoad(string adUnitId, AdError error)
    {
        if (_showing == Showing.None) UnPause(null);
        RewardedRetry.Failed();
    }

    private static void RewardedAdFailedToShow(string adUnitId, AdError error, AdInfo adInfo)
    {
        if (_showing == Showing.Rewarded) _showing = Showing.None;
        UnPause(null);
        LoadRewarded();
        OnRewarded = null; // the video never played
        CallRewardedClosed();
    }

    private static void RewardedAdDisplayed(string adUnitId, AdInfo adInfo) => RewardedOpened?.Invoke();

    private static void RewardedAdClosed(string adUnitId, AdInfo adInfo)
    {
        if (_showing == Showing.Rewarded) _showing = Showing.None;
        UnPause(null);
        LoadRewarded();
        CallRewardedClosed();
        RewardedClosed?.Invoke();
    }

    private static void RewardedAdReceivedReward(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        var callback = OnRewarded;
        OnRewarded = null;
        callback?.Invoke();
    }

    private static void OnAdRevenuePaid(string adUnitId, AdInfo adInfo) => AnalyticService.TrackAdRevenue(adUnitId, adInfo);

    // Each slot is emptied before its callback runs, so a callback that asks for a new advertisement keeps its own.
    private static void CallInterstitialClosed()
    {
        var callback = OnInterstitialAdClosed;
        OnInterstitialAdClosed = null;
        callback?.Invoke();
    }

    private static void CallRewardedClosed()
    {
        var callback = OnRewardedAdClosed;
        OnRewardedAdClosed = null;
        callback?.Invoke();
    }

    private static void Reset()
    {
        AdShown = InterstitialOpened = InterstitialClosed = InterstitialLoaded = InterstitialLoadFailed = null;
        RewardedOpened = RewardedClosed = OnRewardAdReady = null;
        OnRewarded = OnRewardedAdClosed = OnInterstitialAdClosed = null;
        CameFromGameplay = false;
        _currentPlacement = default;
        _isMrecsDisplayed = _isInitialized = _pausedForAd = false;
        _showing = Showing.None;
        _volumeBeforeAd = 1f;
        InterstitialRetry.Reset();
        RewardedRetry.Reset();
    }
}

/// <summary>Calls the advertising facade's due load retries each frame; one for the whole process, made on first need.</summary>
internal sealed class AdLoadRetryRunner : Behaviour
{
    private static AdLoadRetryRunner? _instance;

    static AdLoadRetryRunner() { StaticState.Register(() => _instance = null); }

    public static void Ensure()
    {
        if (_instance || GameHost.Current == null) return;
        var go = new GameObject("Ad Load Retry");
        DontDestroyOnLoad(go);
        _instance = go.AddComponent<AdLoadRetryRunner>();
    }

    public override void Update() => AdsService.RetryDueLoads();
}
