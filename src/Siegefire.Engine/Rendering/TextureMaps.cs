namespace Siegefire.Engine.Rendering;

/// <summary>
/// Textures derived from other textures: a normal map from a picture read as a height
/// field, and per-pixel recolourings (a new palette, a gloss map from brightness).
/// </summary>
public static class TextureMaps
{
    /// <summary>The brightness of a colour as the eye weighs it, 0 to 1.</summary>
    public static float Luminance(Color c) => (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);

    /// <summary>
    /// A tangent-space normal map (x along u, y along v, z out of the surface, stored as
    /// 0.5 + 0.5 n) of the source read as heights: bright is high, so dark seams and
    /// mortar become grooves. The source tiles, so the edges wrap.
    /// </summary>
    public static Texture NormalFromHeight(Texture source, string name, float strength = 2f)
    {
        ArgumentNullException.ThrowIfNull(source);
        int w = source.Width;
        int h = source.Height;
        var heights = new float[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                heights[(y * w) + x] = Luminance(source.GetPixel(x, y));
            }
        }

        float At(int x, int y) => heights[(((y % h) + h) % h * w) + (((x % w) + w) % w)];
        var map = new Texture(name, w, h) { Smooth = source.Smooth, Repeat = source.Repeat };
        map.SetPixels((x, y) =>
        {
            float dx = (At(x + 1, y) - At(x - 1, y)) * strength;
            float dy = (At(x, y + 1) - At(x, y - 1)) * strength;
            float length = MathF.Sqrt((dx * dx) + (dy * dy) + 1f);
            return new Color((0.5f * -dx / length) + 0.5f, (0.5f * -dy / length) + 0.5f, (0.5f / length) + 0.5f);
        });
        return map;
    }

    /// <summary>A copy with every pixel passed through a function (alpha included).</summary>
    public static Texture Recolor(Texture source, string name, Func<Color, Color> recolor)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(recolor);
        var texture = new Texture(name, source.Width, source.Height) { Smooth = source.Smooth, Repeat = source.Repeat };
        texture.SetPixels((x, y) => recolor(source.GetPixel(x, y)));
        return texture;
    }

    /// <summary>
    /// A copy whose brightness picks a colour between two, the source's darkest pixel
    /// taking the dark one and its brightest the light one: a new palette for the same pattern.
    /// </summary>
    public static Texture Palette(Texture source, string name, Color dark, Color light)
    {
        ArgumentNullException.ThrowIfNull(source);
        float low = float.MaxValue;
        float high = float.MinValue;
        for (int y = 0; y < source.Height; y++)
        {
            for (int x = 0; x < source.Width; x++)
            {
                float l = Luminance(source.GetPixel(x, y));
                low = MathF.Min(low, l);
                high = MathF.Max(high, l);
            }
        }

        float range = MathF.Max(high - low, 1e-4f);
        return Recolor(source, name, c => Color.Lerp(dark, light, (Luminance(c) - low) / range) with { A = c.A });
    }
}
