/*
 * Builds the customisation panel in code and wires it up, keeping no state beyond fixed colours,
 * sizes and slider ranges. Build makes the frame, has Page create each page and run its fill
 * method, then hands pages and page buttons to one Velk_UI_Customizer that switches between them.
 * The fill methods attach a widget component to a control, tell it which option it stands for and
 * route input to it, so choices are carried out by the widgets and not here. Positions are
 * hand-set, with y going negative downwards from the top, so an added row or column must be
 * checked against the page size.
 */
using System.Numerics;
using Content.Vehicles;
using Engine;
using Engine.UI;
using Game.Vehicle;

namespace Content;

/// <summary>
/// The customisation panel of the driving screen, opened by the customisation station: a row of page
/// buttons (paint, wheels, tuning, upgrades, spoilers, sirens, decals, neon) over the page shown, and
/// RESET and CLOSE. Every choice acts on the player's car and is stored with it at once.
/// </summary>
public static class CustomizationPanel
{
    private static readonly Color PanelColour = new(0.05f, 0.06f, 0.08f, 0.88f);
    private static readonly Color Tab = new(1f, 1f, 1f, 0.14f);
    private static readonly Color Choice = new(1f, 1f, 1f, 0.2f);
    /// <summary>
    /// Takes the place of Choice on the decal place last picked; MarkChosen swaps the two.
    /// </summary>
    private static readonly Color Chosen = new(1f, 0.72f, 0.15f, 0.6f);
    private const float Width = 860f, Height = 820f;
    /// <summary>
    /// Offset of a page's top edge from the panel's top, negative because y runs downwards. It must
    /// clear the second row of page buttons, which starts at -154 and is 58 high, so ends at -212.
    /// </summary>
    private const float PageTop = -230f;

    /// <summary>
    /// Adds a new panel to the canvas on each call and returns it inactive, so the caller has to
    /// activate it to show it. Pages come first, because the page buttons refer to them, and the
    /// first page is opened only when the customizer holds all its pages and buttons.
    /// </summary>
    public static GameObject Build(GameObject canvas)
    {
        // Between the dashboard and the game's buttons on the right, above the prompts at the bottom.
        var panel = TestDriveScene.Rect(canvas, "Customization", new Vector2(0.5f, 1f), new Vector2(-20f, -30f), new Vector2(Width, Height), new Vector2(0.5f, 1f));
        panel.GameObject.AddComponent<Image>().Color = PanelColour;
        var go = panel.GameObject;
        FrontUi.Label(go, "Title", "CUSTOMISE", new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(600f, 60f), 40, FrontUi.Light, TextAnchor.MiddleCenter);

        var customizer = go.AddComponent<Velk_UI_Customizer>();
        customizer.paints = Page(go, "Paints", Paints);
        customizer.wheels = Page(go, "Wheels", Wheels);
        customizer.customization = Page(go, "Tuning", Tuning);
        customizer.upgrades = Page(go, "Upgrades", Upgrades);
        customizer.spoilers = Page(go, "Spoilers", Spoilers);
        customizer.sirens = Page(go, "Sirens", Sirens);
        customizer.decals = Page(go, "Decals", Decals);
        customizer.neons = Page(go, "Neons", Neons);

        // The order here decides more than the layout: the tabs are handed to the customizer by
        // position further down, so moving, adding or removing an entry means changing those two
        // assignments as well.
        var pages = new (string Caption, GameObject Page)[]
        {
            ("PAINT", customizer.paints), ("WHEELS", customizer.wheels), ("TUNING", customizer.customization), ("UPGRADES", customizer.upgrades),
            ("SPOILER", customizer.spoilers), ("SIREN", customizer.sirens), ("DECALS", customizer.decals), ("NEON", customizer.neons),
        };
        var tabs = new Button[pages.Length];
        for (int i = 0; i < pages.Length; i++)
        {
            // A local of its own for each pass, because the click handler runs long after the
            // loop. Capturing i instead would leave each button reading pages[8], past the end of
            // the array.
            var page = pages[i].Page;
            // Four buttons to a row, 202 apart for a width of 192, which leaves gaps of 10. SIREN,
            // at i = 5, gets column 1 of row 1: x = 30 + 202 = 232 and y = -86 - 68 = -154.
            var at = new Vector2(30f + (i % 4) * 202f, -86f - (i / 4) * 68f);
            tabs[i] = FrontUi.Button(go, pages[i].Caption + " Tab", pages[i].Caption, new Vector2(0f, 1f), at, new Vector2(192f, 58f), Tab, 26,
                () => customizer.OpenCustomizationPanel(page));
        }
        (customizer.paintsButton, customizer.wheelsButton, customizer.customizationButton, customizer.upgradesButton) = (tabs[0], tabs[1], tabs[2], tabs[3]);
        (customizer.spoilersButton, customizer.sirensButton, customizer.decalsButton, customizer.neonsButton) = (tabs[4], tabs[5], tabs[6], tabs[7]);
        // Page leaves each page hidden, so this call picks paint as the page to begin with.
        customizer.OpenCustomizationPanel(customizer.paints);

        var reset = FrontUi.Button(go, "Reset", "RESET", new Vector2(0f, 0f), new Vector2(30f, 26f), new Vector2(240f, 66f), Tab, 28, null);
        // The handler belongs to a component on the button's own object, so the button is made
        // with no handler first and the listener is added once the component exists.
        reset.OnClick.AddListener(reset.GameObject.AddComponent<Velk_UI_DeleteCustomization>().OnClick);
        // Closing only deactivates the panel. Nothing is destroyed or undone, so the same panel
        // can be activated again with its widgets and listeners intact.
        FrontUi.Button(go, "Close", "CLOSE", new Vector2(1f, 0f), new Vector2(-30f, 26f), new Vector2(240f, 66f), Tab, 28, () => go.SetActive(false));
        go.SetActive(false);
        return go;
    }

