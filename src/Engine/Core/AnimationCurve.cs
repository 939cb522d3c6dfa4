namespace Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>; tangents are slopes (value units per time unit).</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
        inTangent = 0f;
        outTangent = 0f;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// A value over time: cubic Hermite between keys, held at the first/last key's value outside them.
/// An empty curve is 0 everywhere. An infinite tangent on either side of a span makes it a step
/// (the earlier key's value holds until the next key).
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    private Keyframe[] _keys = Array.Empty<Keyframe>();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) { Keys = keys; }

    /// <summary>A copy of the keys sorted by time; setting sorts (and copies) the given keys.</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])_keys.Clone();
        // OrderBy is stable, so keys given in order stay in order when times tie.
        set => _keys = value == null ? Array.Empty<Keyframe>() : value.OrderBy(k => k.time).ToArray();
    }

    public int Length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    public float Evaluate(float time)
    {
        var keys = _keys;
        int n = keys.Length;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].time) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;

        // Last key at or before time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid; else hi = mid;
        }
        ref readonly var k0 = ref keys[lo];
        ref readonly var k1 = ref keys[lo + 1];
        float span = k1.time - k0.time;
        if (span <= 0f) return k1.value;
        if (float.IsInfinity(k0.outTangent) || float.IsInfinity(k1.inTangent)) return k0.value;

        float t = (time - k0.time) / span;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * k0.value + h10 * span * k0.outTangent + h01 * k1.value + h11 * span * k1.inTangent;
    }

    /// <summary>Inserts the key in time order and returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int index = 0;
        while (index < _keys.Length && _keys[index].time < key.time) index++;
        if (index < _keys.Length && _keys[index].time == key.time) return -1;
        var keys = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, keys, 0, index);
        keys[index] = key;
        Array.Copy(_keys, index, keys, index + 1, _keys.Length - index);
        _keys = keys;
        return index;
    }

    /// <summary>Adds a key with flat tangents; see <see cref="AddKey(Keyframe)"/>.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>
    /// Replaces key index by key and returns where it now sits in time order. When another key already
    /// holds key.time, the key keeps the old key's time instead. A bad index returns -1.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_keys.Length) return -1;
        for (int i = 0; i < _keys.Length; i++)
        {
            if (i != index && _keys[i].time == key.time)
            {
                key.time = _keys[index].time;
                break;
            }
        }
        var rest = new List<Keyframe>(_keys);
        rest.RemoveAt(index);
        _keys = rest.ToArray();
        return AddKey(key);
    }

    /// <summary>Straight line from (t0, v0) to (t1, v1), flat outside.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>S-shaped ease from (t0, v0) to (t1, v1) with flat tangents at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, value));
        return new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
    }
}
