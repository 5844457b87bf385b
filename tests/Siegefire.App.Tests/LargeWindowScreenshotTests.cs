using System.Numerics;

namespace Siegefire.App.Tests;

/// <summary>
/// The test scene in a 1280 x 1024 window under the software renderer, which draws the scene
/// smaller there and stretches it over the window.
/// </summary>
public sealed class LargeWindowScreenshot() : DemoScreenshot("scene", "large.png", "1.5", "--size", $"{Width}x{Height}")
{
    public const int Width = 1280;
    public const int Height = 1024;

    public static (int X, int Y) Project(Vector3 world) =>
        Project(world, host => host.RegisterScene(TestScene.Name, TestScene.Build), framesFirst: 0, Width, Height);
}

public class LargeWindowScreenshotTests(LargeWindowScreenshot shot) : IClassFixture<LargeWindowScreenshot>
{
    [WindowFact]
    public void The_scene_is_drawn_smaller_and_fills_the_whole_window_the_right_way_up()
    {
        Assert.Contains("a software renderer", shot.Output, StringComparison.Ordinal);
        Assert.Equal((LargeWindowScreenshot.Width, LargeWindowScreenshot.Height), (shot.Image.Width, shot.Image.Height));

        // Sky along the whole top edge, the brick cube where the camera puts it in this window.
        var sky = TestScene.Sky;
        for (int x = 0; x < LargeWindowScreenshot.Width; x += 31)
        {
            var p = shot.Image[x, 3];
            Assert.True(
                Math.Abs(p.R - sky.RedByte) <= 6 && Math.Abs(p.G - sky.GreenByte) <= 6 && Math.Abs(p.B - sky.BlueByte) <= 6,
                $"pixel ({x}, 3) is {p}, not the sky");
        }

        var (cx, cy) = LargeWindowScreenshot.Project(TestScene.LitCubeCenter - new Vector3(0f, 0f, 0.5f));
        var (r, g, b) = shot.Image.Average(cx, cy, 6);
        Assert.True(r > 120f && r > g + 40f && r > b + 40f, $"the brick cube's front face at ({cx}, {cy}) is not lit brick red: {(r, g, b)}");
    }
}
