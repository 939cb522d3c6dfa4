/*
 * Builds the driving screen's switches in code and hands the parts that must be shown or hidden
 * later to the UI manager. Add is the entry point: it lays out the button grid, the gear column
 * beside it and the options panel, and stores the gear objects and the panel on the manager.
 * Button makes the clickable pieces for all three, while Dropdown and OnScreenSwitch stack the
 * panel's rows by moving a shared y downwards. OnScreenControlsSwitch then ties the panel's check
 * box to the runtime settings, reading them when it is enabled and writing them when the box
 * changes.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Vehicle;

namespace Content;

/// <summary>
/// The driving screen's switches: two rows of dashboard buttons across the top, the gear buttons and
/// the D-N-R-P selector beside them, and the options panel (transmission, sound, quality, driving
/// behaviour, touch layout, the on-screen controls and the driving helpers) that OPTIONS opens.
/// </summary>
public static class VehicleDashboard
{
    private static readonly Color Face = new(0.05f, 0.06f, 0.08f, 0.7f);
    private static readonly Color Light = new(0.94f, 0.94f, 0.96f, 1f);
    private static readonly Color On = new(0.35f, 0.9f, 0.4f, 1f);
    private static readonly Color Field = new(0.94f, 0.94f, 0.96f, 1f);

    /// <summary>
    /// Sizes in canvas units. Top is a distance down from the upper edge and is negated where it is
    /// used, since y grows upwards. GridLeft works out as -(100 + 6 + 600 + 30) / 2 = -368, so
    /// gears and grid together run from -368 to 368 about the centre.
    /// </summary>
    private const float Cell = 100f, CellHeight = 82f, Gap = 6f, Top = 140f;
    private const int Columns = 6;
    // The gear column's left edge from the screen's centre: gears and buttons together are centred.
    private const float GridLeft = -(Cell + Gap + Columns * Cell + (Columns - 1) * Gap) * 0.5f;

    public static void Add(GameObject dashboard, Velk_UIManager manager)
    {
        Buttons(dashboard);
        Gears(dashboard, manager);
        // The panel is built whole and then switched off, so the screen starts with it closed. The
        // manager keeps the reference because an inactive panel still has to be reached to open
        // it.
        manager.settings = Options(dashboard);
        manager.settings.SetActive(false);
    }

    // Two rows across the top, under the informer line, where the sky is: the screen's sides hold the HUD.
    private static void Buttons(GameObject dashboard)
    {
        // The grid starts one cell and one gap right of GridLeft, at -262, which leaves the first
        // 100 units to the gear column. Its pivot is the top left corner, so the cells can be
        // placed from there with x to the right and negative y downwards.
        var grid = TestDriveScene.Rect(dashboard, "Dashboard Buttons", new Vector2(0.5f, 1f), new Vector2(GridLeft + Cell + Gap, -Top),
            new Vector2(Columns * Cell + (Columns - 1) * Gap, 2f * CellHeight + Gap), new Vector2(0f, 1f));
        (string caption, Velk_UI_DashboardButton.ButtonType type, bool lamp)[] cells =
        {
            ("START", Velk_UI_DashboardButton.ButtonType.StartEngine, false),
            ("STOP", Velk_UI_DashboardButton.ButtonType.StopEngine, false),
            ("LIGHTS", Velk_UI_DashboardButton.ButtonType.Headlights, true),
            ("<", Velk_UI_DashboardButton.ButtonType.LeftIndicator, false),
            ("HAZARD", Velk_UI_DashboardButton.ButtonType.HazardLights, false),
            (">", Velk_UI_DashboardButton.ButtonType.RightIndicator, false),
            ("ABS", Velk_UI_DashboardButton.ButtonType.ABS, true),
            ("ESP", Velk_UI_DashboardButton.ButtonType.ESP, true),
            ("TCS", Velk_UI_DashboardButton.ButtonType.TCS, true),
            ("CAM", Velk_UI_DashboardButton.ButtonType.ChangeCamera, false),
            ("TRAILER", Velk_UI_DashboardButton.ButtonType.TrailAttachDetach, false),
            ("OPTIONS", Velk_UI_DashboardButton.ButtonType.Options, false),
        };
        // Cells fill row by row in array order. Entry 7 (ESP), for example, gets column 7 % 6 = 1
        // and row 7 / 6 = 1, so it sits at (106, -88). Twelve entries fill the two rows exactly; a
        // thirteenth would start a third row below the height given to the grid.
        for (int i = 0; i < cells.Length; i++)
        {
            var at = new Vector2(i % Columns * (Cell + Gap), -(i / Columns) * (CellHeight + Gap));
            Button(grid.GameObject, cells[i].caption, cells[i].type, cells[i].lamp, new Vector2(0f, 1f), at, new Vector2(Cell, CellHeight), 20);
        }
    }

    /// <summary>A dashboard button; with <paramref name="lamp"/> a bar along its foot shows its switch.</summary>
    private static Velk_UI_DashboardButton Button(GameObject parent, string caption, Velk_UI_DashboardButton.ButtonType type, bool lamp,
        Vector2 anchor, Vector2 position, Vector2 size, int fontSize)
    {
        // The anchor also serves as the pivot, so a position is measured from a corner or edge to
        // the same corner or edge of the button: (0, 1) hangs it from the parent's top left, (0.5,
        // 0) stands it on the parent's foot.
        var rect = TestDriveScene.Rect(parent, caption + " Button", anchor, position, size, anchor);
        rect.GameObject.AddComponent<Image>().Color = Face;
        var label = TestDriveScene.Label(TestDriveScene.Stretched(rect, "Label"), caption, fontSize, Light, TextAnchor.MiddleCenter);
        // Only the face image takes pointer hits; the label lies over it and would otherwise be
        // hit first.
        label.RaycastTarget = false;
        var button = rect.GameObject.AddComponent<Velk_UI_DashboardButton>();
        button.buttonType = type;
        var highlight = rect.GameObject.AddComponent<Velk_UI_ButtonTextHighlighter>();
        highlight.text = label;
        highlight.targetTextColor = new Color(1f, 0.75f, 0.2f, 1f);
        // The bar is 24 units narrower than the button and stands 6 above its foot. Buttons
        // without a lamp leave imageOn unset, so code that reads it has to allow for none.
        if (lamp)
        {
            var bar = TestDriveScene.Rect(rect.GameObject, "On", new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(size.X - 24f, 6f), new Vector2(0.5f, 0f));
            var image = bar.GameObject.AddComponent<Image>();
            image.Color = On;
            image.RaycastTarget = false;
            button.imageOn = bar.GameObject;
        }
        return button;
    }

    // Left of the buttons: + and - for a manual gearbox, the D-N-R-P selector for that one.
    private static void Gears(GameObject dashboard, Velk_UIManager manager)
    {
        float height = 2f * CellHeight + Gap;
        var column = TestDriveScene.Rect(dashboard, "Gears", new Vector2(0.5f, 1f), new Vector2(GridLeft, -Top), new Vector2(Cell, height), new Vector2(0f, 1f));
        // Half of what is left after the gap is (170 - 6) / 2 = 82, the same as CellHeight, so +
        // lines up with the upper row of buttons and - with the lower one.
        float half = (height - Gap) * 0.5f;
        manager.gearUp = Button(column.GameObject, "+", Velk_UI_DashboardButton.ButtonType.GearUp, false,
            new Vector2(0f, 1f), Vector2.Zero, new Vector2(Cell, half), 40).GameObject;
        manager.gearDown = Button(column.GameObject, "-", Velk_UI_DashboardButton.ButtonType.GearDown, false,
            new Vector2(0f, 0f), Vector2.Zero, new Vector2(Cell, half), 40).GameObject;
        // The selector is stretched over the same column that holds + and -, and is created after
        // them. They overlap when active together, which is why the manager is given all three
        // objects.
        manager.dnrp = Selector(column, height);
    }

    // P at the top, D at the foot: the slider's whole values 0..3 are D, N, R, P from the bottom up.
    private static GameObject Selector(RectTransform column, float height)
    {
        var rect = TestDriveScene.Stretched(column, "D-N-R-P");
        rect.GameObject.AddComponent<Image>().Color = Face;
        string[] stops = { "D", "N", "R", "P" };
        // The inset is used for the letters and for the track alike, and the two must stay equal.
        // With a height of 170 the letters stand at 22, 64, 106 and 148, and the track runs from
        // 22 to 148, so each whole slider value stops level with its letter.
        float inset = 22f;
        for (int i = 0; i < stops.Length; i++)
        {
            float y = inset + i * (height - 2f * inset) / 3f;
            TestDriveScene.Label(TestDriveScene.Rect(rect.GameObject, stops[i], new Vector2(0f, 0f), new Vector2(8f, y), new Vector2(36f, 40f), new Vector2(0f, 0.5f)),
                stops[i], 24, Light, TextAnchor.MiddleCenter).RaycastTarget = false;
        }
        var track = TestDriveScene.Rect(rect.GameObject, "Track", new Vector2(1f, 0f), new Vector2(-18f, inset), new Vector2(8f, height - 2f * inset), new Vector2(1f, 0f));
        var trackImage = track.GameObject.AddComponent<Image>();
        trackImage.Color = new Color(1f, 1f, 1f, 0.25f);
        trackImage.RaycastTarget = false;
        // The handle's parent fills the track, so the handle's travel is the track's length and
        // not the whole column.
        var area = TestDriveScene.Stretched(track, "Handle Area");
        var handle = RectTransform.Of(new GameObject("Handle", area.Transform));
        handle.SizeDelta = new Vector2(30f, 26f);
        var handleImage = handle.GameObject.AddComponent<Image>();
        handleImage.Color = new Color(1f, 0.75f, 0.2f, 1f);
        handleImage.RaycastTarget = false;

        var slider = rect.GameObject.AddComponent<Slider>();
        slider.Direction = SliderDirection.BottomToTop;
        // A maximum of 3 with whole numbers gives four stops, one for each entry of stops. Another
        // letter would need a higher maximum and a different divisor in the spacing above. The
        // value 0 starts the selector at D.
        slider.MaxValue = 3f;
        slider.WholeNumbers = true;
        slider.HandleRect = handle;
        slider.Value = 0f;
        var selector = rect.GameObject.AddComponent<Velk_UI_DashboardSlider>();
        selector.slider = slider;
        return rect.GameObject;
    }

    // ---- the options panel ----

    private static GameObject Options(GameObject dashboard)
    {
        var panel = TestDriveScene.Rect(dashboard, "Options Panel", new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(760f, 720f));
        panel.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.06f, 0.08f, 0.92f);
        TestDriveScene.Label(TestDriveScene.Rect(panel.GameObject, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(700f, 60f), new Vector2(0.5f, 1f)),
            "OPTIONS", 40, Light, TextAnchor.MiddleCenter);

        // Each row helper draws at y and then lowers it by 72, so the order of the calls is the
        // order on screen. The six rows start at -90 and leave y at -522.
        float y = -90f;
        Dropdown<Velk_UI_SetGearbox>(panel, "TRANSMISSION", ref y, "Automatic", "D-N-R-P", "Manual");
        Dropdown<Velk_UI_SetAudio>(panel, "SOUND", ref y, "On", "Off");
        // No items are passed for this row or the next, so the dropdown gets no choices from here;
        // its list has to come from the settings component added to it.
        Dropdown<Velk_UI_SetQuality>(panel, "QUALITY", ref y);
        Dropdown<Velk_UI_SetBehaviorType>(panel, "DRIVING", ref y);
        OnScreenSwitch(panel, ref y);
        Dropdown<Velk_UI_SetMobileController>(panel, "TOUCH LAYOUT", ref y, "Buttons", "Tilt", "Steering wheel", "Joystick");

        // The strip hangs at -532 and ends at -602, while the CLOSE button's top is at -626 in
        // this 720 high panel. Only 24 units are free between them, so one more 72 unit row needs
        // a taller panel.
        var helpers = TestDriveScene.Rect(panel.GameObject, "Helpers", new Vector2(0.5f, 1f), new Vector2(0f, y - 10f), new Vector2(700f, 70f), new Vector2(0.5f, 1f));
        (string caption, Velk_UI_DashboardButton.ButtonType type)[] aids =
        {
            ("STEER HELP", Velk_UI_DashboardButton.ButtonType.SteeringHelper),
            ("GRIP HELP", Velk_UI_DashboardButton.ButtonType.TractionHelper),
            ("SPIN HELP", Velk_UI_DashboardButton.ButtonType.AngularDragHelper),
        };
        // Three buttons of 220 with gaps of 20 fill the 700 wide strip exactly. They carry lamps
        // because they are switches, unlike CLOSE.
        for (int i = 0; i < aids.Length; i++)
            Button(helpers.GameObject, aids[i].caption, aids[i].type, true, new Vector2(0f, 1f), new Vector2(i * 240f, 0f), new Vector2(220f, 70f), 26);

        // CLOSE has the same button type as OPTIONS in the grid, so one action serves both opening
        // and closing.
        Button(panel.GameObject, "CLOSE", Velk_UI_DashboardButton.ButtonType.Options, false, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(240f, 70f), 30);
        return panel.GameObject;
    }

    /// <summary>
    /// The type argument picks the settings component that goes with the row; its base class
    /// supplies the dropdown field that is filled here. The field spans 330 to 720, leaving the
    /// same margin of 40 on the right as the title has on the left.
    /// </summary>
    private static void Dropdown<T>(RectTransform panel, string title, ref float y, params string[] items) where T : Velk_UI_SettingsDropdown, new()
    {
        Row(panel, title, y);
        var field = TestDriveScene.Rect(panel.GameObject, title + " Dropdown", new Vector2(0f, 1f), new Vector2(330f, y), new Vector2(390f, 56f), new Vector2(0f, 1f));
        field.GameObject.AddComponent<Image>().Color = Field;
        var caption = TestDriveScene.Stretched(field, "Caption");
        caption.OffsetMin = new Vector2(16f, 0f);
        var dropdown = field.GameObject.AddComponent<Dropdown>();
        dropdown.CaptionText = TestDriveScene.Label(caption, "", 28, Color.Black, TextAnchor.MiddleLeft);
        dropdown.CaptionText.RaycastTarget = false;
        dropdown.AddOptions(items);
        field.GameObject.AddComponent<T>().dropdown = dropdown;
        y -= 72f;
    }

    private static void OnScreenSwitch(RectTransform panel, ref float y)
    {
        Row(panel, "ON-SCREEN CONTROLS", y);
        var box = TestDriveScene.Rect(panel.GameObject, "On-Screen Toggle", new Vector2(0f, 1f), new Vector2(330f, y), new Vector2(56f, 56f), new Vector2(0f, 1f));
        box.GameObject.AddComponent<Image>().Color = Field;
        var check = TestDriveScene.Rect(box.GameObject, "Check", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34f, 34f));
        var mark = check.GameObject.AddComponent<Image>();
        mark.Color = new Color(0.2f, 0.6f, 0.25f, 1f);
        mark.RaycastTarget = false;
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.Graphic = mark;
        box.GameObject.AddComponent<OnScreenControlsSwitch>().CheckBox = toggle;
        y -= 72f;
    }

    private static void Row(RectTransform panel, string title, float y) =>
        TestDriveScene.Label(TestDriveScene.Rect(panel.GameObject, title, new Vector2(0f, 1f), new Vector2(40f, y), new Vector2(290f, 56f), new Vector2(0f, 1f)),
            title, 26, Light, TextAnchor.MiddleLeft);
}

/// <summary>The options panel's check box for the on-screen driving controls.</summary>
public sealed class OnScreenControlsSwitch : Behaviour
{
    /// <summary>
    /// Both Awake and OnEnable test this first, so it has to be set before they run for the box to
    /// be wired and filled.
    /// </summary>
    public Toggle? CheckBox;

    public override void Awake()
    {
        if (CheckBox) CheckBox.OnValueChanged.AddListener(Set);
    }

    /// <summary>
    /// Takes the current setting over each time the component is enabled, so the box is right even
    /// if something else changed the setting meanwhile. Setting it without notifying keeps Set from
    /// writing the same value straight back.
    /// </summary>
    public override void OnEnable()
    {
        var settings = Velk_RuntimeSettings.VelkSettingsInstance;
        if (CheckBox && settings != null) CheckBox.SetIsOnWithoutNotify(settings.mobileControllerEnabled);
    }

    /// <summary>
    /// Writes to the shared runtime settings; with no settings instance the click changes only the
    /// box.
    /// </summary>
    private static void Set(bool on)
    {
        var settings = Velk_RuntimeSettings.VelkSettingsInstance;
        if (settings != null) settings.mobileControllerEnabled = on;
    }
}
