using System.Numerics;

namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the 3D frame, filling the window.</summary>
    ScreenSpaceOverlay,
    /// <summary>A flat panel in the 3D world (health bars, labels): canvas units map through the object's transform.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. Overlay canvases are drawn over the 3D frame in ascending
/// <see cref="SortingOrder"/> (ties: the one made later on top) and hit-tested top-most first.
/// A canvas under another canvas is drawn as part of its parent; only root canvases sort.
/// </summary>
public sealed class Canvas : Behaviour
{
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private int _sortingOrder;
    private float _scaleFactor = 1f;

    public RenderMode RenderMode { get => _renderMode; set => _renderMode = value; }

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Canvas units to screen pixels: the scaler's value when the object has an enabled one, else the value set here.</summary>
    public float ScaleFactor
    {
        get
        {
            if (_renderMode == RenderMode.WorldSpace) return 1f;
            var scaler = GameObject.GetComponent<CanvasScaler>();
            return scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor() : _scaleFactor;
        }
        set
        {
            if (float.IsFinite(value) && value > 0f) _scaleFactor = value;
            else Log.Warning("[UI] Canvas scale factor " + value + " ignored on '" + Name + "'; it must be above 0.");
        }
    }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>A world-space canvas's point (canvas units) in the 3D world.</summary>
    public Vector3 CanvasToWorld(Vector2 p) => Transform.TransformPoint(new Vector3(p.X, p.Y, 0f));

    private Camera? _worldCamera;

    /// <summary>The camera a world-space canvas is seen and clicked through; the main camera when unset.</summary>
    public Camera? WorldCamera { get => _worldCamera != null ? _worldCamera : Camera.Main; set => _worldCamera = value; }

    /// <summary>Runs the layout of every live canvas now, so rectangles driven by layout groups are current.</summary>
    public static void ForceUpdateCanvases() => GameHost.Current?.Ui.UpdateLayout();

    internal override void EngineEnable() => GameHost.Current?.Ui.AddCanvas(this);

    internal override void EngineDisable() => GameHost.Current?.Ui.RemoveCanvas(this);

    internal int CreationSeq => seq;

    /// <summary>The root rectangle: the whole window (in canvas units) for an overlay canvas, its own size in the world.</summary>
    internal void RootSpace(RectTransform rt, out Matrix3x2 world, out UiRect rect)
    {
        if (_renderMode == RenderMode.WorldSpace)
        {
            var size = rt.SizeDelta;
            rect = new UiRect(-rt.Pivot * size, size);
            world = Matrix3x2.Identity;
            return;
        }
        float s = ScaleFactor;
        var screen = new Vector2(Screen.Width, Screen.Height);
        var sizeUnits = screen / s;
        rect = new UiRect(-sizeUnits * 0.5f, sizeUnits);
        world = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(screen * 0.5f);
    }
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution's proportions and grows or shrinks with the window.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Scales a root canvas to the window. With screen-size scaling, <see cref="MatchWidthOrHeight"/> 0
/// follows the width, 1 the height, in between a blend on a logarithmic scale (so 0.5 treats
/// doubling the width and halving the height as no change).
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private CanvasScaleMode _mode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 _referenceResolution = new(1920f, 1080f);
    private float _match = 0.5f;
    private float _scaleFactor = 1f;

    public CanvasScaleMode ScaleMode { get => _mode; set => _mode = value; }

    /// <summary>The design resolution in pixels; sizes at or below 0 are ignored.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (value.X > 0f && value.Y > 0f && float.IsFinite(value.X) && float.IsFinite(value.Y)) _referenceResolution = value;
            else Log.Warning("[UI] Reference resolution " + value + " ignored on '" + Name + "'.");
        }
    }

    /// <summary>0 = match width, 1 = match height; clamped.</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = float.IsFinite(value) ? Mathx.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Pixels per canvas unit in constant-pixel-size mode.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set { if (float.IsFinite(value) && value > 0f) _scaleFactor = value; }
    }

    public float ComputeScaleFactor()
    {
        if (_mode == CanvasScaleMode.ConstantPixelSize) return _scaleFactor;
        float logW = MathF.Log2(Screen.Width / _referenceResolution.X);
        float logH = MathF.Log2(Screen.Height / _referenceResolution.Y);
        return MathF.Pow(2f, logW + (logH - logW) * _match);
    }
}

/// <summary>
/// Fades and gates a subtree: alpha multiplies every graphic below; not interactable disables the
/// selectables below; not blocking makes the subtree invisible to pointer hit tests.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>0..1; NaN reads as 0.</summary>
    public float Alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? 0f : Mathx.Clamp(value, 0f, 1f); }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, groups above this one have no effect on it or its subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}
