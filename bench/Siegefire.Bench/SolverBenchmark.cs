using System.Diagnostics;
using Siegefire.Content;
using Siegefire.Content.Solving;

namespace Siegefire.Bench;

/// <summary>
/// The solver: how much play it simulates per second of wall time on each core, and how long
/// it takes to solve levels 1, 10 and 20 of the catalogue (those that exist) with the weapons
/// owned from the start.
/// </summary>
internal static class SolverBenchmark
{
    private static readonly int[] Levels = [1, 10, 20];

    public static void Run()
    {
        var content = new GameContent();
        var weapons = SolutionSearch.WeaponsOwnedFromTheStart(content);
        int cores = Environment.ProcessorCount;
        foreach (int number in Levels)
        {
            if (number > content.Catalogue.Levels.Count)
            {
                Console.WriteLine($"  level {number,2}: not in the catalogue ({content.Catalogue.Levels.Count} levels)");
                continue;
            }

            string file = content.Catalogue.Levels[number - 1].Definition.File;
            var blank = SolutionSearch.BlankAttempt(content, file, weapons, maxShots: 6);
            var clock = Stopwatch.StartNew();
            using var pool = new SimulationPool(file, cores);
            var solution = new ShotSearch(pool, blank, new SearchSettings { Weapons = weapons, MaxShots = 6 }, TextWriter.Null).Run();
            double wall = clock.Elapsed.TotalSeconds;
            string outcome = solution == null ? "not solved within 6 shots" : $"{solution.Shots.Count} shots";
            Measure.Print($"level {number,2} ({Path.GetFileNameWithoutExtension(file)}): time to solve, {outcome}", wall, "s", "less is better");
            Measure.Print($"level {number,2}: simulated seconds per wall second per core", pool.SimulatedSeconds / wall / cores, "s/s", "more is better");
            Measure.Print($"level {number,2}: simulated seconds per busy second of one thread", pool.SimulatedSeconds / Math.Max(pool.BusySeconds, 1e-9), "s/s", "more is better");
        }
    }
}
