using Engine;

namespace Game.Vehicle;

/// <summary>
/// A scene singleton: the stored instance, else the first active T in the scene, else a new object
/// named after T carrying a fresh T. A destroyed instance counts as absent and is replaced on the next read.
/// </summary>
public abstract class Velk_Singleton<T> : Velk_GenericComponent where T : Component, new()
{
    public static T Instance => SceneSingleton<T>.Instance;

    /// <summary>The live instance without creating one.</summary>
    public static T? Existing => SceneSingleton<T>.Existing;
}
