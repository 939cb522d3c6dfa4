/*
 * Turns the police manager's events into star objects switched on and off. Awake subscribes, Start
 * fetches a felony that was already set, and OnDestroy unsubscribes. OnFelonyChanged leads to
 * SetStars, which stores the star count, and Show uses it so that blinking touches just the lit
 * stars.
 */
using System.Collections;
using Engine;

namespace Game.World;

/// <summary>The HUD's wanted stars: as many shown as the current level has, blinking while the reset countdown runs.</summary>
public class Ruko_FelonyStarsUI : Behaviour
{
    public List<GameObject?> stars = new();
    public float blinkInterval = 0.5f;                   // s, scaled time
    [NonSerialized] public int _activeStarsCount;
    [NonSerialized] private Routine? _blink;
    [NonSerialized] private Ruko_PoliceManager? _police;
    [NonSerialized] private Action<float>? _onFelony;
    [NonSerialized] private Action<bool>? _onTimer;

    public override void Awake()
    {
        _police = Ruko_PoliceManager.Instance;
        if (!_police) return;
        _onFelony = OnFelonyChanged;
        _onTimer = OnResetTimerStateChanged;
        _police.OnPlayerFelonyChange += _onFelony;
        _police.OnFelonyResetTimerStateChange += _onTimer;
    }

    /// <summary>A felony given before the widget woke (the start felony) still shows.</summary>
    public override void Start()
    {
        if (_police && _police.CurrentTarget) OnFelonyChanged(_police.CurrentTarget.Felony);
    }

    public override void OnDestroy()
    {
        if (!_police) return;
        _police.OnPlayerFelonyChange -= _onFelony;
        _police.OnFelonyResetTimerStateChange -= _onTimer;
    }

    public void OnFelonyChanged(float felony)
    {
        // The count comes from the manager's level table, so the passed value isn't used; with no
        // level found it is 0.
        _ = felony;
        var police = Ruko_PoliceManager.Instance;
        int count = police && police.TryGetCurrentFelonyLevel(out var level) ? level.starsNumber : 0;
        SetStars(count);
    }

    public void SetStars(int count)
    {
        _activeStarsCount = count;
        // A count of 2 turns on indexes 0 and 1 and turns the rest off.
        for (int i = 0; i < stars.Count; i++)
            if (stars[i]) stars[i]!.SetActive(i < count);
    }

    public void OnResetTimerStateChanged(bool active)
    {
        // A repeated start signal keeps the running blink instead of adding a second.
        if (active) { if (_blink == null || _blink.IsDone) StartBlinking(); }
        else StopBlinking();
    }

    public void StartBlinking() => _blink = StartCoroutine(Blink());

    public void StopBlinking()
    {
        if (_blink != null) StopCoroutine(_blink);
        _blink = null;
        // The blink may stop in its dark half, so the stars are lit again.
        Show(true);
    }

    private IEnumerator Blink()
    {
        // The interval is read once per start; at 0.5 s a full on-and-off cycle takes 1 s.
        var wait = new WaitForSeconds(blinkInterval);
        while (true)
        {
            Show(true);
            yield return wait;
            Show(false);
            yield return wait;
        }
    }

    private void Show(bool visible)
    {
        // A level may ask for more stars than the widget has.
        int lit = Math.Min(_activeStarsCount, stars.Count);
        for (int i = 0; i < lit; i++)
            if (stars[i]) stars[i]!.SetActive(visible);
    }
}
