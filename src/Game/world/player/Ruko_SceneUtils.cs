using Engine;

namespace Game.World;

/// <summary>
/// Every scene load of the game goes through here, so anything torn down by a load can tell it from
/// an ordinary destroy. A request while a load is already under way is ignored.
/// </summary>
public static class Ruko_SceneUtils
{
    private static bool _listening;

    static Ruko_SceneUtils()
    {
        StaticState.Register(() =>
        {
            IsSceneChanging = false;
            _listening = false;
        });
    }

    /// <summary>True from a load request until the engine reports the scene loaded.</summary>
    public static bool IsSceneChanging { get; set; }

    public static void LoadScene(int buildIndex)
    {
        Listen();
        if (IsSceneChanging)
        {
            Log.Info("[Scene] A scene is already loading; the request for scene " + buildIndex + " is ignored.");
            return;
        }
        // An index the engine doesn't know never finishes loading and would hold the flag for good.
        if (!SceneRegistry.TryGet(buildIndex, out _, out _))
        {
            Log.Error("[Scene] Scene " + buildIndex + " is not in the build; nothing is loaded.");
            return;
        }
        IsSceneChanging = true;
        SceneManager.LoadScene(buildIndex);
    }

    public static void ReloadScene() => LoadScene(SceneManager.GetActiveScene().BuildIndex);

    private static void Listen()
    {
        if (_listening) return;
        _listening = true;
        SceneManager.SceneLoaded += _ => IsSceneChanging = false;
    }
}
