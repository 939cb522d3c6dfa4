/*
 * Mirrors the state of Mesk_GameplayManager and its current player car into texts, fills and
 * labels, skipping those that aren't assigned. Update handles the countdown and mission progress;
 * LateUpdate then handles money, the clock digits, the car's gauges, scores and panel sway. The
 * two share lastTimer, the full scale of the clock fill: LateUpdate records it and Update divides
 * by it. Mesk_Events opens and closes the panels and starts the countdown, while the gameplay
 * manager passes on busts and releases. Code that blanks a cached text must also reset its _shown
 * field, or the same value won't be written again.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Services;

namespace Game.Flow;

/// <summary>
/// The gameplay HUD: money, the mission clock, countdown and progress, damage, felony, busting and
/// garage state, the score texts and the buttons of the gameplay screen. It polls the game every
/// frame; its fills never divide by zero (a NaN or an empty range shows as 0).
/// </summary>
public class Mesk_UI_Manager : AMesk_Manager
{
    public const float PanelSwayPerMetrePerSecond = 3f;   // canvas units of sideways sway per m/s of slide

    private static Mesk_UI_Manager? instance;

    static Mesk_UI_Manager() { StaticState.Register(() => instance = null); }

    public static Mesk_UI_Manager? Instance
    {
        get
        {
            if (!instance) instance = FindObjectOfType<Mesk_UI_Manager>();
            return instance ? instance : null;
        }
    }

    public GameObject? optionsPanel;
    public GameObject? missionsPanel;
    public GameObject? loadingPanel;

    public GameObject? damageLabel;
    public GameObject? timeLabel;
    public GameObject? percentageLabel;
    public GameObject? countDownLabel;
    public GameObject? bustingLabel;
    public GameObject? bustedLabel;
    public GameObject? garageLabel;
    public GameObject? sirenLightsImage;

    public Text? moneyText;
    public Text? timeText;
    public Text? percentageText;
    public Text? countDownText;
    public Text? ingamePointsDriftText;
    public Text? ingamePointsStuntText;
    public Text? ingamePointsSpeedText;
    public Text? policeFineText;
    public Text? garageTimeCounterText;

    public Image? damageFillImage;
    public Image? felonyFillImage;
    public Image? timeFillImage;
    public Image? percentageFillImage;
    public Image?[] bustingFillImages = Array.Empty<Image?>();

    public RectTransform?[] movablePanels = Array.Empty<RectTransform?>();
    public List<Vector2> defaultPositionsOfMovingPanels = new();

    public UiAnimationPlayer? fade;

    public float countDownTimer;                 // s the countdown still shows
    public float lastTimer;                      // s, the largest time limit since the clock last stood at 0

    // The last values written, so the texts are only rebuilt when they change.
    [NonSerialized] private int _shownMoney = int.MinValue;
    /// <summary>
    /// Clock and countdown digits are never negative, so -1 matches none of them and forces the
    /// next write.
    /// </summary>
    [NonSerialized] private int _shownMinutes = -1, _shownSeconds = -1;
    [NonSerialized] private int _shownCountdown = -1;
    /// <summary>
    /// NaN is unequal to every number, so the first comparison after a reset leads to a write.
    /// </summary>
    [NonSerialized] private float _shownProgress = float.NaN, _shownProgressOver = float.NaN;
    [NonSerialized] private double _shownDrift = double.NaN, _shownStunt = double.NaN, _shownSpeed = double.NaN;

    /// <summary>
    /// (clamp(value, min, max) - 0) / max as a fill: 0 for NaN, for an infinite or non-positive max;
    /// when min exceeds max the value is taken as max.
    /// </summary>
    public static float Fill(float value, float min, float max)
    {
        // An unusable max or value ends here, before the division. With min 0.01 and max 100, a
        // value of 25 gives 0.25, 150 is cut to 100 and gives 1, and 0 is raised to 0.01 and gives
        // 0.0001.
        if (!float.IsFinite(max) || max <= 0f || float.IsNaN(value)) return 0f;
        float clamped = value < min ? min : value;
        if (clamped > max) clamped = max;
        float fill = clamped / max;
        return float.IsFinite(fill) ? Mathx.Clamp01(fill) : 0f;
    }

    public override void Awake()
    {
        // Rest positions are matched to movablePanels by index, so an empty slot still adds a zero
        // entry to keep the later ones aligned.
        defaultPositionsOfMovingPanels = new List<Vector2>(movablePanels.Length);
        for (int i = 0; i < movablePanels.Length; i++)
            defaultPositionsOfMovingPanels.Add(movablePanels[i] ? movablePanels[i]!.AnchoredPosition : Vector2.Zero);
    }

    // The options panel applies the saved switches when it opens; before that the picture must match
    // them too, or the first pause would change what the player sees.
    public override void Start() => Mesk_UI_Options.ApplySavedSwitches();

    /// <summary>
    /// Each subscription here needs its counterpart in OnDisable; otherwise the events would go on
    /// calling a disabled HUD, and enabling it again would run each handler twice.
    /// </summary>
    public override void OnEnable()
    {
        Mesk_Events.OnMissionCountdownStarted += OnCountdownStarted;
        Mesk_Events.OnPaused += ShowOptions;
        Mesk_Events.OnResumed += HideOptions;
        Mesk_Events.OnMissionsOpenButtonClicked += ShowMissions;
        Mesk_Events.OnMissionsCloseButtonClicked += HideMissions;
    }

    public override void OnDisable()
    {
        Mesk_Events.OnMissionCountdownStarted -= OnCountdownStarted;
        Mesk_Events.OnPaused -= ShowOptions;
        Mesk_Events.OnResumed -= HideOptions;
        Mesk_Events.OnMissionsOpenButtonClicked -= ShowMissions;
        Mesk_Events.OnMissionsCloseButtonClicked -= HideMissions;
    }

    private void ShowOptions() => SetActive(optionsPanel, true);
    private void HideOptions() => SetActive(optionsPanel, false);
    private void ShowMissions() => SetActive(missionsPanel, true);
    private void HideMissions() => SetActive(missionsPanel, false);

    // A mission that starts at once has no countdown to show.
    private void OnCountdownStarted()
    {
        if (fade) fade.Replay();
        var gameplay = Mesk_GameplayManager.Instance;
        if (!gameplay) return;
        var mission = gameplay.currentMission;
        // The length comes from the mission, as does the wait in the gameplay manager's coroutine,
        // so the label and the real start run side by side. Outside a mission, countdownToStart is
        // used.
        if (gameplay.OnMission && mission) countDownTimer = mission.startMissionInstantly ? 0f : mission.countDown;
        else countDownTimer = gameplay.countdownToStart;
    }

    /// <summary>
    /// An infinite time would never count down and would leave the label on screen, so it becomes
    /// 0, as NaN does.
    /// </summary>
    public void SetCountDownTimer(float seconds) => countDownTimer = float.IsFinite(seconds) ? seconds : 0f;

    // ---- the frame ----

    public override void Update()
    {
        // The frame that runs the countdown out hides it: it never reads 0.
        if (countDownTimer > 0f) countDownTimer -= Time.DeltaTime;
        if (countDownTimer > 0f)
        {
            SetActive(countDownLabel, true);
            // Rounding up shows each number for its whole second: 2.4 s left reads 3, 2.0 reads 2,
            // and 1 stays until the countdown is over.
            int shown = (int)MathF.Ceiling(MathF.Max(countDownTimer, 0f));
            if (shown != _shownCountdown && countDownText)
            {
                _shownCountdown = shown;
                countDownText.Value = shown.ToString(CultureInfo.InvariantCulture);
            }
        }
        else
        {
            countDownTimer = 0f;
            SetActive(countDownLabel, false);
            // Forgetting the last number lets the next countdown write its first one even when it
            // is the same, such as 1 after 1.
            _shownCountdown = -1;
            SetText(countDownText, "");
        }

        var gameplay = Mesk_GameplayManager.Instance;
        if (!gameplay)
        {
            HideProgress();
            return;
        }

        var mission = gameplay.currentMission;
        if (gameplay.OnMission && mission)
        {
            float percentage = mission.percentage;
            // A mission with a negative percentage shows no progress at all; 0 still shows the
            // label.
            if (percentage >= 0f)
            {
                SetActive(percentageLabel, true);
                if (percentage != _shownProgress || mission.percentageOver != _shownProgressOver)
                {
                    _shownProgress = percentage;
                    _shownProgressOver = mission.percentageOver;
                    // Progress is rounded up but the total isn't: 2.3 of 5 reads "3 / 5".
                    SetText(percentageText, MathF.Ceiling(percentage).ToString(CultureInfo.InvariantCulture) + " / " + mission.percentageOver.ToString(CultureInfo.InvariantCulture));
                }
                // The floor of 0.01 keeps the fill just above empty at the start: 0 of 5 gives
                // 0.01 / 5 = 0.002.
                SetFill(percentageFillImage, Fill(MathF.Max(percentage, 0.01f), 0.01f, mission.percentageOver));
            }
            else HideProgress();
            // NoTimeLimit is -1, so this one test hides the clock both for missions without a
            // limit and once the time is up.
            SetActive(timeLabel, gameplay.timeLimit > 0f);
            // The fill is the share of the largest limit seen: 30 s left of 60 gives 0.5. A new
            // limit shows 0 until LateUpdate has recorded it in lastTimer.
            SetFill(timeFillImage, lastTimer > 0f ? Fill(gameplay.timeLimit, 0f, lastTimer) : 0f);
        }
        else
        {
            HideProgress();
            SetActive(timeLabel, false);
            SetText(timeText, "");
            // The text was just blanked, so the next mission must write its clock even if the
            // digits equal the last ones.
            _shownMinutes = -1;
            SetFill(timeFillImage, 0f);
        }
    }

    private void HideProgress()
    {
        SetActive(percentageLabel, false);
        SetText(percentageText, "");
        // Goes with the blanked text: the next progress shown is written even when its numbers are
        // unchanged.
        _shownProgress = float.NaN;
        SetFill(percentageFillImage, 0f);
    }

    public override void LateUpdate()
    {
        int money = Mesk.GetMoney();
        // The amount is remembered only when there is a text to write it to, so a text assigned
        // later still gets it.
        if (money != _shownMoney && moneyText)
        {
            _shownMoney = money;
            moneyText.Value = "$ " + money.ToString(CultureInfo.InvariantCulture);
        }

        var gameplay = Mesk_GameplayManager.Instance;
        // Without a gameplay manager there is no car or mission to show, so all their gauges are
        // cleared. Money is already written above, as it comes from Mesk and needs no manager.
        if (!gameplay)
        {
            SetActive(damageLabel, false); SetActive(timeLabel, false); SetActive(percentageLabel, false);
            SetActive(countDownLabel, false); SetActive(bustingLabel, false); SetActive(bustedLabel, false);
            SetActive(garageLabel, false); SetActive(sirenLightsImage, false);
            SetFill(damageFillImage, 0f); SetFill(felonyFillImage, 0f); SetFill(timeFillImage, 0f); SetFill(percentageFillImage, 0f);
            for (int i = 0; i < bustingFillImages.Length; i++) SetFill(bustingFillImages[i], 0f);
            SetText(timeText, "");
            _shownMinutes = -1;
            ResetPanels();
            return;
        }

        float t = gameplay.timeLimit;
        int minutes = 0, seconds = 0;
        if (t > 0f && float.IsFinite(t))
        {
            // Both parts are rounded down: 125.7 s gives 2 and 5, shown as "02:05". The last
            // second reads "00:00" while the limit is still running.
            minutes = (int)MathF.Floor(t / 60f);
            seconds = (int)MathF.Floor(t % 60f);
            // Time added beyond the old maximum raises the scale: with 60 recorded and 50 s left,
            // adding 20 makes 70 the new full clock.
            if (t > lastTimer) lastTimer = t;
        }
        else lastTimer = 0f;
        if ((minutes != _shownMinutes || seconds != _shownSeconds) && timeText && gameplay.OnMission)
        {
            _shownMinutes = minutes;
            _shownSeconds = seconds;
            timeText.Value = minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
        }

        var player = gameplay.player;
        if (player)
        {
            SetActive(damageLabel, true);
            // The lower bound of 0.01 leaves a trace of fill on an undamaged car.
            SetFill(damageFillImage, Fill(player.Damage, 0.01f, player.MaxDamage));
            SetFill(felonyFillImage, Mesk_Player.Police != null ? Fill(Felony(player), 0.01f, 100f) : 0f);
            SetActive(sirenLightsImage, player.inPursue);
            // The car's busting value runs on a scale of 100, so 40 fills 0.4. Larger values stop
            // at 1, and a non-finite one counts as 0.
            float busting = Mathx.Clamp01(float.IsFinite(player.busting) ? player.busting / 100f : 0f);
            bool anyBusting = false;
            for (int i = 0; i < bustingFillImages.Length; i++)
            {
                SetFill(bustingFillImages[i], busting);
                // The label depends on at least one assigned fill image, not on the busting value
                // alone.
                if (bustingFillImages[i] && busting > 0f) anyBusting = true;
            }
            SetActive(bustingLabel, anyBusting);

            float sideways = 0f;
            var car = player.CarController;
            var body = car ? car.Rigid : null;
            // Turning the world velocity into the car's own axes leaves only the slide in X, so
            // driving straight ahead doesn't move the panels. A slide of 2 m/s shifts them by 6
            // units, and a car without a body leaves them at rest.
            if (body) sideways = car!.Transform.InverseTransformDirection(body!.Velocity).X;
            SwayPanels(float.IsFinite(sideways) ? sideways * PanelSwayPerMetrePerSecond : 0f);

            if (player.timeForGarage > 0f)
            {
                SetActive(garageLabel, true);
                // The number falls from 3 as timeForGarage grows, rounded to the nearest whole:
                // 0.4 leaves 2.6 and reads 3, while 1.2 leaves 1.8 and reads 2.
                SetText(garageTimeCounterText, (3f - player.timeForGarage).ToString("F0", CultureInfo.InvariantCulture));
            }
            else
            {
                SetActive(garageLabel, false);
                SetText(garageTimeCounterText, "");
            }
            SetWhole(ingamePointsDriftText, player.score_Drift, ref _shownDrift);
            SetWhole(ingamePointsStuntText, player.score_Stunt, ref _shownStunt);
            SetWhole(ingamePointsSpeedText, player.score_Speed, ref _shownSpeed);
        }
        else
        {
            SetActive(damageLabel, false);
            SetFill(damageFillImage, 0f);
            SetFill(felonyFillImage, 0f);
            SetActive(sirenLightsImage, false);
            SetActive(bustingLabel, false);
            for (int i = 0; i < bustingFillImages.Length; i++) SetFill(bustingFillImages[i], 0f);
            ResetPanels();
            SetText(ingamePointsDriftText, "");
            SetText(ingamePointsStuntText, "");
            SetText(ingamePointsSpeedText, "");
            // Lets the next car's scores be written into the blanked texts even when they equal
            // the last car's.
            _shownDrift = _shownStunt = _shownSpeed = double.NaN;
            SetText(policeFineText, "");
        }
    }

    // The wanted level's felony of the pursued target; a scene without police has none.
    private static float Felony(Mesk_Player player)
    {
        _ = player;
        var police = Mesk_Player.Police;
        return police != null ? police.PursuedFelony : 0f;
    }

    private void SwayPanels(float dx)
    {
        // The offset is added to the stored rest position, not to the current one, so it doesn't
        // build up from frame to frame. The second bound keeps the index inside the list filled by
        // Awake.
        for (int i = 0; i < movablePanels.Length && i < defaultPositionsOfMovingPanels.Count; i++)
            if (movablePanels[i]) movablePanels[i]!.AnchoredPosition = defaultPositionsOfMovingPanels[i] + new Vector2(dx, 0f);
    }

    private void ResetPanels() => SwayPanels(0f);

    // ---- busted, released, wrecked ----

    public void PlayerBusted(Mesk_Player player)
    {
        // The label stays up until PlayerReleased hides it; the fine is written once here and
        // doesn't follow later changes.
        SetActive(bustedLabel, true);
        if (policeFineText && player)
            policeFineText.Value = "Pay $" + player.policeFineMoney.ToString("F0", CultureInfo.InvariantCulture) + "\nTo Be Free!";
    }

    public void PlayerReleased(Mesk_Player player)
    {
        _ = player;
        SetText(policeFineText, "");
        SetActive(bustedLabel, false);
    }

    public void PlayerWrecked(Mesk_Player player) => _ = player;

    // ---- the HUD's buttons ----

    public void PauseGameButton() => AdsService.ShowInterstitial(AdPlacement.PauseGameplayInterstitial, Mesk.PauseGame);

    public void ResumeGameButton() => Mesk.ResumeGame();

    public void MissionGameButton() => Mesk.OpenMissionPanel();

    public void CloseMissionGameButton() => Mesk.CloseMissionPanel();

    public void RestartGameButton() => Mesk.RestartGame();

    public void MainMenuButton()
    {
        SetActive(loadingPanel, true);
        Mesk.MainMenu();
    }

    public void Garage() => Mesk.MainMenu();

    public void PayFine()
    {
        var gameplay = Mesk_GameplayManager.Instance;
        // The manager takes the money, clears the fine and releases the car; the HUD changes none
        // of this itself.
        if (gameplay) gameplay.PayFineToBeFree();
    }

    // ---- helpers ----

    private static void SetActive(GameObject? go, bool state)
    {
        // Callers repeat the same state every frame, so only a real change reaches the object.
        // ActiveSelf is the object's own switch, which a hidden parent doesn't alter.
        if (go && go.ActiveSelf != state) go.SetActive(state);
    }

    private static void SetText(Text? text, string value)
    {
        if (text && text.Value != value) text.Value = value;
    }

    // A score as a whole number, rewritten only when that number changes.
    private static void SetWhole(Text? text, float value, ref double shown)
    {
        // Halves round away from zero, so 2.5 shows 3 and 2.4 shows 2; a non-finite score shows 0.
        double whole = float.IsFinite(value) ? Math.Round((double)value, MidpointRounding.AwayFromZero) : 0d;
        // With no text the cache stays untouched, so the score is still written once a text is
        // there.
        if (whole == shown || !text) return;
        shown = whole;
        text.Value = whole.ToString("F0", CultureInfo.InvariantCulture);
    }

    private static void SetFill(Image? image, float fill)
    {
        if (image) image.FillAmount = fill;
    }
}
