namespace Siegefire.App.Tests;

/// <summary>F3 in the real window shows the frame times in a dark box over the top-left corner, and the screenshot has it.</summary>
public sealed class FrameTimeOverlayTests
{
    [MouseWindowFact]
    public void F3_shows_the_frame_times_over_the_game()
    {
        using var folder = new TempFolder();

        // The first touch only swaps the menu for the game screen; F12 then takes the picture.
        PlaySteps.Play(folder.Path, ["level", .. PlaySteps.Click(270, 300), "hold", "F3", "1", "sleep", "0.5", "shot", "f3.png"]);
        var image = PngImage.Load(Path.Combine(folder.Path, "f3.png"));

        // The box darkens the restart button and the sky; its text is pale green.
        int dark = 0;
        int text = 0;
        for (int y = 12; y < 90; y++)
        {
            for (int x = 12; x < 250; x++)
            {
                var p = image[x, y];
                if (p.R < 110 && p.G < 110 && p.B < 110)
                {
                    dark++;
                }

                if (p.G > 200 && p.R is > 130 and < 225 && p.B is > 130 and < 225)
                {
                    text++;
                }
            }
        }

        Assert.True(dark > 238 * 78 / 2, $"only {dark} dark pixels where the box should be");
        Assert.True(text > 300, $"only {text} pixels of text in the box");
    }
}
