using System.Numerics;
using Raylib_cs;
using Siegefire.Engine.Core;
using EngineColor = Siegefire.Engine.Rendering.Color;

namespace Siegefire.Engine.Desktop;

/// <summary>
/// Draws text with a real system font (found through fontconfig; raylib's built-in font
/// when there is none). Each pixel size gets its own glyph atlas, so text stays sharp at
/// any window size. Positions are window pixels with (0, 0) at the top-left.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    private const int MinSize = 6;
    private const int MaxSize = 256;

    private static readonly int[] Codepoints = MakeCodepoints();

    private readonly Dictionary<int, Font> fonts = [];
    private readonly string? fontPath;

    public TextRenderer(Log log, string? fontPath = null)
    {
        this.fontPath = fontPath ?? SystemFont.Find();
        if (this.fontPath == null)
        {
            log.Warning("No system font found through fontconfig (fc-match); text uses raylib's built-in font");
        }
        else
        {
            log.Info($"Text font: {this.fontPath}");
        }
    }

    /// <summary>The font file in use, or none for the built-in font.</summary>
    public string? FontPath => fontPath;

    public void Draw(string text, Vector2 topLeft, float pixelSize, EngineColor color, float spacing = 0f)
    {
        var font = FontFor(pixelSize);
        Raylib.DrawTextEx(font, text, topLeft, pixelSize, spacing, Conversions.ToRaylib(color));
    }

    /// <summary>Draws the text centred on a point.</summary>
    public void DrawCentered(string text, Vector2 center, float pixelSize, EngineColor color, float spacing = 0f)
    {
        var size = Measure(text, pixelSize, spacing);
        Draw(text, center - (size * 0.5f), pixelSize, color, spacing);
    }

    /// <summary>Width and height in pixels of the text at the size.</summary>
    public Vector2 Measure(string text, float pixelSize, float spacing = 0f) =>
        Raylib.MeasureTextEx(FontFor(pixelSize), text, pixelSize, spacing);

    public void Dispose()
    {
        foreach (var font in fonts.Values)
        {
            Raylib.UnloadFont(font);
        }

        fonts.Clear();
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2026, 0x2022, 0x20AC, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x00D7]);
        return list.ToArray();
    }

    /// <summary>The font's glyph atlas for a pixel size (made on first use).</summary>
    public Font FontFor(float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);
        if (fonts.TryGetValue(size, out var font))
        {
            return font;
        }

        font = fontPath == null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(fontPath, size, Codepoints, Codepoints.Length);
        if (fontPath != null)
        {
            if (font.Texture.Id == 0)
            {
                font = Raylib.GetFontDefault();
            }
            else
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                fonts[size] = font;
            }
        }

        return font;
    }
}
