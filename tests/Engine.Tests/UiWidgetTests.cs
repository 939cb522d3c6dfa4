/*
 * Exercises the interactive widgets from the outside: events with stored and code listeners,
 * slider, input field, dropdown, toggle, event trigger, filled images and the animation player. A
 * typical test builds the widget in canvas units, subscribes a list to its event, sends input
 * through the fixture and compares the list with the exact sequence expected, so an extra or
 * missing call fails as well. Fill tests measure the triangles of a fresh draw list instead.
 * MenuHandlers stands at the receiving end of persistent calls, which find its methods by name.
 */
using System.Numerics;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

/// <summary>Persistent-call targets, as a screen's own component would be.</summary>
public class MenuHandlers : Behaviour
{
    public readonly List<string> calls = new();
    public void Play() => calls.Add("Play");
    /// <summary>
    /// Private on purpose of the check: a persistent call must reach it by its name, and the tests
    /// have to spell that name as a string because nameof cannot see it from outside.
    /// </summary>
    private void SelectScene(int index) => calls.Add("SelectScene " + index);
    public void OpenPanel(GameObject panel) => calls.Add("OpenPanel " + panel.Name);
    public void SetVolume(float v) => calls.Add("SetVolume " + v);
    public void Boom() => throw new InvalidOperationException("boom");
}

