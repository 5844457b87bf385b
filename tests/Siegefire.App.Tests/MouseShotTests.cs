namespace Siegefire.App.Tests;

/// <summary>
/// The real game in a real window, played with the real mouse: launched on a fresh data
/// folder, the level waited for, then a drag and release shoots. The game's own
/// screenshot, its log and its analytics file show what happened.
/// </summary>
public sealed class MouseShotTests
{
    private static readonly (int R, int G, int B) LoadingBackdrop = (64, 146, 226);

    [MouseWindowFact]
    public void A_drag_and_release_with_the_mouse_starts_the_level_and_shoots()
    {
        using var folder = new TempFolder();
        string shot = Path.Combine(folder.Path, "shot.png");
        string script = Path.Combine(AppContext.BaseDirectory, "drag-and-shoot.sh");

        var (code, output) = GameProcess.RunScriptUnderXvfb(script, [GameProcess.GameDll, folder.Path, shot, "12"]);

        string gameOutput = File.ReadAllText(Path.Combine(folder.Path, "game-output.txt"));
        Assert.True(code == 0 && output.Contains("game exited with 0", StringComparison.Ordinal), $"driver: {output}\ngame: {gameOutput}");
        Assert.Contains("shot", output, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), $"no screenshot was written: {gameOutput}");
        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));

        // Past the loading bar: hardly a pixel of its backdrop is left.
        int backdrop = CountPixels(image, p => Near(p, LoadingBackdrop, 6));
        Assert.True(backdrop < image.Width * image.Height / 20, $"{backdrop} pixels still show the loading backdrop");

        // The press reached the game: the menu gave way to the game screen, whose orange restart
        // button sits in the top-left corner (the menu shows the blue settings button there).
        var corner = Average(image, 30, 34, 8, 8);
        Assert.True(corner.R > 200 && corner.G is > 100 and < 190 && corner.B < 90, $"the top-left corner is {corner}, not the restart button");

        // The level started on this fresh install, and the mouse did not end it.
        string analytics = File.ReadAllText(Path.Combine(folder.Path, "logs", "analytics.jsonl"));
        var events = analytics.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("\"event\":\"level_start\"", events[0], StringComparison.Ordinal);
        Assert.Contains("\"level_number\":1,", events[0], StringComparison.Ordinal);
        Assert.DoesNotContain(events, e => e.Contains("\"result\":\"lose\"", StringComparison.Ordinal));
        Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(folder.Path, "logs", "siegefire.log")), StringComparison.Ordinal);
    }

    [MouseWindowFact]
    public void A_short_click_starts_level_1_and_fires_nothing()
    {
        using var folder = new TempFolder();
        string shot = Path.Combine(folder.Path, "click.png");
        string script = Path.Combine(AppContext.BaseDirectory, "click-to-start.sh");

        // Late enough for a busy machine: the click comes 3 s after the level has loaded.
        var (code, output) = GameProcess.RunScriptUnderXvfb(script, [GameProcess.GameDll, folder.Path, shot, "16"]);

        string gameOutput = File.ReadAllText(Path.Combine(folder.Path, "game-output.txt"));
        Assert.True(code == 0 && output.Contains("game exited with 0", StringComparison.Ordinal), $"driver: {output}\ngame: {gameOutput}");
        string log = File.ReadAllText(Path.Combine(folder.Path, "logs", "siegefire.log"));

        // The click reached the game although it lasted less than a frame: the menu gave way
        // to the game screen (its orange restart button in the top-left corner).
        var corner = Average(PngImage.Load(shot), 30, 34, 8, 8);
        Assert.True(corner.R > 200 && corner.G is > 100 and < 190 && corner.B < 90, $"the top-left corner is {corner}, not the restart button; log: {log}");

        // It was a touch, and not a shot.
        Assert.Contains("no shot", log, StringComparison.Ordinal);
        Assert.DoesNotContain(": a shot", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
    }

    [MouseWindowFact]
    public void Holding_the_drag_shows_the_dotted_flight_path()
    {
        using var folder = new TempFolder();
        string shot = Path.Combine(folder.Path, "aim.png");
        string script = Path.Combine(AppContext.BaseDirectory, "drag-and-shoot.sh");

        var (code, output) = GameProcess.RunScriptUnderXvfb(script, [GameProcess.GameDll, folder.Path, shot, "10", "hold"]);

        string gameOutput = File.ReadAllText(Path.Combine(folder.Path, "game-output.txt"));
        Assert.True(code == 0 && output.Contains("game exited with 0", StringComparison.Ordinal), $"driver: {output}\ngame: {gameOutput}");
        var image = PngImage.Load(shot);

        // The dots are small white balls between the archer and the structure; nothing else
        // there is that white while no arrow has flown (below the help bubbles at the top, above
        // the flame of the arrow on the bow).
        int white = 0;
        for (int y = 140; y < 490; y++)
        {
            for (int x = 60; x < 480; x++)
            {
                var p = image[x, y];
                if (p.R >= 235 && p.G >= 235 && p.B >= 235)
                {
                    white++;
                }
            }
        }

        Assert.True(white > 80, $"only {white} dot-white pixels on the flight path");
    }

    private static bool Near((int R, int G, int B) p, (int R, int G, int B) c, int tolerance) =>
        Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance;

    private static int CountPixels(PngImage image, Func<(int R, int G, int B), bool> match)
    {
        int count = 0;
        for (int y = 0; y < image.Height; y += 2)
        {
            for (int x = 0; x < image.Width; x += 2)
            {
                if (match(image[x, y]))
                {
                    count += 4;
                }
            }
        }

        return count;
    }

    private static (float R, float G, float B) Average(PngImage image, int left, int top, int width, int height)
    {
        float r = 0, g = 0, b = 0;
        for (int y = top; y < top + height; y++)
        {
            for (int x = left; x < left + width; x++)
            {
                var p = image[x, y];
                (r, g, b) = (r + p.R, g + p.G, b + p.B);
            }
        }

        int n = width * height;
        return (r / n, g / n, b / n);
    }
}
