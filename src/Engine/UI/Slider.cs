/*
 * Turns a pointer position or an assigned number into a value within a range and shows it by
 * moving the anchors of a fill and a handle. A left press or drag becomes a fraction of the track,
 * then a value through NormalizedValue. That path, the range setters and code assignments all end
 * in Set, which limits and stores the value, redraws, and only then tells listeners. UpdateVisuals
 * does the reverse, from value back to fraction to anchors.
 */
using System.Numerics;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging
/// along the slider, or in code. The fill rectangle stretches from the start to the value and the
/// handle sits at the value (both by anchors, so they follow any slider size).
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private UiEvent<float> _onValueChanged = new();
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    [NonSerialized] private bool _warnedNaN;

    public UiEvent<float> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new UiEvent<float>(); }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public RectTransform? FillRect { get => _fillRect == null ? null : _fillRect; set { _fillRect = value; UpdateVisuals(); } }

    public RectTransform? HandleRect { get => _handleRect == null ? null : _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float MinValue { get => _min; set { if (!float.IsFinite(value)) return; _min = value; Set(_value, true); UpdateVisuals(); } }

    /// <summary>
    /// Set redraws only when the value changes, yet a new end moves the handle even when it
    /// doesn't, hence the extra UpdateVisuals. With range 0 to 1 and value 0.5, a maximum of 2
    /// keeps 0.5 but puts the handle at 0.25.
    /// </summary>
    public float MaxValue { get => _max; set { if (!float.IsFinite(value)) return; _max = value; Set(_value, true); UpdateVisuals(); } }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }

    /// <summary>Kept within the range (and rounded for whole numbers); NaN is taken as the minimum.</summary>
    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => _max == _min ? 0f : Mathx.InverseLerp(_min, _max, _value);
        set => Value = _min + (_max - _min) * Mathx.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base method's early return doesn't end this one, so the button and state are checked
        // again here.
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        eventData.UseDragThreshold = false;
        SetFromPointer(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        SetFromPointer(eventData.Position);
    }

    /// <summary>
    /// Enabling limits the stored value without notifying listeners, and redraws even if it is
    /// unchanged.
    /// </summary>
    internal override void EngineEnable() { base.EngineEnable(); Set(_value, false); UpdateVisuals(); }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void SetFromPointer(Vector2 screen)
    {
        var area = ClickRect();
        if (!area.ScreenPointToLocal(screen, out var local)) return;
        var r = area.Rect;
        float size = Vertical ? r.Height : r.Width;
        if (size <= 0f) return;
        // Measured from the rectangle's lower edge on the axis: with XMin -50 and width 200, a
        // local X of 0 gives 0.25, which a reversed slider turns into 0.75.
        float t = Vertical ? (local.Y - r.YMin) / size : (local.X - r.XMin) / size;
        t = Mathx.Clamp01(t);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    // The track the handle or fill moves in; the slider itself when it has neither.
    private RectTransform ClickRect()
    {
        // Anchors are fractions of the parent rectangle, so measuring the pointer in that same
        // parent puts the handle under it.
        var h = HandleRect;
        if (h != null) { var p = h.ParentRect; if (p != null) return p; }
        var f = FillRect;
        if (f != null) { var p = f.ParentRect; if (p != null) return p; }
        return RectTransform;
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v))
        {
            if (!_warnedNaN) Log.Warning("[UI] Slider '" + Name + "' given NaN; using its minimum.");
            _warnedNaN = true;
            v = _min;
        }
        // The minimum may be larger than the maximum, so the bounds are sorted before clamping.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathx.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        // An unchanged value stops here, so a listener that assigns the same value back doesn't
        // set off another round.
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (Reversed) t = 1f - t;
        int axis = Vertical ? 1 : 0;
        var fill = FillRect;
        if (fill != null)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            // Reversed with a normalized value of 0.25, t is 0.75 and the fill spans 0.75 to 1.
            if (Reversed) SetAxis(ref aMin, axis, t); else SetAxis(ref aMax, axis, t);
            fill.AnchorMin = aMin;
            fill.AnchorMax = aMax;
        }
        var handle = HandleRect;
        if (handle != null)
        {
            var aMin = Vector2.Zero;
            var aMax = Vector2.One;
            // Equal anchors on the axis pin the handle to one point; across it they still span the
            // parent.
            SetAxis(ref aMin, axis, t);
            SetAxis(ref aMax, axis, t);
            handle.AnchorMin = aMin;
            handle.AnchorMax = aMax;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
}
