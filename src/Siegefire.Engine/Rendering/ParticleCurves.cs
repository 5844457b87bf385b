using System.Numerics;

namespace Siegefire.Engine.Rendering;

/// <summary>A colour at a point of a particle's life (0 born, 1 gone).</summary>
public readonly record struct GradientKey(float Time, Color Color);

/// <summary>Colours over a particle's life, interpolated linearly between keys in time order.</summary>
[Serializable]
public sealed class ColorGradient
{
    public List<GradientKey> keys;

    public ColorGradient() => keys = [];

    public ColorGradient(params GradientKey[] keys) => this.keys = InTimeOrder(keys, static k => k.Time);

    private ColorGradient(List<GradientKey> keys) => this.keys = keys;

    public static ColorGradient Constant(Color color) => new(new List<GradientKey>(1) { new GradientKey(0f, color) });

    public Color Evaluate(float t)
    {
        if (keys.Count == 0)
        {
            return Color.White;
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Color;
        }

        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float span = b.Time - a.Time;
                return Color.Lerp(a.Color, b.Color, span <= 0f ? 1f : (t - a.Time) / span);
            }
        }

        return keys[^1].Color;
    }

    /// <summary>
    /// The items in a new list sorted by time, those of equal time in the order given. Every
    /// effect made in code starts from a constant gradient and curve: sorted in place, not by a query.
    /// </summary>
    internal static List<T> InTimeOrder<T>(T[] items, Func<T, float> time)
    {
        var sorted = new List<T>(items);
        for (int i = 1; i < sorted.Count; i++)
        {
            var item = sorted[i];
            int j = i - 1;
            for (; j >= 0 && time(sorted[j]).CompareTo(time(item)) > 0; j--)
            {
                sorted[j + 1] = sorted[j];
            }

            sorted[j + 1] = item;
        }

        return sorted;
    }
}

/// <summary>A number over a particle's life: (time 0..1, value) points, linear between them.</summary>
[Serializable]
public sealed class LifetimeCurve
{
    public List<Vector2> points;

    public LifetimeCurve() => points = [];

    public LifetimeCurve(params Vector2[] points) => this.points = ColorGradient.InTimeOrder(points, static p => p.X);

    private LifetimeCurve(List<Vector2> points) => this.points = points;

    public static LifetimeCurve Constant(float value) => new(new List<Vector2>(1) { new Vector2(0f, value) });

    /// <summary>The largest value anywhere along the curve (its points are joined by straight lines).</summary>
    public float MaxValue
    {
        get
        {
            if (points.Count == 0)
            {
                return 1f;
            }

            float max = float.MinValue;
            foreach (var p in points)
            {
                max = MathF.Max(max, p.Y);
            }

            return max;
        }
    }

    public float Evaluate(float t)
    {
        if (points.Count == 0)
        {
            return 1f;
        }

        if (t <= points[0].X)
        {
            return points[0].Y;
        }

        for (int i = 1; i < points.Count; i++)
        {
            if (t <= points[i].X)
            {
                var a = points[i - 1];
                var b = points[i];
                float span = b.X - a.X;
                return span <= 0f ? b.Y : a.Y + ((b.Y - a.Y) * (t - a.X) / span);
            }
        }

        return points[^1].Y;
    }
}

/// <summary>A number of particles released at once at a time of each cycle.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst()
    {
    }

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}
