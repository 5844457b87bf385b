using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Siegefire.Content;

namespace Siegefire.Bench;

/// <summary>
/// The speed goals in one run, each figure beside its target: the structure frame, the drawing
/// (in a window), the first frame of a very large level, the launch to a playable level, and
/// the frame-time display. Prints; asserts nothing.
/// Run: dotnet run -c Release --project bench/Siegefire.Bench -- goals
/// (the launch needs the Release build of the game and a display or xvfb-run).
/// </summary>
internal static partial class GoalsBenchmark
{
    private const int Launches = 3;

    public static void Run()
    {
        var content = new GameContent();
        var lines = new List<string>();

        // As the game runs it: the step on the game's threads.
        var asInGame = StructureBenchmarks.Levers["game"];
        StructureBenchmarks.RunFrames(content, 500, asInGame);
        var frame = StructureBenchmarks.RunFrames(content, StructureBenchmarks.GoalBlocks, asInGame);
        lines.Add(Row($"1 structure frame, 2,000 blocks, median ({Siegefire.Engine.Physics.PhysicsWorld.SuggestedStepThreads} threads)", $"{frame.MedianMs:0.00} ms", "<= 4 ms"));
        lines.Add(Row("1 structure frame, 2,000 blocks, worst", $"{frame.WorstMs:0.0} ms", "<= 8 ms"));
        lines.Add(Row("1 allocated per frame (mean, median frame)", $"{frame.MeanBytes / 1024.0:0.0} / {frame.MedianBytes / 1024.0:0.0} KiB", "0 in a steady frame"));
        lines.Add("    " + frame.Phases);

        lines.Add(Row("2 drawing, software renderer", "-- render (in a window)", ">= 60 fps levels, >= 40 / 25 fps bench"));

        double first = StructureBenchmarks.FirstFrameOfLargeLevel(content);
        lines.Add(Row("3 first frame, 20,000-block level", $"{first:0} ms", "< 500 ms"));

        lines.Add(Row("4 launch to the first level frame", Launch(), "<= 2 s with the loading bar"));
        lines.Add(Row("5 frame-time display", "F3 in the window", "fps, phases, awake bodies"));

        Console.WriteLine();
        Console.WriteLine(Row("goal", "measured", "target"));
        foreach (var line in lines)
        {
            Console.WriteLine(line);
        }
    }

    private static string Row(string goal, string measured, string target) => $"{goal,-56} {measured,-30} {target}";

    /// <summary>Starts the Release build of the game a few times and reads from its log when the level was first shown.</summary>
    private static string Launch()
    {
        var game = FindGame();
        if (game == null)
        {
            return "build the game first: dotnet build src/Siegefire.App -c Release";
        }

        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!display && !OnPath("xvfb-run"))
        {
            return "needs a display or xvfb-run";
        }

        var seconds = new List<double>();
        for (int i = 0; i < Launches; i++)
        {
            string folder = Path.Combine(Path.GetTempPath(), "siegefire-launch-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                string[] gameArgs = ["--data-folder", folder, "--screenshot", Path.Combine(folder, "shot.png"), "--after", "3"];
                var start = display
                    ? new ProcessStartInfo(game, gameArgs)
                    : new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", game, .. gameArgs]);
                start.RedirectStandardOutput = true;
                start.RedirectStandardError = true;
                using var process = Process.Start(start)!;
                process.OutputDataReceived += (_, _) => { };
                process.ErrorDataReceived += (_, _) => { };
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
                if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
                {
                    process.Kill(entireProcessTree: true);
                }

                string log = Path.Combine(folder, "logs", "siegefire.log");
                var match = File.Exists(log) ? LevelShown().Match(File.ReadAllText(log)) : Match.Empty;
                if (match.Success)
                {
                    seconds.Add(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
                }
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        if (seconds.Count == 0)
        {
            return "the game did not show a level";
        }

        seconds.Sort();
        return string.Create(CultureInfo.InvariantCulture, $"{seconds[seconds.Count / 2]:0.00} s (best {seconds[0]:0.00} of {seconds.Count})");
    }

    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var release = new DirectoryInfo(Path.Combine(dir.FullName, "src", "Siegefire.App", "bin", "Release", "net10.0"));
            if (File.Exists(Path.Combine(dir.FullName, "Siegefire.sln")))
            {
                if (!release.Exists)
                {
                    return null;
                }

                string name = OperatingSystem.IsWindows() ? "Siegefire.exe" : "Siegefire";
                return release.EnumerateFiles(name, SearchOption.AllDirectories).OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()?.FullName;
            }
        }

        return null;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, program)));

    [GeneratedRegex(@"Scene 1 first shown ([0-9.]+) s after launch")]
    private static partial Regex LevelShown();
}
