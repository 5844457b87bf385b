/*
 * Checks what the renderer draws by looking at pixels of one screenshot of the test scene. The
 * fixture supplies the picture, and its Project turns world points into pixel positions, so most
 * tests name a place in the scene and then judge the mean colour there. Thresholds are loose and
 * often relative, comparing channels or two spots with each other.
 */
using System.Numerics;
using Siegefire.Engine.Rendering;

namespace Siegefire.App.Tests;

/// <summary>Runs the game once under Xvfb, takes a screenshot of the test scene and shares it with the tests.</summary>
public sealed class TestSceneScreenshot() : DemoScreenshot("scene", "shot.png", "1.5")
{
    /// <summary>Where a world point of the test scene lands in the screenshot (y from the top).</summary>
    public static (int X, int Y) Project(Vector3 world) =>
        Project(world, host => host.RegisterScene(TestScene.Name, TestScene.Build), framesFirst: 0);
}

/// <summary>
/// xUnit builds the fixture once for the class, so the tests share one picture and only read from
/// it.
/// </summary>
public class WindowScreenshotTests(TestSceneScreenshot shot) : IClassFixture<TestSceneScreenshot>
{
    [WindowFact]
    public void Window_HasTheRequestedPortraitSize()
    {
        Assert.Equal(540, shot.Image.Width);
        Assert.Equal(960, shot.Image.Height);
    }

    [WindowFact]
    public void SkyColour_FillsTheTopOfTheBackground()
    {
        var sky = TestScene.Sky;
        // Sampling every 7th row and 13th column checks 18 x 42 = 756 pixels of the top 120 rows.
        for (int y = 0; y < 120; y += 7)
        {
            for (int x = 0; x < 540; x += 13)
            {
                var p = shot.Image[x, y];
                Assert.True(
                    Math.Abs(p.R - sky.RedByte) <= 4 && Math.Abs(p.G - sky.GreenByte) <= 4 && Math.Abs(p.B - sky.BlueByte) <= 4,
                    $"pixel ({x}, {y}) is {p}, not the sky");
            }
        }
    }

    [WindowFact]
    public void BrickCube_IsDrawnLitAndRedWhereTheCameraSeesIt()
    {
        // Half a unit towards negative z from the centre lies on the face turned to the camera.
        var (x, y) = TestSceneScreenshot.Project(TestScene.LitCubeCenter - new Vector3(0f, 0f, 0.5f));

        var (r, g, b) = shot.Image.Average(x, y, 6);

        Assert.True(r > 120f, $"the cube's front face at ({x}, {y}) is too dark: {(r, g, b)}");
        Assert.True(r > g + 40f && r > b + 40f, $"the cube's front face at ({x}, {y}) is not brick red: {(r, g, b)}");
    }

    [WindowFact]
    public void Shadow_DarkensTheGroundBehindTheCubeAwayFromTheSun()
    {
        var shadowed = TestSceneScreenshot.Project(new Vector3(0.75f, 0f, 0.9f));
        var open = TestSceneScreenshot.Project(new Vector3(-0.9f, 0f, -1.5f));

        float inShadow = Luminance(shot.Image.Average(shadowed.X, shadowed.Y, 3));
        float inSun = Luminance(shot.Image.Average(open.X, open.Y, 3));

        // A ratio, not a fixed level: if sunlit ground measures 100, the shadowed spot must stay
        // below 80.
        Assert.True(inShadow < inSun * 0.8f, $"shadowed ground {inShadow:0} vs sunlit ground {inSun:0}");
    }

    [WindowFact]
    public void Shadow_OfACasterThatMovesEveryFrame_DarkensTheGroundToo()
    {
        // The spinning pillar is redrawn into the sun's depths each frame, apart from the still blocks.
        var shadowed = TestSceneScreenshot.Project(TestScene.SpinningPillarShadow);
        // The same ground moved 0.9 along x and back along z, out of the pillar's shadow, as the
        // reference.
        var open = TestSceneScreenshot.Project(TestScene.SpinningPillarShadow + new Vector3(0.9f, 0f, -0.9f));

        float inShadow = Luminance(shot.Image.Average(shadowed.X, shadowed.Y, 3));
        float inSun = Luminance(shot.Image.Average(open.X, open.Y, 3));

        Assert.True(inShadow < inSun * 0.8f, $"ground behind the spinning pillar {inShadow:0} vs sunlit ground {inSun:0}");
    }

