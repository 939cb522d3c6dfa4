using Engine;

namespace Game.Vehicle;

/// <summary>Stores and restores the player's input rebinds under the preference key "rebinds".</summary>
public static class Velk_RebindSaveLoad
{
    private const string Key = "rebinds";

    public static void Save()
    {
        var asset = Velk_InputActions.Instance;
        if (asset == null || asset.inputActions == null) return;
        Prefs.SetString(Key, asset.inputActions.SaveBindingOverridesAsJson());
    }

    /// <summary>Replaces every current override by the stored ones; nothing stored changes nothing.</summary>
    public static void Load()
    {
        var asset = Velk_InputActions.Instance;
        if (asset == null || asset.inputActions == null) return;
        var stored = Prefs.GetString(Key, "");
        if (string.IsNullOrEmpty(stored)) return;
        asset.inputActions.LoadBindingOverridesFromJson(stored, removeExisting: true);
    }
}
