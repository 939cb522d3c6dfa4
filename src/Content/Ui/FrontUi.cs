using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;

namespace Content;

/// <summary>
/// Builders for the menu's and the HUD's screens, on the 1920×1080 reference canvas: panels, labels,
/// buttons, bars and the toast. Sizes are chosen so every text fits its box at its font size.
/// </summary>
public static class FrontUi
{
    public static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.78f);
    public static readonly Color Light = new(0.94f, 0.94f, 0.96f, 1f);
    public static readonly Color Dim = new(0.62f, 0.65f, 0.72f, 1f);
    public static readonly Color Accent = new(1f, 0.72f, 0.15f, 1f);
    public static readonly Color ButtonFace = new(0.16f, 0.18f, 0.23f, 0.95f);
    public static readonly Color Go = new(0.18f, 0.62f, 0.3f, 1f);
    public static readonly Color BarBack = new(1f, 1f, 1f, 0.12f);
    public static readonly Color BarUpgraded = new(1f, 0.72f, 0.15f, 0.45f);
    // Opaque: in the city it shows over the dashboard buttons, which must not read through it.
    private static readonly Color ToastPanel = new(0.05f, 0.06f, 0.08f, 1f);

    /// <summary>An overlay canvas (and the scene's event system when it has none yet).</summary>
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        if (EventSystem.Current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = new GameObject(name);
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        root.AddComponent<CanvasScaler>();
        return root;
    }

    public static RectTransform Box(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Vector2? pivot = null)
    {
        var rt = TestDriveScene.Rect(parent, name, anchor, position, size, pivot ?? anchor);
        rt.GameObject.AddComponent<Image>().Color = color;
        return rt;
    }

    /// <summary>A text over the whole of <paramref name="parent"/>, with a margin, that never takes clicks.</summary>
    public static Text Fill(RectTransform parent, string value, int size, Color color, TextAnchor alignment, float margin = 0f)
    {
        var rt = TestDriveScene.Stretched(parent, "Text");
        rt.OffsetMin = new Vector2(margin, 0f);
        rt.OffsetMax = new Vector2(-margin, 0f);
        var text = TestDriveScene.Label(rt, value, size, color, alignment);
        text.RaycastTarget = false;
        return text;
    }

    public static Text Label(GameObject parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size, int fontSize, Color color, TextAnchor alignment)
    {
        var text = TestDriveScene.Label(TestDriveScene.Rect(parent, name, anchor, position, size, anchor), value, fontSize, color, alignment);
        text.RaycastTarget = false;
        return text;
    }

    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color face, int fontSize, Action? onClick)
    {
        var rt = Box(parent, name, anchor, position, size, face);
        var button = rt.GameObject.AddComponent<Button>();
        Fill(rt, caption, fontSize, Light, TextAnchor.MiddleCenter, 8f);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A horizontal slider: a thin track with the accent fill and a white handle, placed by its top-left corner's anchor.</summary>
    public static Slider Slider(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var row = TestDriveScene.Rect(parent, name, anchor, position, size, new Vector2(0f, 1f));
        var track = TestDriveScene.Stretched(row, "Track");
        float inset = size.Y * 0.32f;
        track.OffsetMin = new Vector2(0f, inset);
        track.OffsetMax = new Vector2(0f, -inset);
        track.GameObject.AddComponent<Image>().Color = BarBack;
        var fill = TestDriveScene.Stretched(track, "Fill");
        fill.GameObject.AddComponent<Image>().Color = Accent;
        var handleArea = TestDriveScene.Stretched(row, "Handle Area");
        var handle = RectTransform.Of(new GameObject("Handle", handleArea.Transform));
        handle.SizeDelta = new Vector2(size.Y * 0.6f, 0f);
        handle.GameObject.AddComponent<Image>().Color = Color.White;
        var slider = row.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handle.GameObject.GetComponent<Image>();
        return slider;
    }

    /// <summary>A horizontal bar: its back, an optional second fill behind the front one, and the front fill.</summary>
    public static (Image Front, Image? Behind) Bar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color front, Color? behind = null)
    {
        var back = Box(parent, name, anchor, position, size, BarBack);
        Image? second = null;
        if (behind is Color b) second = FillImage(back, "Upgraded", b);
        return (FillImage(back, "Fill", front), second);
    }

    private static Image FillImage(RectTransform parent, string name, Color color)
    {
        var image = TestDriveScene.Stretched(parent, name).GameObject.AddComponent<Image>();
        image.Color = color;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0f;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Fades <paramref name="go"/> in over a second of real time whenever it is shown (pause menus included).</summary>
    public static void FadeIn(GameObject go)
    {
        if (!go.GetComponent<CanvasGroup>()) go.AddComponent<CanvasGroup>();
        go.AddComponent<Mesk_UI_CanvasGroupFader>();
    }

    /// <summary>A light bar that slides across the button once as the pointer enters it, and the label darkening meanwhile.</summary>
    public static void Highlight(Button button)
    {
        var rt = button.GameObject.GetComponent<RectTransform>()!;
        var bar = Box(button.GameObject, "Highlight", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60f, rt.SizeDelta.Y), new Color(1f, 1f, 1f, 0.35f), new Vector2(0.5f, 0.5f));
        var image = bar.GameObject.GetComponent<Image>()!;
        image.RaycastTarget = false;
        bar.GameObject.SetActive(false);
        button.GameObject.SetActive(false);
        button.GameObject.AddComponent<Mesk_UI_SliderHighlighter>().slider = image;
        var label = button.GameObject.GetComponentInChildren<Text>(true);
        if (label)
        {
            var text = button.GameObject.AddComponent<Mesk_UI_TextHighlighter>();
            text.text = label;
            text.highlightColor = Accent;
        }
        button.GameObject.SetActive(true);
    }

    /// <summary>
    /// The game flow's one-line toast near the top of the screen. Its box takes two lines of text (a
    /// completion reads "Success!" and the reward on a second line).
    /// </summary>
    public static Mesk_UI_Informer Toast(GameObject canvas, float fromTop = 150f)
    {
        var informer = new GameObject("Mesk_UI_Informer", canvas.Transform).AddComponent<Mesk_UI_Informer>();
        var line = Box(canvas, "Toast", new Vector2(0.5f, 1f), new Vector2(0f, -fromTop), new Vector2(1000f, 120f), ToastPanel);
        informer.content = line.GameObject;
        // A message only: the dashboard's buttons under it stay clickable while it shows.
        var back = line.GameObject.GetComponent<Image>();
        if (back) back.RaycastTarget = false;
        informer.infoText = Fill(line, "", 38, Accent, TextAnchor.MiddleCenter, 20f);
        line.GameObject.SetActive(false);
        return informer;
    }
}
