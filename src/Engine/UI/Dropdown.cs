using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A choice among <see cref="Options"/>. The caption shows the chosen option's text; a click opens a
/// list of the options over everything else (its own canvas on top), and choosing one sets
/// <see cref="Value"/>. A click outside the list closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    [Serializable]
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text) { Text = text; }
        public string Text { get; set; } = "";
    }

    /// <summary>Sort order of the open list's canvas: above any screen the game makes.</summary>
    public const int ListSortingOrder = 30000;

    private List<OptionData> _options = new();
    private int _value;
    private UiEvent<int> _onValueChanged = new();
    private Text? _captionText;
    [NonSerialized] private GameObject? _list;

    public List<OptionData> Options { get => _options; set { _options = value ?? new List<OptionData>(); RefreshShownValue(); } }

    public UiEvent<int> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new UiEvent<int>(); }

    public Text? CaptionText { get => _captionText == null ? null : _captionText; set { _captionText = value; RefreshShownValue(); } }

    /// <summary>Colours and size of the open list; the text size follows the caption.</summary>
    public Color ListColor { get; set; } = new(0.12f, 0.12f, 0.14f, 1f);
    public Color ItemTextColor { get; set; } = Color.White;
    public Color ItemHighlightColor { get; set; } = new(0.3f, 0.45f, 0.8f, 1f);

    /// <summary>The chosen index, kept within the options (0 when there are none).</summary>
    public int Value { get => _value; set => Set(value, true); }

    public bool IsExpanded => _list != null;

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) _options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        foreach (var o in options) if (o != null) _options.Add(o);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var caption = CaptionText;
        if (caption == null) return;
        caption.Value = _value >= 0 && _value < _options.Count ? _options[_value].Text : "";
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    internal override void EngineEnable() { base.EngineEnable(); RefreshShownValue(); }

    internal override void EngineDisable() { Hide(); base.EngineDisable(); }

    /// <summary>Opens the list under the dropdown (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || _options.Count == 0) return;
        var canvas = RectTransform.Canvas;
        float scale = canvas != null ? canvas.ScaleFactor : 1f;
        Span<Vector2> corners = stackalloc Vector2[4];
        RectTransform.GetWorldCorners(corners);
        // Canvas units of the list: the dropdown's own canvas scale, so sizes match.
        var lowerLeft = corners[0] / scale;
        float width = (corners[3] - corners[0]).Length() / scale;
        float itemHeight = MathF.Max(1f, (corners[1] - corners[0]).Length() / scale);
        float listHeight = itemHeight * _options.Count;
        float screenHeight = Screen.Height / scale;
        float top = lowerLeft.Y;
        if (top - listHeight < 0f && lowerLeft.Y + itemHeight + listHeight <= screenHeight) top = lowerLeft.Y + itemHeight + listHeight;

        var root = new GameObject(Name + " List");
        var c = root.AddComponent<Canvas>();
        c.SortingOrder = ListSortingOrder;
        c.ScaleFactor = scale;
        RectTransform.Of(root);

        var blocker = new GameObject("Blocker", root.Transform);
        RectTransform.Of(blocker).Stretch();
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<DropdownBlocker>().owner = this;

        var panel = new GameObject("Items", root.Transform);
        var prt = RectTransform.Of(panel);
        prt.AnchorMin = prt.AnchorMax = Vector2.Zero;
        prt.Pivot = new Vector2(0f, 1f);
        prt.AnchoredPosition = new Vector2(lowerLeft.X, top);
        prt.SizeDelta = new Vector2(width, listHeight);
        panel.AddComponent<Image>().Color = ListColor;
        var layout = panel.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;

        int fontSize = CaptionText != null ? CaptionText.FontSize : 24;
        for (int i = 0; i < _options.Count; i++)
        {
            var item = new GameObject("Item " + i + ": " + _options[i].Text, panel.Transform);
            RectTransform.Of(item);
            var le = item.AddComponent<LayoutElement>();
            le.PreferredHeight = itemHeight;
            // The tint is the whole look of an item: clear at rest, the highlight under the pointer,
            // a dimmer highlight for the current choice.
            item.AddComponent<Image>();
            var button = item.AddComponent<Button>();
            var colors = ColorBlock.Default;
            colors.NormalColor = i == _value ? ItemHighlightColor * new Color(0.7f, 0.7f, 0.7f, 0.8f) : Color.Clear;
            colors.HighlightedColor = ItemHighlightColor;
            colors.PressedColor = ItemHighlightColor * new Color(0.8f, 0.8f, 0.8f, 1f);
            colors.SelectedColor = colors.NormalColor;
            colors.FadeDuration = 0f;
            button.Colors = colors;
            int index = i;
            button.OnClick.AddListener(() => Choose(index));

            var label = new GameObject("Label", item.Transform);
            var lrt = RectTransform.Of(label);
            lrt.Stretch();
            lrt.OffsetMin = new Vector2(10f, 0f);
            lrt.OffsetMax = new Vector2(-10f, 0f);
            var text = label.AddComponent<Text>();
            text.Value = _options[i].Text;
            text.FontSize = fontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            text.RaycastTarget = false;
        }
        _list = root;
    }

    public void Hide()
    {
        var list = _list;
        _list = null;
        if (list != null) Destroy(list);
    }

    private void Choose(int index)
    {
        Hide();
        Value = index;
    }

    private void Set(int v, bool notify)
    {
        v = _options.Count == 0 ? 0 : Mathx.Clamp(v, 0, _options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) _onValueChanged.Invoke(v);
    }
}

/// <summary>Closes an open dropdown list when the click lands outside its items.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    internal Dropdown? owner;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (owner != null) owner.Hide();
    }
}
