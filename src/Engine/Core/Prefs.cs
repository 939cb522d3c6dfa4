namespace Engine;

/// <summary>
/// Key-value preference store (ints, floats, strings). File-backed stores write every change through
/// to disk at once, so <see cref="Save"/> has nothing left to do. A store never throws: a file that
/// can't be read or written is logged and the values stay in memory.
/// </summary>
/// <remarks>
/// File form (prefs.json, human-readable; each section sorted by key):
/// {"ints": {"FirstLaunch": 1}, "floats": {"volume": 0.5}, "strings": {"SaveKey": "..."}}.
/// Each write goes to prefs.json.tmp, then replaces prefs.json, whose previous version is kept as
/// prefs.json.bak. A corrupt prefs.json is renamed prefs.json.corrupt (never deleted) and the backup is used.
/// </remarks>
public sealed class PrefsStore
{
    public const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _lastWriteFailed; // then the disk lags behind memory, and the failure was logged

    /// <summary>True while the last write didn't reach the disk: what changes now is lost at exit.</summary>
    public bool WritesFailing { get { lock (_gate) return _lastWriteFailed; } }

    /// <summary>The folder of prefs.json, or null for a store that lives in memory only.</summary>
    public string? Directory { get; }

    public string? FilePath => Directory == null ? null : Path.Combine(Directory, FileName);

    private PrefsStore(string? directory)
    {
        Directory = directory;
        if (directory != null) LoadFromDisk();
    }

    /// <summary>A store backed by prefs.json in this folder (created on the first write).</summary>
    public static PrefsStore Open(string directory) => new(Path.GetFullPath(directory));

    /// <summary>A store that keeps everything in memory, for tests.</summary>
    public static PrefsStore InMemory() => new(null);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (key == null) return defaultValue;
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (key == null) return defaultValue;
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (key == null) return defaultValue;
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (_gate)
        {
            if (_values.Remove(key)) WriteToDisk();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            WriteToDisk();
        }
    }

    /// <summary>Nothing to do: every change has already been written.</summary>
    public void Save() { }

    private void Set(string key, Entry entry)
    {
        if (key == null)
        {
            Log.Error("[Prefs] Ignored a value stored under a null key");
            return;
        }
        lock (_gate)
        {
            if (!_lastWriteFailed && _values.TryGetValue(key, out var old) && old == entry) return;
            _values[key] = entry;
            WriteToDisk();
        }
    }

    /// <summary>What prefs.json holds.</summary>
    private sealed class PrefsFile
    {
        public Dictionary<string, int> ints = new();
        public Dictionary<string, float> floats = new();
        public Dictionary<string, string> strings = new();
    }

    private void WriteToDisk()
    {
        if (Directory == null) return;
        var file = new PrefsFile();
        foreach (var (key, e) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (e.Kind)
            {
                case Kind.Int: file.ints[key] = e.Int; break;
                case Kind.Float: file.floats[key] = e.Float; break;
                default: file.strings[key] = e.String!; break;
            }
        }
        string text = Json.ToJson(file, pretty: true);
        string path = FilePath!, temp = path + ".tmp", backup = path + ".bak";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(path)) File.Replace(temp, path, backup, ignoreMetadataErrors: true);
            else File.Move(temp, path, overwrite: true);
            _lastWriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!_lastWriteFailed)
                Log.Error("[Prefs] Couldn't write preferences to " + path + ": " + e.Message + " (values are kept in memory)");
            _lastWriteFailed = true;
        }
    }

    private void LoadFromDisk()
    {
        string path = FilePath!, backup = path + ".bak";
        if (File.Exists(path))
        {
            if (TryReadFile(path, out var error)) return;
            Log.Error("[Prefs] Couldn't read preferences from " + path + ": " + error);
            MoveAside(path);
            if (File.Exists(backup))
            {
                if (TryReadFile(backup, out var backupError))
                    Log.Warning("[Prefs] Restored preferences from the backup " + backup);
                else
                {
                    Log.Warning("[Prefs] The backup " + backup + " can't be read either (" + backupError + "); starting with no preferences");
                    MoveAside(backup);
                }
            }
            else
            {
                Log.Warning("[Prefs] No backup of the preferences; starting with no preferences");
            }
        }
        else if (File.Exists(backup))
        {
            // A write stopped between moving the old file to the backup and putting the new one in place.
            if (TryReadFile(backup, out var backupError))
                Log.Warning("[Prefs] " + path + " is missing; restored preferences from the backup " + backup);
            else
            {
                Log.Error("[Prefs] " + path + " is missing and the backup " + backup + " can't be read: " + backupError);
                MoveAside(backup);
            }
        }
    }

    private bool TryReadFile(string path, out string error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        if (!Json.TryRead(text, typeof(PrefsFile), out var obj, out error)) return false;
        var file = (PrefsFile)obj;
        _values.Clear();
        foreach (var (k, v) in file.ints ?? new()) _values[k] = new Entry(Kind.Int, v, 0f, null);
        foreach (var (k, v) in file.floats ?? new()) _values[k] = new Entry(Kind.Float, 0, v, null);
        foreach (var (k, v) in file.strings ?? new()) _values[k] = new Entry(Kind.String, 0, 0f, v ?? "");
        return true;
    }

    /// <summary>Keeps an unreadable file for inspection under a name that overwrites nothing.</summary>
    private static void MoveAside(string path)
    {
        string aside = path + ".corrupt";
        for (int i = 1; File.Exists(aside); i++) aside = path + ".corrupt" + i;
        try
        {
            File.Move(path, aside);
            Log.Warning("[Prefs] Kept the unreadable preferences as " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Prefs] Couldn't move the unreadable preferences aside: " + e.Message);
        }
    }
}

/// <summary>
/// The game's preference store. Until told otherwise it uses prefs.json in $REDLINE_PREFS_DIR, else
/// $XDG_DATA_HOME/RedlineBorough, else ~/.local/share/RedlineBorough. See <see cref="PrefsStore"/>.
/// </summary>
public static class Prefs
{
    private static PrefsStore? _store;

    /// <summary>The store in use (opened at the default folder on first use).</summary>
    public static PrefsStore Store => _store ??= PrefsStore.Open(DefaultDirectory());

    /// <summary>Use prefs.json in this folder from now on (the app's --prefs option).</summary>
    public static void UseDirectory(string directory) => _store = PrefsStore.Open(directory);

    /// <summary>Use a fresh in-memory store; nothing touches the disk.</summary>
    public static void UseMemory() => _store = PrefsStore.InMemory();

    public static string DefaultDirectory()
    {
        var overridden = Environment.GetEnvironmentVariable("REDLINE_PREFS_DIR");
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = string.IsNullOrEmpty(home)
                ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
                : Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, "RedlineBorough");
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
