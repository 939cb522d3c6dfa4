using System.Globalization;
using System.Text.Json;
using Engine;

namespace Kits.Cloud;

/// <summary>Where a remote-configuration value came from.</summary>
public enum ConfigValueSource { Static, Default, Remote }

/// <summary>One remote-configuration value: its text, read as an integer on demand.</summary>
public readonly struct ConfigValue(string text, ConfigValueSource source)
{
    /// <summary>The value's text; "" when the key has neither a default nor a fetched value.</summary>
    public string StringValue { get; } = text ?? "";

    public ConfigValueSource Source { get; } = source;

    /// <summary>The text as a whole number; 0 when it is none (fractions are cut, out-of-range values clamp).</summary>
    public long LongValue
    {
        get
        {
            var s = StringValue.Trim();
            if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || double.IsNaN(d)) return 0;
            if (d >= long.MaxValue) return long.MaxValue;
            if (d <= long.MinValue) return long.MinValue;
            return (long)d;
        }
    }
}

/// <summary>
/// Local stand-in for the cloud remote-configuration SDK. Defaults are set in code; a fetch reads the
/// "server" values from remote-config.json in the preference folder (when the store is on disk) and
/// from <see cref="ServerValues"/>, which tests fill; activation makes the fetched values current.
/// Nothing is sent anywhere. Tasks complete off the main thread's frame; callers continue them on
/// the main thread.
/// </summary>
/// <remarks>
/// remote-config.json is an object of keys. A string member is the value's text as it stands; a number
/// or boolean is its JSON text; an object or array (a rule written inline) is its compact JSON text;
/// null reads as empty. A file that is not such an object fails the fetch, so the defaults stand.
/// </remarks>
public static class CloudRemoteConfig
{
    public const string FileName = "remote-config.json";

    /// <summary>Larger files are refused rather than read: the text is untrusted.</summary>
    public const int MaxFileBytes = 256 * 1024;

    /// <summary>Real seconds a fetch may take to read the file; a read that hangs leaves the defaults.</summary>
    public const float ReadDeadlineSeconds = 5f;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> Defaults = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> Active = new(StringComparer.Ordinal);
    private static Dictionary<string, string>? _fetched;
    private static DateTime _lastFetchUtc = DateTime.MinValue;

    static CloudRemoteConfig() { StaticState.Register(Reset); }

    /// <summary>Values the stand-in's server holds on top of the file's, by key (tests script them here).</summary>
    public static Dictionary<string, string> ServerValues { get; } = new(StringComparer.Ordinal);

    /// <summary>Scripted failure: while set, fetches fault with this message (an offline device).</summary>
    public static string? FetchFailure { get; set; }

    /// <summary>The file the fetch reads, or null when the preference store lives in memory.</summary>
    public static string? FilePath => Prefs.Store.Directory is { } dir ? Path.Combine(dir, FileName) : null;

    public static int FetchCount { get; private set; }

