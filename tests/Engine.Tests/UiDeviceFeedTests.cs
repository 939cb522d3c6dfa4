/*
 * Drives the UI through simulated input devices instead of ready-made pointer events. A test moves
 * the mouse, a touchscreen or the keyboard, steps the host one frame so that the event system
 * reads the devices, and then checks the journal or a text field. Device y grows downwards and UI
 * y upwards, so positions and drag deltas must arrive flipped.
 */
using System.Numerics;
using Engine.InputSystem;
using Engine.UI;
using Xunit;

namespace Engine.Tests;

/// <summary>The event system fed by the input system's devices, as in the window (device y runs down from the top).</summary>
public class UiDeviceFeedTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);

    /// <summary>
    /// The journal is static and keeps entries from earlier tests until cleared.
    /// </summary>
    public UiDeviceFeedTests() { PointerLog.Journal.Clear(); }
    public void Dispose() => _ui.Dispose();

    private void Frame() => _ui.Host.Step(1f / 60f);

    [Fact]
    public void MouseClicksAndTouchDragsArriveFlippedToYUp()
    {
        // 1280×720 is 2/3 of the reference: canvas (0,0)-(300,300) covers pixels (0,520)-(200,720) from the top.
        var button = UiFixture.ImageBox(_ui.Canvas, "Button", 0, 0, 300, 300);
        var log = button.GameObject.AddComponent<PointerLog>();
        log.id = "b";
        var mouse = Mouse.Current!;
        // 600 from the top is 120 from the bottom of the 720-pixel window, inside the button's
        // 200-pixel square.
        mouse.MoveTo(new Vector2(100, 600));
        Frame();
        mouse.Press(0);
        Frame();
        mouse.Release(0);
        Frame();
        Assert.Equal(new[] { "b:Enter", "b:Down", "b:Up", "b:Click" }, PointerLog.Journal);

        PointerLog.Journal.Clear();
        // The mouse leaves first, so its Exit comes ahead of the finger's Enter even though both
        // happen in one frame.
        mouse.MoveTo(new Vector2(900, 100));
        var screen = InputHub.AddDevice(new Touchscreen());
        screen.BeginTouch(3, new Vector2(50, 700));
        Frame();
        screen.MoveTouch(3, new Vector2(80, 680));
        Frame();
        screen.EndTouch(3);
        Frame();
        Assert.Equal(new[] { "b:Exit", "b:Enter", "b:Down#3", "b:BeginDrag", "b:Drag", "b:Up#3", "b:Click", "b:EndDrag", "b:Exit" }, PointerLog.Journal);
        // The finger went 30 right and from 700 to 680 in device y, which is 20 up once flipped.
        Assert.Equal(new Vector2(30, 20), log.dragDeltas.Single());
    }

    [Fact]
    public void TheKeyboardTypesIntoTheFocusedField()
    {
        var img = UiFixture.ImageBox(_ui.Canvas, "Name", 0, 0, 300, 300);
        var field = img.GameObject.AddComponent<InputField>();
        string? submitted = null;
        field.OnSubmit.AddListener(t => submitted = t);
        field.ActivateInputField();
        var kb = Keyboard.Current!;
        // Typed characters wait for the next frame, which adds all three and gives "Rox";
        // Backspace then leaves "Ro".
        kb.Type('R'); kb.Type('o'); kb.Type('x');
        Frame();
        kb.Press(Key.Backspace);
        Frame();
        kb.Release(Key.Backspace);
        kb.Type('b');
        // The letter and Enter arrive in the same frame, so the text must be applied before the
        // submit, or "Ro" would be sent.
        kb.Press(Key.Enter);
        Frame();
        Assert.Equal("Rob", submitted);
        Assert.False(field.IsFocused);
    }
}
