/*
 * Works out each surface as a function from a pixel's x and y to a colour and hands it to
 * TexturePainter through Make. The functions keep nothing between pixels: a colour follows from
 * the coordinates, the size and fixed noise seeds. Surfaces calls each method once behind a Lazy
 * and shares the result. TexturePacks then builds normal and gloss maps from the block textures,
 * naming them after the names given here, so changing a name or a pattern's brightness reaches
 * those maps too.
 */
using Siegefire.Engine.Rendering;

namespace Siegefire.Content.Art;

/// <summary>
/// The game's surface textures, generated at start-up so no picture files ship: bright,
/// simple patterns that read at a glance on small blocks. The same size always gives the same pixels.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>
    /// Planks, cobbles, bricks and the crate's shapes scale with the size. Grain, stalks, blades
    /// and ripples are counted in pixels, so they look finer on a larger texture.
    /// </summary>
    public const int DefaultSize = 64;

    public static Texture WoodPlanks(int size = DefaultSize)
    {
        var light = Color.FromBytes(214, 160, 94);
        var dark = Color.FromBytes(150, 98, 50);
        int planks = 4;
        return Make("WoodPlanks", size, (x, y) =>
        {
            // The cast keeps the division from being done in integers, which would give 0 for
            // every row.
            float v = y / (float)size * planks;
            int plank = (int)v;
            float inPlank = v - plank;

            // Planks are staggered so their ends do not line up.
            float u = (x / (float)size) + (plank * 0.37f);
            float endSeam = Fraction(u * 1.0f);
            bool seam = inPlank < 0.07f || endSeam < 0.03f;
            // The integer division x / 6 gives six neighbouring columns one noise value, so the
            // wave's phase shifts in short runs along the plank.
            float grain = 0.5f + (0.5f * MathF.Sin((x * 0.45f) + (Noise(x / 6, y, 11) * 2.5f)));
            // The two blends multiply: grain at its peak of 1 moves the colour 0.6 * 0.35 = 21% of
            // the way to dark.
            var c = Color.Lerp(light, Color.Lerp(light, dark, 0.35f), grain * 0.6f);
            c = Color.Lerp(c, dark, Noise(plank, 0, 3) * 0.25f);
            return seam ? dark : c;
        });
    }

    public static Texture Stone(int size = DefaultSize)
    {
        var mortar = Color.FromBytes(120, 124, 132);
        int cells = 3;
        return Make("Stone", size, (x, y) =>
        {
            // Irregular cobbles: distance to the nearest jittered cell centre and its runner-up.
            float px = x / (float)size * cells;
            float py = y / (float)size * cells;
            float best = float.MaxValue;
            float second = float.MaxValue;
            int bestCell = 0;
            // The loops go one cell past the grid on each side, so a pixel near an edge also
            // measures against the centres across it.
            for (int cy = -1; cy <= cells; cy++)
            {
                for (int cx = -1; cx <= cells; cx++)
                {
                    // Remainders keep their sign in C#, hence the added cells: -1 becomes 2 and 3
                    // becomes 0. Noise takes the wrapped index but the position uses cx, so
                    // cobbles cut by one edge continue at the opposite one.
                    int wx = ((cx % cells) + cells) % cells;
                    int wy = ((cy % cells) + cells) % cells;
                    float ox = cx + 0.2f + (0.6f * Noise(wx, wy, 5));
                    // Needs a different seed from ox; with the same one both offsets would be
                    // equal and every centre would lie on its cell's diagonal.
                    float oy = cy + 0.2f + (0.6f * Noise(wx, wy, 6));
                    float d = MathF.Sqrt(((px - ox) * (px - ox)) + ((py - oy) * (py - oy)));
                    if (d < best)
                    {
                        // The old best must move down before it is overwritten, or the runner-up
                        // is lost.
                        second = best;
                        best = d;
                        bestCell = (wy * cells) + wx;
                    }
                    else if (d < second)
                    {
                        second = d;
                    }
                }
            }

            // The two distances are nearly equal only along the border between two cobbles.
            // Straight between their centres the gap is 0.08 of a cell wide, about 1.7 pixels at
            // size 64.
            if (second - best < 0.08f)
            {
                return mortar;
            }

            float shade = 0.8f + (0.2f * Noise(bestCell, 0, 7)) + (0.06f * Noise(x, y, 8));
            return new Color(0.72f * shade, 0.74f * shade, 0.78f * shade);
        });
    }

    public static Texture Straw(int size = DefaultSize)
    {
        var bright = Color.FromBytes(246, 214, 102);
        var deep = Color.FromBytes(204, 160, 58);
        return Make("Straw", size, (x, y) =>
        {
            // Diagonal stalks in two directions, like thatch.
            float a = Fraction(((x + y) / 5f) + (Noise(x / 8, y / 8, 21) * 0.3f));
            float b = Fraction(((x - y) / 9f) + (Noise(x / 4, y / 4, 22) * 0.3f));
            // Taking the smaller value lets a dark line from either direction show.
            float stalk = MathF.Min(a, b);
            var c = Color.Lerp(bright, deep, stalk < 0.18f ? 0.8f : Noise(x, y, 23) * 0.3f);
            return c;
        });
    }

    public static Texture Grass(int size = DefaultSize)
    {
        var baseGreen = Color.FromBytes(112, 196, 82);
        var light = Color.FromBytes(150, 222, 100);
        var dark = Color.FromBytes(80, 160, 66);
        return Make("Grass", size, (x, y) =>
        {
            float n = Noise(x / 2, y / 2, 31);
            // Dividing only y makes the dark marks one pixel wide and three tall, like blades.
            float blade = Noise(x, y / 3, 32);
            var c = Color.Lerp(baseGreen, light, n * 0.6f);
            return blade > 0.85f ? dark : c;
        });
    }

    public static Texture Sand(int size = DefaultSize)
    {
        var sand = Color.FromBytes(240, 216, 160);
        var grain = Color.FromBytes(216, 186, 124);
        return Make("Sand", size, (x, y) =>
        {
            // Ripples repeat about every 12.6 rows, and the inner sine bends them by up to 1.5
            // radians, or 3 rows.
            float ripple = 0.5f + (0.5f * MathF.Sin((y * 0.5f) + (MathF.Sin(x * 0.2f) * 1.5f)));
            var c = Color.Lerp(sand, grain, ripple * 0.25f);
            return Noise(x, y, 41) > 0.9f ? grain : c;
        });
    }

    public static Texture Brick(int size = DefaultSize)
    {
        var mortar = Color.FromBytes(226, 214, 196);
        int rows = 4;
        int columns = 2;
        return Make("Brick", size, (x, y) =>
        {
            float v = y / (float)size * rows;
            int row = (int)v;
            // Odd rows shift by half a brick, so column runs to 2 there instead of 1.
            float u = (x / (float)size * columns) + (row % 2 == 0 ? 0f : 0.5f);
            int column = (int)u;
            // The fractions differ because a brick is twice as wide as tall: at size 64 both
            // joints come out two pixels thick.
            bool joint = v - row < 0.1f || u - column < 0.05f;
            if (joint)
            {
                return mortar;
            }

            // Columns stay below 7, so each row has its own range of keys: row 1 uses 7 to 9, row
            // 2 uses 14 and 15.
            float shade = 0.85f + (0.15f * Noise(column + (row * 7), 0, 51));
            return new Color(0.78f * shade, 0.33f * shade, 0.24f * shade);
        });
    }

    /// <summary>
    /// A crate that says "explosive" at a glance: red boards in a dark frame, black and
    /// yellow warning stripes along the top and bottom, and a black bomb with a lit fuse.
    /// </summary>
    public static Texture ExplosiveCrate(int size = DefaultSize)
    {
        var red = Color.FromBytes(196, 42, 30);
        var darkRed = Color.FromBytes(128, 24, 18);
        var frame = Color.FromBytes(54, 26, 16);
        var yellow = Color.FromBytes(250, 204, 40);
        var black = Color.FromBytes(28, 24, 22);
        var spark = Color.FromBytes(255, 244, 170);
        // Shapes are laid out on a 64-unit grid: at size 128, pixel 100 is tested as 50. The first
        // test that matches returns, so earlier shapes cover later ones.
        float s = size / 64f;
        return Make("ExplosiveCrate", size, (x, y) =>
        {
            float fx = x / s;
            float fy = y / s;
            if (fx < 4f || fx >= 60f || fy < 4f || fy >= 60f)
            {
                return frame;
            }

            bool band = (fy >= 7f && fy < 15f) || (fy >= 49f && fy < 57f);
            if (band)
            {
                return Fraction((fx + fy) / 10f) < 0.5f ? yellow : black;
            }

            var bomb = new System.Numerics.Vector2(fx - 31f, fy - 33f);
            if (bomb.Length() < 10f)
            {
                // A glint on the bomb's upper left.
                return new System.Numerics.Vector2(fx - 27.5f, fy - 29.5f).Length() < 2.5f ? Color.FromBytes(120, 120, 130) : black;
            }

            // The fuse runs up and right from the bomb to a spark.
            float along = Math.Clamp(((fx - 38f) + (23f - fy)) / 14f, 0f, 1f);
            // Measures to the nearest point of the segment from (38, 23) to (45, 16). For (43,
            // 22), along is 6 / 14 and the nearest point (41, 20), about 2.8 away, so it is not
            // fuse.
            var fuse = new System.Numerics.Vector2(fx - (38f + (7f * along)), fy - (23f - (7f * along)));
            if (fuse.Length() < 1.3f)
            {
                return frame;
            }

            var sparkAt = new System.Numerics.Vector2(fx - 46.5f, fy - 15.5f);
            // A disc with two crossed bars, each 10 units long and 1.6 wide.
            if (sparkAt.Length() < 3.2f || (MathF.Abs(sparkAt.X) < 0.8f && MathF.Abs(sparkAt.Y) < 5f) || (MathF.Abs(sparkAt.Y) < 0.8f && MathF.Abs(sparkAt.X) < 5f))
            {
                return sparkAt.Length() < 1.6f ? spark : yellow;
            }

            // At size 64 this darkens single rows, 21, 32 and 42 between the bands.
            bool seam = Fraction(fy / 10.5f) < 0.08f;
            float grain = Noise(x / 5, y, 23);
            return seam ? darkRed : Color.Lerp(red, darkRed, grain * 0.35f);
        });
    }

    private static Texture Make(string name, int size, Func<int, int, Color> colorAt) => TexturePainter.Paint(name, size, colorAt);

    private static float Fraction(float v) => TexturePainter.Fraction(v);

    private static float Noise(int x, int y, int seed) => TexturePainter.Noise(x, y, seed);
}