    [WindowFact]
    public void Fire_BurnsBrightAboveTheWoodenTower()
    {
        var (fx, fy) = TestSceneScreenshot.Project(TestScene.FirePosition + new Vector3(0f, 0.4f, 0f));
        // Counts pixels over an area of 61 x 71 = 4331, so the flame need not cover any particular
        // one. As y grows downwards, the area reaches further above the point than below it.
        int bright = 0;
        for (int y = fy - 40; y <= fy + 30; y++)
        {
            for (int x = fx - 30; x <= fx + 30; x++)
            {
                var p = shot.Image[x, y];
                // Blue below green keeps white and bluish highlights out of the count.
                if (p.R > 240 && p.G > 190 && p.B < p.G)
                {
                    bright++;
                }
            }
        }

        Assert.True(bright > 40, $"only {bright} flame-bright pixels around ({fx}, {fy})");
    }

    [WindowFact]
    public void A_cube_inside_glass_shows_through_it_tinted_blue()
    {
        var (x, y) = TestSceneScreenshot.Project(TestScene.GlassCubeCenter - new Vector3(0f, 0f, 0.5f));

        var (r, g, b) = shot.Image.Average(x, y, 4);

        // Red over green shows the cube behind the glass; blue over green, checked next, shows the
        // glass in front. Either alone could pass with the other missing.
        Assert.True(r > g + 40f, $"the red cube does not show through the glass at ({x}, {y}): {(r, g, b)}");
        Assert.True(b > g + 15f, $"the red cube is not tinted by the glass at ({x}, {y}): {(r, g, b)}");
    }

    [WindowTheory]
    [InlineData(-0.5f, -0.5f, "left of the front left edge")]
    [InlineData(0.5f, 0.5f, "right of the back right edge")]
    public void An_outlined_cube_wears_a_dark_rim_all_round_its_silhouette(float side, float depth, string where)
    {
        // The cases pick opposite corners; the sign of side points away from the cube, so -0.5
        // steps left and 0.5 right.
        var edge = TestScene.OutlinedCubeCenter + new Vector3(side, 0f, depth);
        var outward = new Vector3(MathF.Sign(side), 0f, 0f);
        // Half the outline's width outwards is the middle of the rim.
        var rim = TestSceneScreenshot.Project(edge + (outward * TestScene.OutlineWidth * 0.5f));
        var beyond = TestSceneScreenshot.Project(edge + (outward * 0.4f));

        float Luminance((float R, float G, float B) c) => (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);
        // Radius 1 averages just 3 x 3 pixels, so that a thin rim is not mixed with much of its
        // surroundings.
        float rimLight = Luminance(shot.Image.Average(rim.X, rim.Y, 1));
        float groundLight = Luminance(shot.Image.Average(beyond.X, beyond.Y, 1));

        Assert.True(rimLight < 40f, $"no dark rim {where} at {rim}: luminance {rimLight:0}");
        // Without this check, a picture that is dark all around would pass as having a rim.
        Assert.True(groundLight > 100f, $"the ground {where} beyond the rim at {beyond} is dark too: {groundLight:0}");
    }

    [WindowFact]
    public void An_outline_seen_through_walls_shows_its_hidden_cube_on_the_tower_in_front()
    {
        var (x, y) = TestSceneScreenshot.Project(TestScene.HiddenCubeCenter);
        // A spot higher up and nearer the camera, on the tower's own face, which must not be
        // magenta.
        var beside = TestSceneScreenshot.Project(TestScene.HiddenCubeCenter + new Vector3(0f, 1.6f, -1.3f));

        var (r, g, b) = shot.Image.Average(x, y, 2);
        var tower = shot.Image.Average(beside.X, beside.Y, 2);

        Assert.True(r > 200f && b > 200f && g < 60f, $"the tower at ({x}, {y}) does not show the hidden cube's magenta: {(r, g, b)}");
        // Magenta has little green, so enough green here shows that the colour is confined to the
        // hidden cube and does not cover the tower.
        Assert.True(tower.G > 60f, $"the tower's face above the hidden cube at {beside} is magenta too: {tower}");
    }

    /// <summary>
    /// The weights add up to 1, so the result stays within 0 to 255; pure red gives 76.5.
    /// </summary>
    private static float Luminance((float R, float G, float B) c) => (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);
}
