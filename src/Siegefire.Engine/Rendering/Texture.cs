namespace Siegefire.Engine.Rendering;

/// <summary>
/// A named picture held as 8-bit RGBA pixels on the CPU, row 0 at the bottom (texture
/// coordinate v = 0). The backend uploads it and uploads again when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public const int MaxSize = 8192;

    private readonly byte[] pixels;

    public Texture(string name, int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"texture '{name}' must be 1 to {MaxSize} pixels on each side, got {width} x {height}");
        }

        Name = name;
        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bilinear filtering (smooth) or nearest pixel (crisp, for pixel-art looks).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Repeat outside 0..1 (tiling floors) or clamp to the edge (sprites, particles).</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Bumped on every change of the pixels.</summary>
    public int Version { get; private set; }

    /// <summary>RGBA bytes, row by row from the bottom; read only: write through <see cref="SetPixel"/> or <see cref="SetPixels"/>.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        pixels[i] = color.RedByte;
        pixels[i + 1] = color.GreenByte;
        pixels[i + 2] = color.BlueByte;
        pixels[i + 3] = color.AlphaByte;
        Version++;
    }

    /// <summary>Fills every pixel from a function of its coordinates.</summary>
    public void SetPixels(Func<int, int, Color> colorAt)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var c = colorAt(x, y);
                int i = ((y * Width) + x) * 4;
                pixels[i] = c.RedByte;
                pixels[i + 1] = c.GreenByte;
                pixels[i + 2] = c.BlueByte;
                pixels[i + 3] = c.AlphaByte;
            }
        }

        Version++;
    }

    public void Fill(Color color) => SetPixels((_, _) => color);

    public override string ToString() => $"Texture '{Name}' {Width}x{Height}";

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) lies outside texture '{Name}' of {Width} x {Height}");
        }

        return ((y * Width) + x) * 4;
    }
}
