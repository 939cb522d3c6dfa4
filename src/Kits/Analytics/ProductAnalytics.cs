/*
 * Holds one static activation state and configuration, and hands named events to
 * AnalyticsJournal.Record, which logs and keeps them. Activate sets the state that ReportEvent
 * checks, but reporting earlier only adds a warning.
 */
using Engine;

namespace Kits.Analytics;

/// <summary>How product analytics is activated.</summary>
public sealed class ProductAnalyticsConfig(string apiKey)
{
    public string ApiKey { get; } = apiKey ?? "";

    /// <summary>True when this installation existed before analytics was first activated on it.</summary>
    public bool FirstActivationIsUpdate { get; set; }
}

/// <summary>Local stand-in for the product-analytics SDK: events with an optional JSON payload, journalled locally.</summary>
public static class ProductAnalytics
{
    public const string SdkName = "ProductAnalytics";

    /// <summary>
    /// Runs on first use of a static member; reading the SdkName constant does not trigger it.
    /// </summary>
    static ProductAnalytics() { StaticState.Register(Reset); }

    public static bool IsActivated { get; private set; }

    public static ProductAnalyticsConfig? Config { get; private set; }

    /// <summary>
    /// A repeated call replaces Config; a null argument logs an error and leaves any earlier
    /// activation in place.
    /// </summary>
    public static void Activate(ProductAnalyticsConfig config)
    {
        if (config == null)
        {
            Log.Error("[" + SdkName + "] Activation needs a configuration");
            return;
        }
        Config = config;
        IsActivated = true;
        Log.Info("[" + SdkName + "] Activated (" + (config.FirstActivationIsUpdate ? "update of an existing installation" : "new installation") + ")");
    }

    public static void ReportEvent(string name, string? jsonPayload = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("[" + SdkName + "] Ignored an event without a name");
            return;
        }
        // No return here: the event is still journalled.
        if (!IsActivated) Log.Warning("[" + SdkName + "] Event " + name + " reported before activation");
        // The payload text is passed on unparsed, with null turned into "".
        AnalyticsJournal.Record(SdkName, name, jsonPayload ?? "");
    }

    /// <summary>
    /// After this, ReportEvent warns again until the next Activate; journalled entries are cleared
    /// by the journal's own Reset.
    /// </summary>
    private static void Reset()
    {
        IsActivated = false;
        Config = null;
    }
}
