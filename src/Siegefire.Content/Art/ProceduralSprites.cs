/*
 * Paints the coin, star, lock, pointer, bubble and weapon pictures of the interface from circles,
 * lines, boxes and polygons. Each sprite sits in a Lazy: the first read of its property runs the
 * matching drawing method on a canvas through UiShapes.Draw, and later reads return the same
 * sprite. Coordinates are pixels with y growing downwards, and a later shape covers an earlier
 * one, so the order of the calls within a drawing matters. StarPoints and ArrowRackSlots are
 * public so that other code can use the same geometry.
 */
using System.Numerics;
using Siegefire.Engine.UI;

namespace Siegefire.Content.Art;

/// <summary>The eight weapon pictures of the weapon bar and the shop, by what they show.</summary>
public enum WeaponIconKind
{
    /// <summary>
    /// The values double as indexes into the weapons array, so they have to run from 0 without
    /// gaps.
    /// </summary>
    Bow,
    TripleArrow,
    ArrowGrid,
    Catapult,
    Grenade,
    Missile,
    RocketGrid,
    Flamethrower,
}

/// <summary>
/// The game's pictures, drawn at start-up into pixel buffers so the game ships no
/// image files. Each is made once and shared. The plain panels and buttons are the
/// interface's <see cref="UiShapes"/>.
/// </summary>
public static class ProceduralSprites
{
    /// <summary>
    /// Side of the square canvases in pixels. The drawing methods use literal coordinates meant for
    /// 128, so changing this number alone would not scale the pictures.
    /// </summary>
    private const int Icon = 128;
    private static readonly Vector4 Outline = UiColor.FromBytes(40, 30, 30);
    private static readonly Vector4 Gold = UiColor.FromBytes(255, 196, 40);
    private static readonly Vector4 DarkGold = UiColor.FromBytes(205, 130, 20);
    private static readonly Vector4 Wood = UiColor.FromBytes(150, 95, 50);
    private static readonly Vector4 Steel = UiColor.FromBytes(170, 180, 195);
    private static readonly Vector4 Red = UiColor.FromBytes(220, 60, 50);
    private static readonly Vector4 Orange = UiColor.FromBytes(255, 140, 30);
    private static readonly Vector4 Green = UiColor.FromBytes(80, 140, 60);

    private static readonly Lazy<Sprite> coin = new(() => Draw("Coin", Icon, Icon, DrawCoin));
    /// <summary>
    /// The centre lies 4 pixels below the middle because a star reaches 60 up but only about 48.5
    /// down: it spans y from 8 to about 116.5.
    /// </summary>
    private static readonly Lazy<Sprite> star = new(() => Draw("Star", Icon, Icon, c => c.Polygon(StarPoints(new Vector2(64f, 68f), 60f, 26f), Gold)));
    private static readonly Lazy<Sprite> padlock = new(() => Draw("Lock", Icon, Icon, DrawLock));
    private static readonly Lazy<Sprite> infinity = new(() => Draw("Infinity", Icon, 64, DrawInfinity));
    private static readonly Lazy<Sprite> hand = new(() => Draw("HandPointer", Icon, Icon, DrawHand));
    private static readonly Lazy<Sprite> helpBubble = new(() => Draw("HelpBubble", Icon, Icon, c => DrawBubble(c, help: true)));
    private static readonly Lazy<Sprite> happyBubble = new(() => Draw("HappyBubble", Icon, Icon, c => DrawBubble(c, help: false)));
    /// <summary>
    /// GetValues returns the kinds in ascending order, which puts each sprite at the index of its
    /// kind. ArrowRackSlots is initialised after this array, which does no harm because the lambdas
    /// read it only when a picture is drawn.
    /// </summary>
    private static readonly Lazy<Sprite>[] weapons = Enum.GetValues<WeaponIconKind>()
        .Select(kind => new Lazy<Sprite>(() => Draw("Weapon" + kind, Icon, Icon, c => DrawWeapon(c, kind)))).ToArray();

    /// <summary>
    /// The arrow rack's slots as (column, row) from its middle arrow, columns -1 to 1 left to
    /// right, rows 1 to -1 top to bottom, and the tenth arrow at (-1, 2); the rack's model and
    /// its picture both take their arrows from here.
    /// </summary>
    public static readonly (int Column, int Row)[] ArrowRackSlots =
    [
        (-1, 1), (0, 1), (1, 1),
        (-1, 0), (0, 0), (1, 0),
        (-1, -1), (0, -1), (1, -1),
        (-1, 2),
    ];

