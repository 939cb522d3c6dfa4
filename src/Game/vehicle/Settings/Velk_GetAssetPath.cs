using Engine;

namespace Game.Vehicle;

public static class Velk_GetAssetPath
{
    /// <summary>An editor aid; a running game has no asset paths.</summary>
    public static string GetAssetPath(EngineObject obj) => "";
}
