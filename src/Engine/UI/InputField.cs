namespace Engine.UI;

/// <summary>
/// A one-line text entry. Clicking it takes the keyboard; typed characters are appended (up to
/// <see cref="CharacterLimit"/>), Backspace removes the last one, Enter submits (submit, then end
/// edit), Escape restores the text it had when editing began and ends the edit, and clicking
/// elsewhere ends the edit. The text component shows the text (with a caret while editing); the
/// placeholder shows while it is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private int _characterLimit;
    private UiEvent<string> _onValueChanged = new();
    private UiEvent<string> _onEndEdit = new();
    private UiEvent<string> _onSubmit = new();
    private Text? _textComponent;
    private Graphic? _placeholder;
    [NonSerialized] private bool _focused;
    [NonSerialized] private string _original = "";

    public string Text { get => _text; set => Set(value, true); }

    public void SetTextWithoutNotify(string value) => Set(value, false);

    /// <summary>Characters allowed; 0 for no limit.</summary>
    public int CharacterLimit { get => _characterLimit; set { _characterLimit = Math.Max(0, value); Set(_text, false); } }

    public UiEvent<string> OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new UiEvent<string>(); }
    public UiEvent<string> OnEndEdit { get => _onEndEdit; set => _onEndEdit = value ?? new UiEvent<string>(); }
    public UiEvent<string> OnSubmit { get => _onSubmit; set => _onSubmit = value ?? new UiEvent<string>(); }

    public Text? TextComponent { get => _textComponent == null ? null : _textComponent; set { _textComponent = value; Show(); } }

    public Graphic? Placeholder { get => _placeholder == null ? null : _placeholder; set { _placeholder = value; Show(); } }

    public bool IsFocused => _focused;

    /// <summary>Takes the keyboard, as a click would.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var es = EventSystem.Current;
        if (es != null && es.CurrentSelectedGameObject != GameObject) es.SetSelectedGameObject(GameObject);
        else Focus();
    }

    /// <summary>Ends the edit (end-edit listeners run) and gives the keyboard back.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        Show();
        _onEndEdit.Invoke(_text);
        var es = EventSystem.Current;
        if (es != null && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && !_focused) ActivateInputField();
    }

    public override void OnSelect() { base.OnSelect(); Focus(); }

    public override void OnDeselect() { base.OnDeselect(); DeactivateInputField(); }

    internal override void EngineEnable() { base.EngineEnable(); Show(); }

    internal override void EngineDisable() { _focused = false; base.EngineDisable(); Show(); }

    private void Focus()
    {
        if (_focused || !IsInteractable()) return;
        _focused = true;
        _original = _text;
        Show();
    }

    internal void ProcessText(List<UiTextInput> input)
    {
        if (!_focused || !IsInteractable()) return;
        foreach (var e in input)
        {
            switch (e.Key)
            {
                case UiEditKey.None:
                    if (char.IsControl(e.Character)) break;
                    if (_characterLimit > 0 && _text.Length >= _characterLimit) break;
                    Set(_text + e.Character, true);
                    break;
                case UiEditKey.Backspace:
                    if (_text.Length == 0) break;
                    int cut = _text.Length >= 2 && char.IsSurrogatePair(_text[^2], _text[^1]) ? 2 : 1;
                    Set(_text[..^cut], true);
                    break;
                case UiEditKey.Enter:
                    _onSubmit.Invoke(_text);
                    DeactivateInputField();
                    return;
                case UiEditKey.Escape:
                    Set(_original, true);
                    DeactivateInputField();
                    return;
            }
            if (!_focused) return;
        }
    }

    private void Set(string value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        if (value == _text) { Show(); return; }
        _text = value;
        Show();
        if (notify) _onValueChanged.Invoke(value);
    }

    private void Show()
    {
        var t = TextComponent;
        if (t != null) t.Value = _focused ? _text + "|" : _text;
        var p = Placeholder;
        if (p != null) p.Enabled = _text.Length == 0 && !_focused;
    }
}
