namespace Siegefire.Engine.Rendering;

/// <summary>
/// Building blocks for textures generated at start-up instead of loaded from files: a
/// square painted pixel by pixel, stable noise for patterns, and the plain textures the
/// renderer needs itself (solid colours, a soft disc for particles).
/// </summary>
public static class TexturePainter
{
    /// <summary>A square texture whose pixel (x, y) takes <paramref name="colorAt"/>(x, y).</summary>
    public static Texture Paint(string name, int size, Func<int, int, Color> colorAt)
    {
        var texture = new Texture(name, size, size);
        texture.SetPixels(colorAt);
        return texture;
    }

    public static Texture Solid(string name, Color color, int size = 4)
    {
        var t = new Texture(name, size, size);
        t.Fill(color);
        return t;
    }

    /// <summary>A white disc that fades to transparent at its rim: the default particle.</summary>
    public static Texture SoftDisc(int size = 32)
    {
        var t = Paint("SoftDisc", size, (x, y) =>
        {
            float dx = ((x + 0.5f) / size * 2f) - 1f;
            float dy = ((y + 0.5f) / size * 2f) - 1f;
            float d = MathF.Sqrt((dx * dx) + (dy * dy));
            float a = Math.Clamp(1f - d, 0f, 1f);
            return new Color(1f, 1f, 1f, a * a * (3f - (2f * a)));
        });
        t.Repeat = false;
        return t;
    }

    public static float Fraction(float v) => v - MathF.Floor(v);

    /// <summary>A stable pseudo-random value in 0..1 for integer coordinates and a seed.</summary>
    public static float Noise(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)((x * 374761393) + (y * 668265263) + (seed * 144269504));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
