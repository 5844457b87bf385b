using System.Numerics;
using Raylib_cs;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using UiImage = Siegefire.Engine.UI.Image;
using UiText = Siegefire.Engine.UI.Text;

namespace Siegefire.Engine.Desktop.UI;

/// <summary>
/// Draws every active canvas of a world over the frame, bottom to top, with raylib.
/// Sprite pixels are uploaded once per sprite (again when a sprite's pixels change);
/// sprites that name a texture are looked up through <see cref="ResolveTexture"/>.
/// Call <see cref="Paint"/> between BeginDrawing and EndDrawing, after the 3D scene.
/// </summary>
public sealed class UiPainter : IDisposable
{
    // rlgl's primitive code for quads. Everything here is drawn as quads (a triangle is a
    // quad with its last corner repeated), as raylib draws text: starting a batch of another
    // primitive would drop the bound texture.
    private const int RlQuads = 7;

    private readonly Dictionary<Sprite, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<UiVertex> triangles = [];
    private Texture2D? white;

    /// <summary>The font for labels; raylib's default font when not set.</summary>
    public Font? Font { get; set; }

    /// <summary>A font made for each pixel size, so labels stay sharp at any window size; wins over <see cref="Font"/>.</summary>
    public Func<float, Font>? FontForSize { get; set; }

    /// <summary>Finds the texture that a sprite made from a named texture refers to; null draws it plain.</summary>
    public Func<string, Texture2D?>? ResolveTexture { get; set; }

    public int TextureCount => textures.Count;

