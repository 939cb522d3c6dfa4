/*
 * Replaces the binding text of rebinding rows with gamepad glyphs. On enable it subscribes to the
 * update event of the rows beneath it and asks each row to refresh its display. The handler
 * receives a row with its device layout and control path, chooses an icon set by layout, looks the
 * path up there and shows either the glyph or the text.
 */
using Engine;
using Engine.InputSystem;
using Engine.UI;

namespace Game.Vehicle;

/// <summary>
/// Shows a gamepad glyph in place of a rebinding row's text: the row's glyph is the image on the
/// child "ActionBindingIcon" of its binding text's parent.
/// </summary>
public class Velk_GamepadIcons : Velk_GenericComponent
{
    [Serializable]
    public class GamepadIcons
    {
        public Sprite? buttonSouth, buttonNorth, buttonEast, buttonWest;
        public Sprite? startButton, selectButton;
        public Sprite? leftTrigger, rightTrigger, leftShoulder, rightShoulder;
        public Sprite? dpad, dpadUp, dpadDown, dpadLeft, dpadRight;
        public Sprite? leftStick, rightStick, leftStickPress, rightStickPress;

        /// <summary>
        /// Matching is exact and case-sensitive: "dpad/up" gives dpadUp, while an unlisted path
        /// gives null. An unassigned sprite is null too, and the handler then falls back to text.
        /// </summary>
        public Sprite? GetSprite(string controlPath) => controlPath switch
        {
            "buttonSouth" => buttonSouth,
            "buttonNorth" => buttonNorth,
            "buttonEast" => buttonEast,
            "buttonWest" => buttonWest,
            "start" => startButton,
            "select" => selectButton,
            "leftTrigger" or "leftTriggerButton" => leftTrigger,
            "rightTrigger" or "rightTriggerButton" => rightTrigger,
            "leftShoulder" => leftShoulder,
            "rightShoulder" => rightShoulder,
            "dpad" => dpad,
            "dpad/up" => dpadUp,
            "dpad/down" => dpadDown,
            "dpad/left" => dpadLeft,
            "dpad/right" => dpadRight,
            "leftStick" => leftStick,
            "rightStick" => rightStick,
            "leftStickPress" => leftStickPress,
            "rightStickPress" => rightStickPress,
            _ => null,
        };
    }

    public GamepadIcons xbox = new();
    public GamepadIcons ps4 = new();

    public override void OnEnable()
    {
        foreach (var row in GetComponentsInChildren<Velk_UI_RebindInput>())
        {
            // Removing before adding leaves one subscription per row, however often the component
            // is enabled.
            row.updateBindingUIEvent.RemoveListener(OnUpdateBindingDisplay);
            row.updateBindingUIEvent.AddListener(OnUpdateBindingDisplay);
            row.UpdateBindingDisplay();
        }
    }

    public void OnUpdateBindingDisplay(Velk_BindingDisplay shown)
    {
        // Without a layout or a path the row keeps whatever it was showing.
        if (string.IsNullOrEmpty(shown.DeviceLayoutName) || string.IsNullOrEmpty(shown.ControlPath)) return;
        Sprite? icon = null;
        // The narrower layout goes first, since one derived from Gamepad would also pass the
        // general test and get the xbox set.
        if (InputLayouts.IsBasedOn(shown.DeviceLayoutName, "DualSenseGamepadHID")) icon = ps4.GetSprite(shown.ControlPath);
        else if (InputLayouts.IsBasedOn(shown.DeviceLayoutName, "Gamepad")) icon = xbox.GetSprite(shown.ControlPath);

        var text = shown.Row.bindingText;
        if (!text) return;
        var holder = text.Transform.Parent;
        var child = holder != null ? holder.Find("ActionBindingIcon") : null;
        var image = child != null ? child.GameObject.GetComponent<Image>() : null;
        if (icon != null)
        {
            text.GameObject.SetActive(false);
            if (image)
            {
                image.Sprite = icon;
                image.GameObject.SetActive(true);
            }
        }
        else
        {
            // An earlier gamepad binding may have hidden the text, so it has to be switched back
            // on here.
            text.GameObject.SetActive(true);
            if (image) image.GameObject.SetActive(false);
        }
    }
}
