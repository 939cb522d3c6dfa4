using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using Kits.Ads;
using Kits.Analytics;

namespace Game.Services;

/// <summary>One call per product event of the game, and the revenue of every advertisement shown.</summary>
public static class AnalyticService
{
    /// <summary>The advertising-mediation platform, as revenue reports name it.</summary>
    public const string AdPlatformName = AdMediation.PlatformName;
    private const string Currency = "USD";

    public static void TrackLobbyEntered() => Report("enter_lobby", null);

    public static void TrackOpenWorldEntered() => Report("enter_open_world", null);

    /// <summary>The player boarded a car after its advertisement; <paramref name="carId"/> is the car object's name.</summary>
    public static void TrackAdCarBoarded(string carId) => Report("ad_car_board", CarPayload(carId));

    /// <summary>The player bought a car; <paramref name="carId"/> is the car template's name.</summary>
    public static void TrackCarPurchased(string carId) => Report("car_purchase", CarPayload(carId));

    /// <summary><paramref name="missionNumber"/> is the mission's index; the event carries it plus one.</summary>
    public static void TrackMissionStarted(string? missionType, int missionNumber) => Report("mission_start", MissionPayload(missionType, missionNumber));

    public static void TrackMissionCompleted(string? missionType, int missionNumber) => Report("mission_success", MissionPayload(missionType, missionNumber));

    public static void TrackMissionFailed(string? missionType, int missionNumber) => Report("mission_failure", MissionPayload(missionType, missionNumber));

    /// <summary>Revenue of one impression of any advertisement format, as the event "ad_impression".</summary>
    public static void TrackAdRevenue(string adUnitId, AdInfo impressionData)
    {
        _ = adUnitId;
        var revenue = impressionData.Revenue.ToString(CultureInfo.InvariantCulture);
        Log.Info(string.Join(", ", AdPlatformName, impressionData.NetworkName, impressionData.AdUnitId, impressionData.FormatName, revenue, Currency));
        EventAnalytics.LogEvent("ad_impression",
            new EventParameter("ad_platform", AdPlatformName),
            new EventParameter("ad_source", impressionData.NetworkName),
            new EventParameter("ad_unit_name", impressionData.AdUnitId),
            new EventParameter("ad_format", impressionData.FormatName),
            new EventParameter("value", impressionData.Revenue),
            new EventParameter("currency", Currency));
    }

    private static void Report(string eventName, string? payload)
    {
        ProductAnalytics.ReportEvent(eventName, payload);
        Log.Info("Report event " + eventName + (payload == null ? "" : " " + payload));
    }

    private static string CarPayload(string carId) => "{\"car_id\":\"" + Escape(carId) + "\"}";

    private static string MissionPayload(string? missionType, int missionNumber) =>
        string.Format(CultureInfo.InvariantCulture, "{{\"mission_type\":\"{0}\", \"mission_number\":\"{1}\"}}", Escape(missionType), missionNumber + 1);

    // Names go into the payload as they are; only a quote, a backslash or a control character is escaped,
    // so an odd object name can't break the JSON.
    private static string Escape(string? text) =>
        string.IsNullOrEmpty(text) ? "" : JsonEncodedText.Encode(text, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).Value;
}
