namespace Engine;

/// <summary>
/// Process-wide game state (event hubs, singletons, caches) registers a reset here when first used;
/// a new game host resets it all, so every test and every boot starts clean.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> Resets = new();
    private static readonly object Gate = new();

    public static void Register(Action reset)
    {
        lock (Gate) Resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (Gate) all = Resets.ToArray();
        foreach (var r in all)
        {
            try { r(); }
            catch (Exception e) { Log.Error("[Engine] Static reset failed: " + e.Message); }
        }
    }
}
