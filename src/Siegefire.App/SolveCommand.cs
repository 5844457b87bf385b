using System.Diagnostics;
using System.Globalization;
using Siegefire.Content.Solving;
using Siegefire.Content;
using Siegefire.Content.LevelFormat;
using Siegefire.Content.Scenes;
using Siegefire.Game.Flow;

namespace Siegefire.App;

/// <summary>
/// --solve LEVEL: searches shots that win the level, on every core, and writes the winning
/// attempt beside the level file as its solution (NN-name.solution.json).
/// </summary>
public static class SolveCommand
{
    /// <summary>No winning shots were found within the shots allowed.</summary>
    public const int NotSolved = 5;

    public static int Run(LaunchOptions options, TextWriter output)
    {
        var content = new GameContent();
        var level = content.FindLevel(options.SolveLevel!);
        string levelFile = SolutionRefresh.SourceOf(level.Definition.File);
        var weapons = options.Weapons ?? SolutionSearch.WeaponsOwnedFromTheStart(content);
        var known = content.Weapons.Configs.All.Select(c => c.WeaponName).ToList();
        foreach (string weapon in weapons)
        {
            if (!known.Contains(weapon))
            {
                throw new ArgumentException($"there is no weapon named '{weapon}' (known: {string.Join(", ", known)})");
            }
        }

        string path = LevelCheck.SolutionPath(levelFile);
        if (StillWins(content, levelFile, path, output))
        {
            return 0;
        }

        var blank = SolutionSearch.BlankAttempt(content, levelFile, weapons, options.MaxShots);
        int workers = options.Threads ?? Environment.ProcessorCount;
        output.WriteLine($"solving {levelFile} with {string.Join(", ", weapons)}, at most {options.MaxShots} shots, on {workers} threads");
        var clock = Stopwatch.StartNew();
        using var pool = new SimulationPool(levelFile, workers);
        var solution = new ShotSearch(pool, blank, new SearchSettings { Weapons = weapons, MaxShots = options.MaxShots }, output).Run();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{pool.SimulatedSeconds:0} s of play simulated in {clock.Elapsed.TotalSeconds:0.0} s: {pool.SimulatedSeconds / Math.Max(pool.BusySeconds, 1e-9):0.0} simulated seconds per second per thread"));
        if (solution == null)
        {
            output.WriteLine($"no win found within {options.MaxShots} shots; try more shots (--max-shots) or other weapons (--weapons)");
            return NotSolved;
        }

        solution.Save(path);
        output.WriteLine($"{solution.Shots.Count} shots win: {solution.Result}");
        output.WriteLine($"wrote {path}");
        return 0;
    }

    /// <summary>
    /// A solution already found for this very level file is played first: when it still wins
    /// (the game may have changed), it is kept with its new end and nothing is searched.
    /// </summary>
    private static bool StillWins(GameContent content, string levelFile, string solutionFile, TextWriter output)
    {
        var check = SolutionRefresh.Check(content, levelFile, solutionFile);
        switch (check.State)
        {
            case SolutionState.Wins:
                output.WriteLine($"{check.Message}; kept in {solutionFile}");
                return true;
            case SolutionState.Missing:
                return false;
            default:
                output.WriteLine($"{check.Message}; searching anew");
                return false;
        }
    }
}
