using System.Collections;
using Engine;

namespace Game.Services;

/// <summary>
/// Requests the timer placement after the remotely set seconds of play (game time, so it stands
/// still in the pause menu and during advertisements). Another interstitial starts the countdown
/// over; a rewarded video only holds it.
/// </summary>
public sealed class InterstitialAdTimer : PersistentSingleton<InterstitialAdTimer>
{
    private const int FallbackSeconds = 120;

    private Routine? _timerCoroutine;
    private float _timeLeft;        // seconds of the current countdown
    private float _timerSeconds;    // seconds of a full countdown
    private bool _isShowingFromTimer;

    /// <summary>Seconds left of the running or held countdown.</summary>
    public float TimeLeft => _timeLeft;

    /// <summary>True while the timer runs (counting down or waiting for its advertisement), not while held or idle.</summary>
    public bool IsRunning => _timerCoroutine != null && !_timerCoroutine.IsDone;

    public override void OnEnable()
    {
        if (!IsKept) return;
        RemoteConfigService.DataLoaded += StartTimer;
        AdsService.InterstitialOpened += OnInterstitialOpened;
        AdsService.RewardedOpened += OnRewardedOpened;
        AdsService.InterstitialClosed += OnInterstitialClosed;
        AdsService.RewardedClosed += OnRewardedClosed;
    }

    public override void OnDisable()
    {
        RemoteConfigService.DataLoaded -= StartTimer;
        AdsService.InterstitialOpened -= OnInterstitialOpened;
        AdsService.RewardedOpened -= OnRewardedOpened;
        AdsService.InterstitialClosed -= OnInterstitialClosed;
        AdsService.RewardedClosed -= OnRewardedClosed;
    }

    public override void Start()
    {
        if (IsKept && RemoteConfigService.IsLoaded) StartTimer();
    }

    /// <summary>A full new countdown from the timer placement's rule; none when the rule says not to show.</summary>
    public void StartTimer()
    {
        var config = RemoteConfigService.GetInterstitialConfig(AdPlacement.TimerInterstitial);
        PauseTimer();
        _isShowingFromTimer = false;
        if (config.show == 0)
        {
            _timeLeft = 0f; // nothing to resume either
            return;
        }
        _timerSeconds = config.timer > 0 ? config.timer : FallbackSeconds;
        Log.Info(string.Format("INTERSTITIAL AD TIMER TIME {0}", _timerSeconds));
        _timerCoroutine = StartCoroutine(TimerRoutine(_timerSeconds));
    }

    /// <summary>Stops the countdown; <see cref="TimeLeft"/> keeps the seconds it had left.</summary>
    public void PauseTimer()
    {
        if (_timerCoroutine == null) return;
        StopCoroutine(_timerCoroutine);
        _timerCoroutine = null;
    }

    /// <summary>
    /// Counts <paramref name="seconds"/> down and requests the timer placement, then counts a full
    /// countdown again. An interstitial that really shows restarts the timer from its closed event;
    /// this loop covers the requests that show nothing (rule, cool-down, nothing loaded) and the
    /// timer's own rewarded video, which would otherwise leave the timer idle for good.
    /// </summary>
    public IEnumerator TimerRoutine(float seconds)
    {
        _timeLeft = seconds;
        while (true)
        {
            while (_timeLeft > 0f)
            {
                yield return null;
                _timeLeft -= Time.DeltaTime;
            }
            _isShowingFromTimer = true;
            bool closed = false;
            AdsService.ShowInterstitial(AdPlacement.TimerInterstitial, () =>
            {
                closed = true;
                _isShowingFromTimer = false;
            });
            yield return new WaitUntil(() => closed);
            _timeLeft = _timerSeconds;
        }
    }

    public void OnInterstitialOpened()
    {
        if (!_isShowingFromTimer) PauseTimer();
    }

    public void OnRewardedOpened()
    {
        if (!_isShowingFromTimer) PauseTimer();
    }

    public void OnInterstitialClosed()
    {
        _isShowingFromTimer = false;
        StartTimer();
    }

    /// <summary>The countdown a rewarded video held goes on where it stopped.</summary>
    public void OnRewardedClosed()
    {
        if (_timerCoroutine == null && _timeLeft > 0f) _timerCoroutine = StartCoroutine(TimerRoutine(_timeLeft));
    }
}
