/*
 * Runs the options page of the pause screen: each handler stores its new value and raises an
 * event, and the page is redrawn from the stored values, not from the control that was pressed.
 * While enabled, the page subscribes CheckQualityButtons to the quality event; that method sets
 * the indicators, the cameras and the button sprites together. The static methods need no open
 * page and put the saved quality level and switches in place by themselves.
 */
using Engine;
using Engine.UI;

namespace Game.Flow;

/// <summary>
/// The options of the pause screen: master and music volume, the quality level, shadows and image
/// effects, and the controls page. Volumes and switches are kept in the save record; the quality
/// level in its own preference, so all of them survive a restart.
/// </summary>
public class Mesk_UI_Options : AMesk_Component
{
    /// <summary>Preference key of the chosen quality level.</summary>
    public const string QualityLevelKey = "QualityLevel";

    public GameObject? settings;
    public GameObject? controls;
    public Button? lowQualityButton;
    public Button? medQualityButton;
    public Button? highQualityButton;
    public Button? ultraQualityButton;
    public GameObject? controlsButton;
    public Slider? audioSlider;
    public Slider? musicSlider;
    public GameObject? imageFXOn;
    public GameObject? shadowsOn;

    /// <summary>Puts the saved quality level in place; the app calls it once before the first scene.</summary>
    public static void ApplySavedQuality()
    {
        if (!Prefs.HasKey(QualityLevelKey)) return;
        int level = Prefs.GetInt(QualityLevelKey, QualitySettings.DefaultLevel);
        // Only an index inside the level table is applied. With four levels, 0 to 3 pass, while a
        // stored 4 is logged and leaves the current level alone.
        if (level >= 0 && level < QualitySettings.Levels.Length) QualitySettings.SetQualityLevel(level);
        else Log.Warning("The saved quality level " + level + " is no level of the game; the default stays.");
    }

    /// <summary>The saved shadows and image-effects switches on every camera of the scene, inactive ones included.</summary>
    public static void ApplySavedSwitches() => ApplySavedSwitches(Mesk.GetShadows(), Mesk.GetImageEffects());

    /// <summary>
    /// Takes the values as arguments so that CheckQualityButtons can pass on what it has already
    /// read. A camera without a PostProcessVolume still gets both flags.
    /// </summary>
    private static void ApplySavedSwitches(bool shadows, bool imageEffects)
    {
        foreach (var data in FindObjectsOfType<CameraRenderData>(includeInactive: true))
        {
            data.RenderShadows = shadows;
            data.RenderPostProcessing = imageEffects;
            var volume = data.GameObject.GetComponent<PostProcessVolume>();
            if (volume) volume.Enabled = imageEffects;
        }
    }

    public override void Awake()
    {
        if (controlsButton) controlsButton.SetActive(!Game.Vehicle.Velk_RuntimeSettings.IsMobilePlatform);
    }

    /// <summary>
    /// Refreshes by hand as well as subscribing, because changes raised while the page was disabled
    /// did not reach it.
    /// </summary>
    public override void OnEnable()
    {
        if (settings) settings.SetActive(true);
        if (controls) controls.SetActive(false);
        CheckQualityButtons();
        CheckAudioSliders();
        Mesk_Events.OnQualityChanged += CheckQualityButtons;
    }

    /// <summary>
    /// Goes back to the settings page, so a closed controls page is not left active. The
    /// unsubscribing must match OnEnable, or each reopening would add one more handler.
    /// </summary>
    public override void OnDisable()
    {
        if (settings) settings.SetActive(true);
        if (controls) controls.SetActive(false);
        Mesk_Events.OnQualityChanged -= CheckQualityButtons;
    }

    /// <summary>
    /// Hides both pages before showing the wanted one, so passing null leaves both hidden.
    /// </summary>
    public void OpenPanel(GameObject? activePanel)
    {
        if (settings) settings.SetActive(false);
        if (controls) controls.SetActive(false);
        if (activePanel) activePanel.SetActive(true);
    }

    public void SetAudioVolume(Slider slider)
    {
        if (!slider) return;
        Mesk.SetAudioVolume(slider.Value);
        Mesk_Events.Event_OnAudioChanged();
    }

    public void SetMusicVolume(Slider slider)
    {
        if (!slider) return;
        Mesk.SetMusicVolume(slider.Value);
        Mesk_Events.Event_OnAudioChanged();
    }

    /// <summary>
    /// Checks the range before anything is stored, so a rejected level changes neither the engine
    /// nor the preference. The event comes last because CheckQualityButtons reads the level back
    /// from the engine.
    /// </summary>
    public void SetQualityLevel(int level)
    {
        if (level < 0 || level >= QualitySettings.Levels.Length)
        {
            Log.Warning("Quality level " + level + " is no level of the game; it stays " + QualitySettings.GetQualityLevel() + ".");
            return;
        }
        QualitySettings.SetQualityLevel(level, applyExpensiveChanges: true);
        Prefs.SetInt(QualityLevelKey, level);
        Mesk_Events.Event_OnQualityChanged();
    }

    /// <summary>
    /// Flips the saved value, so it needs no state from the button. The cameras follow through
    /// CheckQualityButtons, not from here.
    /// </summary>
    public void SetShadows()
    {
        Mesk.SetShadows(!Mesk.GetShadows());
        Mesk_Events.Event_OnQualityChanged();
    }

    public void SetImageEffects()
    {
        Mesk.SetImageEffects(!Mesk.GetImageEffects());
        Mesk_Events.Event_OnQualityChanged();
    }

    public void CheckQualityButtons()
    {
        bool imageEffects = Mesk.GetImageEffects();
        bool shadows = Mesk.GetShadows();
        if (imageFXOn) imageFXOn.SetActive(imageEffects);
        if (shadowsOn) shadowsOn.SetActive(shadows);

        ApplySavedSwitches(shadows, imageEffects);

        int level = QualitySettings.GetQualityLevel();
        // The four buttons stand for levels 0 to 3. Any other level leaves their sprites as they
        // were, though the indicators and cameras above are already updated.
        if (level < 0 || level > 3) return;
        var buttons = new[] { lowQualityButton, medQualityButton, highQualityButton, ultraQualityButton };
        for (int i = 0; i < buttons.Length; i++)
        {
            var button = buttons[i];
            if (!button || !button.Image) continue;
            // At level 2 the high button takes its highlighted sprite and the other three their
            // disabled one; a missing sprite keeps the present image.
            var sprite = i == level ? button.SpriteState.HighlightedSprite : button.SpriteState.DisabledSprite;
            if (sprite) button.Image.Sprite = sprite;
        }
    }

    /// <summary>
    /// Sets the sliders without their change callback, so showing the saved volumes does not write
    /// them back or raise the audio event.
    /// </summary>
    public void CheckAudioSliders()
    {
        if (audioSlider) audioSlider.SetValueWithoutNotify(Mesk.GetAudioVolume());
        if (musicSlider) musicSlider.SetValueWithoutNotify(Mesk.GetMusicVolume());
    }
}
