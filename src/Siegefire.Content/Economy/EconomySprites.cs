using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Engine.UI;

namespace Siegefire.Content.Economy;

/// <summary>The shops' own pictures: a cart for the shop button, an unlit star and a play sign, drawn once.</summary>
public static class EconomySprites
{
    private static readonly Lazy<Sprite> cart = new(DrawCart);
    private static readonly Lazy<Sprite> dimStar = new(DrawDimStar);
    private static readonly Lazy<Sprite> play = new(DrawPlay);

    /// <summary>A white shopping cart, to be tinted.</summary>
    public static Sprite Cart => cart.Value;

    /// <summary>An unlit star: the rate-us dialog's star before it is chosen.</summary>
    public static Sprite DimStar => dimStar.Value;

    /// <summary>A white play sign in a rounded frame: "watch an advertisement".</summary>
    public static Sprite Play => play.Value;

    private static Sprite DrawCart()
    {
        var c = new PixelCanvas(128, 128);
        c.Line(new Vector2(10f, 26f), new Vector2(28f, 30f), 10f, UiColor.White);
        c.Polygon([new Vector2(26f, 36f), new Vector2(114f, 36f), new Vector2(100f, 82f), new Vector2(38f, 82f)], UiColor.White);
        c.Line(new Vector2(38f, 82f), new Vector2(34f, 96f), 8f, UiColor.White);
        c.Line(new Vector2(34f, 96f), new Vector2(104f, 96f), 8f, UiColor.White);
        c.Circle(new Vector2(44f, 110f), 10f, UiColor.White);
        c.Circle(new Vector2(94f, 110f), 10f, UiColor.White);
        return c.ToSprite("Cart");
    }

    private static Sprite DrawDimStar()
    {
        var c = new PixelCanvas(128, 128);
        c.Polygon(ProceduralSprites.StarPoints(new Vector2(64f, 68f), 60f, 26f), UiColor.FromBytes(120, 110, 140));
        c.Polygon(ProceduralSprites.StarPoints(new Vector2(64f, 68f), 46f, 19f), UiColor.FromBytes(185, 178, 200));
        return c.ToSprite("DimStar");
    }

    private static Sprite DrawPlay()
    {
        var c = new PixelCanvas(128, 128);
        c.Ring(new Vector2(64f), 52f, 12f, UiColor.White);
        c.Polygon([new Vector2(50f, 38f), new Vector2(92f, 64f), new Vector2(50f, 90f)], UiColor.White);
        return c.ToSprite("Play");
    }
}
