using Engine;

namespace Kits.Ads;

/// <summary>
/// Local stand-in for an advertising-mediation SDK: no network, no real advertisements. Loads finish
/// after <see cref="FullscreenAds.LoadDelaySeconds"/> of real time (or fail when a test scripts it),
/// a shown advertisement is a full-screen placeholder that stays a few seconds of real time, and the
/// banner and medium rectangle are small placeholder views. Every callback arrives on the main
/// thread in a later frame than the call that caused it, as a real SDK's would.
/// </summary>
public static class AdMediation
{
    public const string PlatformName = "Local Mediation";
    public const string NetworkName = "Placeholder";

    private static AdKitRunner? _runner;

    static AdMediation() { StaticState.Register(Reset); }

    public static string SdkKey { get; private set; } = "";

    public static bool IsInitialized { get; private set; }

    /// <summary>Real seconds initialisation takes; 0 reports it in the next frame.</summary>
    public static float InitializationDelaySeconds { get; set; }

    /// <summary>Raised once when initialisation has finished.</summary>
    public static event Action? Initialized;

    public static FullscreenAds Interstitial { get; } = new(AdFormat.Interstitial);

    public static FullscreenAds Rewarded { get; } = new(AdFormat.Rewarded);

    public static AdViews Banner { get; } = new(AdFormat.Banner);

    public static AdViews MRec { get; } = new(AdFormat.MRec);

    /// <summary>True while a full-screen placeholder is on screen.</summary>
    public static bool IsShowingFullscreen => FullscreenPlaceholder.current != null;

    private static bool _initializing;

    public static void SetSdkKey(string key) => SdkKey = key ?? "";

    public static void Initialize()
    {
        if (IsInitialized || _initializing) return;
        if (SdkKey.Length == 0) Log.Warning("[Ads] Initialising without an SDK key");
        _initializing = true;
        Later(InitializationDelaySeconds, () =>
        {
            _initializing = false;
            IsInitialized = true;
            Log.Info("[Ads] " + PlatformName + " initialised");
            Initialized?.Invoke();
        });
    }

    /// <summary>Runs the action on the main thread in a later frame, once <paramref name="realSeconds"/> have passed.</summary>
    internal static void Later(float realSeconds, Action action)
    {
        var runner = Runner();
        if (runner != null) runner.Add(float.IsFinite(realSeconds) ? MathF.Max(0f, realSeconds) : 0f, action);
    }

    private static AdKitRunner? Runner()
    {
        if (_runner != null) return _runner;
        if (GameHost.Current == null)
        {
            Log.Error("[Ads] No game host is running; the advertising stand-in can't work");
            return null;
        }
        var go = new GameObject("Ad Kit");
        EngineObject.DontDestroyOnLoad(go);
        _runner = go.AddComponent<AdKitRunner>();
        return _runner;
    }

    private static void Reset()
    {
        _runner = null;
        _initializing = false;
        IsInitialized = false;
        InitializationDelaySeconds = 0f;
        SdkKey = "";
        Initialized = null;
        Interstitial.Reset();
        Rewarded.Reset();
        Banner.Reset();
        MRec.Reset();
        FullscreenPlaceholder.current = null;
    }
}

/// <summary>Delivers the stand-in's callbacks: each in a later frame than its request, after its real-time delay.</summary>
internal sealed class AdKitRunner : Behaviour
{
    private readonly record struct Pending(double At, int Frame, Action Action);

    private readonly List<Pending> _pending = new();
    private readonly List<Action> _due = new();

    internal void Add(float realSeconds, Action action) =>
        _pending.Add(new Pending(Time.RealtimeSinceStartup + realSeconds, Time.FrameCount, action));

    public override void Update()
    {
        if (_pending.Count == 0) return;
        double now = Time.RealtimeSinceStartup;
        int frame = Time.FrameCount;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Frame >= frame || p.At > now) continue;
            _due.Add(p.Action);
            _pending.RemoveAt(i--);
        }
        // Callbacks may request more work; that waits for a later frame.
        for (int i = 0; i < _due.Count; i++)
        {
            try { _due[i](); }
            catch (Exception e) { Log.Error("[Ads] A callback failed: " + e); }
        }
        _due.Clear();
    }
}
