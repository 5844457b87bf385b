using System.Numerics;

namespace Siegefire.Engine.UI;

/// <summary>A corner of a drawn triangle: a position in the element's local units and a sprite coordinate (0..1, v down).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// Turns an image into triangles in its local rectangle: simple, nine-slice and filled
/// (horizontal, vertical, radial). Backends only transform and draw them.
/// </summary>
public static class ImageGeometry
{
    /// <summary>Appends the image's triangles (three vertices each) to the list.</summary>
    public static void Build(Image image, UiRect rect, List<UiVertex> triangles)
    {
        var sprite = image.Sprite;
        if (image.PreserveAspect && sprite != null && image.Type != ImageType.Sliced)
        {
            rect = FitAspect(rect, sprite.Width / (float)sprite.Height);
        }

        switch (image.Type)
        {
            case ImageType.Sliced when sprite != null && sprite.HasBorder:
                BuildSliced(rect, sprite, image.BorderScale, triangles);
                break;
            case ImageType.Filled:
                BuildFilled(image, rect, triangles);
                break;
            default:
                AddQuad(rect, rect, triangles);
                break;
        }
    }

    /// <summary>The largest rectangle of the aspect (width / height) centred in the given one.</summary>
    public static UiRect FitAspect(UiRect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new UiRect(rect.X + ((rect.Width - w) * 0.5f), rect.Y, w, rect.Height);
        }

        float h = rect.Width / aspect;
        return new UiRect(rect.X, rect.Y + ((rect.Height - h) * 0.5f), rect.Width, h);
    }

    private static void BuildSliced(UiRect rect, Sprite sprite, float scale, List<UiVertex> triangles)
    {
        var border = sprite.Border * scale;

        // Borders that do not fit the rectangle shrink in proportion.
        float shrinkX = border.X + border.Z > rect.Width ? rect.Width / (border.X + border.Z) : 1f;
        float shrinkY = border.Y + border.W > rect.Height ? rect.Height / (border.Y + border.W) : 1f;
        ReadOnlySpan<float> xs = [rect.X, rect.X + (border.X * shrinkX), rect.Max.X - (border.Z * shrinkX), rect.Max.X];
        ReadOnlySpan<float> ys = [rect.Y, rect.Y + (border.Y * shrinkY), rect.Max.Y - (border.W * shrinkY), rect.Max.Y];
        ReadOnlySpan<float> us = [0f, sprite.Border.X / sprite.Width, 1f - (sprite.Border.Z / sprite.Width), 1f];

        // v runs down the sprite: the bottom row of the rectangle is the sprite's last row.
        ReadOnlySpan<float> vs = [1f, 1f - (sprite.Border.Y / sprite.Height), sprite.Border.W / sprite.Height, 0f];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var piece = UiRect.FromMinMax(new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]));
                if (piece.Width <= 0f || piece.Height <= 0f)
                {
                    continue;
                }

                AddQuadUv(piece, new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]), triangles);
            }
        }
    }

    private static void BuildFilled(Image image, UiRect rect, List<UiVertex> triangles)
    {
        float fill = image.FillAmount;
        if (fill <= 0f)
        {
            return;
        }

        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.Width * fill;
                float x = image.FillOrigin == FillOrigin.Right ? rect.Max.X - w : rect.X;
                AddQuad(new UiRect(x, rect.Y, w, rect.Height), rect, triangles);
                break;
            }

            case FillMethod.Vertical:
            {
                float h = rect.Height * fill;
                float y = image.FillOrigin == FillOrigin.Top ? rect.Max.Y - h : rect.Y;
                AddQuad(new UiRect(rect.X, y, rect.Width, h), rect, triangles);
                break;
            }

            default:
                BuildRadial(rect, fill, image.FillOrigin, image.FillClockwise, triangles);
                break;
        }
    }

    /// <summary>A fan from the centre; the sweep's breakpoints include the corners so each triangle ends on one edge.</summary>
    private static void BuildRadial(UiRect rect, float fill, FillOrigin origin, bool clockwise, List<UiVertex> triangles)
    {
        float start = origin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Top => MathF.PI * 0.5f,
            FillOrigin.Left => MathF.PI,
            _ => MathF.PI * 1.5f,
        };
        float sweep = fill * MathF.Tau;
        float sign = clockwise ? -1f : 1f;
        var center = rect.Center;
        var half = rect.Size * 0.5f;

        var breaks = new List<float> { 0f, sweep };
        float[] corners = [MathF.Atan2(half.Y, half.X), MathF.Atan2(half.Y, -half.X), MathF.Atan2(-half.Y, -half.X), MathF.Atan2(-half.Y, half.X)];
        foreach (float corner in corners)
        {
            // Distance along the sweep from the start to the corner.
            float along = (sign * (corner - start)) % MathF.Tau;
            if (along < 0f)
            {
                along += MathF.Tau;
            }

            if (along > 0f && along < sweep)
            {
                breaks.Add(along);
            }
        }

        breaks.Sort();
        for (int i = 0; i + 1 < breaks.Count; i++)
        {
            var a = EdgePoint(center, half, start + (sign * breaks[i]));
            var b = EdgePoint(center, half, start + (sign * breaks[i + 1]));
            triangles.Add(Vertex(center, rect));
            triangles.Add(Vertex(a, rect));
            triangles.Add(Vertex(b, rect));
        }
    }

    /// <summary>Where a ray from the centre at the angle leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Vector2 center, Vector2 half, float angle)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float tx = MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.PositiveInfinity;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.PositiveInfinity;
        return center + (dir * MathF.Min(tx, ty));
    }

    private static UiVertex Vertex(Vector2 p, UiRect full)
    {
        float u = full.Width > 0f ? (p.X - full.X) / full.Width : 0f;
        float v = full.Height > 0f ? 1f - ((p.Y - full.Y) / full.Height) : 0f;
        return new UiVertex(p, new Vector2(u, v));
    }

    /// <summary>A quad whose sprite coordinates follow its place inside the full rectangle.</summary>
    private static void AddQuad(UiRect piece, UiRect full, List<UiVertex> triangles)
    {
        var a = Vertex(piece.Min, full);
        var b = Vertex(new Vector2(piece.X, piece.Max.Y), full);
        var c = Vertex(piece.Max, full);
        var d = Vertex(new Vector2(piece.Max.X, piece.Y), full);
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
        triangles.Add(a);
        triangles.Add(c);
        triangles.Add(d);
    }

    private static void AddQuadUv(UiRect piece, Vector2 uvBottomLeft, Vector2 uvTopRight, List<UiVertex> triangles)
    {
        var a = new UiVertex(piece.Min, uvBottomLeft);
        var b = new UiVertex(new Vector2(piece.X, piece.Max.Y), new Vector2(uvBottomLeft.X, uvTopRight.Y));
        var c = new UiVertex(piece.Max, uvTopRight);
        var d = new UiVertex(new Vector2(piece.Max.X, piece.Y), new Vector2(uvTopRight.X, uvBottomLeft.Y));
        triangles.Add(a);
        triangles.Add(b);
        triangles.Add(c);
        triangles.Add(a);
        triangles.Add(c);
        triangles.Add(d);
    }
}
