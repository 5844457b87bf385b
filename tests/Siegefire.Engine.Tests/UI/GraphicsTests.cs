/*
 * Checks the geometry and data behind the UI graphics without drawing anything. Image tests let
 * ImageGeometry.Build fill a list of vertices, three to a triangle, and compare positions, sprite
 * coordinates and covered area with values worked out by hand. Text tests do the same with the
 * lines that TextLayout.Layout returns for a given rectangle. The remaining tests cover the
 * built-in shapes, the checks on sprite input and the evaluation of animation curves. Positions
 * have y pointing up, while sprite coordinates have V = 0 at the top.
 */
using System.Numerics;
using Siegefire.Engine.Animation;
using Siegefire.Engine.UI;

namespace Siegefire.Engine.Tests.UI;

public sealed class GraphicsTests
{
    /// <summary>
    /// Adds up half the cross product of two edges for each triangle. Abs makes the winding order
    /// irrelevant, but overlapping triangles would count twice, so a match also speaks against
    /// overlaps. The vertex count must be a multiple of three, or the indexing throws.
    /// </summary>
    private static float Area(List<UiVertex> triangles)
    {
        float area = 0f;
        for (int i = 0; i < triangles.Count; i += 3)
        {
            var a = triangles[i].Position;
            var b = triangles[i + 1].Position;
            var c = triangles[i + 2].Position;
            area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) * 0.5f;
        }