    public static Sprite Coin => coin.Value;

    public static Sprite Star => star.Value;

    public static Sprite Lock => padlock.Value;

    public static Sprite Infinity => infinity.Value;

    public static Sprite HandPointer => hand.Value;

    public static Sprite HelpBubble => helpBubble.Value;

    public static Sprite HappyBubble => happyBubble.Value;

    /// <summary>
    /// A value outside the enum throws an IndexOutOfRangeException here, before any drawing.
    /// </summary>
    public static Sprite WeaponIcon(WeaponIconKind kind) => weapons[(int)kind].Value;

    private static Sprite Draw(string name, int width, int height, Action<PixelCanvas> draw) => UiShapes.Draw(name, width, height, draw);

    private static void DrawCoin(PixelCanvas c)
    {
        var center = new Vector2(64f);
        c.Circle(center, 60f, DarkGold);
        // Being 8 pixels smaller than the disc beneath, this one leaves a dark rim showing.
        c.Circle(center, 52f, Gold);
        c.Ring(center, 40f, 5f, DarkGold);
        c.Polygon(StarPoints(center, 26f, 11f), DarkGold);
    }

    private static void DrawLock(PixelCanvas c)
    {
        // The shackle is a full ring; the body drawn next starts at y = 52 and hides its lower
        // half.
        c.Ring(new Vector2(64f, 50f), 26f, 12f, Steel);
        c.RoundedBox(new Vector2(22f, 52f), new Vector2(106f, 120f), 12f, Gold);
        c.Circle(new Vector2(64f, 80f), 10f, Outline);
        c.Line(new Vector2(64f, 82f), new Vector2(64f, 102f), 8f, Outline);
    }

    private static void DrawInfinity(PixelCanvas c)
    {
        // A lemniscate as a thick polyline.
        var points = new List<Vector2>();
        // Goes to 96 inclusive so that the last point falls on the first again and closes the
        // curve.
        for (int i = 0; i <= 96; i++)
        {
            float t = i / 96f * MathF.Tau;
            float d = 1f + (MathF.Sin(t) * MathF.Sin(t));
            // At t = 0 the point is (116, 32), the right end; at a quarter turn d is 2 and the
            // cosine 0, which gives the crossing at (64, 32). The loops rise about 18 pixels from
            // the middle, leaving room for the thick stroke in a canvas 64 high.
            points.Add(new Vector2(64f + (52f * MathF.Cos(t) / d), 32f + (52f * MathF.Sin(t) * MathF.Cos(t) / d)));
        }

        c.Polyline(points, 12f, UiColor.White);
    }

    private static void DrawHand(PixelCanvas c)
    {
        var skin = UiColor.FromBytes(255, 222, 190);
        c.RoundedBox(new Vector2(34f, 58f), new Vector2(104f, 124f), 20f, skin);
        // The outstretched finger; the two shorter lines after it are the folded fingers and the
        // slanted one is the thumb. Sharing the palm's colour, they merge into one shape.
        c.Line(new Vector2(52f, 14f), new Vector2(52f, 70f), 22f, skin);
        c.Line(new Vector2(72f, 60f), new Vector2(72f, 76f), 18f, skin);
        c.Line(new Vector2(88f, 64f), new Vector2(88f, 78f), 18f, skin);
        c.Line(new Vector2(38f, 92f), new Vector2(26f, 76f), 18f, skin);
        c.Line(new Vector2(52f, 14f), new Vector2(52f, 20f), 10f, UiColor.FromBytes(255, 240, 230));
    }

