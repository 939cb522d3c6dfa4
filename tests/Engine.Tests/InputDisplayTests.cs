/*
 * Pins the text a player sees for an input binding and the layout table that text comes from. The
 * display tests build an action, ask it for a binding's display string and compare the layout and
 * control path it also hands back. The layout tests call InputLayouts directly for inheritance,
 * registration and product name matching. Layouts are shared static state that a new GameHost
 * resets, and the base class creates a host for each test.
 */
using Engine.InputSystem;
using Xunit;

namespace Engine.Tests;

public class InputDisplayTests : InputTestBase
{
    [Theory]
    [InlineData("<Keyboard>/w", "W", "Keyboard", "w")]
    [InlineData("<Keyboard>/leftArrow", "Left Arrow", "Keyboard", "leftArrow")]
    [InlineData("<Keyboard>/digit1", "1", "Keyboard", "digit1")]
    [InlineData("<Keyboard>/numpad7", "Numpad 7", "Keyboard", "numpad7")]
    [InlineData("<Keyboard>/f11", "F11", "Keyboard", "f11")]
    [InlineData("<Mouse>/leftButton", "Left Button", "Mouse", "leftButton")]
    [InlineData("<Mouse>/button6", "Button 6", "Mouse", "button6")]
    [InlineData("<Gamepad>/leftStick/x", "Left Stick X", "Gamepad", "leftStick/x")]
    [InlineData("<Gamepad>/rightTrigger", "Right Trigger", "Gamepad", "rightTrigger")]
    [InlineData("<Gamepad>/buttonSouth", "Button South", "Gamepad", "buttonSouth")]
    [InlineData("<Gamepad>/dpad/up", "D-Pad Up", "Gamepad", "dpad/up")]
    [InlineData("<XInputController>/buttonSouth", "A", "XInputController", "buttonSouth")]
    [InlineData("<DualSenseGamepadHID>/buttonSouth", "Cross", "DualSenseGamepadHID", "buttonSouth")]
    [InlineData("<DualSenseGamepadHID>/select", "Create", "DualSenseGamepadHID", "select")]
    [InlineData("<DualShock4GamepadHID>/select", "Share", "DualShock4GamepadHID", "select")]
    [InlineData("<DualSenseGamepadHID>/leftStick/y", "Left Stick Y", "DualSenseGamepadHID", "leftStick/y")]
    public void BindingPathsShowInThePlayersWords(string path, string display, string layout, string controlPath)
    {
        // The path becomes the action's single binding, at index 0. The same control reads
        // differently by layout: buttonSouth is "Button South" on the general Gamepad, "A" on
        // XInputController and "Cross" on DualSenseGamepadHID.
        var action = new InputAction("a", InputActionType.Button, path);
        Assert.Equal(display, action.GetBindingDisplayString(0, out var l, out var c));
        Assert.Equal(layout, l);
        Assert.Equal(controlPath, c);
    }

    [Fact]
    public void DevicesNameTheirControlsAsTheirLayoutDoes()
    {
        Assert.Equal("W", Keys[Key.W].DisplayName);
        Assert.Equal("Left Stick X", PlugGamepad().LeftStick.X.DisplayName);
        Assert.Equal("Triangle", PlugGamepad("DualShock4GamepadHID").ButtonNorth.DisplayName);
    }

    [Fact]
    public void CompositesOverridesAndOptions()
    {
        // Steer's bindings are flat: 0 is the composite, 1 its negative part (A), 2 its positive
        // part (D) and 3 the left stick's X axis. The indices below depend on this order.
        var asset = DrivingAsset();
        var steer = asset.FindAction("Steer")!;
        // A composite's text joins its parts with "/". It has no single control behind it, so
        // layout and control path come back empty rather than null.
        Assert.Equal("A/D", steer.GetBindingDisplayString(0, out var layout, out var path));
        Assert.Equal("", layout);
        Assert.Equal("", path);
        // Without an index the text covers the whole action, joined with " | ". The parts appear
        // inside their composite's text and are not listed again.
        Assert.Equal("A/D | Left Stick X", steer.GetBindingDisplayString());
        Assert.Equal("W/S/A/D", asset.FindAction("Move")!.GetBindingDisplayString(0));

        // Overriding part 1 changes the text of composite 0, because that text is built from the
        // parts' effective paths unless IgnoreBindingOverrides asks for the defaults.
        steer.ApplyBindingOverride(1, "<Keyboard>/leftArrow");
        Assert.Equal("Left Arrow/D", steer.GetBindingDisplayString(0));
        Assert.Equal("A/D", steer.GetBindingDisplayString(0, DisplayStringOptions.IgnoreBindingOverrides));
        Assert.Equal("Left Stick X [Gamepad]", steer.GetBindingDisplayString(3, DisplayStringOptions.DontOmitDevice));
        // A path that doesn't have the "<Layout>/control" form is shown as it stands.
        Assert.Equal("garbage", new InputAction("x", InputActionType.Button, "garbage").GetBindingDisplayString(0));
    }

