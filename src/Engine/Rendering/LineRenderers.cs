/*
 * Stores the points of two kinds of ribbon and reports the world box around each. LineRenderer
 * keeps points set by its caller, in world or local space. TrailRenderer lays its own in world
 * space: while it is enabled it is listed in the render world, whose host calls Advance each frame
 * to drop old points and perhaps add one. Its points and their times share one ring layout, so
 * both arrays must change together.
 */
using System.Numerics;

namespace Engine;

/// <summary>A camera-facing ribbon through a list of points.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    /// <summary>
    /// Points in use; the array may be longer, and slots past this hold stale values.
    /// </summary>
    private int _count;

    /// <summary>Points are world positions, or local to the transform when false.</summary>
    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    /// <summary>Metres.</summary>
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => _count;
        set
        {
            int n = Math.Max(0, value);
            if (n > _positions.Length) Array.Resize(ref _positions, n);
            // Zeroes slots that come back into use, so shrinking from 5 to 2 and growing again
            // doesn't revive old points. It needs the old count, which is why that is updated
            // last.
            for (int i = _count; i < n; i++) _positions[i] = Vector3.Zero;
            _count = n;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The unsigned cast turns a negative index into a huge one, so a single comparison rejects
        // both ends.
        if ((uint)index >= (uint)_count) { Log.Error("[Engine] LineRenderer '" + Name + "': index " + index + " is outside 0.." + (_count - 1) + "."); return; }
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        // Must come before the copy, as it makes the array long enough to hold the span.
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>The i-th point in world space.</summary>
    public Vector3 WorldPoint(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(WorldPoint(0), Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(WorldPoint(i));
            // Adds half the wider end's width on every side, which is how far the ribbon reaches
            // from its centre line.
            b.Expand(MathF.Max(StartWidth, EndWidth));
            return b;
        }
    }
}

/// <summary>A ribbon left behind a moving object: points older than <see cref="Time"/> seconds fade away.</summary>
public sealed class TrailRenderer : Renderer
{
    [NonSerialized] private Vector3[] _points = Array.Empty<Vector3>();
    [NonSerialized] private float[] _times = Array.Empty<float>();
    /// <summary>
    /// Slot of the oldest point and number of live points; the newest sits at (_head + _count - 1)
    /// modulo the array length.
    /// </summary>
    [NonSerialized] private int _head, _count;

    /// <summary>Seconds a point stays.</summary>
    public float Time { get; set; } = 5f;
    /// <summary>Metres the object must move before a new point is laid.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);
    public bool Emitting { get; set; } = true;

    /// <summary>Laid points, oldest first (the object's own position is not among them).</summary>
    public int PositionCount => _count;

    /// <summary>
    /// With 16 slots and the head at 14, index 3 reads slot 1.
    /// </summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[(_head + index) % _points.Length] : Vector3.Zero;

    /// <summary>Age of the i-th point, 0..1 of <see cref="Time"/>.</summary>
    public float GetAge01(int index, float now) =>
        (uint)index < (uint)_count && Time > 0f ? Math.Clamp((now - _times[(_head + index) % _times.Length]) / Time, 0f, 1f) : 1f;

    public void Clear() { _head = 0; _count = 0; }

    internal void Advance(float now)
    {
        // Points are in time order, so expiry stops at the first one young enough. It runs before
        // the Emitting check, so a trail that stopped emitting still fades out.
        while (_count > 0 && now - _times[_head] > Time) { _head = (_head + 1) % _points.Length; _count--; }
        if (!Emitting) return;
        var pos = Transform.Position;
        // Compares squared distances to avoid a root; an empty trail skips the test and lays its
        // first point at once.
        if (_count > 0 && Vector3.DistanceSquared(GetPosition(_count - 1), pos) < MinVertexDistance * MinVertexDistance) return;
        // Growing first keeps the oldest point from being overwritten, and the modulo below from
        // dividing by the initial length of zero.
        if (_count == _points.Length) Grow();
        int at = (_head + _count) % _points.Length;
        _points[at] = pos;
        _times[at] = now;
        _count++;
    }

    private void Grow()
    {
        int n = Math.Max(16, _points.Length * 2);
        var p = new Vector3[n]; var t = new float[n];
        // Unrolls the ring so the oldest point lands in slot 0, matching the head reset below; a
        // plain copy would break the order once wrapped.
        for (int i = 0; i < _count; i++) { p[i] = _points[(_head + i) % _points.Length]; t[i] = _times[(_head + i) % _times.Length]; }
        _points = p; _times = t; _head = 0;
    }

    public override Bounds Bounds
    {
        get
        {
            // Starts from the object's current position, which is not among the laid points.
            var b = new Bounds(Transform.Position, Vector3.Zero);
            for (int i = 0; i < _count; i++) b.Encapsulate(GetPosition(i));
            b.Expand(MathF.Max(StartWidth, EndWidth));
            return b;
        }
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        var w = RenderWorld.Of(this);
        if (w != null) RenderWorld.Add(w.trails, this);
    }

    internal override void EngineDisable()
    {
        base.EngineDisable();
        var w = RenderWorld.Of(this);
        if (w != null) RenderWorld.Remove(w.trails, this);
        // Forgets the laid points, so a trail enabled again elsewhere isn't joined to its old
        // place.
        Clear();
    }
}
