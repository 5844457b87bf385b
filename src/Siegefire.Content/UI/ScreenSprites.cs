using System.Numerics;
using Siegefire.Engine.UI;

namespace Siegefire.Content.UI;

/// <summary>The screens' own pictures (a gear and a restart arrow), drawn once at start-up.</summary>
public static class ScreenSprites
{
    private static readonly Lazy<Sprite> gear = new(DrawGear);
    private static readonly Lazy<Sprite> restart = new(DrawRestart);
    private static readonly Lazy<Sprite> focusRing = new(DrawFocusRing);

    /// <summary>A white gear, to be tinted.</summary>
    public static Sprite Gear => gear.Value;

    /// <summary>A white circular arrow, to be tinted.</summary>
    public static Sprite Restart => restart.Value;

    /// <summary>A white rounded outline, nine-sliced: the frame around the control the keyboard is on.</summary>
    public static Sprite FocusRing => focusRing.Value;

    private static Sprite DrawFocusRing()
    {
        var c = new PixelCanvas(64, 64);
        c.Fill(p => MathF.Abs(PixelCanvas.RoundedBoxDistance(p, new Vector2(5f), new Vector2(59f), 20f)) - 4f, UiColor.White);
        return c.ToSprite("FocusRing", new Vector4(26f));
    }

    private static Sprite DrawGear()
    {
        var c = new PixelCanvas(128, 128);
        var centre = new Vector2(64f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.Line(centre + (dir * 30f), centre + (dir * 54f), 20f, UiColor.White);
        }

        c.Ring(centre, 36f, 20f, UiColor.White);
        return c.ToSprite("Gear");
    }

    private static Sprite DrawRestart()
    {
        var c = new PixelCanvas(128, 128);
        var centre = new Vector2(64f);
        var arc = new List<Vector2>();
        for (int i = 0; i <= 40; i++)
        {
            float a = (-MathF.PI * 0.35f) + (i / 40f * MathF.PI * 1.6f);
            arc.Add(centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 40f));
        }

        c.Polyline(arc, 16f, UiColor.White);
        var tip = arc[0];
        c.Polygon([tip + new Vector2(-26f, -6f), tip + new Vector2(12f, -22f), tip + new Vector2(10f, 22f)], UiColor.White);
        return c.ToSprite("Restart");
    }
}