    [Theory]
    [InlineData("DualSenseGamepadHID", "Gamepad", true)]
    [InlineData("DualSenseGamepadHID", "DualShockGamepad", true)]
    [InlineData("XInputController", "gamepad", true)]
    [InlineData("Gamepad", "DualSenseGamepadHID", false)]
    [InlineData("XInputController", "DualShockGamepad", false)]
    [InlineData("Keyboard", "Gamepad", false)]
    [InlineData("NoSuchLayout", "NoSuchLayout", true)]
    public void LayoutsDeriveFromTheirBases(string layout, string baseLayout, bool expected)
    {
        // The relation runs from derived to base, ignores case ("gamepad" matches) and holds for a
        // name compared with itself, even one that isn't registered.
        Assert.Equal(expected, InputLayouts.IsBasedOn(layout, baseLayout));
    }

    [Fact]
    public void RegisteredLayoutsInheritNamesAndRefuseLoops()
    {
        using var log = new QuietLog();
        // Names resolve from the layout itself upwards: "Horn" is the wheel's own, while "A" comes
        // from XInputController, since Gamepad would have said "Button South".
        Assert.True(InputLayouts.Register("RacingWheel", "XInputController", "Wheel", new Dictionary<string, string> { ["buttonNorth"] = "Horn" }));
        Assert.Equal("Horn", InputLayouts.DisplayName("RacingWheel", "buttonNorth"));
        Assert.Equal("A", InputLayouts.DisplayName("RacingWheel", "buttonSouth"));
        Assert.Equal("Right Trigger", InputLayouts.DisplayName("RacingWheel", "rightTrigger"));
        Assert.True(InputLayouts.IsBasedOn("RacingWheel", "Gamepad"));

        // RacingWheel already reaches Gamepad through XInputController, so putting Gamepad under
        // it would close a loop. That call and the one with an unknown base each return false and
        // log one error, hence 2.
        Assert.False(InputLayouts.Register("Gamepad", "RacingWheel"));
        Assert.False(InputLayouts.Register("Pedals", "NoSuchBase"));
        Assert.Equal(2, log.Errors);

        // Starting another host drops the layouts registered by hand, so they don't leak from one
        // game session into the next.
        using var next = new GameHost();
        Assert.False(InputLayouts.Exists("RacingWheel"));
    }

    [Theory]
    [InlineData("Xbox Controller", "XInputController")]
    [InlineData("Microsoft X-Box 360 pad", "XInputController")]
    [InlineData("PS5 Controller", "DualSenseGamepadHID")]
    [InlineData("Sony Interactive Entertainment DualSense Wireless Controller", "DualSenseGamepadHID")]
    [InlineData("Sony Interactive Entertainment Wireless Controller", "DualShock4GamepadHID")]
    [InlineData("PS4 Controller", "DualShock4GamepadHID")]
    [InlineData("PS3 Controller", "DualShockGamepad")]
    [InlineData("Logitech Dual Action", "Gamepad")]
    [InlineData("", "Gamepad")]
    public void GamepadsGetTheirLayoutFromTheProductName(string productName, string layout)
    {
        // The more specific name has to win: a Sony "Wireless Controller" is taken as a DualShock
        // 4, but not when the name also says DualSense. Unknown and empty names fall back to
        // Gamepad.
        Assert.Equal(layout, InputLayouts.MatchGamepadLayout(productName));
    }
}
