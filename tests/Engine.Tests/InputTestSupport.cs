using Engine.InputSystem;

namespace Engine.Tests;

/// <summary>A fresh host with its keyboard and mouse; <see cref="Frame"/> runs one frame, as the player would see it.</summary>
public abstract class InputTestBase : IDisposable
{
    protected readonly GameHost Host = new();
    protected readonly List<string> Journal = new();

    protected static Keyboard Keys => Keyboard.Current!;
    protected static Mouse Pointer => Mouse.Current!;

    protected void Frame(int count = 1) => Host.RunFrames(count, 1f / 60f);

    protected static Gamepad PlugGamepad(string layout = "Gamepad") => InputHub.AddDevice(new Gamepad(layout));

    /// <summary>Writes "name:Phase" for each callback of the action.</summary>
    protected InputAction Watch(InputAction action, string label)
    {
        action.Started += c => Journal.Add(label + ":Started");
        action.Performed += c => Journal.Add(label + ":Performed");
        action.Canceled += c => Journal.Add(label + ":Canceled");
        return action;
    }

    protected List<string> TakeJournal()
    {
        var copy = new List<string>(Journal);
        Journal.Clear();
        return copy;
    }

    /// <summary>Throttle (W positive, S negative), steer (A/D and the left stick), a 2D move (WASD), jump (space, south button).</summary>
    protected static InputActionAsset DrivingAsset()
    {
        var asset = new InputActionAsset("Driving");
        var car = asset.AddActionMap("Car");
        car.AddAction("Throttle", InputActionType.Value, expectedControlType: "Axis")
            .AddCompositeBinding("1DAxis").With("negative", "<Keyboard>/s").With("positive", "<Keyboard>/w");
        var steer = car.AddAction("Steer", InputActionType.Value, expectedControlType: "Axis");
        steer.AddCompositeBinding("1DAxis").With("negative", "<Keyboard>/a").With("positive", "<Keyboard>/d");
        steer.AddBinding("<Gamepad>/leftStick/x");
        car.AddAction("Move", InputActionType.Value, expectedControlType: "Vector2")
            .AddCompositeBinding("2DVector")
            .With("up", "<Keyboard>/w").With("down", "<Keyboard>/s").With("left", "<Keyboard>/a").With("right", "<Keyboard>/d");
        var jump = car.AddAction("Jump", InputActionType.Button, "<Keyboard>/space");
        jump.AddBinding("<Gamepad>/buttonSouth");
        return asset;
    }

    public virtual void Dispose() => Host.Dispose();
}
