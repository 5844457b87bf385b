/*
 * Times the start-up of the game by running it as a child process and parsing the log it leaves
 * behind. Run and Goal both get a build from FindOrBuildGame, call Launch in a loop and turn the
 * results into text with Describe and Breakdown; Run also compares other executables. What passes
 * between them is a dictionary from step name to seconds since launch. A launch that showed no
 * level comes back as null and is dropped, so the medians rest on the launches that got that far.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Siegefire.Bench;

/// <summary>
/// Launch to a playable level: starts the Release build of the game in a window (under a
/// virtual display when there is none) and reads from its log when each step of start-up
/// was reached, the first level frame last. Prints; asserts nothing.
/// Run: dotnet run -c Release --project bench/Siegefire.Bench -- launch [GAME ...]
/// (with the paths of other builds of the game, their launches alternate with this one's).
/// </summary>
internal static partial class LaunchBenchmark
{
    /// <summary>
    /// Odd, so that a full set has a true middle; dropped launches can still leave an even count.
    /// </summary>
    private const int LaunchesPerGame = 5;
    /// <summary>
    /// Must equal the key ReadSteps builds for scene 1, since it decides whether a launch counts.
    /// </summary>
    private const string LevelShownStep = "scene 1 shown";

    public static void Run(string[] otherGames)
    {
        var games = new List<string>();
        // A failed build of this tree does not end the run: the games named on the command line
        // are still timed.
        if (FindOrBuildGame(Console.Out) is { } own)
        {
            games.Add(own);
        }

        games.AddRange(otherGames.Select(Path.GetFullPath));
        if (games.Count == 0)
        {
            return;
        }

        // The full path is the key, so the paths must differ from one another; ToDictionary throws
        // on a repeated key.
        var launches = games.ToDictionary(g => g, _ => new List<Dictionary<string, double>>());
        for (int round = 0; round < LaunchesPerGame; round++)
        {
            // Alternating, so that a busy spell of the machine falls on every game alike.
            foreach (var game in games)
            {
                if (Launch(game) is { } steps)
                {
                    launches[game].Add(steps);
                }
            }
        }

        foreach (var game in games)
        {
            Console.WriteLine(game);
            Console.WriteLine("  " + Describe(launches[game]));
            Console.WriteLine("  " + Breakdown(launches[game]));
        }
    }

    /// <summary>The goal's row: the median launch to the first level frame, and the steps before it.</summary>
    public static (string Measured, string Breakdown) Goal()
    {
        // The null writer keeps the build's progress line out of the goal's output; errors still
        // go to standard error.
        var game = FindOrBuildGame(TextWriter.Null);
        if (game == null)
        {
            return ("the game could not be built", string.Empty);
        }

        var launches = new List<Dictionary<string, double>>();
        for (int i = 0; i < LaunchesPerGame; i++)
        {
            if (Launch(game) is { } steps)
            {
                launches.Add(steps);
            }
        }

        return (Describe(launches), Breakdown(launches));
    }

    private static string Describe(List<Dictionary<string, double>> launches)
    {
        // Sorted ascending, so the first is the best: 1.9, 2.0, 2.1, 2.4 and 3.0 give "2.10 s
        // (best 1.90 of 5)". With an even count the upper of the two middle values is taken.
        var shown = launches.Where(l => l.ContainsKey(LevelShownStep)).Select(l => l[LevelShownStep]).Order().ToList();
        return shown.Count == 0
            ? "the game did not show a level"
            : string.Create(CultureInfo.InvariantCulture, $"{shown[shown.Count / 2]:0.00} s (best {shown[0]:0.00} of {shown.Count})");
    }

    /// <summary>The median second of each start-up step, in the order reached.</summary>
    private static string Breakdown(List<Dictionary<string, double>> launches)
    {
        // A step's median covers just the launches that logged it, so a step missing from some is
        // still listed. Sorting by that median stands in for the order reached.
        var steps = launches.SelectMany(l => l.Keys).Distinct()
            .Select(step => (Step: step, Median: Median(launches.Where(l => l.ContainsKey(step)).Select(l => l[step]))))
            .OrderBy(s => s.Median);
        return "median steps: " + string.Join(", ", steps.Select(s => string.Create(CultureInfo.InvariantCulture, $"{s.Step} {s.Median:0.00}")));
    }

    /// <summary>
    /// Needs at least one value, as an empty list has no element 0. Breakdown keeps to this by
    /// taking its step names from the launches themselves.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>One launch's start-up steps in seconds since launch, or none when it showed no level.</summary>
    private static Dictionary<string, double>? Launch(string game)
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!display && !OnPath("xvfb-run"))
        {
            Console.Error.WriteLine("launch: needs a display or xvfb-run");
            return null;
        }

        // A fresh folder for this launch, so that the log read below cannot be left over from an
        // earlier one.
        string folder = Path.Combine(Path.GetTempPath(), "siegefire-launch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string[] gameArgs = ["--data-folder", folder, "--screenshot", Path.Combine(folder, "shot.png"), "--after", "3"];
            // Without a display the game becomes a child of xvfb-run, which with -a picks a free
            // display number itself.
            var start = display
                ? new ProcessStartInfo(game, gameArgs)
                : new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", game, .. gameArgs]);
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            using var process = Process.Start(start)!;
            // The empty handlers drain both pipes; with nobody reading, the game would block once
            // a pipe's buffer filled up.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            {
                // The whole tree, because under xvfb-run the game is not the process started here.
                // The log is still read afterwards, so a launch that hung after showing the level
                // counts.
                process.Kill(entireProcessTree: true);
            }

            string log = Path.Combine(folder, "logs", "siegefire.log");
            return File.Exists(log) ? ReadSteps(File.ReadAllText(log)) : null;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The steps of the log's start-up line; a game from before that line gives the scenes' first frames alone.</summary>
    private static Dictionary<string, double>? ReadSteps(string log)
    {
        var steps = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (Match scene in SceneShown().Matches(log))
        {
            // "Scene 1 first shown 2.35 s after launch" becomes "scene 1 shown" = 2.35.
            steps[$"scene {scene.Groups[1].Value} shown"] = double.Parse(scene.Groups[2].Value, CultureInfo.InvariantCulture);
        }

        var line = StartUpLine().Match(log);
        if (line.Success)
        {
            // Read after the scene lines, so where both give the same step the start-up line's
            // value stays.
            foreach (Match step in StepOfLine().Matches(line.Groups[1].Value))
            {
                steps[step.Groups[1].Value.Trim()] = double.Parse(step.Groups[2].Value, CultureInfo.InvariantCulture);
            }
        }

        return steps.ContainsKey(LevelShownStep) ? steps : null;
    }

    /// <summary>This tree's Release build of the game, built first when it is missing or older than the sources.</summary>
    private static string? FindOrBuildGame(TextWriter progress)
    {
        var root = FindRoot();
        if (root == null)
        {
            Console.Error.WriteLine("launch: the game's sources were not found above " + AppContext.BaseDirectory);
            return null;
        }

        string? game = FindGame(root);
        var sources = new DirectoryInfo(Path.Combine(root, "src"));
        // Build output under bin and obj is left out, as its fresh files would make the sources
        // look newer than they are. The separators on both sides match whole folder names.
        DateTime newestSource = sources.EnumerateFiles("*", SearchOption.AllDirectories)
            .Where(f => !f.FullName.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.FullName.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Max(f => f.LastWriteTimeUtc);
        if (game != null && File.GetLastWriteTimeUtc(game) >= newestSource)
        {
            return game;
        }

        progress.WriteLine("building the game: dotnet build src/Siegefire.App -c Release");
        var build = new ProcessStartInfo("dotnet", ["build", Path.Combine(root, "src", "Siegefire.App"), "-c", "Release", "--nologo", "-v", "quiet"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(build)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine("launch: the game did not build:" + Environment.NewLine + output);
            return null;
        }

        // Searched again because the build may just have created the file; still null when no
        // executable is found there.
        return FindGame(root);
    }

    private static string? FindRoot()
    {
        // Climbs from the benchmark's own folder, so the current directory does not matter; Parent
        // is null at the drive's root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Siegefire.sln")))
            {
                return dir.FullName;
            }
        }

        return null;
    }

    private static string? FindGame(string root)
    {
        // The last folder is the target framework, so it has to follow the game project's.
        var release = new DirectoryInfo(Path.Combine(root, "src", "Siegefire.App", "bin", "Release", "net10.0"));
        string name = OperatingSystem.IsWindows() ? "Siegefire.exe" : "Siegefire";
        return release.Exists
            ? release.EnumerateFiles(name, SearchOption.AllDirectories).OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()?.FullName
            : null;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, program)));

    [GeneratedRegex(@"Scene (\d+) first shown ([0-9.]+) s after launch")]
    private static partial Regex SceneShown();

    /// <summary>
    /// The dot stops at the newline, so the group holds the rest of that one line.
    /// </summary>
    [GeneratedRegex(@"Start-up: (.*)")]
    private static partial Regex StartUpLine();

    /// <summary>
    /// The closing comma or end is what lets names contain numbers: in "scene 1 shown 2.35 s" the
    /// text "1 s" is followed by "h", so the match runs on to 2.35.
    /// </summary>
    [GeneratedRegex(@"([a-z0-9 ]+?) ([0-9.]+) s(?:,|$)")]
    private static partial Regex StepOfLine();
}
