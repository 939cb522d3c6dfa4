using Engine;

namespace Game.Traffic;

/// <summary>
/// The traffic subsystem's scene singleton: the stored instance, else the first active T of the
/// scene, else a new object named after T carrying a fresh T. A destroyed instance counts as absent.
/// </summary>
public abstract class Plin_Singleton<T> : Behaviour where T : Component, new()
{
    public static T Instance => SceneSingleton<T>.Instance;

    /// <summary>The live instance without creating one.</summary>
    public static T? Existing => SceneSingleton<T>.Existing;
}
