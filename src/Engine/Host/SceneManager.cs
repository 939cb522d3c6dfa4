namespace Engine;

/// <summary>Scenes by build index: each index has a builder that makes the scene's objects, as an editor file would.</summary>
public static class SceneRegistry
{
    private static readonly SortedDictionary<int, (string Name, Action<Scene> Build)> Builders = new();

    /// <summary>Registers the builder; an index already taken by another scene name is an error and keeps the first.</summary>
    public static void Register(int buildIndex, string name, Action<Scene> build)
    {
        if (Builders.TryGetValue(buildIndex, out var taken) && taken.Name != name)
        {
            Log.Error("[Engine] Scene " + name + " can't take build index " + buildIndex + ": scene " + taken.Name + " has it.");
            return;
        }
        Builders[buildIndex] = (name, build);
    }

    /// <summary>Forgets the scene at the index; true when there was one (tests that need an index free).</summary>
    public static bool Unregister(int buildIndex) => Builders.Remove(buildIndex);

    public static bool TryGet(int buildIndex, out string name, out Action<Scene> build)
    {
        if (Builders.TryGetValue(buildIndex, out var e)) { name = e.Name; build = e.Build; return true; }
        name = ""; build = null!;
        return false;
    }

    public static int Count => Builders.Count;

    public static IEnumerable<int> Indices => Builders.Keys;
}

/// <summary>Static facade over the running host's scenes.</summary>
public static class SceneManager
{
    /// <summary>Raised after a scene's objects have woken, before their first start.</summary>
    public static event Action<Scene>? SceneLoaded;

    static SceneManager() { StaticState.Register(() => SceneLoaded = null); }

    internal static void RaiseLoaded(Scene s) => SceneLoaded?.Invoke(s);

    /// <summary>Loads at the end of the current frame; the active scene's objects are destroyed then.</summary>
    public static void LoadScene(int buildIndex) => GameHost.Require().RequestLoad(buildIndex);

    public static Scene GetActiveScene() => GameHost.Require().ActiveScene;

    public static int SceneCountInBuildSettings => SceneRegistry.Count;
}
