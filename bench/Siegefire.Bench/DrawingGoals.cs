using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Siegefire.Content;
using Siegefire.Engine.Desktop;

namespace Siegefire.Bench;

/// <summary>
/// The drawing goal's figures on the software renderer, in a 540x960 window: the field of blocks
/// at 1,000 and 5,000, the camera's path through the biggest shipped level, every level's play
/// and the biggest one's collapse, and one level in a 1280x1024 window (a desktop's fullscreen).
/// "render goals" measures them in its own window; "goals" runs that in a process of its own
/// (under xvfb-run when there is no display) and puts its rows in the goals table.
/// </summary>
internal static class DrawingGoals
{
    private const string RowsFollow = "== drawing goal rows";
    private const int BigWidth = 1280;
    private const int BigHeight = 1024;

    /// <summary>The level a player reported slow in a fullscreen window.</summary>
    private const string BigWindowLevel = "7";

    /// <summary>Measures in the window the render benchmark opened, printing each figure's line, then the rows.</summary>
    public static void MeasureInWindow()
    {
        var content = new GameContent();
        string load = DrawingCpu.LoadAverage();
        double thousand = RenderBenchmark.Measure(1000);
        double fiveThousand = RenderBenchmark.Measure(5000);
        var (biggest, blocks) = LevelRenderBenchmark.Biggest(content);
        var path = LevelRenderBenchmark.Measure(content, biggest, blocks, merge: true);
        var play = PlayBenchmark.Measure(content, []);

        Resize(BigWidth, BigHeight);
        var big = PlayBenchmark.Measure(content, [BigWindowLevel]);
        Resize(540, 960);

        var rows = new List<string>
        {
            Row("2 drawing bench, 1,000 / 5,000 blocks", $"{thousand:0.0} / {fiveThousand:0.0} fps", ">= 40 / 25 fps"),
            Row($"2 camera path through '{biggest.Template.Name}' ({blocks} blocks)", $"median {path.Sweep.Median:0.0}, worst second {path.Sweep.WorstSecond:0.0}", ">= 60 / 45 fps"),
            Row($"2 play, slowest level's median ('{play.SlowestLevel}')", $"{play.SlowestMedianFps:0.0} fps", ">= 60 fps"),
            Row($"2 play, '{play.CollapseLevel}' collapsing: worst second", $"{play.CollapseWorstSecondFps:0.0} fps (median {play.CollapseMedianFps:0.0})", ">= 45 fps"),
            "    " + play.CollapseBreakdown,
            Row($"2 play at {BigWidth}x{BigHeight}, '{big.SlowestLevel}' median", $"{big.SlowestMedianFps:0.0} fps", "(a desktop's fullscreen)"),
            string.Create(CultureInfo.InvariantCulture, $"    load average {load} before drawing, {DrawingCpu.LoadAverage()} after: the software renderer's frames slow down with the machine's other work"),
        };

        Console.WriteLine(RowsFollow);
        foreach (var row in rows)
        {
            Console.WriteLine(row);
        }
    }

    /// <summary>
    /// Runs "render goals" in a process of its own, echoing its lines indented, and answers its rows
    /// (one saying why, when it could not run).
    /// </summary>
    public static IReadOnlyList<string> Rows()
    {
        string bench = typeof(DrawingGoals).Assembly.Location;
        string host = Environment.ProcessPath ?? "dotnet";
        List<string> command = Path.GetFileNameWithoutExtension(host) == "dotnet" ? [host, bench, "render", "goals"] : [host, "render", "goals"];
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            command = ["xvfb-run", "-a", "-s", $"-screen 0 {BigWidth}x{BigHeight}x24", .. command];
        }

        var start = new ProcessStartInfo(command[0], command.Skip(1)) { RedirectStandardOutput = true, RedirectStandardError = true };
        var rows = new List<string>();
        try
        {
            using var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, e) => { };
            process.BeginErrorReadLine();
            bool inRows = false;
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (inRows)
                {
                    rows.Add(line);
                }
                else if (line == RowsFollow)
                {
                    inRows = true;
                }
                else
                {
                    Console.WriteLine("  drawing: " + line);
                }
            }

            process.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return [Row("2 drawing, software renderer", "not measured", $"needs a display or xvfb-run ({e.Message})")];
        }

        return rows.Count > 0 ? rows : [Row("2 drawing, software renderer", "not measured", "the drawing run ended without its figures (see its lines above)")];
    }

    public static string Row(string goal, string measured, string target) => $"{goal,-56} {measured,-30} {target}";

    /// <summary>Resizes the window and lets it take the new size before anything is measured.</summary>
    private static void Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 10 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height); i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }

        Console.WriteLine($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
    }
}
