/*
 * Sets up and drives the UI that the tests run against. Constructing the fixture creates the host,
 * sets the static screen size, and adds a canvas and an event system; the static helpers then hang
 * boxes and images under any component. Input is queued on the event system and takes effect when
 * the host is stepped, which Click and Send do once per call. The two logging components record
 * what reaches them in one static journal, so entries from different objects keep their relative
 * order.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests;

/// <summary>A host with one overlay canvas scaled to 1920×1080 and an event system; helpers to build and poke UI.</summary>
internal sealed class UiFixture : IDisposable
{
    public GameHost Host { get; } = new();
    public Canvas Canvas { get; }
    public EventSystem Events { get; }

    public UiFixture(int width = 1920, int height = 1080)
    {
        // The property initializer has already created the host at this point, and the size is set
        // before the canvas is made so that its scaler starts from the right screen.
        Screen.SetSize(width, height);
        Canvas = MakeCanvas("Canvas", 0);
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public static Canvas MakeCanvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        return c;
    }

    /// <summary>A rectangle anchored at its parent's lower-left corner, placed in canvas units.</summary>
    public static RectTransform Box(Component parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent.Transform);
        var rt = RectTransform.Of(go);
        rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    public static Image ImageBox(Component parent, string name, float x, float y, float w, float h)
    {
        var rt = Box(parent, name, x, y, w, h);
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>
    /// Queues move, press and release together and then steps one frame, so a whole click is
    /// handled within a single host step.
    /// </summary>
    public void Click(Vector2 p)
    {
        Events.InjectPointer(UiPointer.MouseMove(p));
        Events.InjectPointer(UiPointer.MouseDown(p));
        Events.InjectPointer(UiPointer.MouseUp(p));
        Host.Step(1f / 60f);
    }

    /// <summary>
    /// Steps once after queuing the whole batch. To have events handled in separate frames, as a
    /// drag may need, call it once per frame.
    /// </summary>
    public void Send(params UiPointer[] events)
    {
        foreach (var e in events) Events.InjectPointer(e);
        Host.Step(1f / 60f);
    }

    public void Dispose()
    {
        Host.Dispose();
        // The screen size is static and would otherwise carry over into the next test.
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
    }
}

/// <summary>Logs every pointer event it gets as "id:Event" into a shared journal.</summary>
public class PointerLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Static, so it outlives a test: whoever reads it has to clear it first.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string id = "";
    public readonly List<Vector2> dragDeltas = new();

    public void OnPointerEnter(PointerEventData e) => Journal.Add(id + ":Enter");
    public void OnPointerExit(PointerEventData e) => Journal.Add(id + ":Exit");
    public void OnPointerDown(PointerEventData e) => Journal.Add(id + ":Down" + Touch(e));
    public void OnPointerUp(PointerEventData e) => Journal.Add(id + ":Up" + Touch(e));
    public void OnPointerClick(PointerEventData e) => Journal.Add(id + ":Click");
    public void OnBeginDrag(PointerEventData e) => Journal.Add(id + ":BeginDrag");
    public void OnDrag(PointerEventData e) { Journal.Add(id + ":Drag"); dragDeltas.Add(e.Delta); }
    public void OnEndDrag(PointerEventData e) => Journal.Add(id + ":EndDrag");

    /// <summary>
    /// Adds the pointer id for touches alone: finger 4 pressing on "a" logs "a:Down#4", while the
    /// mouse logs "a:Down".
    /// </summary>
    private static string Touch(PointerEventData e) => e.IsTouch ? "#" + e.PointerId : "";
}

/// <summary>Only clicks, for the component-order test.</summary>
public class ClickLog : Behaviour, IPointerClickHandler
{
    public string id = "";
    public void OnPointerClick(PointerEventData e) => PointerLog.Journal.Add(id + ":Click");
}