    // A page fills the panel between the page buttons and the footer; only one is shown at a time.
    private static GameObject Page(GameObject panel, string name, Action<GameObject> fill)
    {
        // PageTop is negative, so the height is 820 - 230 - 110 = 480. The 110 is kept for the
        // footer, whose buttons sit 26 above the bottom edge and are 66 high, reaching 92.
        var page = TestDriveScene.Rect(panel, name, new Vector2(0f, 1f), new Vector2(0f, PageTop), new Vector2(Width, Height + PageTop - 110f), new Vector2(0f, 1f));
        // The page is filled while its own object is still active and hidden afterwards. Fill
        // methods place their controls relative to this page, not to the panel.
        fill(page.GameObject);
        page.GameObject.SetActive(false);
        return page.GameObject;
    }

    private static void Heading(GameObject page, string text, float y) =>
        FrontUi.Label(page, text, text, new Vector2(0f, 1f), new Vector2(30f, y), new Vector2(780f, 44f), 28, FrontUi.Dim, TextAnchor.MiddleLeft);

    // A square choice at column i of a row starting at y.
    private static Button ChoiceButton(GameObject page, string name, string caption, int i, float y, Color face, float size = 96f) =>
        FrontUi.Button(page, name, caption, new Vector2(0f, 1f), new Vector2(30f + i * (size + 12f), y), new Vector2(size, size), face, 24, null);

    /// <summary>
    /// One button for each value of the PickedColor enum, so a new enum value appears here by
    /// itself. Rows of seven end at x = 774, and three rows end 376 below the page top; a fourth
    /// would reach 484, just past the page height of 480.
    /// </summary>
    private static void Paints(GameObject page)
    {
        Heading(page, "BODY PAINT", -10f);
        var colours = Enum.GetValues<Velk_UI_Color.PickedColor>();
        for (int i = 0; i < colours.Length; i++)
        {
            var shown = Velk_UI_Color.ColorOf(colours[i]);
            // Column is i % 7 and row is i / 7, with 108 being the button size of 96 plus the gap
            // of 12. Colour 8 lands in column 1 of row 1, at x = 138, y = -172. Alpha is forced to
            // 1 so that the swatch is opaque whatever ColorOf gives.
            var button = ChoiceButton(page, colours[i].ToString(), "", i % 7, -64f - (i / 7) * 108f, new Color(shown.r, shown.g, shown.b, 1f));
            var widget = button.GameObject.AddComponent<Velk_UI_Color>();
            widget._pickedColor = colours[i];
            button.OnClick.AddListener(widget.OnClick);
        }
    }

