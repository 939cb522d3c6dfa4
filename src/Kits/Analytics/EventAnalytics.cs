using Engine;

namespace Kits.Analytics;

/// <summary>A typed parameter of an event-analytics event: text, a whole number or a real number.</summary>
public readonly struct EventParameter
{
    public EventParameter(string name, string value) { Name = name ?? ""; Value = value ?? ""; }
    public EventParameter(string name, long value) { Name = name ?? ""; Value = value; }
    public EventParameter(string name, double value) { Name = name ?? ""; Value = double.IsFinite(value) ? value : 0d; }

    public string Name { get; }
    public object Value { get; }
}

/// <summary>Local stand-in for the cloud SDK's event analytics: named events with typed parameters, journalled locally.</summary>
public static class EventAnalytics
{
    public const string SdkName = "EventAnalytics";

    public static void LogEvent(string name, params EventParameter[] parameters)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("[" + SdkName + "] Ignored an event without a name");
            return;
        }
        // Parameters keep their order; the payload is a JSON object of them.
        var payload = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var p in parameters ?? Array.Empty<EventParameter>())
            if (!string.IsNullOrEmpty(p.Name)) payload[p.Name] = p.Value ?? "";
        AnalyticsJournal.Record(SdkName, name, Json.ToJson(payload));
    }
}