    private static void DrawBubble(PixelCanvas c, bool help)
    {
        // The tail begins at y = 90, inside the box that ends at y = 98, so no gap shows between
        // the two.
        c.Polygon([new Vector2(40f, 90f), new Vector2(70f, 90f), new Vector2(36f, 124f)], UiColor.White);
        c.RoundedBox(new Vector2(6f, 6f), new Vector2(122f, 98f), 30f, UiColor.White);
        if (help)
        {
            var arc = new List<Vector2>();
            for (int i = 0; i <= 16; i++)
            {
                // Sweeps from 180 to 432 degrees, which makes the hook of the question mark: from
                // (48, 36) over the top at (64, 20) and the right side at (80, 36) to about (69,
                // 51).
                float a = MathF.PI * (1f + (i / 16f * 1.4f));
                arc.Add(new Vector2(64f + (16f * MathF.Cos(a)), 36f + (16f * MathF.Sin(a))));
            }

            // Leads the hook back to the middle as the stem, ending above the dot.
            arc.Add(new Vector2(64f, 62f));
            c.Polyline(arc, 9f, Red);
            c.Circle(new Vector2(64f, 78f), 6f, Red);
        }
        else
        {
            c.Circle(new Vector2(48f, 40f), 7f, Outline);
            c.Circle(new Vector2(80f, 40f), 7f, Outline);
            var smile = new List<Vector2>();
            for (int i = 0; i <= 16; i++)
            {
                // Sweeps from 27 to 153 degrees, where the sine is positive and so points down the
                // canvas: the ends lie at y of about 62 and the middle at 74, which curves the
                // mouth into a smile.
                float a = MathF.PI * (0.15f + (i / 16f * 0.7f));
                smile.Add(new Vector2(64f + (26f * MathF.Cos(a)), 52f + (22f * MathF.Sin(a))));
            }

            c.Polyline(smile, 7f, Outline);
        }
    }

    private static void DrawWeapon(PixelCanvas c, WeaponIconKind kind)
    {
        switch (kind)
        {
            case WeaponIconKind.Bow:
                DrawBow(c);
                Arrow(c, new Vector2(30f, 98f), new Vector2(104f, 24f));
                break;
            case WeaponIconKind.TripleArrow:
                Arrow(c, new Vector2(18f, 90f), new Vector2(92f, 16f));
                Arrow(c, new Vector2(28f, 106f), new Vector2(106f, 28f));
                Arrow(c, new Vector2(42f, 116f), new Vector2(114f, 44f));
                break;
            case WeaponIconKind.ArrowGrid:
                // The rack as it is loaded: three rows of three and the tenth above the top-left corner.
                foreach (var (column, row) in ArrowRackSlots)
                {
                    // Columns fall at x = 28, 64 and 100.
                    float x = 64f + (column * 36f);
                    // Row 2 starts at y = 6 and row -1 at y = 96. An arrow is 28 pixels long
                    // against a spacing of 30, so stacked arrows stay 2 pixels apart, and the
                    // lowest tip ends at y = 124.
                    float y = 6f + ((2 - row) * 30f);
                    c.Line(new Vector2(x, y), new Vector2(x, y + 20f), 5f, Wood);
                    // The head points down, its tip being the largest y of the three corners.
                    c.Polygon([new Vector2(x - 7f, y + 17f), new Vector2(x + 7f, y + 17f), new Vector2(x, y + 28f)], Steel);
                }

                break;
            case WeaponIconKind.Catapult:
                c.RoundedBox(new Vector2(14f, 96f), new Vector2(114f, 110f), 4f, Wood);
                c.Circle(new Vector2(34f, 112f), 10f, Outline);
                c.Circle(new Vector2(94f, 112f), 10f, Outline);
                c.Line(new Vector2(46f, 98f), new Vector2(92f, 30f), 9f, Wood);
                c.Circle(new Vector2(94f, 26f), 16f, Orange);
                c.Circle(new Vector2(94f, 26f), 8f, UiColor.FromBytes(255, 230, 90));
                break;
            case WeaponIconKind.Grenade:
                c.Circle(new Vector2(64f, 76f), 40f, Green);
                c.RoundedBox(new Vector2(52f, 20f), new Vector2(76f, 40f), 4f, Steel);
                c.Ring(new Vector2(86f, 26f), 10f, 4f, Steel);
                c.Line(new Vector2(40f, 76f), new Vector2(88f, 76f), 4f, UiColor.FromBytes(50, 90, 40));
                break;
            case WeaponIconKind.Missile:
                Rocket(c, new Vector2(22f, 106f), new Vector2(106f, 22f), 16f);
                break;
            case WeaponIconKind.RocketGrid:
                Rocket(c, new Vector2(20f, 70f), new Vector2(62f, 28f), 9f);
                Rocket(c, new Vector2(62f, 70f), new Vector2(104f, 28f), 9f);
                Rocket(c, new Vector2(20f, 112f), new Vector2(62f, 70f), 9f);
                Rocket(c, new Vector2(62f, 112f), new Vector2(104f, 70f), 9f);
                break;
            // Draws the flamethrower, the one kind without a case of its own; a kind added to the
            // enum would get this picture too until it has a case.
            default:
                c.RoundedBox(new Vector2(10f, 70f), new Vector2(70f, 92f), 6f, Steel);
                c.RoundedBox(new Vector2(20f, 86f), new Vector2(36f, 116f), 4f, Outline);
                c.Polygon([new Vector2(70f, 81f), new Vector2(120f, 40f), new Vector2(124f, 80f), new Vector2(118f, 112f)], Orange);
                c.Polygon([new Vector2(74f, 81f), new Vector2(110f, 62f), new Vector2(112f, 96f)], UiColor.FromBytes(255, 230, 90));
                break;
        }
    }