    private static void Wheels(GameObject page)
    {
        Heading(page, "WHEEL SET", -10f);
        // Starts at -1 so that the stock wheels get a button ahead of the sets. The widget
        // receives that same -1, while the column is i + 1: stock sits at x = 30 and set 0 at x =
        // 230. The row does not wrap, and four buttons, ending at 818, are all that fit in the
        // width of 860.
        for (int i = -1; i < CarLooks.WheelSets.Length; i++)
        {
            string caption = i < 0 ? "STOCK" : CarLooks.WheelSets[i].Replace("Wheel Set ", "").ToUpperInvariant();
            var button = FrontUi.Button(page, "Wheel " + i, caption, new Vector2(0f, 1f), new Vector2(30f + (i + 1) * 200f, -64f), new Vector2(188f, 96f), Choice, 26, null);
            var widget = button.GameObject.AddComponent<Velk_UI_Wheel>();
            widget.wheelIndex = i;
            button.OnClick.AddListener(widget.OnClick);
        }
    }

    /// <summary>
    /// Each row gives one slider for the front axle and one for the rear, both with the same
    /// limits. The figures go straight into the sliders as MinValue and MaxValue, so they are in
    /// the unit the widget works with, not a 0 to 1 share.
    /// </summary>
    private static readonly (string Name, CustomizationClass Front, CustomizationClass Rear, float Min, float Max)[] TuningRows =
    {
        ("CAMBER", CustomizationClass.Cambers_Front, CustomizationClass.Cambers_Rear, -10f, 10f),
        ("SPRING", CustomizationClass.SuspensionSprings_Front, CustomizationClass.SuspensionSprings_Rear, 10000f, 200000f),
        ("TRAVEL", CustomizationClass.SuspensionDistances_Front, CustomizationClass.SuspensionDistances_Rear, 0.05f, 0.5f),
        ("DAMPER", CustomizationClass.SuspensionDampers_Front, CustomizationClass.SuspensionDampers_Rear, 500f, 20000f),
        ("RIDE", CustomizationClass.SuspensionTargets_Front, CustomizationClass.SuspensionTargets_Rear, 0f, 1f),
    };

    private const float RowHeight = 44f;

    /// <summary>
    /// The page is nearly full. Five rows at a step of 48 take y from -38 to -278, the gap makes it
    /// -292, and the colour pickers then end at -292 - 40 - 114 = -446 of 480. A sixth row would
    /// push them to -494, over the footer.
    /// </summary>
    private static void Tuning(GameObject page)
    {
        FrontUi.Label(page, "Front", "FRONT", new Vector2(0f, 1f), new Vector2(170f, 0f), new Vector2(330f, 36f), 24, FrontUi.Dim, TextAnchor.MiddleLeft);
        FrontUi.Label(page, "Rear", "REAR", new Vector2(0f, 1f), new Vector2(510f, 0f), new Vector2(330f, 36f), 24, FrontUi.Dim, TextAnchor.MiddleLeft);
        float y = -38f;
        foreach (var row in TuningRows)
        {
            FrontUi.Label(page, row.Name, row.Name, new Vector2(0f, 1f), new Vector2(30f, y), new Vector2(140f, RowHeight), 24, FrontUi.Light, TextAnchor.MiddleLeft);
            TuningSlider(page, row.Front, row.Min, row.Max, 170f, y);
            TuningSlider(page, row.Rear, row.Min, row.Max, 510f, y);
            y -= RowHeight + 4f;
        }
        y -= 14f;
        ColourPicker(page, "TYRE SMOKE", Velk_ColorPickerBySliders.ColorType.WheelSmoke, 30f, y);
        ColourPicker(page, "HEADLIGHTS", Velk_ColorPickerBySliders.ColorType.Headlights, 440f, y);
    }

    /// <summary>
    /// Places a slider with its figure to the right, 328 wide in all, which is why the front column
    /// at 170 ends at 498, before the rear one at 510.
    /// </summary>
    private static void TuningSlider(GameObject page, CustomizationClass what, float min, float max, float x, float y)
    {
        var slider = FrontUi.Slider(page, what.ToString(), new Vector2(0f, 1f), new Vector2(x, y - 6f), new Vector2(220f, 32f));
        slider.MinValue = min;
        slider.MaxValue = max;
        var label = FrontUi.Label(page, what + " Value", "", new Vector2(0f, 1f), new Vector2(x + 228f, y), new Vector2(100f, RowHeight), 22, FrontUi.Light, TextAnchor.MiddleLeft);
        // The widget sits on the slider so that it reads the stored figure each time the page opens.
        var widget = slider.GameObject.AddComponent<Velk_UI_CustomizationSlider>();
        widget.customizationClass = what;
        widget.slider = slider;
        widget.sliderValue = label;
        // Attached last, so setting the limits above cannot reach the widget before it has its
        // class, slider and label. The value passed by the event is dropped, as the widget holds
        // the slider itself.
        slider.OnValueChanged.AddListener(_ => widget.OnSlider());
    }

