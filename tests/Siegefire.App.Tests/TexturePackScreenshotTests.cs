/*
 * Opens the first shipped level of each texture pack in the window under Xvfb and takes a
 * screenshot. The pixel near the top must match the level's own sky colour, and a patch of ground
 * near the lower right must fit the colour thresholds of the pack.
 */
using Siegefire.Content;
using Siegefire.Content.Art;

namespace Siegefire.App.Tests;

/// <summary>A shipped level of each texture pack, opened in the real window: its sky and its pack's ground.</summary>
public class TexturePackScreenshotTests
{
    /// <summary>
    /// Static and lazy, so the cases share one load; xUnit creates a new test class instance for
    /// each.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(() => new GameContent());

    [WindowTheory]
    [InlineData(TexturePacks.Meadow)]
    [InlineData(TexturePacks.Desert)]
    [InlineData(TexturePacks.Winter)]
    [InlineData(TexturePacks.Night)]
    public void A_level_of_each_pack_shows_its_sky_and_its_packs_ground(string pack)
    {
        var levels = Content.Value.Catalogue.Levels;
        // A level that names no pack counts as wearing the default one.
        int index = levels.ToList().FindIndex(l => (l.Definition.TexturePack ?? TexturePacks.Default) == pack);
        Assert.True(index >= 0, $"no shipped level wears the {pack} pack");
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, pack + ".png");

        // The list index starts at 0 and the --sandbox number at 1, hence the + 1.
        var (code, output) = GameProcess.Run(["--sandbox", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", path, "--after", "1.5", "--data-folder", folder.Path], underXvfb: true);

        Assert.True(code == 0 && File.Exists(path), $"the game exited with {code} and no screenshot: {output}");
        Assert.DoesNotContain(" not found", output, StringComparison.Ordinal);
        var image = PngImage.Load(path);
        var sky = levels[index].Definition.SkyColor;
        var top = image[image.Width / 2, 4];
        // Sky channels run from 0 to 1 and are scaled to 255; 0.5 becomes 127.5, so 124 to 131
        // pass.
        Assert.True(
            Math.Abs(top.R - (sky.X * 255f)) <= 4 && Math.Abs(top.G - (sky.Y * 255f)) <= 4 && Math.Abs(top.B - (sky.Z * 255f)) <= 4,
            $"the sky of the {pack} level is {top}, not the level's sky colour {sky}");

        // Above the weapon bar that runs along the bottom.
        var (r, g, b) = image.Average(image.Width - 40, image.Height - 150, 8);
        // A mean of (90, 140, 60) passes as meadow, since green leads red by 50 and blue by 80.
        bool looksRight = pack switch
        {
            TexturePacks.Meadow => g > r + 30 && g > b + 30,
            TexturePacks.Desert => r > b + 40 && g > b + 20,
            TexturePacks.Winter => Math.Min(r, Math.Min(g, b)) > 190,
            TexturePacks.Night => b > r + 15 && ((0.3f * r) + (0.59f * g) + (0.11f * b)) < 130,
            _ => false,
        };
        Assert.True(looksRight, $"the ground of the {pack} level is {(r, g, b)}");
    }

}
