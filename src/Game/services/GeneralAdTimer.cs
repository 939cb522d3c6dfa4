using System.Collections;
using Engine;

namespace Game.Services;

/// <summary>
/// The shared advertising cool-down: after every advertisement request that passed its rule, the
/// placements whose rule depends on the timer are refused for the remote interval (seconds of game
/// time).
/// </summary>
public sealed class GeneralAdTimer : PersistentSingleton<GeneralAdTimer>
{
    private const int FallbackIntervalSeconds = 60;

    private bool _isSubscribed;
    private bool _waitingForConfig;
    private Routine? _cooldown;

    static GeneralAdTimer() { StaticState.Register(() => IsAbleToShowInterstitial = true); }

    /// <summary>False while the cool-down runs.</summary>
    public static bool IsAbleToShowInterstitial { get; private set; } = true;

    public override void Start()
    {
        if (!IsKept || _isSubscribed) return;
        if (RemoteConfigService.IsLoaded)
        {
            Subscribe();
            return;
        }
        if (_waitingForConfig) return;
        _waitingForConfig = true;
        RemoteConfigService.DataLoaded += OnRemoteConfigLoaded;
    }

    public override void OnDestroy()
    {
        if (!IsKept) return;
        RemoteConfigService.DataLoaded -= OnRemoteConfigLoaded;
        AdsService.AdShown -= DisableAdShow;
        base.OnDestroy();
    }

    public void OnRemoteConfigLoaded()
    {
        RemoteConfigService.DataLoaded -= OnRemoteConfigLoaded;
        _waitingForConfig = false;
        Subscribe();
    }

    public void Subscribe()
    {
        if (_isSubscribed) return;
        AdsService.AdShown += DisableAdShow;
        _isSubscribed = true;
    }

    /// <summary>
    /// Every advertisement starts the cool-down over: the one running is stopped, so showing opens
    /// again a full interval after the latest advertisement, not after the first of several.
    /// </summary>
    public void DisableAdShow()
    {
        IsAbleToShowInterstitial = false;
        StopCoroutine(_cooldown);
        _cooldown = StartCoroutine(TimerCoroutine());
        if (_cooldown == null) IsAbleToShowInterstitial = true; // an inactive timer must not close showing for good
    }

    public IEnumerator TimerCoroutine()
    {
        IsAbleToShowInterstitial = false;
        int seconds = RemoteConfigService.GetAdTimerInterval();
        Log.Info(string.Format("TIMER SECONDS {0}", seconds));
        yield return new WaitForSeconds(seconds > 0 ? seconds : FallbackIntervalSeconds);
        IsAbleToShowInterstitial = true;
        _cooldown = null;
    }
}