    /// <summary>
    /// Builds three sliders in a holder and hands them to the picker in the order red, green, blue.
    /// Unlike TuningSlider, it sets no limits and attaches no listener, so the sliders keep the
    /// range FrontUi.Slider gives them.
    /// </summary>
    private static void ColourPicker(GameObject page, string title, Velk_ColorPickerBySliders.ColorType type, float x, float y)
    {
        FrontUi.Label(page, title, title, new Vector2(0f, 1f), new Vector2(x, y), new Vector2(380f, 36f), 24, FrontUi.Dim, TextAnchor.MiddleLeft);
        var holder = TestDriveScene.Rect(page, title + " Picker", new Vector2(0f, 1f), new Vector2(x, y - 40f), new Vector2(380f, 3f * (RowHeight - 6f)), new Vector2(0f, 1f));
        var picker = holder.GameObject.AddComponent<Velk_ColorPickerBySliders>();
        picker.colorType = type;
        var channels = new[] { ("R", new Color(0.9f, 0.2f, 0.2f)), ("G", new Color(0.2f, 0.8f, 0.3f)), ("B", new Color(0.25f, 0.4f, 1f)) };
        var sliders = new Slider[3];
        for (int i = 0; i < 3; i++)
        {
            float rowY = -i * (RowHeight - 6f);
            FrontUi.Label(holder.GameObject, channels[i].Item1, channels[i].Item1, new Vector2(0f, 1f), new Vector2(0f, rowY), new Vector2(30f, RowHeight - 6f), 22, channels[i].Item2, TextAnchor.MiddleLeft);
            sliders[i] = FrontUi.Slider(holder.GameObject, channels[i].Item1 + " Slider", new Vector2(0f, 1f), new Vector2(36f, rowY - 4f), new Vector2(320f, 30f));
        }
        (picker.redSlider, picker.greenSlider, picker.blueSlider) = (sliders[0], sliders[1], sliders[2]);
    }

    /// <summary>
    /// Each kind has a button with its level shown beneath. The widget lives on the level label
    /// rather than on the button, and the button's click is routed across to it.
    /// </summary>
    private static void Upgrades(GameObject page)
    {
        Heading(page, "PERFORMANCE (LEVEL 0-5)", -10f);
        var kinds = new[] { ("ENGINE", Velk_UI_Upgrade.UpgradeClass.Engine), ("HANDLING", Velk_UI_Upgrade.UpgradeClass.Handling), ("BRAKES", Velk_UI_Upgrade.UpgradeClass.Brake), ("SPEED", Velk_UI_Upgrade.UpgradeClass.Speed) };
        for (int i = 0; i < kinds.Length; i++)
        {
            var button = FrontUi.Button(page, kinds[i].Item1, kinds[i].Item1, new Vector2(0f, 1f), new Vector2(30f + i * 200f, -64f), new Vector2(188f, 96f), Choice, 26, null);
            var level = FrontUi.Label(page, kinds[i].Item1 + " Level", "0", new Vector2(0f, 1f), new Vector2(30f + i * 200f, -168f), new Vector2(188f, 50f), 34, FrontUi.Accent, TextAnchor.MiddleCenter);
            // On the page, so the level is read again each time the page opens.
            var widget = level.GameObject.AddComponent<Velk_UI_Upgrade>();
            widget.upgradeClass = kinds[i].Item2;
            widget.levelText = level;
            button.OnClick.AddListener(widget.OnClick);
        }
    }

    /// <summary>
    /// The captions must follow the order of the car's spoilers, since only the position counts:
    /// NONE gives index -1, LIP 0 and WING 1.
    /// </summary>
    private static void Spoilers(GameObject page) =>
        ChoiceRow<Velk_UI_Spoiler>(page, "SPOILER", "Spoiler", new[] { "NONE", "LIP", "WING" }, (w, i) => w.index = i, w => w.OnClick);

