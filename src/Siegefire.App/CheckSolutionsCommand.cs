using System.Collections.Concurrent;
using Siegefire.Content;
using Siegefire.Content.LevelFormat;
using Siegefire.Content.Scenes;

namespace Siegefire.App;

/// <summary>
/// --check-solutions [FOLDER]: plays the solution of every catalogued level (or every solution
/// in a folder) headless, side by side, says of each whether it still wins, writes the end it
/// reaches now into those that do, and lists those that do not, to be found anew with --solve.
/// </summary>
public static class CheckSolutionsCommand
{
    /// <summary>At least one solution does not win (or is missing, unreadable or for another version of its level).</summary>
    public const int SomeFail = 5;

    public static int Run(LaunchOptions options, TextWriter output)
    {
        var files = LevelFiles(options.CheckSolutionsFolder);
        if (files.Count == 0)
        {
            throw new ArgumentException($"there are no solutions (*{LevelCheck.SolutionSuffix}) in {options.CheckSolutionsFolder}");
        }

        int threads = options.Threads ?? Math.Max(1, Environment.ProcessorCount / 2);
        output.WriteLine($"checking {files.Count} solutions on {threads} threads");
        var checks = new ConcurrentDictionary<int, SolutionCheck>();
        var printing = new Lock();
        using var content = new ThreadLocal<GameContent>(() => new GameContent());
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
        {
            SolutionCheck check;
            try
            {
                check = SolutionRefresh.Check(content.Value!, files[i], LevelCheck.SolutionPath(files[i]));
            }
            catch (Exception e) when (e is LevelFileException or IOException or FormatException or ArgumentException)
            {
                check = new SolutionCheck(SolutionState.Unreadable, $"its level cannot be played ({e.Message})");
            }

            checks[i] = check;
            lock (printing)
            {
                output.WriteLine($"{Name(files[i])}: {check.Message}");
            }
        });

        var failing = Enumerable.Range(0, files.Count).Where(i => !checks[i].Wins).ToList();
        int rewritten = checks.Values.Count(c => c.Rewritten);
        output.WriteLine($"{files.Count - failing.Count} of {files.Count} solutions still win; {rewritten} rewritten with the end they reach now");
        if (failing.Count == 0)
        {
            return 0;
        }

        output.WriteLine("these do not; find them anew with --solve:");
        foreach (int i in failing)
        {
            output.WriteLine($"  {Name(files[i])}: {checks[i].Message}");
        }

        return SomeFail;
    }

    /// <summary>The catalogue's level files (their sources when the game runs from its source tree), or the levels beside the solutions in a folder.</summary>
    private static IReadOnlyList<string> LevelFiles(string? folder)
    {
        if (folder == null)
        {
            return [.. new GameContent().Catalogue.Levels.Select(l => SolutionRefresh.SourceOf(l.Definition.File))];
        }

        if (!Directory.Exists(folder))
        {
            throw new ArgumentException($"--check-solutions: there is no folder {folder}");
        }

        return [.. Directory.GetFiles(folder, "*" + LevelCheck.SolutionSuffix)
            .Order(StringComparer.Ordinal)
            .Select(s => s[..^LevelCheck.SolutionSuffix.Length] + ".json")];
    }

    private static string Name(string levelFile) => Path.GetFileNameWithoutExtension(levelFile);
}