        return area;
    }

    /// <summary>
    /// The image needs no canvas or parent, because the tests hand its rectangle to the geometry
    /// code themselves.
    /// </summary>
    private static Image NewImage(ImageType type, FillMethod method, float fill, FillOrigin origin = FillOrigin.Left)
    {
        var obj = new Siegefire.Engine.Core.SceneObject("Image");
        var image = obj.AddComponent<Image>();
        image.Type = type;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = fill;
        return image;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.5f)]
    [InlineData(FillMethod.Vertical, 0.3f)]
    [InlineData(FillMethod.Radial360, 0.25f)]
    [InlineData(FillMethod.Radial360, 0.625f)]
    [InlineData(FillMethod.Radial360, 1f)]
    [InlineData(FillMethod.Horizontal, 0f)]
    public void FilledImageCoversItsFillAmountOfTheRectangle(FillMethod method, float fill)
    {
        var image = NewImage(ImageType.Filled, method, fill);
        var rect = new UiRect(0f, 0f, 200f, 100f);
        var triangles = new List<UiVertex>();

        ImageGeometry.Build(image, rect, triangles);

        // A radial fill covers its share of the area on a square at whole eighths (each eighth ends on a corner or an edge middle).
        if (method == FillMethod.Radial360)
        {
            // Cleared so that the triangles of the 200 by 100 build are not added to the area of
            // the square.
            triangles.Clear();
            ImageGeometry.Build(image, new UiRect(0f, 0f, 100f, 100f), triangles);
            Assert.Equal(fill * 10000f, Area(triangles), 0);
        }
        else
        {
            // The rectangle is 200 by 100, so a vertical fill of 0.3 must cover 6000 of 20000.
            Assert.Equal(fill * 20000f, Area(triangles), 1);
        }
    }

    [Fact]
    public void HorizontalFillFromTheRightKeepsTheRightPartWithMatchingSpriteCoordinates()
    {
        var image = NewImage(ImageType.Filled, FillMethod.Horizontal, 0.25f, FillOrigin.Right);
        var triangles = new List<UiVertex>();

        ImageGeometry.Build(image, new UiRect(0f, 0f, 100f, 10f), triangles);

        // A quarter of 100 kept on the right starts at x = 75. The tolerance allows for float
        // rounding.
        Assert.All(triangles, v => Assert.True(v.Position.X >= 75f - 1e-3f));
        // At x = 75 the sprite coordinate must be 0.75: the fill cuts the sprite off and does not
        // squeeze the whole of it into the remaining part.
        Assert.All(triangles, v => Assert.Equal(v.Position.X / 100f, v.Uv.X, 4));
        Assert.Contains(triangles, v => v.Position.Y == 10f && v.Uv.Y == 0f);
    }

    [Fact]
    public void RadialFillStartsAtTheBottomAndSweepsClockwise()
    {
        var image = NewImage(ImageType.Filled, FillMethod.Radial360, 0.25f, FillOrigin.Bottom);
        var triangles = new List<UiVertex>();

        // Centring the rectangle on the origin lets the signs of X and Y tell the quadrants apart.
        ImageGeometry.Build(image, new UiRect(-50f, -50f, 100f, 100f), triangles);

        // A clockwise quarter from the bottom covers the lower-left quadrant.
        Assert.All(triangles, v => Assert.True(v.Position.X <= 1e-3f && v.Position.Y <= 1e-3f));
    }

    [Fact]
    public void SlicedImageKeepsItsBordersAndStretchesTheMiddle()
    {
        var image = NewImage(ImageType.Sliced, FillMethod.Horizontal, 1f);
        image.Sprite = UiShapes.RoundedPanel;
        var triangles = new List<UiVertex>();

        ImageGeometry.Build(image, new UiRect(0f, 0f, 400f, 200f), triangles);

        // Nine patches of two triangles each give 54 vertices, as no patch is empty at this size.
        Assert.Equal(9 * 6, triangles.Count);
        Assert.Equal(80000f, Area(triangles), 1);
        float[] xs = triangles.Select(v => v.Position.X).Distinct().Order().ToArray();
        // The borders keep their 24 units on both sides, 400 - 24 = 376, and only the middle
        // stretches.
        Assert.Equal([0f, 24f, 376f, 400f], xs);
        float[] us = triangles.Select(v => v.Uv.X).Distinct().Order().ToArray();
        // In the sprite, 64 pixels wide, the same borders end at pixels 24 and 40, so the corners
        // are drawn without distortion.
        Assert.Equal([0f, 24f / 64f, 40f / 64f, 1f], us);
    }

    [Fact]
    public void FillAmountIsClampedLikeTheControlsExpect()
    {
        // The clamp happens in the property, so reading it back already gives 1 and the geometry
        // code is not needed here.
        var image = NewImage(ImageType.Filled, FillMethod.Horizontal, 1.5f);
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = -2f;
        Assert.Equal(0f, image.FillAmount);
    }

    [Fact]
    public void PlainShapesAreWhiteAndPanelsAreNineSliced()
    {
        var circle = UiShapes.Circle;
        // A shape is 64 by 64 pixels with four bytes each, the fourth being alpha.
        Assert.Equal(64 * 64 * 4, circle.Pixels!.Length);
        // Alpha of the pixel at column 32, row 32: opaque in the middle, while the corner pixel
        // checked next is fully transparent.
        Assert.Equal(255, circle.Pixels[(((32 * 64) + 32) * 4) + 3]);
        Assert.Equal(0, circle.Pixels[3]);
        Assert.True(UiShapes.RoundedPanel.HasBorder);
        Assert.True(UiShapes.Button.HasBorder);
        Assert.False(UiShapes.Circle.HasBorder);
        // Reading the property twice gives the same object, so the sprite is not built anew on
        // each use.
        Assert.Same(UiShapes.White, UiShapes.White);
    }

    [Fact]
    public void SpriteRejectsPixelsOfTheWrongSizeNamingIt()
    {
        // A 4 by 4 sprite needs 4 * 4 * 4 = 64 bytes, and the message names the sprite so that the
        // bad one can be found.
        var e = Assert.Throws<ArgumentException>(() => Sprite.FromPixels("Broken", 4, 4, new byte[10]));
        Assert.Contains("Broken", e.Message);
        // The byte count is right this time, but two borders of 3 need 6 pixels and the sprite has
        // only 4.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.FromPixels("Wide", 4, 4, new byte[64], new Vector4(3f, 0f, 3f, 0f)));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, "one two three four", 3)]
    [InlineData(TextAnchor.MiddleCenter, "one\ntwo", 2)]
    [InlineData(TextAnchor.LowerRight, "longwordthatdoesnotfit", 1)]
    public void TextWrapsToTheWidthAndAligns(TextAnchor alignment, string content, int lineCount)
    {
        var obj = new Siegefire.Engine.Core.SceneObject("Label");
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = 20f;
        text.Alignment = alignment;
        var rect = new UiRect(0f, 0f, 100f, 200f);

        var lines = TextLayout.Layout(text, rect);

        Assert.Equal(lineCount, lines.Count);
        // Only lines with a space are held to the width. A single word that is too long stays
        // whole on its line and may stick out.
        Assert.All(lines.Where(l => l.Content.Contains(' ', StringComparison.Ordinal)), l => Assert.True(l.Width <= 100f));
        var first = lines[0];
        switch (alignment)
        {
            case TextAnchor.UpperLeft:
                // The top of the rectangle is y = 200, since y points up.
                Assert.Equal(new Vector2(0f, 200f), first.TopLeft);
                break;
            case TextAnchor.MiddleCenter:
                Assert.Equal(50f, first.TopLeft.X + (first.Width * 0.5f), 3);
                // Two lines of size 20 set 23 apart are 43 high together. Centred on y = 100, the
                // block begins 21.5 above that, at 121.5.
                Assert.Equal(100f + ((20f + 23f) * 0.5f), first.TopLeft.Y, 3);
                break;
            default:
                Assert.Equal(100f, first.TopLeft.X + first.Width, 3);
                // The only line rests on the bottom edge, so its top is one font size above zero.
                Assert.Equal(20f, first.TopLeft.Y, 3);
                break;
        }
    }

    [Theory]
    [InlineData(1f, false, 30f)]
    [InlineData(1.5f, false, 45f)]
    [InlineData(1.5f, true, 40f)] // "abcd" at 45 would be 99 wide: shrunk back to the 88 of the box
    public void ALargerTextSizeKeepsTheDesignedLineBreaksAndShrinkToFitStopsAtTheBox(float scale, bool shrink, float expectedSize)
    {
        var obj = new Siegefire.Engine.Core.SceneObject("Label");
        var text = obj.AddComponent<Text>();
        text.Content = "abcd abcd";
        text.FontSize = 30f;
        text.ShrinkToFit = shrink;
        // "abcd" takes 66 at size 30, so one word fits into 88 and two do not. At 45 it takes 99,
        // and shrinking gives 45 * 88 / 99 = 40.
        var rect = new UiRect(0f, 0f, 88f, 200f);

        var lines = TextLayout.Layout(text, rect, scale: scale);

        // At the designed size only one word fits a line; that stays so at any scale.
        Assert.Equal(["abcd", "abcd"], lines.Select(l => l.Content));
        Assert.All(lines, l => Assert.Equal(expectedSize, l.FontSize, 2));
        // The distance between lines follows the size in use after scaling and shrinking, not the
        // designed 30.
        Assert.Equal(expectedSize * text.LineSpacing, lines[0].TopLeft.Y - lines[1].TopLeft.Y, 2);
    }

    [Fact]
    public void CurveEvaluatesThroughItsKeysWithTangents()
    {
        var linear = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        // The line rises by 2 per unit of time, so 0.5 gives 1. Outside its keys the curve holds
        // the nearest end value, 4 after and 0 before.
        Assert.Equal(1f, linear.Evaluate(0.5f), 4);
        Assert.Equal(4f, linear.Evaluate(5f), 4);
        Assert.Equal(0f, linear.Evaluate(-1f), 4);

        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // Below the straight line near the start, which shows that the curve sets off slowly; the
        // midpoint alone could not tell it from a linear one.
        Assert.True(ease.Evaluate(0.1f) < 0.1f);

        // A pop: up to 1.2 and back to 1.
        var pop = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1.2f), new Keyframe(1f, 1f));
        Assert.Equal(1.2f, pop.Evaluate(0.5f), 4);
        Assert.Equal(1f, pop.Evaluate(1f), 4);

        linear.PostWrap = CurveWrap.Loop;
        // The curve is 2 long, so looping turns 2.5 into 0.5, where the value is 1.
        Assert.Equal(1f, linear.Evaluate(2.5f), 4);
        linear.PostWrap = CurveWrap.PingPong;
        // Going back and forth, 2.5 is 0.5 past the end and is read at 1.5, where the value is 3.
        Assert.Equal(3f, linear.Evaluate(2.5f), 4);
        // A curve without keys answers 0 instead of throwing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }

    [Fact]
    public void CurveKeysStayInTimeOrderAndCopiesAreIndependent()
    {
        var curve = new AnimationCurve();
        curve.AddKey(1f, 10f);
        curve.AddKey(0f, 0f);
        // A key at a time that is already taken replaces the old one, so the 10 becomes 5 and two
        // keys remain.
        curve.AddKey(1f, 5f);
        // The key at 0 was added after the one at 1 but comes first, so the order is by time and
        // not by insertion.
        Assert.Equal([0f, 1f], curve.Keys.Select(k => k.Time));
        Assert.Equal(5f, curve.Evaluate(1f));
        // NaN compares as neither smaller nor larger than any time, so it could not be given a
        // place in the order.
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.AddKey(float.NaN, 0f));
    }
}
