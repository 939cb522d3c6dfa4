using System.Numerics;
using Engine.InputSystem;

namespace Engine.UI;

/// <summary>
/// The event system's feed when nothing else is installed: the input system's mouse (left, right
/// and middle buttons), touchscreen and keyboard, as they were committed for this frame. Device
/// positions are top-left based with y down; the UI's are flipped to y up here.
/// </summary>
internal sealed class InputSystemUiSource : IUiPointerSource, IUiTextSource
{
    private Vector2 _lastMouse;
    private bool _mouseSeen;

    public void ReadPointers(List<UiPointer> into)
    {
        float height = Screen.Height;
        var mouse = Mouse.Current;
        if (mouse != null && mouse.Enabled)
        {
            var raw = mouse.Position.ReadValue();
            var pos = new Vector2(raw.X, height - raw.Y);
            // A mouse that never moved has no position worth hovering with.
            bool moved = _mouseSeen ? pos != _lastMouse : mouse.Delta.ReadValue() != Vector2.Zero || raw != Vector2.Zero;
            if (moved) { into.Add(UiPointer.MouseMove(pos)); _lastMouse = pos; _mouseSeen = true; }
            for (int i = 0; i < 3; i++)
            {
                var b = mouse.Button(i);
                bool down = b.WasPressedThisFrame, up = b.WasReleasedThisFrame;
                if (!down && !up) continue;
                if (!_mouseSeen) { _lastMouse = pos; _mouseSeen = true; }
                var button = (PointerButton)i;
                // Both in one frame: a tap if it ends up released, else a release and a new press.
                if (down && up && b.IsPressed) { into.Add(UiPointer.MouseUp(pos, button)); into.Add(UiPointer.MouseDown(pos, button)); }
                else
                {
                    if (down) into.Add(UiPointer.MouseDown(pos, button));
                    if (up) into.Add(UiPointer.MouseUp(pos, button));
                }
            }
        }

        var touch = Touchscreen.Current;
        if (touch == null || !touch.Enabled) return;
        var touches = touch.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var pos = new Vector2(t.Position.X, height - t.Position.Y);
            int id = Math.Max(0, t.TouchId);
            switch (t.Phase)
            {
                case TouchPhase.Began: into.Add(UiPointer.TouchDown(id, pos)); break;
                case TouchPhase.Moved: into.Add(UiPointer.TouchMove(id, pos)); break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled: into.Add(UiPointer.TouchUp(id, pos)); break;
            }
        }
    }

    public void ReadText(List<UiTextInput> into)
    {
        var kb = Keyboard.Current;
        if (kb == null || !kb.Enabled) return;
        if (kb[Key.Backspace].WasPressedThisFrame) into.Add(new UiTextInput(UiEditKey.Backspace));
        if (kb[Key.Delete].WasPressedThisFrame) into.Add(new UiTextInput(UiEditKey.Delete));
        var typed = kb.TypedCharacters;
        for (int i = 0; i < typed.Count; i++) into.Add(new UiTextInput(typed[i]));
        if (kb[Key.Enter].WasPressedThisFrame || kb[Key.NumpadEnter].WasPressedThisFrame) into.Add(new UiTextInput(UiEditKey.Enter));
        if (kb[Key.Escape].WasPressedThisFrame) into.Add(new UiTextInput(UiEditKey.Escape));
    }
}
