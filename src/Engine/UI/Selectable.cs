namespace Engine.UI;

public enum SelectableTransition { None, ColorTint, SpriteSwap }

/// <summary>The tint of a selectable's target graphic in each state (colour-tint transition).</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    /// <summary>Multiplies the state colour (values above 1 brighten).</summary>
    public float ColorMultiplier;
    /// <summary>Seconds of unscaled time to move from one tint to the next; 0 switches at once.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>The sprites a sprite-swap selectable shows in each state; a null one shows the image's own sprite.</summary>
public struct SpriteState
{
    public Sprite? HighlightedSprite;
    public Sprite? PressedSprite;
    public Sprite? SelectedSprite;
    public Sprite? DisabledSprite;
}

/// <summary>
/// Base of the controls the pointer works: an interactable switch (also cleared by a canvas group
/// above that is not interactable) and a transition that shows the state (normal, highlighted,
/// pressed, selected, disabled) on its target graphic, by colour tint or by sprite swap.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    internal enum State : byte { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    private Graphic? _targetGraphic;
    private bool _targetSet;
    [NonSerialized] private bool _pointerInside, _pointerDown, _selected;
    [NonSerialized] private State _shown = (State)255;
    [NonSerialized] private Color _tintFrom, _tintTo;
    [NonSerialized] private float _fadeLeft, _fadeTime;

    public bool Interactable { get => _interactable; set => _interactable = value; }

    private SelectableTransition _transition = SelectableTransition.ColorTint;
    private ColorBlock _colors = ColorBlock.Default;
    private SpriteState _spriteState;

    public SelectableTransition Transition { get => _transition; set { _transition = value; Reapply(); } }

    public ColorBlock Colors { get => _colors; set { _colors = value; Reapply(); } }

    public SpriteState SpriteState { get => _spriteState; set { _spriteState = value; Reapply(); } }

    /// <summary>The graphic the transition acts on; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? (_targetGraphic == null ? null : _targetGraphic) : GameObject.GetComponent<Graphic>();
        set { _targetGraphic = value; _targetSet = true; Reapply(); }
    }

    /// <summary>The target graphic when it is an image (the sprite-swap target).</summary>
    public Image? Image { get => TargetGraphic as Image; set => TargetGraphic = value; }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>The switch and every canvas group above (up to one that ignores its parents).</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    protected bool IsPointerInside => _pointerInside;
    protected bool IsPointerDown => _pointerDown;

    internal State CurrentState =>
        !IsInteractable() ? State.Disabled :
        _pointerDown && _pointerInside ? State.Pressed :
        _pointerInside ? State.Highlighted :
        _selected ? State.Selected : State.Normal;

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; RefreshState(); }

    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; RefreshState(); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable()) EventSystem.Current?.SetSelectedGameObject(GameObject);
        _pointerDown = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pointerDown = false;
        RefreshState();
    }

    public virtual void OnSelect() { _selected = true; RefreshState(); }

    public virtual void OnDeselect() { _selected = false; RefreshState(); }

    internal override void EngineEnable()
    {
        RectTransform.Of(GameObject);
        GameHost.Current?.Ui.AddSelectable(this);
        _shown = (State)255;
        RefreshState(instant: true);
    }

    internal override void EngineDisable()
    {
        GameHost.Current?.Ui.RemoveSelectable(this);
        _pointerInside = _pointerDown = _selected = false;
        var g = TargetGraphic;
        if (g != null) { g.tint = Color.White; SwapSprite(g, State.Normal); }
        _shown = (State)255;
    }

    /// <summary>Called every frame by the UI update, so interactable changes show without an event.</summary>
    internal void Tick(float unscaledDelta)
    {
        RefreshState();
        if (_fadeLeft <= 0f) return;
        _fadeLeft -= unscaledDelta;
        var g = TargetGraphic;
        if (g == null) return;
        float t = _fadeTime > 0f ? 1f - MathF.Max(0f, _fadeLeft) / _fadeTime : 1f;
        g.tint = Color.Lerp(_tintFrom, _tintTo, t);
    }

    private void SwapSprite(Graphic g, State s)
    {
        if (g is not Image img) return;
        var ss = _spriteState;
        img.overrideSprite = s switch
        {
            State.Highlighted => ss.HighlightedSprite,
            State.Pressed => ss.PressedSprite,
            State.Selected => ss.SelectedSprite,
            State.Disabled => ss.DisabledSprite,
            _ => null,
        };
    }

    // A changed look shows at once, without a fade.
    private void Reapply()
    {
        if (!enabledCalled) return;
        _shown = (State)255;
        RefreshState(instant: true);
    }

    private void RefreshState(bool instant = false)
    {
        var s = CurrentState;
        if (s == _shown) return;
        _shown = s;
        var g = TargetGraphic;
        if (g == null) return;
        switch (Transition)
        {
            case SelectableTransition.ColorTint:
            {
                var cb = Colors;
                var c = s switch
                {
                    State.Highlighted => cb.HighlightedColor,
                    State.Pressed => cb.PressedColor,
                    State.Selected => cb.SelectedColor,
                    State.Disabled => cb.DisabledColor,
                    _ => cb.NormalColor,
                } * cb.ColorMultiplier;
                if (instant || cb.FadeDuration <= 0f) { g.tint = c; _fadeLeft = 0f; }
                else { _tintFrom = g.tint; _tintTo = c; _fadeTime = _fadeLeft = cb.FadeDuration; }
                break;
            }
            case SelectableTransition.SpriteSwap:
                g.tint = Color.White;
                SwapSprite(g, s);
                break;
            default:
                g.tint = Color.White;
                break;
        }
    }
}

/// <summary>
/// A clickable control. <see cref="OnClick"/> runs its persistent calls, then the listeners added in
/// code, on a left click while interactable.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    private UiEvent _onClick = new();

    public UiEvent OnClick { get => _onClick; set => _onClick = value ?? new UiEvent(); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }
}

/// <summary>An on/off control; its <see cref="Graphic"/> (a check mark) is shown while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;
    private UiEvent<bool> _onValueChanged = new();
    private Graphic? _graphic;

    public UiEvent<bool> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new UiEvent<bool>(); }

    public Graphic? Graphic { get => _graphic == null ? null : _graphic; set { _graphic = value; ShowGraphic(); } }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    internal override void EngineEnable() { base.EngineEnable(); ShowGraphic(); }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic();
        if (notify) _onValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        var g = Graphic;
        if (g != null) g.Enabled = _isOn;
    }
}