    private static void DrawBow(PixelCanvas c)
    {
        var arc = new List<Vector2>();
        for (int i = 0; i <= 20; i++)
        {
            // Half a circle from 135 to 315 degrees about (84, 84), running from about (40, 128)
            // through (40, 40) to (128, 40).
            float a = MathF.PI * (0.75f + (i / 20f));
            arc.Add(new Vector2(84f + (62f * MathF.Cos(a)), 84f + (62f * MathF.Sin(a))));
        }

        c.Polyline(arc, 8f, Wood);
        // The ends of the arc are opposite each other, so the string is a diameter through the
        // circle's centre.
        c.Line(arc[0], arc[^1], 2f, UiColor.White);
    }

    /// <summary>
    /// The tail and tip must differ, since normalising a zero vector gives NaN coordinates. The
    /// head and feathers have fixed sizes in pixels; only the shaft grows with the distance.
    /// </summary>
    private static void Arrow(PixelCanvas c, Vector2 tail, Vector2 tip)
    {
        var dir = Vector2.Normalize(tip - tail);
        var side = new Vector2(-dir.Y, dir.X);
        // The shaft stops 10 pixels short of the tip, under the 18-pixel head, so its blunt end
        // does not show beside the point.
        c.Line(tail, tip - (dir * 10f), 5f, Wood);
        c.Polygon([tip, tip - (dir * 18f) + (side * 9f), tip - (dir * 18f) - (side * 9f)], Steel);
        c.Polygon([tail, tail + (dir * 14f) + (side * 8f), tail + (dir * 20f), tail + (dir * 14f) - (side * 8f)], Red);
    }

    /// <summary>
    /// Sizes follow the radius, so the single missile at 16 and the grid's rockets at 9 have the
    /// same proportions. The nose reaches 0.6 radii past the tip and the flame 2 radii behind the
    /// tail, room that the caller's points must leave. As with Arrow, the two points must differ.
    /// </summary>
    private static void Rocket(PixelCanvas c, Vector2 tail, Vector2 tip, float radius)
    {
        var dir = Vector2.Normalize(tip - tail);
        var side = new Vector2(-dir.Y, dir.X);
        // The fins come first, so that the body covers their inner part and only the outer corners
        // stick out.
        c.Polygon([tail - (dir * radius) + (side * radius * 1.8f), tail + (dir * radius * 1.5f), tail - (dir * radius) - (side * radius * 1.8f)], Red);
        c.Line(tail, tip - (dir * radius), radius * 2f, Steel);
        // The base of the nose lies 1.4 radii behind the tip while the body ends 1 radius behind
        // it, an overlap that hides the seam.
        c.Polygon([tip + (dir * radius * 0.6f), tip - (dir * radius * 1.4f) + (side * radius), tip - (dir * radius * 1.4f) - (side * radius)], Red);
        c.Circle(tail - (dir * radius * 1.2f), radius * 0.8f, Orange);
    }

    /// <summary>The ten corners of a five-pointed star, its top point upwards.</summary>
    public static Vector2[] StarPoints(Vector2 center, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and turns 36 degrees a step, clockwise on the canvas. Even steps
            // take the outer radius and odd ones the inner: for the coin's star, step 0 gives (64,
            // 38) and step 5 the notch at (64, 75).
            float a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            float r = i % 2 == 0 ? outer : inner;
            points[i] = center + new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }

        return points;
    }
}