public class UiWidgetTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void PersistentCallsRunBeforeCodeListenersAndAThrowingOneDoesNotStopTheRest()
    {
        var handlers = new GameObject("Menu").AddComponent<MenuHandlers>();
        var panel = new GameObject("Shop");
        var button = UiFixture.ImageBox(_ui.Canvas, "Button", 0, 0, 100, 100).GameObject.AddComponent<Button>();
        // The throwing call goes in first, so each later entry in the journal shows that dispatch
        // went on after the exception.
        button.OnClick.AddPersistentListener(handlers, nameof(MenuHandlers.Boom));
        button.OnClick.AddPersistentListener(handlers, nameof(MenuHandlers.Play));
        button.OnClick.AddPersistent(new PersistentCall { Target = handlers, MethodName = "SelectScene", Argument = PersistentArgument.Int, IntArgument = 2 });
        button.OnClick.AddPersistent(new PersistentCall { Target = handlers, MethodName = "OpenPanel", Argument = PersistentArgument.Object, ObjectArgument = panel });
        // Added last and expected last; the order asserted below is persistent calls in the order
        // they were added, then code listeners.
        button.OnClick.AddListener(() => handlers.calls.Add("code"));

        using var quiet = new QuietLog();
        _ui.Click(new Vector2(10, 10));

        Assert.Equal(new[] { "Play", "SelectScene 2", "OpenPanel Shop", "code" }, handlers.calls);
        // The exception is caught and logged once rather than thrown out of the host step.
        Assert.Equal(1, quiet.Errors);
        Assert.Contains(quiet.Capture.Lines, l => l.Text.Contains("boom"));
    }

    [Fact]
    public void ACopiedButtonCallsIntoItsCopyAndKeepsNoCodeListeners()
    {
        var template = GameObject.CreateTemplate("Row");
        RectTransform.Of(template);
        var handlers = template.AddComponent<MenuHandlers>();
        var button = template.AddComponent<Button>();
        button.OnClick.AddPersistentListener(handlers, nameof(MenuHandlers.Play));
        int codeCalls = 0;
        button.OnClick.AddListener(() => codeCalls++);

        // Instantiating a component copies its whole object and returns the matching component of
        // the copy. The stored target pointed at the template's MenuHandlers and must now point at
        // the copy's, which the two call lists below tell apart.
        var copy = EngineObject.Instantiate(button, _ui.Canvas.Transform);
        copy.OnClick.Invoke();

        Assert.Equal(new[] { "Play" }, copy.GetComponent<MenuHandlers>()!.calls);
        Assert.Empty(handlers.calls);
        Assert.Equal(0, codeCalls);
        // The lambda was added in code, so it is not carried over with the copied event.
        Assert.Equal(0, copy.OnClick.ListenerCount);
    }

    [Fact]
    public void SettingWithoutNotifyChangesTheValueButCallsNoListener()
    {
        var go = UiFixture.Box(_ui.Canvas, "Widgets", 0, 0, 100, 100).GameObject;
        var slider = new GameObject("Slider", go.Transform).AddComponent<Slider>();
        var toggle = new GameObject("Toggle", go.Transform).AddComponent<Toggle>();
        var dropdown = new GameObject("Dropdown", go.Transform).AddComponent<Dropdown>();
        dropdown.AddOptions(new[] { "Automatic", "DNRP", "Manual" });
        var field = new GameObject("Field", go.Transform).AddComponent<InputField>();
        var heard = new List<string>();
        slider.OnValueChanged.AddListener(v => heard.Add("slider " + v));
        toggle.OnValueChanged.AddListener(v => heard.Add("toggle " + v));
        dropdown.OnValueChanged.AddListener(v => heard.Add("dropdown " + v));
        field.OnValueChanged.AddListener(v => heard.Add("field " + v));

        // Each silent value differs from the one assigned later, so the assignments further down
        // are real changes and must notify.
        slider.SetValueWithoutNotify(0.25f);
        toggle.SetIsOnWithoutNotify(false);
        dropdown.SetValueWithoutNotify(2);
        field.SetTextWithoutNotify("Rook");
        Assert.Empty(heard);
        // Silence alone is not enough: the tuple confirms that the four values were really stored.
        Assert.Equal((0.25f, false, 2, "Rook"), (slider.Value, toggle.IsOn, dropdown.Value, field.Text));

        slider.Value = 0.5f;
        slider.Value = 0.5f; // unchanged: no second call
        toggle.IsOn = true;
        dropdown.Value = 1;
        field.Text = "Jay";
        Assert.Equal(new[] { "slider 0.5", "toggle True", "dropdown 1", "field Jay" }, heard);
    }

    /// <summary>
    /// Covers a value above the range (12 becomes 10), one below it (-3 becomes 0), rounding to
    /// whole numbers (1.6 becomes 2), and NaN, which must end as 0 instead of being stored.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 3f, true, 1.6f, 2f)]
    [InlineData(0f, 10f, false, float.NaN, 0f)]
    public void SliderKeepsItsValueInRange(float min, float max, bool whole, float set, float expected)
    {
        var slider = UiFixture.Box(_ui.Canvas, "Slider", 0, 0, 100, 20).GameObject.AddComponent<Slider>();
        slider.MaxValue = max;
        slider.MinValue = min;
        slider.WholeNumbers = whole;
        // Captures the log during the assignment; the test makes no claim about whether a bad
        // number is logged.
        using var quiet = new QuietLog();
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void SliderFollowsThePointerAlongItsTrackAndMovesItsFillAndHandle()
    {
        // The track runs from x = 100 to 500, so a pointer at x gives (x - 100) / 400: 200 gives
        // 0.25, 400 gives 0.75, and 900 lies past the end and is held at 1.
        var slider = UiFixture.ImageBox(_ui.Canvas, "Volume", 100, 100, 400, 40).GameObject.AddComponent<Slider>();
        var fill = UiFixture.Box(slider, "Fill", 0, 0, 0, 0);
        fill.Stretch();
        var handle = UiFixture.Box(slider, "Handle", 0, 0, 20, 40);
        handle.Pivot = new Vector2(0.5f, 0.5f);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var values = new List<float>();
        slider.OnValueChanged.AddPersistent(new PersistentCall()); // no target: ignored
        slider.OnValueChanged.AddListener(values.Add);

        _ui.Send(UiPointer.MouseMove(new Vector2(200, 120)), UiPointer.MouseDown(new Vector2(200, 120)));
        _ui.Send(UiPointer.MouseMove(new Vector2(400, 120)));
        // The pointer has left the slider's rectangle here, yet the slider still follows, since
        // the press began on it. The release adds no further value.
        _ui.Send(UiPointer.MouseMove(new Vector2(900, 120)), UiPointer.MouseUp(new Vector2(900, 120)));

        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, values);
        slider.Value = 0.5f;
        // Half of the 400 unit track is 200 units of fill.
        Assert.Equal(200f, fill.Rect.Width, 3);
        Span<Vector2> c = stackalloc Vector2[4];
        handle.GetWorldCorners(c);
        // Averaging the x of two corners on opposite sides gives the handle's centre: 100 + 0.5 ×
        // 400 = 300.
        Assert.Equal(300f, (c[0].X + c[3].X) / 2f, 3);
    }

    [Fact]
    public void SliderValueReachesAPersistentValueListener()
    {
        var handlers = new GameObject("Options").AddComponent<MenuHandlers>();
        var slider = UiFixture.Box(_ui.Canvas, "Music", 0, 0, 100, 20).GameObject.AddComponent<Slider>();
        // Unlike the calls with a stored argument, this one passes on the value the event is
        // raised with, so 0.75 arrives in SetVolume.
        slider.OnValueChanged.AddPersistentValueListener(handlers, nameof(MenuHandlers.SetVolume));
        slider.Value = 0.75f;
        Assert.Equal(new[] { "SetVolume 0.75" }, handlers.calls);
    }

    [Fact]
    public void InputFieldTakesTypedTextSubmitsOnEnterAndRestoresOnEscape()
    {
        var img = UiFixture.ImageBox(_ui.Canvas, "Name", 0, 0, 400, 60);
        var field = img.GameObject.AddComponent<InputField>();
        var shown = UiFixture.Box(img, "Text", 0, 0, 400, 60).GameObject.AddComponent<Text>();
        field.TextComponent = shown;
        field.CharacterLimit = 5;
        // Trace: Backspace turns "Alx" into "Al", the typed text loses its control character and
        // becomes "exandra", and the limit of 5 leaves room for "exa", giving "Alexa".
        field.SetTextWithoutNotify("Alx");
        var log = new List<string>();
        field.OnSubmit.AddListener(t => log.Add("submit " + t));
        field.OnEndEdit.AddListener(t => log.Add("end " + t));

        // Keys and text go to the focused field, so the click has to be processed before anything
        // is injected.
        _ui.Click(new Vector2(10, 10));
        Assert.True(field.IsFocused);
        _ui.Events.InjectKey(UiEditKey.Backspace);
        _ui.Events.InjectText("ex\u0007andra");
        _ui.Host.Step(1f / 60f);
        Assert.Equal("Alexa", field.Text); // bell dropped, then the limit of 5
        _ui.Events.InjectKey(UiEditKey.Enter);
        _ui.Host.Step(1f / 60f);
        // Enter raises submit first and end-edit second, and it also drops the focus.
        Assert.Equal(new[] { "submit Alexa", "end Alexa" }, log);
        Assert.False(field.IsFocused);
        Assert.Equal("Alexa", shown.Value);

        log.Clear();
        _ui.Click(new Vector2(10, 10));
        _ui.Events.InjectText("Z");
        // Escape goes back to the text from when the edit began and raises end-edit without
        // submit.
        _ui.Events.InjectKey(UiEditKey.Escape);
        _ui.Host.Step(1f / 60f);
        Assert.Equal("Alexa", field.Text);
        Assert.Equal(new[] { "end Alexa" }, log);

        log.Clear();
        _ui.Click(new Vector2(10, 10));
        // Each Click steps the host, so the field gains focus in one frame and loses it in the
        // next.
        _ui.Click(new Vector2(1000, 1000)); // clicking elsewhere ends the edit
        Assert.Equal(new[] { "end Alexa" }, log);
    }

    [Fact]
    public void DropdownOpensAListAndAChosenItemBecomesTheValue()
    {
        var img = UiFixture.ImageBox(_ui.Canvas, "Gearbox", 100, 500, 300, 50);
        var dropdown = img.GameObject.AddComponent<Dropdown>();
        var caption = UiFixture.Box(img, "Caption", 0, 0, 300, 50).GameObject.AddComponent<Text>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(new[] { "Automatic", "DNRP", "Manual" });
        var picked = new List<int>();
        // Subscribed after the options are added, so the list holds just what the user's choice
        // raises. The caption already shows option 0 without any choice.
        dropdown.OnValueChanged.AddListener(picked.Add);
        Assert.Equal("Automatic", caption.Value);

        _ui.Click(new Vector2(150, 520));
        Assert.True(dropdown.IsExpanded);
        // Items hang below the dropdown, 50 units each: the third spans y 350..400.
        _ui.Click(new Vector2(150, 370));
        Assert.False(dropdown.IsExpanded);
        // The list reports the index, not the label: the third item is index 2.
        Assert.Equal(new[] { 2 }, picked);
        Assert.Equal("Manual", caption.Value);

        _ui.Click(new Vector2(150, 520));
        _ui.Click(new Vector2(1500, 900)); // outside the list
        Assert.False(dropdown.IsExpanded);
        // Closing by a click outside keeps the value and raises nothing, so the earlier pick is
        // still the single entry.
        Assert.Equal(new[] { 2 }, picked);
    }

    [Fact]
    public void EventTriggerHandlersInstalledInCodeSeeDownDragAndUp()
    {
        // The steering wheel's way of listening: three handlers added to a plain image.
        var wheel = UiFixture.ImageBox(_ui.Canvas, "Wheel", 100, 100, 400, 400);
        var trigger = wheel.GameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        // The expected strings rely on Vector2's own text form, such as "<300, 450>".
        trigger.Add(EventTriggerType.PointerDown, e => seen.Add("down " + e.Position));
        trigger.Add(EventTriggerType.Drag, e => seen.Add("drag " + e.Position));
        trigger.Add(EventTriggerType.PointerUp, e => seen.Add("up"));
        // The three events carry the same finger id, 4, which ties them into one gesture, and each
        // Send gives its event a frame of its own. All points lie inside the wheel's 100 to 500
        // square.
        _ui.Send(UiPointer.TouchDown(4, new Vector2(300, 450)));
        _ui.Send(UiPointer.TouchMove(4, new Vector2(420, 400)));
        _ui.Send(UiPointer.TouchUp(4, new Vector2(420, 400)));
        Assert.Equal(new[] { "down <300, 450>", "drag <420, 400>", "up" }, seen);
    }

    [Fact]
    public void ToggleClickFlipsItAndShowsItsCheckMark()
    {
        var box = UiFixture.ImageBox(_ui.Canvas, "Box", 0, 0, 60, 60);
        var check = UiFixture.ImageBox(box, "Check", 10, 10, 40, 40);
        // The check mark covers the middle of the box, where the clicks land; with this off, the
        // pointer hits the box that carries the toggle.
        check.RaycastTarget = false;
        var toggle = box.GameObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        var states = new List<bool>();
        toggle.OnValueChanged.AddListener(states.Add);
        // The toggle starts on, so the first click reports false and the second true. The mark is
        // hidden by disabling its image, not its object.
        _ui.Click(new Vector2(30, 30));
        Assert.False(check.Enabled);
        _ui.Click(new Vector2(30, 30));
        Assert.True(check.Enabled);
        Assert.Equal(new[] { false, true }, states);
    }

    /// <summary>
    /// Finite values are clamped to 0..1, but NaN and both infinities become 0. Positive infinity
    /// is the telling case, as a plain clamp would make it 1.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    public void FillAmountIsClampedAndBadNumbersCountAsEmpty(float set, float expected)
    {
        var img = UiFixture.ImageBox(_ui.Canvas, "Gauge", 0, 0, 100, 100);
        img.FillAmount = set;
        Assert.Equal(expected, img.FillAmount);
    }

    /// <summary>
    /// Sums the area of a plain triangle list, three vertices per triangle, as half the absolute
    /// cross product of two edges. Taking the absolute value makes winding irrelevant, and
    /// overlapping triangles count twice, so an overlap shows up as too much area. For (0,0),
    /// (100,0), (100,100) the cross product is 10000 and the area 5000.
    /// </summary>
    private static float TriangleArea(ReadOnlySpan<UiVertex> v)
    {
        float area = 0f;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            var a = v[i].Position; var b = v[i + 1].Position; var c = v[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;
        }
        return area;
    }

    /// <summary>
    /// Averages the vertices without weighting by area, which is enough to tell which side a shape
    /// lies on. The span must not be empty, since the sum would be divided by zero.
    /// </summary>
    private static Vector2 Centroid(ReadOnlySpan<UiVertex> v)
    {
        var sum = Vector2.Zero;
        foreach (var x in v) sum += x.Position;
        return sum / v.Length;
    }

    /// <summary>
    /// On a 100 unit box, a quarter from origin 0 covers x 0..25 with its centre at 12.5, and from
    /// origin 1 covers 75..100 with its centre at 87.5. Half from vertical origin 1 covers y
    /// 50..100, centre 75.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 12.5f, 50f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 87.5f, 50f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 50f, 75f)]
    public void BarFillsCoverTheirShareFromTheOrigin(FillMethod method, int origin, float amount, float cx, float cy)
    {
        var img = UiFixture.ImageBox(_ui.Canvas, "Bar", 0, 0, 100, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var list = new UiDrawList();
        list.Build();
        Assert.Equal(amount * 100f * 100f, TriangleArea(list.Vertices), 1);
        var v = list.Vertices;
        // The first triangle is half of the bar's rectangle and touches all four sides, so the
        // middle of its bounds is the middle of the bar.
        var mid = (Vector2.Min(Vector2.Min(v[0].Position, v[1].Position), v[2].Position) + Vector2.Max(Vector2.Max(v[0].Position, v[1].Position), v[2].Position)) / 2f;
        Assert.Equal(new Vector2(cx, cy), mid);
    }

    /// <summary>
    /// The amount is a share of the angle, which on a square equals the share of the area at these
    /// steps: an eighth is the triangle from the centre to the bottom edge's middle and one corner,
    /// 50 × 50 / 2 = 1250, or 0.125 × 10000.
    /// </summary>
    [Theory]
    [InlineData(0.125f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.25f, false)]
    [InlineData(0.5f, true)]
    [InlineData(1f, true)]
    public void RadialFillSweepsItsShareFromTheBottom(float amount, bool clockwise)
    {
        var img = UiFixture.ImageBox(_ui.Canvas, "Dial", 0, 0, 100, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        var list = new UiDrawList();
        list.Build();
        Assert.Equal(amount * 100f * 100f, TriangleArea(list.Vertices), 1);
        // A quarter sweep fills exactly one lower quadrant, so the centroid's side reveals the
        // direction.
        if (amount == 0.25f)
        {
            // Clockwise from the bottom on screen goes left first.
            var c = Centroid(list.Vertices);
            Assert.True(c.Y < 50f);
            Assert.True(clockwise ? c.X < 50f : c.X > 50f);
        }
        // NaN counts as an empty fill, and rebuilding the same list must also drop the vertices of
        // the previous build.
        img.FillAmount = float.NaN;
        list.Build();
        Assert.Equal(0, list.VertexCount);
    }

    [Fact]
    public void AnimationReplaysFromTheStartAndCanRunWhilePaused()
    {
        var toast = UiFixture.ImageBox(_ui.Canvas, "Toast", 0, 0, 100, 100);
        var group = toast.GameObject.AddComponent<CanvasGroup>();
        var anim = toast.GameObject.AddComponent<UiAnimationPlayer>();
        anim.PlayOnEnable = false;
        // The key tangents match the slope between the keys, so both curves are straight lines:
        // alpha equals the time, and the x scale is 2 minus the time. At 0.5 s that gives 0.5 and
        // 1.5.
        anim.AddClip(new UiAnimationClip
        {
            Name = "Show",
            Alpha = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f)),
            ScaleX = new AnimationCurve(new Keyframe(0f, 2f, -1f, -1f), new Keyframe(1f, 1f, -1f, -1f)),
        });

        Assert.True(anim.Play("Show"));
        // Read before any host step: Play itself applies the clip's first frame.
        Assert.Equal(0f, group.Alpha);
        _ui.Host.RunSeconds(0.5f, 0.05f);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(1.5f, toast.Transform.LocalScale.X, 3);

        anim.Replay();
        Assert.Equal(0f, group.Alpha);
        Time.TimeScale = 0f;
        _ui.Host.RunSeconds(0.5f, 0.05f);
        Assert.Equal(0f, group.Alpha); // scaled time stands still
        anim.UnscaledTime = true;
        // 1.5 s outlasts the 1 s clip, so the player stops and leaves the last value in place.
        _ui.Host.RunSeconds(1.5f, 0.05f);
        Assert.Equal(1f, group.Alpha);
        Assert.False(anim.IsPlaying);
        // The time scale is static, so it is put back for the tests that follow.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void PlayingAClipThePlayerDoesNotHaveFailsWithOneError()
    {
        var anim = UiFixture.ImageBox(_ui.Canvas, "Toast", 0, 0, 100, 100).GameObject.AddComponent<UiAnimationPlayer>();
        anim.PlayOnEnable = false;
        anim.AddClip(new UiAnimationClip { Name = "Show", Alpha = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f)) });
        using var quiet = new QuietLog();
        Assert.False(anim.Play("Missing"));
        // A missing clip is reported by the false result and a single log entry, not by an
        // exception.
        Assert.Equal(1, quiet.Errors);
    }
}
