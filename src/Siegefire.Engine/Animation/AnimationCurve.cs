namespace Siegefire.Engine.Animation;

/// <summary>A point of a curve: time, value and the slopes going in and coming out.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

public enum CurveWrap
{
    /// <summary>Hold the first or last value.</summary>
    Clamp,
    Loop,
    PingPong,
}

/// <summary>
/// A value over time through keyframes, cubic Hermite between them using the keys'
/// tangents. Outside the keys the curve clamps, loops or ping-pongs. An empty curve is 0.
/// Used for eased motion of interface elements and the animator's clips.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    private Keyframe[] keys = [];

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys)
        {
            AddKey(k);
        }
    }

    public CurveWrap PreWrap { get; set; } = CurveWrap.Clamp;

    public CurveWrap PostWrap { get; set; } = CurveWrap.Clamp;

    public IReadOnlyList<Keyframe> Keys => keys;

    public int Length => keys.Length;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Starts and ends flat: a smooth step from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Adds a key in time order (replacing one at the same time); answers its index.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value))
        {
            throw new ArgumentOutOfRangeException(nameof(key), key, "a curve key needs a finite time and value");
        }

        int index = Array.FindIndex(keys, k => k.Time >= key.Time);
        if (index >= 0 && keys[index].Time == key.Time)
        {
            keys[index] = key;
            return index;
        }

        var list = new List<Keyframe>(keys);
        index = index < 0 ? list.Count : index;
        list.Insert(index, key);
        keys = [.. list];
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Sets every tangent to the average slope of its neighbours (end keys: the slope to their neighbour).</summary>
    public void SmoothTangents()
    {
        for (int i = 0; i < keys.Length; i++)
        {
            float slope = Slope(Math.Max(0, i - 1), Math.Min(keys.Length - 1, i + 1));
            keys[i] = keys[i] with { InTangent = slope, OutTangent = slope };
        }
    }

    /// <summary>Sets the tangents so each segment is a straight line.</summary>
    public void LinearTangents()
    {
        for (int i = 0; i < keys.Length; i++)
        {
            float inSlope = i > 0 ? Slope(i - 1, i) : 0f;
            float outSlope = i < keys.Length - 1 ? Slope(i, i + 1) : 0f;
            keys[i] = keys[i] with { InTangent = i > 0 ? inSlope : outSlope, OutTangent = i < keys.Length - 1 ? outSlope : inSlope };
        }
    }

    public float Evaluate(float time)
    {
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (keys.Length == 1 || float.IsNaN(time))
        {
            return keys[0].Value;
        }

        float first = keys[0].Time;
        float last = keys[^1].Time;
        if (time < first)
        {
            time = Wrap(time, first, last, PreWrap);
        }
        else if (time > last)
        {
            time = Wrap(time, first, last, PostWrap);
        }

        int i = 0;
        while (i < keys.Length - 2 && time > keys[i + 1].Time)
        {
            i++;
        }

        var a = keys[i];
        var b = keys[i + 1];
        float dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }

        float t = Math.Clamp((time - a.Time) / dt, 0f, 1f);
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            // A stepped key holds its value until the next one.
            return t < 1f ? a.Value : b.Value;
        }

        float t2 = t * t;
        float t3 = t2 * t;
        float h00 = (2f * t3) - (3f * t2) + 1f;
        float h10 = t3 - (2f * t2) + t;
        float h01 = (-2f * t3) + (3f * t2);
        float h11 = t3 - t2;
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }

    private static float Wrap(float time, float first, float last, CurveWrap wrap)
    {
        float length = last - first;
        if (wrap == CurveWrap.Clamp || length <= 0f)
        {
            return Math.Clamp(time, first, last);
        }

        float local = (time - first) % (2f * length);
        if (local < 0f)
        {
            local += 2f * length;
        }

        if (wrap == CurveWrap.Loop)
        {
            return first + (local % length);
        }

        return first + (local <= length ? local : (2f * length) - local);
    }

    private float Slope(int from, int to)
    {
        float dt = keys[to].Time - keys[from].Time;
        return dt <= 0f ? 0f : (keys[to].Value - keys[from].Value) / dt;
    }
}
