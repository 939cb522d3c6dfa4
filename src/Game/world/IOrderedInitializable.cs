namespace Game.World;

/// <summary>
/// A component that must be set up in a fixed order with its car's other set-up steps and may need
/// several frames for it. The implementer calls <c>onInitialized</c> exactly once per call, in the
/// same call or later, also when its own set-up could not be done: the car's initialiser waits for it.
/// </summary>
public interface IOrderedInitializable
{
    void Initialize(Action onInitialized);
}
