using Engine;

namespace Game.Flow;

/// <summary>
/// Keeps the one save record in memory and in the preference store. Stored text that can't be read
/// is kept aside under a key of its own, never deleted; stored values out of range are mended on
/// reading, each with a warning, and the mended record is written back so the warning comes once.
/// </summary>
public static class Mesk_SaveGameManager
{
    public const string SaveKey = "SaveKey";

    /// <summary>Where unreadable save text goes: this key, or the first free of "SaveKey_Corrupt1", "SaveKey_Corrupt2", ...</summary>
    public const string CorruptKey = "SaveKey_Corrupt";

    public static Mesk_SaveData saveData = new();

    /// <summary>Longest player name kept; a longer one is cut (every read of the record pays for its length).</summary>
    public const int MaxPlayerNameLength = 32;

    private static readonly Mesk_SaveData Defaults = new();   // read only

    // The stored text the record in memory stands for: the record is parsed again only when it changes.
    private static string? _textInMemory;

    static Mesk_SaveGameManager() { StaticState.Register(() => { saveData = new Mesk_SaveData(); _textInMemory = null; }); }

    public static void Save()
    {
        saveData ??= new Mesk_SaveData();
        string text = Json.ToJson(saveData, pretty: true);
        // An empty text (already logged) must never replace a good save.
        if (text.Length == 0) return;
        Prefs.SetString(SaveKey, text);
        _textInMemory = text;
    }

    /// <summary>Replaces the record in memory by the stored one; keeps the one in memory when nothing usable is stored.</summary>
    public static void Load()
    {
        saveData ??= new Mesk_SaveData();
        if (!Prefs.HasKey(SaveKey)) return;
        string text = Prefs.GetString(SaveKey);
        if (string.IsNullOrWhiteSpace(text)) return;
        if (string.Equals(text, _textInMemory, StringComparison.Ordinal)) return;

        if (!Json.TryFromJson<Mesk_SaveData>(text, out var loaded, out var error))
        {
            string aside = KeepAside(text);
            Log.Error("The saved game couldn't be read (" + error + "). Its text is kept under the preference key \"" + aside
                + "\"; the game goes on from the progress in memory (the defaults after a start).");
            Save();
            return;
        }
        saveData = loaded;
        _textInMemory = text;
        if (Mend(loaded)) Save();
    }

    public static void Delete()
    {
        saveData = new Mesk_SaveData();
        _textInMemory = null;
        Prefs.DeleteKey(SaveKey);
    }

    private static string KeepAside(string text)
    {
        string key = CorruptKey;
        for (int i = 1; Prefs.HasKey(key); i++) key = CorruptKey + i;
        Prefs.SetString(key, text);
        return key;
    }

    /// <summary>Brings every stored value into its range; true when anything changed.</summary>
    internal static bool Mend(Mesk_SaveData data)
    {
        var defaults = Defaults;
        bool mended = false;
        void Mended(string what)
        {
            Log.Warning("Saved game: " + what);
            mended = true;
        }

        if (data.playerName == null)
        {
            data.playerName = defaults.playerName;
            Mended("no player name; set to \"" + defaults.playerName + "\".");
        }
        else if (data.playerName.Length > MaxPlayerNameLength)
        {
            Mended("player name of " + data.playerName.Length + " characters cut to " + MaxPlayerNameLength + ".");
            data.playerName = data.playerName[..MaxPlayerNameLength];
        }
        if (!Mesk.IsVehicleIndex(data.selectedVehicle))
        {
            int fallback = Mesk.DefaultVehicleIndex;
            Mended("selected vehicle " + data.selectedVehicle + " is not in the catalogue; set to " + fallback + ".");
            data.selectedVehicle = fallback;
        }
        if (!SceneRegistry.TryGet(data.selectedScene, out _, out _) && SceneRegistry.TryGet(defaults.selectedScene, out _, out _))
        {
            Mended("gameplay scene " + data.selectedScene + " is not a scene of the game; set to " + defaults.selectedScene + ".");
            data.selectedScene = defaults.selectedScene;
        }

        if (data.ownedVehicles == null)
        {
            data.ownedVehicles = new List<int>();
            Mended("no list of owned vehicles; none are owned.");
        }
        else
        {
            int before = data.ownedVehicles.Count;
            var seen = new HashSet<int>();
            data.ownedVehicles.RemoveAll(i => !Mesk.IsVehicleIndex(i) || !seen.Add(i));
            if (data.ownedVehicles.Count != before)
                Mended((before - data.ownedVehicles.Count) + " owned vehicles dropped (outside the catalogue or repeated).");
        }

        if (data.completedMissions == null)
        {
            data.completedMissions = new List<string>();
            Mended("no list of completed missions; none are completed.");
        }
        else
        {
            int before = data.completedMissions.Count;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            data.completedMissions.RemoveAll(m => string.IsNullOrEmpty(m) || !seen.Add(m));
            if (data.completedMissions.Count != before)
                Mended((before - data.completedMissions.Count) + " unnamed or repeated completed missions dropped.");
        }

        data.audioVolume = MendVolume("audio volume", data.audioVolume, defaults.audioVolume, Mended);
        data.musicVolume = MendVolume("music volume", data.musicVolume, defaults.musicVolume, Mended);
        return mended;
    }

    private static float MendVolume(string name, float volume, float fallback, Action<string> mended)
    {
        float mendedVolume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : fallback;
        if (mendedVolume != volume)   // also true for NaN
            mended(name + " " + volume + " is outside 0..1; set to " + mendedVolume + ".");
        return mendedVolume;
    }
}