    /// <summary>
    /// OFF gives index -1 and ON gives 0. This widget's click method is called Upgrade, not
    /// OnClick, which is why ChoiceRow is told which method to use.
    /// </summary>
    private static void Sirens(GameObject page) =>
        ChoiceRow<Velk_UI_Siren>(page, "ROOF SIREN", "Siren", new[] { "OFF", "ON" }, (w, i) => w.index = i, w => w.Upgrade);

    // A row of choice buttons; the first is "none" (index -1), the others the car's parts in order.
    private static void ChoiceRow<T>(GameObject page, string heading, string name, string[] captions, Action<T, int> setIndex, Func<T, Action> onClick)
        where T : Component, new()
    {
        Heading(page, heading, -10f);
        for (int i = 0; i < captions.Length; i++)
        {
            var button = FrontUi.Button(page, name + " " + i, captions[i], new Vector2(0f, 1f), new Vector2(30f + i * 200f, -64f), new Vector2(188f, 96f), Choice, 26, null);
            var widget = button.GameObject.AddComponent<T>();
            // The button's number in its object name is therefore one higher than the index:
            // "Spoiler 0" carries -1 and "Spoiler 2" carries 1.
            setIndex(widget, i - 1);
            button.OnClick.AddListener(onClick(widget));
        }
    }

    /// <summary>
    /// Two steps for the player: a place button sets the location, then a decal button applies its
    /// material. Place buttons carry two listeners, the widget's own and then the one that moves
    /// the highlight.
    /// </summary>
    private static void Decals(GameObject page)
    {
        Heading(page, "WHERE", -10f);
        string[] places = { "FRONT", "BACK", "LEFT", "RIGHT" };
        var placeButtons = new Button[places.Length];
        for (int i = 0; i < places.Length; i++)
        {
            var button = FrontUi.Button(page, "Decal At " + places[i], places[i], new Vector2(0f, 1f), new Vector2(30f + i * 200f, -64f), new Vector2(188f, 80f), Choice, 26, null);
            var widget = button.GameObject.AddComponent<Velk_UI_DecalSetLocation>();
            widget.location = i;
            button.OnClick.AddListener(widget.Upgrade);
            placeButtons[i] = button;
        }
        // The chosen place stands out, so the player sees where the next decal goes.
        for (int i = 0; i < places.Length; i++)
        {
            // A copy for each pass, since a for loop's variable is shared by all its lambdas. With
            // i itself, each click would pass 4, which matches no button and would clear the
            // highlight altogether.
            int chosen = i;
            placeButtons[i].OnClick.AddListener(() => MarkChosen(placeButtons, chosen));
        }
        // Colours FRONT as chosen from the start, without running that button's click listeners.
        MarkChosen(placeButtons, 0);

        Heading(page, "DECAL", -170f);
        var materials = CarLooks.DecalMaterials;
        for (int i = 0; i < materials.Count; i++)
        {
            var c = materials[i].Color;
            // The swatch takes the material's colour at full alpha, and the widget gets the
            // material itself. The column is i with no wrap, so seven decals fit; an eighth would
            // span 786 to 882, past the page's width of 860.
            var button = ChoiceButton(page, materials[i].Name, "", i, -224f, new Color(c.r, c.g, c.b, 1f));
            var widget = button.GameObject.AddComponent<Velk_UI_Decal>();
            widget.material = materials[i];
            button.OnClick.AddListener(widget.Upgrade);
        }
    }

    /// <summary>
    /// Repaints the whole row on each call, so no record of the previous choice is needed. An index
    /// outside the array leaves all buttons in the plain colour, and a button without an Image is
    /// skipped.
    /// </summary>
    private static void MarkChosen(Button[] buttons, int chosen)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var image = buttons[i].GameObject.GetComponent<Image>();
            if (image) image.Color = i == chosen ? Chosen : Choice;
        }
    }

    /// <summary>
    /// Built like the decal row but with no place to choose: one click applies the material. It is
    /// also a single row without wrapping, with room for seven.
    /// </summary>
    private static void Neons(GameObject page)
    {
        Heading(page, "UNDERGLOW", -10f);
        var materials = CarLooks.NeonMaterials;
        for (int i = 0; i < materials.Count; i++)
        {
            var c = materials[i].Color;
            var button = ChoiceButton(page, materials[i].Name, "", i, -64f, new Color(c.r, c.g, c.b, 1f));
            var widget = button.GameObject.AddComponent<Velk_UI_Neon>();
            widget.material = materials[i];
            button.OnClick.AddListener(widget.Upgrade);
        }
    }
}
