/*
 * Builds a demonstration screen on a canvas of its own and a separate label that stands in the
 * world. Build fills a column of widgets at the left, then lets Gauges, Swatches and Toast place
 * their panels at the other edges of the same root. The widgets work on their own: their state
 * lives in the components and in the small lambdas attached here. The builders at the end split
 * the placing: Rect sets an explicit place, Row leaves the width to a layout group, and Stretched
 * and Inset follow the parent.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Content;

/// <summary>
/// A screen with one of every UI widget, for looking at the toolkit in the window (and for the
/// window test's screenshot): texts, plain and filled images, a raw image, a button, a toggle, a
/// slider, a dropdown, a text field, layout groups, a canvas group and an animation; and a
/// world-space label.
/// </summary>
public static class UiSampleScreen
{
    private static readonly Color Panel = new(0.08f, 0.09f, 0.12f, 0.85f);
    private static readonly Color Accent = new(0.95f, 0.55f, 0.1f, 1f);
    private static readonly Color Light = new(0.92f, 0.92f, 0.94f, 1f);

    /// <summary>
    /// Each call makes a new root with its own canvas, which is returned so that the caller can
    /// remove or change the screen.
    /// </summary>
    public static Canvas Build()
    {
        // Pointer and keyboard input reach the widgets through an event system. One that is
        // already current is used, so that a second is not created beside it.
        if (EventSystem.Current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = new GameObject("UI Sample");
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();

        // With a margin of 60 above and below, the height of 960 fills the 1080 units of the
        // screen. The rows need 736 of it: 522 for the eight rows, 154 for seven gaps of 22 and 60
        // for padding.
        var column = Rect(root, "Widgets", new Vector2(0f, 1f), new Vector2(60f, -60f), new Vector2(820f, 960f), new Vector2(0f, 1f));
        column.GameObject.AddComponent<Image>().Color = Panel;
        var list = column.GameObject.AddComponent<VerticalLayoutGroup>();
        list.Padding = new UiPadding(30f);
        list.Spacing = 22f;
        // Row creates its rectangles with a width of 0 and counts on this setting and the next to
        // widen them to the column's 760 inside the padding. The heights stay as Row set them.
        list.ChildControlWidth = true;
        list.ChildForceExpandWidth = true;

        var title = Label(Row(column, "Title", 64f), "Redline Borough — widgets", 52, Light, TextAnchor.MiddleLeft);
        title.RaycastTarget = false;
        Label(Row(column, "Body", 100f), "Texts wrap at the width of their rectangle and keep to its height; sizes are in units of a 1920×1080 screen.", 30, new Color(0.75f, 0.8f, 0.9f, 1f), TextAnchor.UpperLeft);

        var button = Row(column, "Button", 90f);
        // The image gives the button an area the pointer can hit; the label is a child, since it
        // needs an object of its own.
        button.GameObject.AddComponent<Image>().Color = Accent;
        // Captured by the click handler, so the count lives as long as the button. It is raised
        // before it is printed, so the first click shows "Clicked 1×".
        var clicks = 0;
        var buttonLabel = Label(Stretched(button, "Label"), "Click me", 38, Color.White, TextAnchor.MiddleCenter);
        button.GameObject.AddComponent<Button>().OnClick.AddListener(() => buttonLabel.Value = "Clicked " + ++clicks + "×");

        var toggleRow = Row(column, "Toggle", 60f);
        // The Toggle goes on this box, while the word beside it is a child of the row, so the area
        // to click is the box alone.
        var box = Rect(toggleRow.GameObject, "Box", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(60f, 60f), new Vector2(0f, 0.5f));
        box.GameObject.AddComponent<Image>().Color = Light;
        var check = Rect(box.GameObject, "Check", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36f, 36f));
        check.GameObject.AddComponent<Image>().Color = Accent;
        var toggle = box.GameObject.AddComponent<Toggle>();
        // The toggle shows and hides this graphic as it goes on and off.
        toggle.Graphic = check.GameObject.GetComponent<Image>();
        // Starts at 90, which leaves 30 between the 60 wide box and the word.
        var toggleLabel = Rect(toggleRow.GameObject, "Label", new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(600f, 60f), new Vector2(0f, 0.5f));
        Label(toggleLabel, "Shadows", 34, Light, TextAnchor.MiddleLeft);

        var slider = SliderRow(column, 0.35f);
        // The text is written by hand to match the start value of 0.35, because setting that value
        // raises no event. Change both together.
        var value = Label(Row(column, "Slider Value", 40f), "Volume 35 %", 28, Light, TextAnchor.MiddleLeft);
        // Turns the fraction into whole percent: 0.354 shows 35. MathF.Round sends an exact half
        // to the even number, so 0.125 shows 12.
        slider.OnValueChanged.AddListener(v => value.Value = "Volume " + MathF.Round(v * 100f) + " %");

        var dropRow = Row(column, "Dropdown", 64f);
        dropRow.GameObject.AddComponent<Image>().Color = Light;
        // Left empty for the dropdown to fill. It is assigned before the options are added, so
        // there is already a text to show the choice in.
        var caption = Label(Inset(dropRow, "Caption", 16f), "", 32, Color.Black, TextAnchor.MiddleLeft);
        var dropdown = dropRow.GameObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(new[] { "Automatic", "Automatic (D-N-R-P)", "Manual" });

        var fieldRow = Row(column, "Name Field", 64f);
        fieldRow.GameObject.AddComponent<Image>().Color = Color.White;
        var field = fieldRow.GameObject.AddComponent<InputField>();
        // The text and the placeholder have the same inset rectangle, so typed text appears just
        // where the hint stood.
        field.TextComponent = Label(Inset(fieldRow, "Text", 16f), "", 32, Color.Black, TextAnchor.MiddleLeft);
        var hint = Label(Inset(fieldRow, "Placeholder", 16f), "Player name…", 32, new Color(0.5f, 0.5f, 0.5f, 1f), TextAnchor.MiddleLeft);
        field.Placeholder = hint;
        // Typing stops at 16 characters.
        field.CharacterLimit = 16;

        Gauges(root);
        Swatches(root);
        Toast(root);
        return canvas;
    }

    /// <summary>A name tag with a health bar, standing in the world at <paramref name="at"/> and turned to face <paramref name="viewer"/>.</summary>
    public static Canvas WorldLabel(Vector3 at, Vector3 viewer, string name)
    {
        var go = new GameObject("Label " + name);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        // Canvas units, which the scale below turns into world size: the height of 70 becomes 0.42
        // m.
        canvas.RectTransform.SizeDelta = new Vector2(240f, 70f);
        go.Transform.Position = at;
        // The forward axis points away from the viewer, because a canvas is read from its back
        // side. With the viewer at the origin and the label at (0, 0, 5), forward is +z and the
        // label is unturned. The two points must differ, or there is no direction to look in. The
        // turn is made once and does not follow a viewer who moves.
        go.Transform.Rotation = Mathx.LookRotation(at - viewer);
        go.Transform.LocalScale = new Vector3(0.006f, 0.006f, 0.006f); // 240 units ≈ 1.4 m
        // Created first so that it is drawn behind the name and the bar, which are later children
        // of the same object.
        var back = Rect(go, "Back", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240f, 70f));
        back.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var label = Rect(go, "Name", new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(230f, 40f), new Vector2(0.5f, 1f));
        Label(label, name, 30, Color.White, TextAnchor.MiddleCenter);
        var health = Rect(go, "Health", new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(220f, 14f), new Vector2(0.5f, 0f));
        var fill = health.GameObject.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        // A fixed sample value: 165 of the bar's 220 units are drawn and the backing shows in the
        // rest.
        fill.FillAmount = 0.75f;
        fill.Color = new Color(0.2f, 0.85f, 0.3f, 1f);
        return canvas;
    }

    // Fills of every kind, the way the HUD shows damage, time and speed.
    private static void Gauges(GameObject root)
    {
        // The padding of 30 leaves 300 of the height, the size given to the bars and the vertical
        // gauge. Across, the three children need 380 + 60 + 240, two gaps of 40 and the padding:
        // 820 of 900.
        var panel = Rect(root, "Gauges", new Vector2(1f, 1f), new Vector2(-60f, -60f), new Vector2(900f, 360f), new Vector2(1f, 1f));
        panel.GameObject.AddComponent<Image>().Color = Panel;
        var row = panel.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new UiPadding(30f);
        row.Spacing = 40f;
        row.ChildAlignment = TextAnchor.MiddleLeft;

        var bars = new GameObject("Bars", panel.Transform);
        var brt = RectTransform.Of(bars);
        brt.SizeDelta = new Vector2(380f, 300f);
        // A second layout group inside the first: the outer one places the whole block, and this
        // one stacks the bars and stretches them to its width of 380.
        var v = bars.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 24f;
        v.ChildControlWidth = true;
        v.ChildForceExpandWidth = true;
        // Paired by index with the colours below. The loop runs over this array, so a longer list
        // of amounts needs as many colours or the lookup throws.
        float[] amounts = { 0.8f, 0.45f, 0.15f };
        Color[] colors = { new(0.2f, 0.8f, 0.3f, 1f), Accent, new(0.9f, 0.2f, 0.2f, 1f) };
        for (int i = 0; i < amounts.Length; i++)
        {
            var track = Row(brt, "Bar " + i, 36f);
            track.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.15f);
            // The fill covers its whole track and FillAmount decides how much of it is drawn: 0.45
            // shows 171 of 380 units. The rectangle itself keeps its size.
            var fill = Stretched(track, "Fill").GameObject.AddComponent<Image>();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = amounts[i];
            fill.Color = colors[i];
        }

        // Built like the bars, with a faint track and a stretched fill, but without Row, because
        // the outer group is horizontal and a width has to be given.
        var tower = new GameObject("Vertical", panel.Transform);
        RectTransform.Of(tower).SizeDelta = new Vector2(60f, 300f);
        tower.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.15f);
        var tf = Stretched(RectTransform.Of(tower), "Fill").GameObject.AddComponent<Image>();
        tf.Type = ImageType.Filled;
        tf.FillMethod = FillMethod.Vertical;
        tf.FillAmount = 0.6f;
        tf.Color = new Color(0.3f, 0.6f, 1f, 1f);

        var dial = new GameObject("Radial", panel.Transform);
        RectTransform.Of(dial).SizeDelta = new Vector2(240f, 240f);
        dial.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.15f);
        var df = Stretched(RectTransform.Of(dial), "Fill").GameObject.AddComponent<Image>();
        df.Type = ImageType.Filled;
        df.FillMethod = FillMethod.Radial360;
        df.FillAmount = 0.7f;
        df.Color = Accent;
        // Fixed text that matches the dial's FillAmount of 0.7; nothing links the two. It is added
        // after the fill, so it is drawn over it.
        Label(Stretched(RectTransform.Of(dial), "Percent"), "70%", 44, Color.White, TextAnchor.MiddleCenter).RaycastTarget = false;
    }

    // A grid of colour swatches, one turned and scaled, and a raw image.
    private static void Swatches(GameObject root)
    {
        // Five columns need 5 × 150 + 4 × 18 + 60 = 882 of the 900 width. The eight paints, the
        // raw image and the sprite make ten cells, so two rows, which need 378 of the 420 height.
        var panel = Rect(root, "Swatches", new Vector2(1f, 0f), new Vector2(-60f, 60f), new Vector2(900f, 420f), new Vector2(1f, 0f));
        panel.GameObject.AddComponent<Image>().Color = Panel;
        var grid = panel.GameObject.AddComponent<GridLayoutGroup>();
        grid.Padding = new UiPadding(30f);
        grid.CellSize = new Vector2(150f, 150f);
        grid.Spacing = new Vector2(18f, 18f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 5;
        Color[] paints = { Color.Red, new(1f, 0.5f, 0f, 1f), Color.Yellow, Color.Green, Color.Cyan, Color.Blue, Color.Magenta, new(1f, 0f, 0.5f, 1f) };
        for (int i = 0; i < paints.Length; i++)
        {
            var cell = new GameObject("Paint " + i, panel.Transform);
            // Called for its effect only and the result is dropped: the cell gets the rectangle
            // that the grid then places and sizes. The same goes for the two cells after the loop.
            RectTransform.Of(cell);
            cell.AddComponent<Image>().Color = paints[i];
            cell.AddComponent<Button>();
            // The cyan cell. A turn about z keeps it flat on the screen, and its scale shrinks it
            // to 120 units within its 150 cell.
            if (i == 4) { cell.Transform.LocalRotation = Mathx.Euler(0f, 0f, 20f); cell.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f); }
        }
        var raw = new GameObject("Raw Image", panel.Transform);
        RectTransform.Of(raw);
        raw.AddComponent<RawImage>().Texture = Texture2D.RadialGradient(64);
        var sprite = new GameObject("Sprite", panel.Transform);
        RectTransform.Of(sprite);
        sprite.AddComponent<Image>().Sprite = Sprite.Create(Corners());
    }

    // Red lower-left, blue upper-right, white between: shows at a glance that pictures stand upright.
    private static Texture2D Corners()
    {
        // Point filtering keeps the borders between the colours sharp when 16 pixels are stretched
        // over a cell of 150 units.
        var t = new Texture2D(16, 16) { Name = "Corners", FilterMode = FilterMode.Point };
        // Rows count upwards from the bottom of the picture. Pixel (3, 3) is red, (12, 12) is
        // blue, and (3, 12) and (12, 3) are white.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
                t.SetPixel(x, y, x < 8 && y < 8 ? Color.Red : x >= 8 && y >= 8 ? Color.Blue : Color.White);
        t.Apply();
        return t;
    }

    // A toast that fades in and slides up, replayed by its button.
    private static void Toast(GameObject root)
    {
        var toast = Rect(root, "Toast", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(700f, 90f), new Vector2(0.5f, 0f));
        toast.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.75f);
        // The toast stays in place after its animation, so it must let the pointer through to
        // whatever lies beneath it.
        toast.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Label(Stretched(toast, "Text"), "Customization saved!", 36, Color.White, TextAnchor.MiddleCenter);
        var anim = toast.GameObject.AddComponent<UiAnimationPlayer>();
        // Runs on real time, so the toast still moves while the game's time scale is 0.
        anim.UnscaledTime = true;
        // Alpha rises from 0 to 1 in 0.3 seconds and is held until 1.5. Meanwhile the height goes
        // from 40 to 80, the resting place given to Rect above; move one and the other has to
        // follow.
        anim.AddClip(new UiAnimationClip
        {
            Name = "Show",
            Alpha = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.3f, 1f), new Keyframe(1.5f, 1f)),
            PositionY = new AnimationCurve(new Keyframe(0f, 40f), new Keyframe(0.3f, 80f)),
        });
        // The clip is found by its name, so this text must match the Name given above.
        anim.Play("Show");
    }

    // ---- small builders ----

    private static RectTransform Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        // The pivot falls back to the centre. A rectangle anchored at an edge or corner usually
        // passes the same point as its pivot, so that the position is the margin from there:
        // anchor and pivot (1, 1) with (-60, -60) leaves 60 at the top and right.
        var rt = RectTransform.Of(new GameObject(name, parent.Transform));
        rt.Place(anchor, position, size, pivot ?? new Vector2(0.5f, 0.5f));
        return rt;
    }

    /// <summary>
    /// Gives a height only. The width of 0 relies on a parent layout group that controls the width
    /// of its children; under any other parent the row would have no width.
    /// </summary>
    private static RectTransform Row(RectTransform parent, string name, float height)
    {
        var rt = RectTransform.Of(new GameObject(name, parent.Transform));
        rt.SizeDelta = new Vector2(0f, height);
        return rt;
    }

    /// <summary>
    /// Ties the new child to the edges of its parent, so it follows when a layout group resizes
    /// that parent.
    /// </summary>
    private static RectTransform Stretched(RectTransform parent, string name)
    {
        var rt = RectTransform.Of(new GameObject(name, parent.Transform));
        rt.Stretch();
        return rt;
    }

    private static RectTransform Inset(RectTransform parent, string name, float margin)
    {
        var rt = Stretched(parent, name);
        // Offsets are measured from the parent's corners, so the left one is positive and the
        // right one negative to move both edges inwards. Top and bottom stay at 0: a margin of 16
        // in a row 760 wide leaves 728 for the text.
        rt.OffsetMin = new Vector2(margin, 0f);
        rt.OffsetMax = new Vector2(-margin, 0f);
        return rt;
    }

    /// <summary>
    /// Adds the text to the object it is given, so a caller that wants text over an image passes a
    /// child of the image's object. The Text is returned for later changes, as the click counter
    /// makes.
    /// </summary>
    private static Text Label(RectTransform rt, string value, int size, Color color, TextAnchor alignment)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    private static Slider SliderRow(RectTransform column, float start)
    {
        var row = Row(column, "Slider", 40f);
        var track = Stretched(row, "Track");
        // Cuts 12 from the bottom and top of the 40 high row, which leaves a thin track of 16 in
        // its middle.
        track.OffsetMin = new Vector2(0f, 12f);
        track.OffsetMax = new Vector2(0f, -12f);
        track.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0.2f);
        var fill = Stretched(track, "Fill");
        fill.GameObject.AddComponent<Image>().Color = Accent;
        // Spans the whole row and not the thin track, so the handle has the full height to stand
        // in. Added after the track, it is drawn over the fill.
        var handleArea = Stretched(row, "Handle Area");
        var handle = RectTransform.Of(new GameObject("Handle", handleArea.Transform));
        // Only the width is set here; the height of 0 is an addition to whatever the anchors span.
        handle.SizeDelta = new Vector2(28f, 0f);
        handle.GameObject.AddComponent<Image>().Color = Color.White;
        var slider = row.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handle.GameObject.GetComponent<Image>();
        // Set after the fill and the handle are assigned, so the start value has parts to move. It
        // raises no change event, and the caller adds its listener only after this method returns.
        slider.SetValueWithoutNotify(start);
        return slider;
    }
}
