using Engine;

namespace Game.Services;

/// <summary>
/// The operator's account identifiers for advertising and analytics, asset "ServiceSettings". They are
/// deployment configuration, not code: a build for release puts the real keys here. The keys are
/// secrets and are only ever logged masked.
/// </summary>
[Serializable]
public class ServiceSettings
{
    public string adSdkKey = "";                      // advertising-mediation SDK key
    public string productAnalyticsApiKey = "";        // product-analytics API key
    public string interstitialAdUnitId = "9f03c6d1a2b7e458";
    public string rewardAdUnitId = "4b1e9a70c3d25f86";
    public string bannerAdUnitId = "c27d84e05b9a1f36";
    public string mrecAdUnitId = "e6a15f2c80d94b73";

    private static readonly ServiceSettings Fallback = new();

    /// <summary>The stored asset, or one with the built-in unit ids and no keys when the resources lack it.</summary>
    public static ServiceSettings Instance => Resources.Load<ServiceSettings>() ?? Fallback;

    /// <summary>A secret as a log line may show it: its first four characters and its length.</summary>
    public static string Masked(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return "(none)";
        return (secret.Length <= 8 ? "" : secret[..4]) + "… (" + secret.Length + " characters)";
    }
}
