using System.Text;
using Engine;

namespace Kits.Analytics;

/// <summary>
/// Where the local analytics stand-ins put what they are given: one log line per event, a list kept
/// in memory (tests read it), and a line appended to analytics.jsonl in the preference folder when
/// the store is on disk. Nothing is sent anywhere.
/// </summary>
public static class AnalyticsJournal
{
    public const string FileName = "analytics.jsonl";

    /// <summary>One reported event: which stand-in took it, its name and its payload as JSON text ("" when none).</summary>
    public readonly record struct Entry(string Sdk, string Name, string Payload);

    private static readonly List<Entry> Recorded = new();
    private static readonly object Gate = new();
    private static bool _fileFailed;
    private static readonly UTF8Encoding Utf8 = new(false);

    static AnalyticsJournal() { StaticState.Register(Reset); }

    public static IReadOnlyList<Entry> Entries { get { lock (Gate) return Recorded.ToArray(); } }

    /// <summary>The JSONL file, or null when the preference store lives in memory.</summary>
    public static string? FilePath => Prefs.Store.Directory is { } dir ? Path.Combine(dir, FileName) : null;

    private sealed class Line
    {
        public string time = "";
        public string sdk = "";
        public string name = "";
        public string payload = "";
    }

    internal static void Record(string sdk, string name, string payload)
    {
        var entry = new Entry(sdk, name ?? "", payload ?? "");
        lock (Gate) Recorded.Add(entry);
        Log.Info("[" + sdk + "] " + entry.Name + (entry.Payload.Length > 0 ? " " + entry.Payload : ""));
        Append(entry);
    }

    private static void Append(Entry entry)
    {
        var path = FilePath;
        if (path == null) return;
        var text = Json.ToJson(new Line { time = DateTime.UtcNow.ToString("o"), sdk = entry.Sdk, name = entry.Name, payload = entry.Payload });
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
                // A line cut short (a full disk) has no end; the next event starts a line of its own.
                bool torn = false;
                if (stream.Length > 0)
                {
                    stream.Seek(-1, SeekOrigin.End);
                    torn = stream.ReadByte() != '\n';
                }
                stream.Seek(0, SeekOrigin.End);
                stream.Write(Utf8.GetBytes((torn ? "\n" : "") + text + "\n"));
                _fileFailed = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Analytics must never cost the player anything: the event is still logged and kept.
                if (!_fileFailed) Log.Warning("[Analytics] Couldn't append to " + path + ": " + e.Message);
                _fileFailed = true;
            }
        }
    }

    private static void Reset()
    {
        lock (Gate)
        {
            Recorded.Clear();
            _fileFailed = false;
        }
    }
}