    /// <summary>Installs the values used while nothing fetched is active; strings stand as they are, numbers as invariant text.</summary>
    public static Task SetDefaultsAsync(IEnumerable<KeyValuePair<string, object>> defaults)
    {
        lock (Gate)
        {
            Defaults.Clear();
            if (defaults != null)
                foreach (var (key, value) in defaults)
                    if (key != null) Defaults[key] = Text(value);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Fetches the server's values unless the last fetch is younger than <paramref name="cacheExpiration"/>
    /// (zero always fetches). The values wait for <see cref="ActivateAsync"/>.
    /// </summary>
    public static Task FetchAsync(TimeSpan cacheExpiration)
    {
        var now = DateTime.UtcNow;
        lock (Gate)
            if (cacheExpiration > TimeSpan.Zero && now - _lastFetchUtc < cacheExpiration) return Task.CompletedTask;
        FetchCount++;
        if (FetchFailure != null) return Task.FromException(new CloudException(FetchFailure));

        // Everything the worker needs is taken on the caller's thread.
        var path = FilePath;
        var scripted = new Dictionary<string, string>(ServerValues, StringComparer.Ordinal);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        WorkerTasks.Run(() => Download(path, scripted)).WaitAsync(TimeSpan.FromSeconds(ReadDeadlineSeconds)).ContinueWith(t =>
        {
            var (values, error) = t.IsCompletedSuccessfully ? t.Result
                : t.Exception?.GetBaseException() is TimeoutException ? (null, "reading " + FileName + " took longer than " + ReadDeadlineSeconds + " s")
                : (null, t.Exception?.GetBaseException().Message ?? "the fetch was cancelled");
            if (values == null)
            {
                done.SetException(new CloudException(error ?? "unknown error"));
                return;
            }
            lock (Gate)
            {
                _fetched = values;
                _lastFetchUtc = now;
            }
            done.SetResult();
        }, TaskContinuationOptions.ExecuteSynchronously);
        return done.Task;
    }

    /// <summary>Makes the last fetched values current; true when there were any to activate.</summary>
    public static Task<bool> ActivateAsync()
    {
        lock (Gate)
        {
            if (_fetched == null) return Task.FromResult(false);
            Active.Clear();
            foreach (var (k, v) in _fetched) Active[k] = v;
            _fetched = null;
        }
        return Task.FromResult(true);
    }

    /// <summary>The active fetched value, else the default, else an empty static value.</summary>
    public static ConfigValue GetValue(string key)
    {
        if (key == null) return new ConfigValue("", ConfigValueSource.Static);
        lock (Gate)
        {
            if (Active.TryGetValue(key, out var remote)) return new ConfigValue(remote, ConfigValueSource.Remote);
            if (Defaults.TryGetValue(key, out var fallback)) return new ConfigValue(fallback, ConfigValueSource.Default);
        }
        return new ConfigValue("", ConfigValueSource.Static);
    }

    private static (Dictionary<string, string>? Values, string? Error) Download(string? path, Dictionary<string, string> scripted)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (path != null && (File.Exists(path) || new FileInfo(path).LinkTarget != null))
        {
            string text;
            try
            {
                var (read, refused) = ReadRegularFile(path);
                if (read == null) return (null, refused);
                text = read;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return (null, "couldn't read " + FileName + ": " + e.Message);
            }
            if (!Json.TryFromJson<Dictionary<string, JsonElement>>(text, out var members, out var error))
                return (null, FileName + " is not a JSON object of values: " + error);
            foreach (var (key, element) in members)
                values[key] = element.ValueKind switch
                {
                    JsonValueKind.String => element.GetString() ?? "",
                    JsonValueKind.Null or JsonValueKind.Undefined => "",
                    _ => element.GetRawText(),
                };
        }
        foreach (var (k, v) in scripted) values[k] = v ?? "";
        return (values, null);
    }

    /// <summary>
    /// The file's text when it is a regular file (a link counts as what it finally points at) of at
    /// most <see cref="MaxFileBytes"/>. Pipes and devices report no size and are never opened, so
    /// neither a FIFO nor a link to an endless device can hang or fill the fetch.
    /// </summary>
    private static (string? Text, string? Error) ReadRegularFile(string path)
    {
        FileSystemInfo info = new FileInfo(path);
        if (info.LinkTarget != null) info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
        if (info is not FileInfo file || !file.Exists || (file.Attributes & FileAttributes.Directory) != 0)
            return (null, FileName + " is not a regular file");
        if (file.Length == 0) return (null, FileName + " is empty or not a regular file (a pipe or a device)");
        if (file.Length > MaxFileBytes) return (null, FileName + " is larger than " + MaxFileBytes / 1024 + " KB");
        using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // Read one byte past the cap: a file that grew since its size was taken is refused too.
        var buffer = new byte[MaxFileBytes + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > MaxFileBytes) return (null, FileName + " is larger than " + MaxFileBytes / 1024 + " KB");
        return (System.Text.Encoding.UTF8.GetString(buffer, 0, total), null);
    }

    private static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static void Reset()
    {
        lock (Gate)
        {
            Defaults.Clear();
            Active.Clear();
            _fetched = null;
            _lastFetchUtc = DateTime.MinValue;
        }
        ServerValues.Clear();
        FetchFailure = null;
        FetchCount = 0;
    }
}
