namespace Engine;

/// <summary>
/// Assets by name: ones registered in code first, else &lt;Root&gt;/&lt;name&gt;.json read into a new T.
/// A loaded asset is cached (per name and type), so every Load of it returns the same instance.
/// A missing or unreadable asset logs one error and gives null; later loads of it give null quietly
/// until <see cref="Clear"/>.
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, object> Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string Name, Type Type), object?> Loaded = new();
    private static string _root = DefaultRoot;

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Folder of the JSON assets. Changing it forgets what was loaded from the old one.</summary>
    public static string Root
    {
        get { lock (Gate) return _root; }
        set
        {
            lock (Gate)
            {
                _root = value ?? DefaultRoot;
                Loaded.Clear();
            }
        }
    }

    /// <summary>
    /// Makes asset available under name ahead of any file of that name (content built in code, such as
    /// templates and input assets). A null asset removes the registration.
    /// </summary>
    public static void Register(string name, object? asset)
    {
        if (name == null) return;
        lock (Gate)
        {
            if (asset == null) Registered.Remove(name);
            else Registered[name] = asset;
            foreach (var key in Loaded.Keys.Where(k => k.Name == name).ToList()) Loaded.Remove(key);
        }
    }

    /// <summary>The asset named after the class, e.g. Load&lt;Mesk_Settings&gt;() reads "Mesk_Settings".</summary>
    public static T? Load<T>() where T : class => Load<T>(typeof(T).Name);

    public static T? Load<T>(string name) where T : class
    {
        lock (Gate)
        {
            if (string.IsNullOrEmpty(name))
            {
                Log.Error("[Resources] Couldn't load an asset without a name");
                return null;
            }
            if (Registered.TryGetValue(name, out var asset))
            {
                if (asset is T registered) return registered;
                if (Loaded.TryAdd((name, typeof(T)), null))
                    Log.Error("[Resources] Couldn't load asset '" + name + "' as " + typeof(T).Name + ": it is a " + asset.GetType().Name);
                return null;
            }
            if (Loaded.TryGetValue((name, typeof(T)), out var cached)) return (T?)cached;

            string path = Path.Combine(_root, name + ".json");
            T? loaded = null;
            string? error = null;
            try
            {
                if (!File.Exists(path)) error = "no such file";
                else if (Json.TryRead(File.ReadAllText(path), typeof(T), out var obj, out var readError)) loaded = (T)obj;
                else error = readError;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            if (error != null)
                Log.Error("[Resources] Couldn't load asset '" + name + "' from " + path + ": " + error);
            // A miss is remembered too, so a missing asset is reported once, not every frame.
            Loaded[(name, typeof(T))] = loaded;
            return loaded;
        }
    }

    /// <summary>
    /// An asset registered in code under <paramref name="name"/> that is a <paramref name="type"/>; how
    /// JSON assets name engine objects (clips, templates, materials). A miss is reported once.
    /// </summary>
    public static object? FindRegistered(string name, Type type)
    {
        lock (Gate)
        {
            if (!string.IsNullOrEmpty(name) && Registered.TryGetValue(name, out var asset) && type.IsInstanceOfType(asset)) return asset;
            if (Loaded.TryAdd((name ?? "", type), null))
                Log.Error("[Resources] No " + type.Name + " named '" + name + "' is registered; the reference is left empty.");
            return null;
        }
    }

    /// <summary>Forgets every loaded asset and every miss; registrations stay.</summary>
    public static void Clear()
    {
        lock (Gate) Loaded.Clear();
    }
}
