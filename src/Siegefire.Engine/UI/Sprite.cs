using System.Numerics;

namespace Siegefire.Engine.UI;

/// <summary>
/// A picture for interface images: either its own RGBA pixels (procedural art) or a
/// region of a texture known by name to the backend. Borders mark the nine-slice
/// edges, in pixels, that keep their size when a sliced image is stretched.
/// Pixel rows run top to bottom, four bytes (r, g, b, a) per pixel.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name, int width, int height, byte[]? pixels, string? textureName, SpriteRegion region)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new ArgumentException("a sprite needs a name", nameof(name));
        }

        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"sprite '{name}' must have a positive size, got {width} x {height}");
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        TextureName = textureName;
        Region = region;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Own pixels (RGBA, rows top to bottom), or null for a region of a named texture.</summary>
    public byte[]? Pixels { get; }

    /// <summary>The named texture this sprite is a region of, or null when it has its own pixels.</summary>
    public string? TextureName { get; }

    /// <summary>The region of the texture, in pixels from its top-left corner.</summary>
    public SpriteRegion Region { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; private set; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Bumped when the pixels are edited, so a backend re-uploads its copy.</summary>
    public int Version { get; private set; }

    public static Sprite FromPixels(string name, int width, int height, byte[] pixels, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"sprite '{name}': {width} x {height} needs {width * height * 4} bytes of RGBA, got {pixels.Length}", nameof(pixels));
        }

        var sprite = new Sprite(name, width, height, pixels, null, new SpriteRegion(0, 0, width, height));
        sprite.SetBorder(border);
        return sprite;
    }

    public static Sprite FromTexture(string name, string textureName, SpriteRegion region, Vector4 border = default)
    {
        if (string.IsNullOrWhiteSpace(textureName))
        {
            throw new ArgumentException($"sprite '{name}' needs a texture name", nameof(textureName));
        }

        var sprite = new Sprite(name, region.Width, region.Height, null, textureName, region);
        sprite.SetBorder(border);
        return sprite;
    }

    public void SetBorder(Vector4 border)
    {
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > Width || border.Y + border.W > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(border), $"sprite '{Name}' ({Width} x {Height}): borders {border} do not fit");
        }

        Border = border;
    }

    /// <summary>Call after editing <see cref="Pixels"/> in place.</summary>
    public void MarkPixelsChanged() => Version++;

    public override string ToString() => $"Sprite '{Name}' {Width}x{Height}";
}

/// <summary>A rectangle of a texture in pixels, from its top-left corner.</summary>
public readonly record struct SpriteRegion(int X, int Y, int Width, int Height);
