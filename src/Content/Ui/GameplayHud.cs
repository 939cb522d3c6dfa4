/*
 * Builds the gameplay screen in code and hands each widget the game flow needs to one
 * Mesk_UI_Manager. Build makes the canvas and the manager first, since buttons are bound to the
 * manager's methods and the later panels receive it, then stores texts, bars and boxes in its
 * fields. Control comes back through those button callbacks and through the static Mesk_Events,
 * which HiddenWhilePaused follows to show or hide the pause and missions buttons. Build also
 * touches the scene outside the canvas: it changes the culling mask of existing cameras and adds a
 * component to the vehicle camera, so those must exist before it is called.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.World;

namespace Content;

/// <summary>
/// The gameplay screen over the driving screen: money, mission clock and progress, damage and
/// wanted bars, countdown, busted and garage panels, scores, the pause (Escape) and missions (M)
/// buttons, the pause screen with the options, and the loading cover for the way back to the menu.
/// </summary>
public static class GameplayHud
{
    /// <summary>
    /// Shared by the damage, wanted and busting bars and by the busted texts, so a change here
    /// recolours them together.
    /// </summary>
    private static readonly Color Wanted = new(0.9f, 0.2f, 0.15f, 1f);
    private static readonly Color Siren = new(0.2f, 0.35f, 1f, 1f);
    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);

    /// <summary>
    /// Builds the whole screen once and returns its manager. Boxes that start hidden are switched
    /// off only after their references are stored, which stay valid while the objects are inactive.
    /// </summary>
    public static Mesk_UI_Manager Build()
    {
        // Order 10 puts this canvas over those left at FrontUi.Canvas's default of 0.
        var canvas = FrontUi.Canvas("Mesk_UI_Manager", sortingOrder: 10);
        var hud = canvas.AddComponent<Mesk_UI_Manager>();

        // Upper right, under the wanted stars: money, then the mission's clock and progress.
        var money = FrontUi.Box(canvas, "Money", new Vector2(1f, 1f), new Vector2(-40f, -120f), new Vector2(400f, 90f), FrontUi.Panel);
        hud.moneyText = FrontUi.Fill(money, "", 52, FrontUi.Accent, TextAnchor.MiddleRight, 20f);
        hud.moneyText.GameObject.AddComponent<Mesk_UI_TextPopperOnTextChange>();

        // The right-hand boxes are stacked by hand, each offset being the distance of its top edge
        // from the top of the screen: money covers 120 to 210, time 225 to 335, progress 345 to
        // 455. Making one taller means moving those below it.
        var time = FrontUi.Box(canvas, "Time", new Vector2(1f, 1f), new Vector2(-40f, -225f), new Vector2(400f, 110f), FrontUi.Panel);
        FrontUi.Label(time.GameObject, "Label", "TIME", new Vector2(0f, 1f), new Vector2(20f, -10f), new Vector2(160f, 50f), 30, FrontUi.Dim, TextAnchor.MiddleLeft);
        hud.timeText = FrontUi.Label(time.GameObject, "Clock", "", new Vector2(1f, 1f), new Vector2(-20f, -4f), new Vector2(200f, 66f), 50, FrontUi.Light, TextAnchor.MiddleRight);
        // The bar starts empty, as FillImage sets its amount to 0, and shows nothing until a value
        // is written. Its 360 is the box's 400 less a margin of 20 on either side.
        hud.timeFillImage = FrontUi.Bar(time.GameObject, "Time Bar", new Vector2(0f, 0f), new Vector2(20f, 16f), new Vector2(360f, 18f), FrontUi.Accent).Front;
        // The manager's "Label" fields take the whole box, not the caption, so switching one off
        // also hides the text and bar inside.
        hud.timeLabel = time.GameObject;

        var progress = FrontUi.Box(canvas, "Progress", new Vector2(1f, 1f), new Vector2(-40f, -345f), new Vector2(400f, 110f), FrontUi.Panel);
        FrontUi.Label(progress.GameObject, "Label", "PROGRESS", new Vector2(0f, 1f), new Vector2(20f, -10f), new Vector2(150f, 50f), 30, FrontUi.Dim, TextAnchor.MiddleLeft);
        // Caption and value share the row without meeting: the caption spans 20 to 170 from the
        // left edge, the value 180 to 380.
        hud.percentageText = FrontUi.Label(progress.GameObject, "Value", "", new Vector2(1f, 1f), new Vector2(-20f, -6f), new Vector2(200f, 60f), 44, FrontUi.Light, TextAnchor.MiddleRight);
        hud.percentageFillImage = FrontUi.Bar(progress.GameObject, "Progress Bar", new Vector2(0f, 0f), new Vector2(20f, 16f), new Vector2(360f, 18f), FrontUi.Go).Front;
        hud.percentageLabel = progress.GameObject;

        // Left, under the dashboard and its gauges: damage and the wanted level, with the pursuit light.
        var damage = FrontUi.Box(canvas, "Damage", new Vector2(0f, 1f), new Vector2(40f, -460f), new Vector2(300f, 76f), FrontUi.Panel);
        FrontUi.Label(damage.GameObject, "Label", "DAMAGE", new Vector2(0f, 1f), new Vector2(16f, -4f), new Vector2(268f, 36f), 26, FrontUi.Dim, TextAnchor.MiddleLeft);
        hud.damageFillImage = FrontUi.Bar(damage.GameObject, "Damage Bar", new Vector2(0f, 0f), new Vector2(16f, 12f), new Vector2(268f, 18f), Wanted).Front;
        hud.damageLabel = damage.GameObject;
        // Starts 10 below the damage box, which ends at 460 + 76 = 536.
        var wanted = FrontUi.Box(canvas, "Wanted", new Vector2(0f, 1f), new Vector2(40f, -546f), new Vector2(300f, 76f), FrontUi.Panel);
        FrontUi.Label(wanted.GameObject, "Label", "WANTED", new Vector2(0f, 1f), new Vector2(16f, -4f), new Vector2(180f, 36f), 26, FrontUi.Dim, TextAnchor.MiddleLeft);
        hud.felonyFillImage = FrontUi.Bar(wanted.GameObject, "Wanted Bar", new Vector2(0f, 0f), new Vector2(16f, 12f), new Vector2(268f, 18f), Wanted).Front;
        var siren = FrontUi.Box(wanted.GameObject, "Pursuit", new Vector2(1f, 1f), new Vector2(-10f, -6f), new Vector2(96f, 32f), Siren);
        FrontUi.Fill(siren, "CHASE", 20, FrontUi.Light, TextAnchor.MiddleCenter);
        hud.sirenLightsImage = siren.GameObject;
        siren.GameObject.SetActive(false);
        hud.movablePanels = new RectTransform?[] { damage, wanted };

        // Middle: the countdown, the busted panel and the garage counter.
        var countdown = TestDriveScene.Rect(canvas, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(400f, 300f));
        hud.countDownText = FrontUi.Fill(countdown, "", 220, FrontUi.Accent, TextAnchor.MiddleCenter);
        hud.countDownLabel = countdown.GameObject;
        countdown.GameObject.SetActive(false);

        var busted = FrontUi.Box(canvas, "Busted", new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(720f, 380f), FrontUi.Panel, new Vector2(0.5f, 0.5f));
        FrontUi.Label(busted.GameObject, "Title", "BUSTED!", new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(680f, 110f), 84, Wanted, TextAnchor.MiddleCenter);
        hud.policeFineText = FrontUi.Label(busted.GameObject, "Fine", "", new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(680f, 110f), 40, FrontUi.Light, TextAnchor.MiddleCenter);
        FrontUi.Button(busted.GameObject, "Pay Fine", "PAY FINE", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(360f, 90f), FrontUi.Go, 40, hud.PayFine);
        hud.bustedLabel = busted.GameObject;
        busted.GameObject.SetActive(false);

        // Sits above the scores, which cover 30 to 94 from the bottom edge, while this box covers
        // 150 to 230.
        var busting = FrontUi.Box(canvas, "Busting", new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(600f, 80f), FrontUi.Panel);
        FrontUi.Label(busting.GameObject, "Label", "POLICE CLOSING IN", new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(560f, 38f), 28, Wanted, TextAnchor.MiddleCenter);
        hud.bustingFillImages = new Image?[] { FrontUi.Bar(busting.GameObject, "Busting Bar", new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(560f, 20f), Wanted).Front };
        hud.bustingLabel = busting.GameObject;
        busting.GameObject.SetActive(false);

        var garage = FrontUi.Box(canvas, "Garage", new Vector2(0.5f, 0.5f), new Vector2(0f, -220f), new Vector2(560f, 90f), FrontUi.Panel, new Vector2(0.5f, 0.5f));
        FrontUi.Label(garage.GameObject, "Label", "Garage in", new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(300f, 70f), 40, FrontUi.Light, TextAnchor.MiddleLeft);
        hud.garageTimeCounterText = FrontUi.Label(garage.GameObject, "Counter", "", new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(160f, 70f), 52, FrontUi.Accent, TextAnchor.MiddleRight);
        hud.garageLabel = garage.GameObject;
        garage.GameObject.SetActive(false);

        // Bottom middle: the scores that turn into money.
        var scores = FrontUi.Box(canvas, "Scores", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(900f, 64f), FrontUi.Panel);
        // The order matters: the assignment after the loop gives index 0 to drift, 1 to stunt and
        // 2 to speed, so reordering the names alone would put scores under the wrong captions.
        string[] names = { "DRIFT", "STUNT", "SPEED" };
        var texts = new Text[3];
        for (int i = 0; i < 3; i++)
        {
            // Three columns start at 20, 315 and 610. Each holds a 120 caption and a 150 value,
            // leaving 25 between columns, and the last ends at 880, which keeps a margin of 20 in
            // the 900 box.
            float x = 20f + i * 295f;
            FrontUi.Label(scores.GameObject, names[i] + " Label", names[i], new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(120f, 50f), 28, FrontUi.Dim, TextAnchor.MiddleLeft);
            texts[i] = FrontUi.Label(scores.GameObject, names[i], "0", new Vector2(0f, 0.5f), new Vector2(x + 120f, 0f), new Vector2(150f, 50f), 34, FrontUi.Light, TextAnchor.MiddleLeft);
        }
        (hud.ingamePointsDriftText, hud.ingamePointsStuntText, hud.ingamePointsSpeedText) = (texts[0], texts[1], texts[2]);

        // Right middle: pause (Escape) and missions (M); out of the way while either screen is up.
        var buttons = TestDriveScene.Rect(canvas, "Hud Buttons", new Vector2(1f, 0.5f), new Vector2(-40f, -60f), new Vector2(260f, 200f), new Vector2(1f, 0.5f));
        // FrontDemo finds this button and the missions one by object name, "Pause" and "Missions",
        // not by caption. Renaming either leaves the demo with only a warning in the log.
        var pause = FrontUi.Button(buttons.GameObject, "Pause", "PAUSE  (Esc)", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(260f, 86f), FrontUi.ButtonFace, 30, hud.PauseGameButton);
        MenuScreen.Key(pause, KeyCode.Escape, KeyCode.P);
        var missions = FrontUi.Button(buttons.GameObject, "Missions", "MISSIONS  (M)", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(260f, 86f), FrontUi.ButtonFace, 30, hud.MissionGameButton);
        MenuScreen.Key(missions, KeyCode.M);
        missions.GameObject.AddComponent<MissionsButtonHider>();
        // Placed on the group, so one switch hides both buttons.
        buttons.GameObject.AddComponent<HiddenWhilePaused>();

        Minimap(canvas);

        hud.optionsPanel = PauseScreen.Build(canvas, hud);
        hud.optionsPanel.SetActive(false);
        hud.missionsPanel = MissionPanel.Build(canvas, hud);
        hud.missionsPanel.SetActive(false);

        // Stretch gives the cover its size, so the box starts at zero. Being the canvas's last
        // child it draws over the other panels, and its opaque colour hides the scene.
        var loading = FrontUi.Box(canvas, "Loading", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0.03f, 0.03f, 0.05f, 1f));
        loading.Stretch();
        FrontUi.Fill(loading, "Loading...", 64, FrontUi.Light, TextAnchor.MiddleCenter);
        hud.loadingPanel = loading.GameObject;
        loading.GameObject.SetActive(false);
        // Each call adds a demo only if its page is the one asked for, so at most one of the two
        // takes effect.
        FrontDemo.AddFor(FrontDemo.Pause);
        FrontDemo.AddFor(FrontDemo.Mission);
        return hud;
    }

    internal static Color Dimmed => Backdrop;

    /// <summary>A full-screen dimmed cover that fades in, with a centred panel and its title: the pause and missions screens.</summary>
    internal static (RectTransform Cover, RectTransform Panel) Overlay(GameObject canvas, string name, Vector2 panelSize, string title, int titleSize)
    {
        var cover = FrontUi.Box(canvas, name, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, Dimmed);
        cover.Stretch();
        // The fader goes on the cover, so the panel and title, being its children, fade with it.
        FrontUi.FadeIn(cover.GameObject);
        var panel = FrontUi.Box(cover.GameObject, name + " Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, panelSize, FrontUi.Panel, new Vector2(0.5f, 0.5f));
        // The title is 600 wide whatever the panel's size and ends 24 + 90 = 114 below the panel's
        // top, so content should start lower than that.
        FrontUi.Label(panel.GameObject, "Title", title, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(600f, 90f), titleSize, FrontUi.Light, TextAnchor.MiddleCenter);
        return (cover, panel);
    }

    // Lower left: what the minimap camera sees, turning with the player; the mission arrow on the
    // vehicle camera. Only the minimap camera draws the icons' layer.
    private static void Minimap(GameObject canvas)
    {
        var frame = FrontUi.Box(canvas, "Minimap", new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(330f, 330f), FrontUi.Panel);
        var view = TestDriveScene.Stretched(frame, "View");
        // The 330 frame less 5 on each side leaves 320 by 320, the size of MinimapTexture, so the
        // picture is shown at one pixel to one canvas unit. Change the frame, inset and texture
        // together.
        view.OffsetMin = new Vector2(5f, 5f);
        view.OffsetMax = new Vector2(-5f, -5f);
        var image = view.GameObject.AddComponent<RawImage>();
        image.Texture = FrontTemplates.MinimapTexture;
        image.RaycastTarget = false;
        new GameObject("Mesk_MinimapManager").AddComponent<Mesk_MinimapManager>();

        // Clears only the minimap layer's bit: a mask of 0xFFFFFFFF becomes 0xEFFFFFFF, bit 28
        // being off. Inactive cameras are included because they may be switched on later, but the
        // loop runs once, so a camera created afterwards keeps its own mask.
        foreach (var camera in EngineObject.FindObjectsOfType<Camera>(includeInactive: true))
            camera.CullingMask &= ~(1 << FrontTemplates.MinimapLayer);
        // A scene without a vehicle camera simply goes without this component.
        var rig = EngineObject.FindObjectOfType<Game.Vehicle.Velk_Camera>(includeInactive: true);
        if (rig) rig.GameObject.AddComponent<Mesk_Camera>();
    }
}

/// <summary>Hides the HUD's buttons while the game is paused or the missions panel is open, so Escape only resumes.</summary>
public sealed class HiddenWhilePaused : Behaviour
{
    /// <summary>
    /// Subscribes for the object's whole life, not while it is enabled: Hide deactivates this very
    /// object, which must still hear the event that shows it again.
    /// </summary>
    public override void Awake()
    {
        Mesk_Events.OnPaused += Hide;
        Mesk_Events.OnMissionsOpenButtonClicked += Hide;
        Mesk_Events.OnResumed += Show;
        Mesk_Events.OnMissionsCloseButtonClicked += Show;
    }

    public override void OnDestroy()
    {
        // The events are static and outlive the scene, so every subscription made in Awake needs
        // its match here, or they would keep calling a destroyed object.
        Mesk_Events.OnPaused -= Hide;
        Mesk_Events.OnMissionsOpenButtonClicked -= Hide;
        Mesk_Events.OnResumed -= Show;
        Mesk_Events.OnMissionsCloseButtonClicked -= Show;
    }

    /// <summary>
    /// The test on this is false once the component has been destroyed, so a late event does
    /// nothing.
    /// </summary>
    private void Hide() { if (this) GameObject.SetActive(false); }

    /// <summary>
    /// Nothing is counted: the latest event decides, and a repeated one changes nothing.
    /// </summary>
    private void Show() { if (this) GameObject.SetActive(true); }
}
