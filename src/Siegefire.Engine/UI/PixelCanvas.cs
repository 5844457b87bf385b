/*
 * Draws shapes into an RGBA byte buffer by evaluating a signed distance for each pixel. The shape
 * methods each wrap a distance formula in a lambda and pass it to Fill, which turns distance into
 * coverage and hands covered pixels to Blend. Blend composites over what is already stored, so the
 * order of calls decides which shape lies on top. ToSprite hands the result on as a sprite.
 */
using System.Numerics;

namespace Siegefire.Engine.UI;

/// <summary>
/// A small RGBA pixel buffer with anti-aliased shape fills, for drawing the interface's
/// procedural sprites. Coordinates are pixels from the top-left, y down, as in the buffer.
/// </summary>
public sealed class PixelCanvas
{
    private readonly byte[] pixels;

    public PixelCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"pixel canvas size must be positive, got {width} x {height}");
        }

        Width = width;
        Height = height;
        // A new array is all zeros, so the canvas starts fully transparent. Pixels lie row by row,
        // four bytes each.
        pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// This is the live buffer, not a copy: writes to it change the canvas.
    /// </summary>
    public byte[] Pixels => pixels;

    /// <summary>Fills where the signed distance (negative inside, in pixels) says, with a one-pixel soft edge.</summary>
    public void Fill(Func<Vector2, float> distance, Vector4 color)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                // Distance is sampled at the pixel's centre: -0.5 or less gives full coverage, 0
                // gives half, and 0.5 or more leaves the pixel untouched.
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage > 0f)
                {
                    Blend(x, y, color with { W = color.W * coverage });
                }
            }
        }
    }

    public void Circle(Vector2 center, float radius, Vector4 color) => Fill(p => Vector2.Distance(p, center) - radius, color);

    /// <summary>
    /// The band is centred on the radius: radius 10 with thickness 4 covers distances 8 to 12.
    /// </summary>
    public void Ring(Vector2 center, float radius, float thickness, Vector4 color) =>
        Fill(p => MathF.Abs(Vector2.Distance(p, center) - radius) - (thickness * 0.5f), color);

    public void RoundedBox(Vector2 min, Vector2 max, float radius, Vector4 color) => Fill(p => RoundedBoxDistance(p, min, max, radius), color);

    /// <summary>A thick line with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Vector4 color) => Fill(p => SegmentDistance(p, a, b) - (thickness * 0.5f), color);

    /// <summary>A filled convex or concave polygon (even-odd rule).</summary>
    public void Polygon(IReadOnlyList<Vector2> points, Vector4 color) => Fill(p => PolygonDistance(p, points), color);

    /// <summary>A polyline through the points, round-jointed.</summary>
    public void Polyline(IReadOnlyList<Vector2> points, float thickness, Vector4 color) => Fill(
        p =>
        {
            // With fewer than two points this stays huge, so nothing is drawn.
            float best = float.MaxValue;
            for (int i = 0; i + 1 < points.Count; i++)
            {
                best = MathF.Min(best, SegmentDistance(p, points[i], points[i + 1]));
            }

            return best - (thickness * 0.5f);
        },
        color);

    public static float RoundedBoxDistance(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var center = (min + max) * 0.5f;
        // The box shrinks by the radius here and grows back by it in the return, which rounds the
        // corners. For a box from 0 to 20 with radius 4, half is 6; at (20, 10) q is (4, -6),
        // giving 4 + 0 - 4 = 0, exactly on the edge.
        var half = ((max - min) * 0.5f) - new Vector2(radius);
        var q = Vector2.Abs(p - center) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Equal endpoints would divide zero by zero, so the segment is treated as a point.
        float t = ab == Vector2.Zero ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    public static float PolygonDistance(Vector2 p, IReadOnlyList<Vector2> points)
    {
        float best = float.MaxValue;
        bool inside = false;
        // j trails i by one and starts at the last point, so the first pass covers the closing
        // edge.
        for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
        {
            best = MathF.Min(best, SegmentDistance(p, points[j], points[i]));
            // Each edge crossed to the right of p flips inside. The first test also skips
            // horizontal edges, which keeps the divisor below from being zero.
            if ((points[i].Y > p.Y) != (points[j].Y > p.Y) &&
                p.X < ((points[j].X - points[i].X) * (p.Y - points[i].Y) / (points[j].Y - points[i].Y)) + points[i].X)
            {
                inside = !inside;
            }
        }

        return inside ? -best : best;
    }

    /// <summary>Source-over blending of a colour onto one pixel.</summary>
    public void Blend(int x, int y, Vector4 color)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        int i = ((y * Width) + x) * 4;
        float srcA = Math.Clamp(color.W, 0f, 1f);
        float dstA = pixels[i + 3] / 255f;
        float outA = srcA + (dstA * (1f - srcA));
        // Leaving here also protects the division by outA below.
        if (outA <= 0f)
        {
            return;
        }

        for (int c = 0; c < 3; c++)
        {
            float src = c == 0 ? color.X : c == 1 ? color.Y : color.Z;
            float dst = pixels[i + c] / 255f;
            // Colours are weighted by alpha, then divided by outA, because the buffer stores them
            // unmultiplied. White at alpha 0.5 over opaque black gives outA 1 and value 0.5,
            // stored as 128.
            float value = ((src * srcA) + (dst * dstA * (1f - srcA))) / outA;
            pixels[i + c] = (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
        }

        pixels[i + 3] = (byte)MathF.Round(outA * 255f);
    }

    public Vector4 GetPixel(int x, int y)
    {
        // Unlike Blend, this does no range check, so x and y must lie inside the canvas.
        int i = ((y * Width) + x) * 4;
        return new Vector4(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) / 255f;
    }

    /// <summary>
    /// The clone keeps later drawing on this canvas out of the sprite.
    /// </summary>
    public Sprite ToSprite(string name, Vector4 border = default) => Sprite.FromPixels(name, Width, Height, (byte[])pixels.Clone(), border);
}
