namespace Engine.UI;

/// <summary>
/// A named UI animation: curves over seconds for alpha, anchored position (x, y) and local scale
/// (x, y). A track left null is not touched. The clip lasts <see cref="Length"/> seconds, or up to its
/// last key when that is 0.
/// </summary>
[Serializable]
public sealed class UiAnimationClip
{
    public string Name { get; set; } = "";
    public float Length { get; set; }
    public bool Loop { get; set; }
    public AnimationCurve? Alpha { get; set; }
    public AnimationCurve? PositionX { get; set; }
    public AnimationCurve? PositionY { get; set; }
    public AnimationCurve? ScaleX { get; set; }
    public AnimationCurve? ScaleY { get; set; }

    private static float End(AnimationCurve? c) => c != null && c.Length > 0 ? c[c.Length - 1].time : 0f;

    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            return MathF.Max(MathF.Max(End(Alpha), End(PositionX)), MathF.Max(MathF.Max(End(PositionY), End(ScaleX)), End(ScaleY)));
        }
    }
}

/// <summary>
/// Plays UI animation clips on its object: alpha goes to the object's canvas group (or, without one,
/// to its graphic's colour), position to its rectangle's anchored position, scale to its transform.
/// <see cref="Play(string)"/> always starts from time 0, so playing the same clip again replays it.
/// Runs on scaled time unless <see cref="UnscaledTime"/> is set (menus that animate while paused).
/// </summary>
public sealed class UiAnimationPlayer : Behaviour
{
    private List<UiAnimationClip> _clips = new();
    [NonSerialized] private UiAnimationClip? _current;
    [NonSerialized] private float _time;
    [NonSerialized] private bool _playing;

    public List<UiAnimationClip> Clips { get => _clips; set => _clips = value ?? new List<UiAnimationClip>(); }

    /// <summary>The clip played on enable and by <see cref="Replay"/> before any other; the first clip when empty.</summary>
    public string DefaultClip { get; set; } = "";

    public bool PlayOnEnable { get; set; } = true;

    public bool UnscaledTime { get; set; }

    public UiAnimationClip? CurrentClip => _current;

    /// <summary>Seconds into the current clip.</summary>
    public float Time => _time;

    public bool IsPlaying => _playing;

    public UiAnimationClip AddClip(UiAnimationClip clip) { _clips.Add(clip); return clip; }

    /// <summary>Starts the named clip from time 0; an unknown name logs an error and changes nothing.</summary>
    public bool Play(string name)
    {
        var clip = Find(name);
        if (clip == null)
        {
            Log.Error("[UI] Animation clip '" + name + "' not found on '" + Name + "'.");
            return false;
        }
        Begin(clip);
        return true;
    }

    /// <summary>Plays the current clip (or the default one) again from time 0.</summary>
    public void Replay()
    {
        var clip = _current ?? DefaultOrFirst();
        if (clip != null) Begin(clip);
    }

    public void Stop() => _playing = false;

    public override void OnEnable()
    {
        if (!PlayOnEnable) return;
        var clip = DefaultOrFirst();
        if (clip != null) Begin(clip);
    }

    public override void Update()
    {
        if (!_playing || _current == null) return;
        float dt = UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        _time += dt;
        float length = _current.Duration;
        if (_time >= length)
        {
            if (_current.Loop && length > 0f) _time %= length;
            else { _time = length; _playing = false; }
        }
        Apply(_current, _time);
    }

    private void Begin(UiAnimationClip clip)
    {
        _current = clip;
        _time = 0f;
        _playing = true;
        Apply(clip, 0f);
    }

    private UiAnimationClip? Find(string name)
    {
        foreach (var c in _clips) if (c != null && c.Name == name) return c;
        return null;
    }

    private UiAnimationClip? DefaultOrFirst() => string.IsNullOrEmpty(DefaultClip) ? (_clips.Count > 0 ? _clips[0] : null) : Find(DefaultClip);

    private void Apply(UiAnimationClip clip, float t)
    {
        if (clip.Alpha != null)
        {
            float a = clip.Alpha.Evaluate(t);
            var group = GetComponent<CanvasGroup>();
            if (group != null) group.Alpha = a;
            else
            {
                var g = GetComponent<Graphic>();
                if (g != null) { var c = g.Color; c.a = Mathx.Clamp01(a); g.Color = c; }
            }
        }
        if (clip.PositionX != null || clip.PositionY != null)
        {
            var rt = RectTransform.Of(GameObject);
            var p = rt.AnchoredPosition;
            if (clip.PositionX != null) p.X = clip.PositionX.Evaluate(t);
            if (clip.PositionY != null) p.Y = clip.PositionY.Evaluate(t);
            rt.AnchoredPosition = p;
        }
        if (clip.ScaleX != null || clip.ScaleY != null)
        {
            var s = Transform.LocalScale;
            if (clip.ScaleX != null) s.X = clip.ScaleX.Evaluate(t);
            if (clip.ScaleY != null) s.Y = clip.ScaleY.Evaluate(t);
            Transform.LocalScale = s;
        }
    }
}
