using System.Numerics;

namespace Siegefire.Engine.UI;

/// <summary>
/// The plain shapes every interface is built from, drawn once into pixel buffers: white, so
/// an image's colour tints them. Panels and buttons are nine-sliced.
/// </summary>
public static class UiShapes
{
    private static readonly Lazy<Sprite> white = new(() => Draw("White", 4, 4, c => c.RoundedBox(Vector2.Zero, new Vector2(4f), 0f, UiColor.White)));
    private static readonly Lazy<Sprite> circle = new(() => Draw("Circle", 64, 64, c => c.Circle(new Vector2(32f), 31f, UiColor.White)));
    private static readonly Lazy<Sprite> roundedPanel = new(() => Draw("RoundedPanel", 64, 64, c => c.RoundedBox(new Vector2(1f), new Vector2(63f), 22f, UiColor.White), new Vector4(24f)));
    private static readonly Lazy<Sprite> button = new(() => Draw("Button", 64, 64, DrawButton, new Vector4(24f)));

    public static Sprite White => white.Value;

    public static Sprite Circle => circle.Value;

    /// <summary>A white rounded rectangle, nine-sliced with 24-pixel borders.</summary>
    public static Sprite RoundedPanel => roundedPanel.Value;

    /// <summary>A white rounded button with a darker lower lip, nine-sliced.</summary>
    public static Sprite Button => button.Value;

    /// <summary>Draws a sprite of the given size with <paramref name="draw"/>; a border makes it nine-sliced.</summary>
    public static Sprite Draw(string name, int width, int height, Action<PixelCanvas> draw, Vector4 border = default)
    {
        var canvas = new PixelCanvas(width, height);
        draw(canvas);
        return canvas.ToSprite(name, border);
    }

    private static void DrawButton(PixelCanvas c)
    {
        c.RoundedBox(new Vector2(1f, 4f), new Vector2(63f, 63f), 20f, new Vector4(0.72f, 0.72f, 0.72f, 1f));
        c.RoundedBox(new Vector2(1f, 1f), new Vector2(63f, 57f), 20f, UiColor.White);
    }
}
