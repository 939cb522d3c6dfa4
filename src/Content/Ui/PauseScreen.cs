/*
 * Builds the pause overlay and connects its widgets to two receivers: a Mesk_UI_Options on the
 * panel for the settings, and the UI manager for resume, restart and main menu. Build creates both
 * pages empty before it fills either, because each page has a button that leads to the other.
 * Settings and Controls then fill them, and the switching goes through OpenPanel of the shared
 * options object. Quit alone goes straight to the game host.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Vehicle;
using Game.Flow;
using Game.World;

namespace Content;

/// <summary>
/// The pause screen: volumes, quality, shadows and image effects, the controls page, and resume
/// (Escape), restart, main menu and quit. The options live in <see cref="Mesk_UI_Options"/>.
/// </summary>
internal static class PauseScreen
{
    /// <summary>
    /// The two faces of a quality button, made into sprites in Settings; NotChosen is also the
    /// colour the button is created with.
    /// </summary>
    private static readonly Color Chosen = new(1f, 0.72f, 0.15f, 1f);
    private static readonly Color NotChosen = new(0.16f, 0.18f, 0.23f, 1f);

    public static GameObject Build(GameObject canvas, Mesk_UI_Manager hud)
    {
        var (cover, panel) = GameplayHud.Overlay(canvas, "Pause", new Vector2(1100f, 820f), "PAUSED", 68);

        var options = panel.GameObject.AddComponent<Mesk_UI_Options>();
        var settings = Page(panel.GameObject, "Settings");
        var controls = Page(panel.GameObject, "Controls");
        // Both pages are stored on the options object before they are filled; the CONTROLS button
        // reads options.controls when it is clicked.
        options.settings = settings;
        options.controls = controls;
        Settings(settings, options);
        Controls(controls, options, settings);

        // The bottom row steps by 260 with buttons 240 wide: x = 40, 300, 560 and 820. The last
        // one ends at 1060, which leaves 40 at the right of the 1100 wide panel.
        var resume = FrontUi.Button(panel.GameObject, "Resume", "RESUME", new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(240f, 90f), FrontUi.Go, 36, hud.ResumeGameButton);
        MenuScreen.Key(resume, KeyCode.Escape, KeyCode.P);
        FrontUi.Button(panel.GameObject, "Restart", "RESTART", new Vector2(0f, 0f), new Vector2(300f, 40f), new Vector2(240f, 90f), FrontUi.ButtonFace, 36, hud.RestartGameButton);
        FrontUi.Button(panel.GameObject, "Main Menu", "MAIN MENU", new Vector2(0f, 0f), new Vector2(560f, 40f), new Vector2(240f, 90f), FrontUi.ButtonFace, 34, hud.MainMenuButton);
        // With no current host the click does nothing.
        FrontUi.Button(panel.GameObject, "Quit", "QUIT", new Vector2(0f, 0f), new Vector2(820f, 40f), new Vector2(240f, 90f), FrontUi.ButtonFace, 36, () => GameHost.Current?.Quit());
        return cover.GameObject;
    }

    /// <summary>
    /// Both pages get the same rectangle below the title, so they cover each other and are meant to
    /// be shown one at a time.
    /// </summary>
    private static GameObject Page(GameObject panel, string name)
    {
        var page = TestDriveScene.Rect(panel, name, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(1020f, 540f), new Vector2(0.5f, 1f));
        return page.GameObject;
    }

    /// <summary>
    /// Rows are placed by hand, measured down from the top of the page: 0, -90, -190, -290 and
    /// -400. A new row means moving those below it, within the page's height of 540.
    /// </summary>
    private static void Settings(GameObject page, Mesk_UI_Options options)
    {
        options.audioSlider = SliderRow(page, "Master Volume", 0f, options.SetAudioVolume);
        options.musicSlider = SliderRow(page, "Music Volume", -90f, options.SetMusicVolume);

        FrontUi.Label(page, "Quality Label", "Quality", new Vector2(0f, 1f), new Vector2(0f, -190f), new Vector2(280f, 70f), 36, FrontUi.Light, TextAnchor.MiddleLeft);
        string[] levels = { "LOW", "MEDIUM", "HIGH", "ULTRA" };
        var buttons = new Button[4];
        for (int i = 0; i < 4; i++)
        {
            // The click handler needs its own copy. The loop variable is shared by the four
            // lambdas, so without the copy each button would pass 4, its value after the loop.
            int level = i;
            // Buttons start at x = 300, 480, 660 and 840, right of the 280 wide label; the last
            // ends at 1010 on a page 1020 wide.
            buttons[i] = FrontUi.Button(page, levels[i], levels[i], new Vector2(0f, 1f), new Vector2(300f + i * 180f, -190f), new Vector2(170f, 70f), NotChosen, 30, () => options.SetQualityLevel(level));
            // The swatches carry the colours from here on, so the image is set to white below; its
            // dark tint would otherwise multiply into them.
            buttons[i].SpriteState = new SpriteState { HighlightedSprite = MissionPanel.Swatch(Chosen), DisabledSprite = MissionPanel.Swatch(NotChosen) };
            buttons[i].Image!.Color = Color.White;
        }
        (options.lowQualityButton, options.medQualityButton, options.highQualityButton, options.ultraQualityButton) = (buttons[0], buttons[1], buttons[2], buttons[3]);

        // Switch returns the check mark and not the button, so the options object holds the very
        // object whose visibility stands for on or off.
        options.shadowsOn = Switch(page, "Shadows", new Vector2(0f, -290f), options.SetShadows);
        options.imageFXOn = Switch(page, "Image Effects", new Vector2(520f, -290f), options.SetImageEffects);

        var controlsButton = FrontUi.Button(page, "Controls Button", "CONTROLS", new Vector2(0f, 1f), new Vector2(0f, -400f), new Vector2(300f, 80f), FrontUi.ButtonFace, 34, () => options.OpenPanel(options.controls));
        options.controlsButton = controlsButton.GameObject;
        // The dashboard greys this button while the on-screen controls drive.
        var dashboard = EngineObject.FindObjectOfType<Velk_UIManager>();
        // The lookup runs once, while the screen is built. With no dashboard found then, the link
        // is skipped and the button still works.
        if (dashboard) dashboard.rebindInputsButton = controlsButton;
    }

    /// <summary>
    /// The handlers take the slider itself, so the listener drops the new value it is given and
    /// passes the slider on. The slider sits 10 lower than its label to share its middle line: 10 +
    /// 50 / 2 equals 70 / 2.
    /// </summary>
    private static Slider SliderRow(GameObject page, string name, float y, Action<Slider> onChange)
    {
        FrontUi.Label(page, name + " Label", name, new Vector2(0f, 1f), new Vector2(0f, y), new Vector2(280f, 70f), 34, FrontUi.Light, TextAnchor.MiddleLeft);
        var slider = FrontUi.Slider(page, name, new Vector2(0f, 1f), new Vector2(300f, y - 10f), new Vector2(700f, 50f));
        slider.OnValueChanged.AddListener(_ => onChange(slider));
        return slider;
    }

    // A labelled button with a check mark that shows while the option is on; returns the mark.
    private static GameObject Switch(GameObject page, string name, Vector2 at, Action onClick)
    {
        // The button's own caption is empty because the name is a separate label at x = 90, clear
        // of the check box that spans 20 to 70.
        var button = FrontUi.Button(page, name, "", new Vector2(0f, 1f), at, new Vector2(480f, 80f), FrontUi.ButtonFace, 34, onClick);
        FrontUi.Label(button.GameObject, "Name", name, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(370f, 70f), 34, FrontUi.Light, TextAnchor.MiddleLeft);
        var box = FrontUi.Box(button.GameObject, "Box", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(50f, 50f), FrontUi.BarBack, new Vector2(0f, 0.5f));
        // Neither the box nor the mark takes the pointer, so a click on them still reaches the
        // button.
        box.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var mark = FrontUi.Box(box.GameObject, "On", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34f, 34f), FrontUi.Accent, new Vector2(0.5f, 0.5f));
        mark.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        return mark.GameObject;
    }

    /// <summary>
    /// The page's BACK button opens the settings page again through the same options object.
    /// </summary>
    private static void Controls(GameObject page, Mesk_UI_Options options, GameObject settings) =>
        RebindScreen.Build(page, () => options.OpenPanel(settings));
}
