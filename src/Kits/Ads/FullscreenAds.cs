using Engine;

namespace Kits.Ads;

/// <summary>
/// Interstitials or rewarded videos of the mediation stand-in, by ad unit. One advertisement per unit
/// is loaded at a time and used up by showing it; only one full-screen advertisement is on screen at
/// a time. The settable members script the stand-in for tests and demos.
/// </summary>
public sealed class FullscreenAds
{
    private sealed class Unit
    {
        public bool Loaded, Loading;
    }

    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);

    internal FullscreenAds(AdFormat format) { Format = format; }

    public AdFormat Format { get; }

    /// <summary>Real seconds a load takes; 0 finishes it in the next frame.</summary>
    public float LoadDelaySeconds { get; set; } = DefaultLoadDelaySeconds;

    /// <summary>Loads that finish while this is on fail with no fill.</summary>
    public bool FailLoads { get; set; }

    /// <summary>Shows fail to display while this is on (the loaded advertisement is used up).</summary>
    public bool FailDisplay { get; set; }

    /// <summary>Real seconds the placeholder stays on screen; a rewarded video earns its reward by lasting them.</summary>
    public float ShowSeconds { get; set; } = DefaultShowSeconds;

    /// <summary>Revenue of one impression, in US dollars.</summary>
    public double Revenue { get; set; } = DefaultRevenue;

    public int LoadRequests { get; private set; }

    public int Shows { get; private set; }

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdError, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? RevenuePaid;
    /// <summary>Rewarded videos only: raised before <see cref="Hidden"/> when the video was watched to its end.</summary>
    public event Action<string, AdReward, AdInfo>? RewardReceived;

    private const float DefaultLoadDelaySeconds = 0.5f, DefaultShowSeconds = 5f;
    private const double DefaultRevenue = 0.0025;

    /// <summary>Starts loading an advertisement for the unit, unless one is loaded or loading already.</summary>
    public void Load(string unitId)
    {
        if (string.IsNullOrEmpty(unitId))
        {
            Log.Error("[Ads] Load needs an ad unit id");
            return;
        }
        var unit = UnitOf(unitId);
        if (unit.Loaded || unit.Loading) return;
        LoadRequests++;
        unit.Loading = true;
        bool initialized = AdMediation.IsInitialized;
        AdMediation.Later(LoadDelaySeconds, () =>
        {
            unit.Loading = false;
            if (!initialized) LoadFailed?.Invoke(unitId, new AdError(AdError.NotInitialized, "the SDK is not initialised"));
            else if (FailLoads) LoadFailed?.Invoke(unitId, new AdError(AdError.NoFill, "no fill"));
            else
            {
                unit.Loaded = true;
                Loaded?.Invoke(unitId, Info(unitId, ""));
            }
        });
    }

    public bool IsReady(string unitId) => unitId != null && _units.TryGetValue(unitId, out var u) && u.Loaded;

    /// <summary>Shows the unit's loaded advertisement as a full-screen placeholder; a failure comes back as <see cref="DisplayFailed"/>.</summary>
    public void Show(string unitId, string? placement = null)
    {
        var info = Info(unitId ?? "", placement ?? "");
        if (AdMediation.IsShowingFullscreen)
        {
            Fail(info, new AdError(AdError.AlreadyShowing, "another advertisement is on screen"));
            return;
        }
        if (!IsReady(unitId!))
        {
            Fail(info, new AdError(AdError.NotReady, "no advertisement is loaded"));
            return;
        }
        _units[unitId!].Loaded = false;
        if (FailDisplay)
        {
            Fail(info, new AdError(AdError.DisplayFailed, "the advertisement couldn't be displayed"));
            return;
        }
        Shows++;
        Log.Info("[Ads] Showing a placeholder " + info.FormatName.ToLowerInvariant() + " (" + unitId + ")");
        var placeholder = FullscreenPlaceholder.Create(this, info, ShowSeconds);
        AdMediation.Later(0f, () =>
        {
            Displayed?.Invoke(info.AdUnitId, info);
            RevenuePaid?.Invoke(info.AdUnitId, info);
            if (placeholder != null) placeholder.Begin();
        });
    }

    /// <summary>Closes the advertisement on screen as its close button does (a rewarded video closed early earns nothing).</summary>
    public static void Dismiss()
    {
        var p = FullscreenPlaceholder.current;
        if (p != null) p.Close();
    }

    internal void Finished(AdInfo info, bool watched)
    {
        if (Format == AdFormat.Rewarded && watched) RewardReceived?.Invoke(info.AdUnitId, new AdReward("reward", 1), info);
        Hidden?.Invoke(info.AdUnitId, info);
    }

    private void Fail(AdInfo info, AdError error) =>
        AdMediation.Later(0f, () => DisplayFailed?.Invoke(info.AdUnitId, error, info));

    private AdInfo Info(string unitId, string placement) => new(unitId, Format, AdMediation.NetworkName, placement, Revenue);

    private Unit UnitOf(string unitId)
    {
        if (!_units.TryGetValue(unitId, out var u)) _units[unitId] = u = new Unit();
        return u;
    }

    internal void Reset()
    {
        _units.Clear();
        LoadDelaySeconds = DefaultLoadDelaySeconds;
        ShowSeconds = DefaultShowSeconds;
        Revenue = DefaultRevenue;
        FailLoads = FailDisplay = false;
        LoadRequests = Shows = 0;
        Loaded = null;
        LoadFailed = null;
        Displayed = null;
        DisplayFailed = null;
        Hidden = null;
        RevenuePaid = null;
        RewardReceived = null;
    }
}
