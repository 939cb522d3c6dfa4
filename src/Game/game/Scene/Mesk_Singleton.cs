using Engine;

namespace Game.Flow;

/// <summary>
/// A scene singleton: the stored instance, else the first active T in the scene, else a new object
/// named after T carrying a fresh T. A destroyed instance (its scene was unloaded) counts as absent.
/// </summary>
public abstract class Mesk_Singleton<T> : AMesk_Component where T : Component, new()
{
    public static T Instance => SceneSingleton<T>.Instance;

    /// <summary>The live instance without creating one.</summary>
    public static T? Existing => SceneSingleton<T>.Existing;
}
