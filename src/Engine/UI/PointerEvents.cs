using System.Numerics;

namespace Engine.UI;

public enum PointerButton : byte { Left, Right, Middle }

public enum UiPointerAction : byte
{
    /// <summary>The pointer is at a new position (a mouse hovering, a finger sliding).</summary>
    Move,
    /// <summary>A button went down, or a finger touched.</summary>
    Down,
    /// <summary>A button went up, or a finger lifted.</summary>
    Up,
}

/// <summary>
/// One pointer event fed to the event system. Positions are window pixels, origin at the lower-left
/// corner, y up. Touches have ids from 0; the mouse is <see cref="MouseId"/>.
/// </summary>
public readonly struct UiPointer
{
    public const int MouseId = -1;

    public UiPointer(int id, Vector2 position, UiPointerAction action, PointerButton button = PointerButton.Left)
    {
        Id = id; Position = position; Action = action; Button = button;
    }

    public int Id { get; }
    public Vector2 Position { get; }
    public UiPointerAction Action { get; }
    public PointerButton Button { get; }
    public bool IsTouch => Id >= 0;

    public static UiPointer MouseMove(Vector2 p) => new(MouseId, p, UiPointerAction.Move);
    public static UiPointer MouseDown(Vector2 p, PointerButton b = PointerButton.Left) => new(MouseId, p, UiPointerAction.Down, b);
    public static UiPointer MouseUp(Vector2 p, PointerButton b = PointerButton.Left) => new(MouseId, p, UiPointerAction.Up, b);
    public static UiPointer TouchDown(int id, Vector2 p) => new(id, p, UiPointerAction.Down);
    public static UiPointer TouchMove(int id, Vector2 p) => new(id, p, UiPointerAction.Move);
    public static UiPointer TouchUp(int id, Vector2 p) => new(id, p, UiPointerAction.Up);
}

/// <summary>Keys the text field understands besides typed characters.</summary>
public enum UiEditKey : byte { None, Backspace, Delete, Enter, Escape }

/// <summary>A typed character, or an editing key, for the focused text field.</summary>
public readonly struct UiTextInput
{
    public UiTextInput(char character) { Character = character; Key = UiEditKey.None; }
    public UiTextInput(UiEditKey key) { Character = '\0'; Key = key; }
    public char Character { get; }
    public UiEditKey Key { get; }
}

/// <summary>
/// Where the event system gets this frame's pointer events. By default the input system's mouse and
/// touchscreen feed it; another feed can replace them, as a component on the event system's object or
/// as <see cref="EventSystem.DefaultPointerSource"/>. Tests can also push events straight in with
/// <see cref="EventSystem.InjectPointer"/>.
/// </summary>
public interface IUiPointerSource
{
    /// <summary>Appends this frame's events in the order they happened.</summary>
    void ReadPointers(List<UiPointer> into);
}

/// <summary>Where the focused text field gets typed characters (the keyboard by default).</summary>
public interface IUiTextSource
{
    void ReadText(List<UiTextInput> into);
}

/// <summary>What handlers receive about a pointer: one instance per pointer (and mouse button), reused.</summary>
public sealed class PointerEventData
{
    internal readonly List<GameObject> hovered = new();
    internal bool pressed;
    internal GameObject? lastPress;

    /// <summary>Touch id, or -1, -2, -3 for the mouse's left, right and middle buttons.</summary>
    public int PointerId { get; internal set; }
    public PointerButton Button { get; internal set; }
    public bool IsTouch => PointerId >= 0;
    /// <summary>Window pixels, lower-left origin, y up.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer, pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Real time of the last press, seconds.</summary>
    public float ClickTime { get; internal set; }
    public int ClickCount { get; internal set; }
    /// <summary>The object the pointer is over (the top-most enter target).</summary>
    public GameObject? PointerEnter { get; internal set; }
    /// <summary>The object that took the press and will get the click.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object hit when pressed, whether or not it handled it.</summary>
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    /// <summary>When false, a drag starts with the first movement instead of after the event system's threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public UiRaycastResult PointerCurrentRaycast { get; internal set; }
    public UiRaycastResult PointerPressRaycast { get; internal set; }
    /// <summary>Every object the pointer is inside, from the top-most enter target up.</summary>
    public IReadOnlyList<GameObject> Hovered => hovered;
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void ResetUsed() => Used = false;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>Selection changes (a text field takes and loses the keyboard).</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }
