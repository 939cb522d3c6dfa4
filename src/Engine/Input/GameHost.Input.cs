/*
 * Fills the host's input hook by forwarding it to the hub.
 */
namespace Engine;

public sealed partial class GameHost
{
    partial void InputFrameUpdate() => InputSystem.InputHub.Update();
}
