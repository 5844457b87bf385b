namespace Siegefire.App.Tests;

/// <summary>
/// The interface played in the real window with the real mouse and keys (xdotool): the
/// first level's tutorial hand and the finger under the press, a pop-up after an arrow
/// kill, and the pause panel opened and closed by Escape. The game's own F12 pictures show it.
/// </summary>
public sealed class PlayedWindowTests
{
    private static readonly (int R, int G, int B) Skin = (255, 222, 190);
    private static readonly (int R, int G, int B) KillYellow = (255, 226, 60);
    private static readonly (int R, int G, int B) ResumeGreen = (76, 196, 92);
    private static readonly (int R, int G, int B) RibbonBlue = (70, 150, 235);

    [MouseWindowFact]
    public void The_first_level_shows_the_hand_dragging_down_and_the_finger_follows_the_press()
    {
        using var folder = new TempFolder();
        var output = Play(folder,
            "level", "shot", "hand-1.png", "sleep", "0.5", "shot", "hand-2.png", "sleep", "0.5", "shot", "hand-3.png", "sleep", "0.5", "shot", "hand-4.png",
            "down", "150", "300", "sleep", "0.2", "move", "150", "330", "sleep", "0.3", "shot", "finger.png", "up");

        // The hand stands right of the middle and moves up and down as it shows the drag; the four
        // pictures span more than the time it rests at either end of its gesture.
        var heights = new List<float>();
        for (int i = 1; i <= 4; i++)
        {
            var (count, meanY) = Find(Picture(folder, $"hand-{i}.png", output), Skin, 240, 380, 440, 800);
            Assert.True(count > 300, $"picture {i}: only {count} pixels of the hand");
            heights.Add(meanY);
        }

        Assert.True(heights.Max() - heights.Min() > 40f, $"the hand stayed at {string.Join(", ", heights)}");

        // While the button is held, a finger stands where the mouse presses.
        var (finger, fingerY) = Find(Picture(folder, "finger.png", output), Skin, 100, 200, 300, 420);
        Assert.True(finger > 200, $"only {finger} pixels of the finger near the press");
        Assert.InRange(fingerY, 320f, 420f);
    }

    [MouseWindowFact]
    public void An_arrow_kill_pops_up_over_the_level()
    {
        using var folder = new TempFolder();

        // A drag from the middle to the right and down: the arrow reaches the enemy on the left tower.
        var output = Play(folder,
            "level", "down", "270", "480", "sleep", "0.2", "move", "320", "536", "sleep", "0.2", "move", "371", "591", "sleep", "0.2", "move", "421", "647",
            "sleep", "0.8", "up", "log", "Arrow", "20", "sleep", "0.25", "shot", "kill.png");

        Assert.Contains("log Arrow: yes", output, StringComparison.Ordinal);
        var (yellow, _) = Find(Picture(folder, "kill.png", output), KillYellow, 0, 540, 120, 480, tolerance: 30);
        Assert.True(yellow > 400, $"only {yellow} pixels of the pop-up");
    }

    [MouseWindowFact]
    public void Escape_opens_the_pause_panel_and_escape_again_closes_it()
    {
        using var folder = new TempFolder();
        var output = Play(folder, "level", "key", "Escape", "sleep", "0.8", "shot", "paused.png", "key", "Escape", "sleep", "0.6", "shot", "playing.png");

        var paused = Picture(folder, "paused.png", output);
        Assert.True(Find(paused, ResumeGreen, 140, 400, 330, 420).Count > 3000, "no resume button on the pause panel");
        Assert.True(Find(paused, RibbonBlue, 80, 460, 210, 280).Count > 3000, "no ribbon over the pause panel");

        var playing = Picture(folder, "playing.png", output);
        Assert.True(Find(playing, ResumeGreen, 140, 400, 330, 420).Count < 100, "the pause panel stayed open");
    }

    private static string Play(TempFolder folder, params string[] steps) => PlaySteps.Play(folder.Path, steps);

    private static PngImage Picture(TempFolder folder, string name, string output)
    {
        string path = Path.Combine(folder.Path, name);
        Assert.True(File.Exists(path), $"no picture {name}: {output}");
        return PngImage.Load(path);
    }

    /// <summary>How many pixels near a colour lie in the box (window pixels, y down), and their mean height.</summary>
    private static (int Count, float MeanY) Find(PngImage image, (int R, int G, int B) color, int left, int right, int top, int bottom, int tolerance = 10)
    {
        int count = 0;
        long sumY = 0;
        for (int y = top; y < Math.Min(bottom, image.Height); y++)
        {
            for (int x = left; x < Math.Min(right, image.Width); x++)
            {
                var p = image[x, y];
                if (Math.Abs(p.R - color.R) <= tolerance && Math.Abs(p.G - color.G) <= tolerance && Math.Abs(p.B - color.B) <= tolerance)
                {
                    count++;
                    sumY += y;
                }
            }
        }

        return (count, count == 0 ? 0f : sumY / (float)count);
    }
}