    /// <summary>Lays out the world's interface and draws it.</summary>
    public void Paint(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var ui = UiSystem.Of(world);
        var items = ui.BuildDrawList();
        float textScale = ui.TextScale;
        int screenHeight = world.Input.ScreenHeight;
        UiRect? activeClip = null;

        // Whatever the scene left in the batch goes first; the interface's y-up shapes are flipped, so no culling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (var item in items)
            {
                if (item.Color.W <= 0.001f || !item.Graphic.Exists())
                {
                    continue;
                }

                if (item.Clip != activeClip)
                {
                    if (activeClip != null)
                    {
                        Raylib.EndScissorMode();
                    }

                    activeClip = item.Clip;
                    if (activeClip is { } c)
                    {
                        Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(screenHeight - c.Max.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                    }
                }

                switch (item.Graphic)
                {
                    case UiImage image:
                        DrawImage(image, item.Color, screenHeight);
                        break;
                    case UiText text:
                        DrawText(text, item.Color, screenHeight, textScale);
                        break;
                }
            }
        }
        finally
        {
            if (activeClip != null)
            {
                Raylib.EndScissorMode();
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>Measures a run of text in canvas units with the painter's font (for layouts that need real widths).</summary>
    public float MeasureText(string text, float fontSize) =>
        Raylib.MeasureTextEx(FontOf(fontSize), text, fontSize, Spacing(fontSize)).X;

    public void Dispose()
    {
        foreach (var (texture, _) in textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        textures.Clear();
        if (white is { } w)
        {
            Raylib.UnloadTexture(w);
            white = null;
        }
    }

    private Font CurrentFont => Font ?? Raylib.GetFontDefault();

    private Font FontOf(float pixelSize) => FontForSize?.Invoke(pixelSize) ?? CurrentFont;

    // Real fonts carry their own letter spacing; a touch more keeps small labels readable.
    private static float Spacing(float fontSize) => MathF.Max(0.5f, fontSize / 40f);

    private static Color ToColor(Vector4 c) => new(
        (byte)MathF.Round(Math.Clamp(c.X, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.Y, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.Z, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.W, 0f, 1f) * 255f));

    private void DrawImage(UiImage image, Vector4 color, int screenHeight)
    {
        var rect = image.RectTransform;
        triangles.Clear();
        ImageGeometry.Build(image, rect.Rect, triangles);
        if (triangles.Count == 0)
        {
            return;
        }

        var (texture, region) = TextureOf(image.Sprite);
        var tint = ToColor(color);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < triangles.Count; i++)
        {
            Corner(rect, triangles[i], region, screenHeight);
            if (i % 3 == 2)
            {
                Corner(rect, triangles[i], region, screenHeight);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(RectTransform rect, UiVertex v, Vector4 region, int screenHeight)
    {
        var p = rect.ToScreen(v.Position);
        Rlgl.TexCoord2f(region.X + (v.Uv.X * region.Z), region.Y + (v.Uv.Y * region.W));
        Rlgl.Vertex2f(p.X, screenHeight - p.Y);
    }

    private void DrawText(UiText text, Vector4 color, int screenHeight, float textScale)
    {
        if (string.IsNullOrEmpty(text.Content))
        {
            return;
        }

        var rect = text.RectTransform;
        var lines = TextLayout.Layout(text, rect.Rect, (s, size) => Raylib.MeasureTextEx(FontOf(size), s, size, Spacing(size)).X, textScale);

        // Size and turn of the label on screen, from its transform.
        var origin = rect.ToScreen(Vector2.Zero);
        var up = rect.ToScreen(Vector2.UnitY) - origin;
        var right = rect.ToScreen(Vector2.UnitX) - origin;
        float pixelsPerUnit = up.Length();
        float degrees = -MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
        var tint = ToColor(color);
        foreach (var line in lines)
        {
            float fontPixels = line.FontSize * pixelsPerUnit;
            if (fontPixels < 1f)
            {
                continue;
            }

            var font = FontOf(fontPixels);
            var p = rect.ToScreen(line.TopLeft);
            var at = new Vector2(p.X, screenHeight - p.Y);
            float rim = text.OutlineWidth * pixelsPerUnit;
            if (rim >= 0.5f)
            {
                var rimTint = ToColor(text.OutlineColor with { W = text.OutlineColor.W * color.W });
                foreach (var direction in RimDirections)
                {
                    Raylib.DrawTextPro(font, line.Content, at + (direction * rim), Vector2.Zero, degrees, fontPixels, Spacing(fontPixels), rimTint);
                }
            }

            Raylib.DrawTextPro(font, line.Content, at, Vector2.Zero, degrees, fontPixels, Spacing(fontPixels), tint);
        }
    }

    /// <summary>Eight copies of the letters, pushed out this way by the rim's width, make the rim.</summary>
    private static readonly Vector2[] RimDirections =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    /// <summary>The texture to draw a sprite with, and its region in texture coordinates (x, y, width, height).</summary>
    private (Texture2D Texture, Vector4 Region) TextureOf(Sprite? sprite)
    {
        if (sprite == null)
        {
            return (White(), new Vector4(0f, 0f, 1f, 1f));
        }

        if (sprite.Pixels == null)
        {
            var named = sprite.TextureName != null ? ResolveTexture?.Invoke(sprite.TextureName) : null;
            if (named is not { } t || t.Width <= 0 || t.Height <= 0)
            {
                return (White(), new Vector4(0f, 0f, 1f, 1f));
            }

            var r = sprite.Region;
            return (t, new Vector4(r.X / (float)t.Width, r.Y / (float)t.Height, r.Width / (float)t.Width, r.Height / (float)t.Height));
        }

        if (!textures.TryGetValue(sprite, out var cached) || cached.Version != sprite.Version)
        {
            if (cached.Texture.Id != 0)
            {
                Raylib.UnloadTexture(cached.Texture);
            }

            cached = (Upload(sprite.Pixels, sprite.Width, sprite.Height), sprite.Version);
            textures[sprite] = cached;
        }

        return (cached.Texture, new Vector4(0f, 0f, 1f, 1f));
    }

    private Texture2D White() => white ??= Upload([255, 255, 255, 255], 1, 1);

    private static unsafe Texture2D Upload(byte[] pixels, int width, int height)
    {
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }
}
