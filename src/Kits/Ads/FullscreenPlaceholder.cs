using System.Numerics;
using Engine;
using Engine.UI;

namespace Kits.Ads;

/// <summary>
/// The full-screen stand-in for an interstitial or a rewarded video: a dark screen saying
/// "Advertisement" with a close (or skip) button that counts down the real seconds left. It closes
/// itself when they run out; it lives outside the scenes, so a scene load doesn't cut it short.
/// </summary>
internal sealed class FullscreenPlaceholder : Behaviour
{
    /// <summary>Above every game canvas and the banner.</summary>
    internal const int SortingOrder = 32000;

    internal static FullscreenPlaceholder? current;

    private FullscreenAds _owner = null!;
    private AdInfo _info;
    private float _remaining;   // real seconds
    private bool _begun, _closeRequested, _finished;
    private Text _label = null!;
    private string _verb = "";
    private int _shownSeconds = -1;

    internal static FullscreenPlaceholder Create(FullscreenAds owner, AdInfo info, float seconds)
    {
        var go = new GameObject("Advertisement");
        EngineObject.DontDestroyOnLoad(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        go.AddComponent<CanvasScaler>();

        // The backdrop takes every pointer, so nothing of the game underneath can be clicked.
        var backdrop = AdUi.Child(go, "Backdrop");
        backdrop.Stretch();
        backdrop.GameObject.AddComponent<Image>().Color = new Color(0.05f, 0.05f, 0.07f, 0.97f);

        AdUi.Label(AdUi.Place(go, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(1600f, 170f)),
            "Advertisement", 120, Color.White);
        AdUi.Label(AdUi.Place(go, "Kind", new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(1600f, 60f)),
            info.Format == AdFormat.Rewarded ? "Rewarded video" : "Interstitial", 40, new Color(0.7f, 0.72f, 0.78f, 1f));

        var button = AdUi.Place(go, "Close Button", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(340f, 96f), new Vector2(1f, 1f));
        button.GameObject.AddComponent<Image>().Color = new Color(0.95f, 0.95f, 0.97f, 1f);
        var labelRect = AdUi.Child(button.GameObject, "Label");
        labelRect.Stretch();
        var label = AdUi.Label(labelRect, "", 40, new Color(0.1f, 0.1f, 0.12f, 1f));

        // Without an event system in the scene the button couldn't be clicked; this one goes with the placeholder.
        if (EventSystem.Current == null) new GameObject("EventSystem", go.Transform).AddComponent<EventSystem>();

        var p = go.AddComponent<FullscreenPlaceholder>();
        p._owner = owner;
        p._info = info;
        p._remaining = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        p._label = label;
        p._verb = info.Format == AdFormat.Rewarded ? "Skip" : "Close";
        p.ShowCountdown();
        button.GameObject.AddComponent<Button>().OnClick.AddListener(p.Close);
        current = p;
        return p;
    }

    /// <summary>The displayed callback has gone out; the countdown runs from now.</summary>
    internal void Begin() => _begun = true;

    /// <summary>The close button: ends the advertisement now (a rewarded video then earns nothing).</summary>
    internal void Close() => _closeRequested = true;

    public override void Update()
    {
        if (!_begun || _finished) return;
        if (_closeRequested)
        {
            Finish(watched: _remaining <= 0f);
            return;
        }
        _remaining -= Time.UnscaledDeltaTime;
        if (_remaining <= 0f)
        {
            Finish(watched: true);
            return;
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        int seconds = (int)MathF.Ceiling(_remaining);
        if (seconds == _shownSeconds) return; // the label changes once a second, not every frame
        _shownSeconds = seconds;
        _label.Value = _verb + " (" + seconds + ")";
    }

    private void Finish(bool watched)
    {
        _finished = true;
        if (ReferenceEquals(current, this)) current = null;
        Destroy(GameObject);
        _owner.Finished(_info, watched);
    }
}

/// <summary>Small builders for the stand-in's placeholder screens.</summary>
internal static class AdUi
{
    public static RectTransform Child(GameObject parent, string name) => RectTransform.Of(new GameObject(name, parent.Transform));

    public static RectTransform Place(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = Child(parent, name);
        rt.Place(anchor, position, size, pivot ?? new Vector2(0.5f, 0.5f));
        return rt;
    }

    public static Text Label(RectTransform rt, string value, int size, Color color)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        t.RaycastTarget = false;
        return t;
    }
}
