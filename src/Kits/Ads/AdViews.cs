using System.Numerics;
using Engine;
using Engine.UI;

namespace Kits.Ads;

/// <summary>
/// Banners or medium rectangles of the mediation stand-in, by ad unit: a placeholder view at a fixed
/// screen position that stays across scene loads. Sizes are in density-independent units (dp), drawn
/// at <see cref="CanvasUnitsPerDp"/> canvas units each on the 1920×1080 canvas.
/// </summary>
public sealed class AdViews
{
    public const float CanvasUnitsPerDp = 2f;
    private const float CanvasWidth = 1920f, CanvasHeight = 1080f;
    private const double DefaultRevenue = 0.0004;

    private sealed class View
    {
        public GameObject Root = null!;
        public RectTransform Frame = null!;
        public Image Background = null!;
        public AdViewPosition Position;
        public Vector2 Size;    // dp
        public bool Paid;
    }

    private readonly Dictionary<string, View> _views = new(StringComparer.Ordinal);

    internal AdViews(AdFormat format) { Format = format; }

    public AdFormat Format { get; }

    /// <summary>Revenue of one impression, in US dollars.</summary>
    public double Revenue { get; set; } = DefaultRevenue;

    /// <summary>Raised once per view, in the frame after it is first shown.</summary>
    public event Action<string, AdInfo>? RevenuePaid;

    private Vector2 DefaultSize => Format == AdFormat.MRec ? new Vector2(300f, 250f) : new Vector2(320f, 50f);

    /// <summary>Makes the unit's view at the position, hidden until <see cref="Show"/>; a second call moves it.</summary>
    public void Create(string unitId, AdViewPosition position)
    {
        if (string.IsNullOrEmpty(unitId))
        {
            Log.Error("[Ads] Create needs an ad unit id");
            return;
        }
        if (GameHost.Current == null)
        {
            Log.Error("[Ads] No game host is running; the advertising stand-in can't work");
            return;
        }
        if (!_views.TryGetValue(unitId, out var view) || view.Root == null)
        {
            view = Build(unitId);
            _views[unitId] = view;
        }
        view.Position = position;
        Layout(view);
    }

    public void Show(string unitId)
    {
        var view = Find(unitId, "show");
        if (view == null) return;
        view.Root.SetActive(true);
        if (view.Paid) return;
        view.Paid = true;
        var info = new AdInfo(unitId, Format, AdMediation.NetworkName, "", Revenue);
        AdMediation.Later(0f, () => RevenuePaid?.Invoke(unitId, info));
    }

    public void Hide(string unitId)
    {
        var view = Find(unitId, "hide");
        if (view != null) view.Root.SetActive(false);
    }

    public bool IsVisible(string unitId) =>
        unitId != null && _views.TryGetValue(unitId, out var v) && v.Root != null && v.Root.ActiveSelf;

    /// <summary>Width in dp; the placeholder creative stays its own size in the middle.</summary>
    public void SetWidth(string unitId, float width)
    {
        var view = Find(unitId, "resize");
        if (view == null) return;
        if (!float.IsFinite(width) || width <= 0f)
        {
            Log.Error("[Ads] Ignored the width " + width + " for " + unitId);
            return;
        }
        view.Size = new Vector2(width, view.Size.Y);
        Layout(view);
    }

    /// <summary>The colour around the creative.</summary>
    public void SetBackgroundColor(string unitId, Color color)
    {
        var view = Find(unitId, "colour");
        if (view != null) view.Background.Color = color;
    }

    public Color GetBackgroundColor(string unitId) =>
        unitId != null && _views.TryGetValue(unitId, out var v) && v.Root != null ? v.Background.Color : default;

    /// <summary>The view's rectangle in canvas units, measured from the screen's top-left corner.</summary>
    public AdLayout GetLayout(string unitId)
    {
        if (unitId == null || !_views.TryGetValue(unitId, out var v) || v.Root == null) return default;
        var anchor = Anchor(v.Position);
        var size = v.Size * CanvasUnitsPerDp;
        return new AdLayout(anchor.X * (CanvasWidth - size.X), (1f - anchor.Y) * (CanvasHeight - size.Y), size.X, size.Y);
    }

    private View Build(string unitId)
    {
        var go = new GameObject(Format == AdFormat.MRec ? "MRec Ad" : "Banner Ad");
        EngineObject.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = FullscreenPlaceholder.SortingOrder - 1;
        go.AddComponent<CanvasScaler>();
        var frame = AdUi.Child(go, "View");
        var background = frame.GameObject.AddComponent<Image>();
        background.Color = new Color(0f, 0f, 0f, 1f);

        var size = DefaultSize * CanvasUnitsPerDp;
        var creative = AdUi.Place(frame.GameObject, "Creative", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        creative.GameObject.AddComponent<Image>().Color = new Color(0.86f, 0.87f, 0.9f, 1f);
        AdUi.Label(creative, Format == AdFormat.MRec ? "Advertisement" : "Ad banner", Format == AdFormat.MRec ? 48 : 30,
            new Color(0.25f, 0.26f, 0.3f, 1f));

        go.SetActive(false);
        return new View { Root = go, Frame = frame, Background = background, Size = DefaultSize };
    }

    private static void Layout(View v)
    {
        var anchor = Anchor(v.Position);
        v.Frame.Place(anchor, Vector2.Zero, v.Size * CanvasUnitsPerDp, anchor);
    }

    private static Vector2 Anchor(AdViewPosition p)
    {
        int i = (int)p;
        return new Vector2((i % 3) * 0.5f, 1f - (i / 3) * 0.5f);
    }

    private View? Find(string unitId, string what)
    {
        if (unitId != null && _views.TryGetValue(unitId, out var v) && v.Root != null) return v;
        Log.Error("[Ads] Couldn't " + what + " " + Format + " " + unitId + ": it has not been created");
        return null;
    }

    internal void Reset()
    {
        _views.Clear();
        Revenue = DefaultRevenue;
        RevenuePaid = null;
    }
}
