/*
 * Loads level files and runs LevelCheck on them: Stand for structures and enemies left alone,
 * SolutionWins for recorded solutions. CheckAll spreads the files over threads and gathers the
 * problems as text, and a test passes when that list is empty. The last test turns this round: it
 * writes broken levels to a scratch folder and expects the checks to report them, which shows that
 * an empty list for the shipped levels means something.
 */
using System.Collections.Concurrent;
using Siegefire.Content;
using Siegefire.Content.LevelFormat;
using Siegefire.Content.Scenes;

namespace Siegefire.Game.Tests.Structure;

/// <summary>
/// Every shipped level stands by itself and is won by its solution, headless, twice the same
/// way. The levels are checked side by side, each thread with content of its own; a failure
/// lists every level that is wrong and why.
/// </summary>
public sealed class LevelValidationTests
{
    /// <summary>
    /// Half the processors, but at least two: 16 give 8 threads, and 2 still give 2.
    /// </summary>
    private static readonly int Threads = Math.Max(2, Environment.ProcessorCount / 2);

    /// <summary>
    /// Builds content only to read the file paths from the catalogue. The levels are loaded again
    /// from those paths inside CheckAll.
    /// </summary>
    private static string[] ShippedLevelFiles() =>
        [.. new GameContent().Catalogue.Levels.Select(l => l.Definition.File)];

    /// <summary>Runs the check on every level file in parallel; answers every problem, in the files' order.</summary>
    private static IReadOnlyList<string> CheckAll(IReadOnlyList<string> files, Func<GameContent, LoadedLevel, IReadOnlyList<string>> check)
    {
        // Threads finish in any order, so results are stored under the file's index and put back
        // in order at the end.
        var problems = new ConcurrentDictionary<int, IReadOnlyList<string>>();
        // A thread builds its content on first use and keeps it for its later files, so no two
        // threads touch the same templates.
        using var content = new ThreadLocal<GameContent>(() => new GameContent());
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = Threads }, i =>
        {
            var level = content.Value!.Levels.LoadLevel(files[i]);
            problems[i] = check(content.Value, level);
        });
        // Each index has an entry by now: had a check thrown, Parallel.For would have thrown as
        // well and this line would not be reached.
        return [.. Enumerable.Range(0, files.Count).SelectMany(i => problems[i])];
    }

    [Fact]
    public void Every_shipped_level_stands_for_five_seconds_without_a_shot_and_has_enemies_that_stand_on_something()
    {
        var problems = CheckAll(ShippedLevelFiles(), LevelCheck.Stand);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_shipped_level_with_a_solution_is_won_by_it_headless_twice_with_the_same_state_hash()
    {
        // Levels without a solution file are left out here; Every_shipped_level_has_a_solution
        // reports those.
        string[] solved = [.. ShippedLevelFiles().Where(f => File.Exists(LevelCheck.SolutionPath(f)))];
        // Without this the test would pass on an empty list, for example if the solution paths no
        // longer matched any file.
        Assert.NotEmpty(solved);
        var problems = CheckAll(solved, (content, level) => LevelCheck.SolutionWins(content, level, LevelCheck.SolutionPath(level.Definition.File)));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_shipped_level_has_a_solution()
    {
        string[] missing = [.. ShippedLevelFiles().Where(f => !File.Exists(LevelCheck.SolutionPath(f))).Select(Path.GetFileName)!];
        Assert.True(missing.Length == 0, $"{string.Join(", ", missing)} have no solution; find them with --solve");
    }

    /// <summary>
    /// The file name doubles as the level name. Enemies belong to the single anchor, and passing no
    /// enemy text gives a valid level with an empty enemy list.
    /// </summary>
    private static string WriteLevel(string folder, string fileName, string layout, string enemies)
    {
        string path = Path.Combine(folder, fileName);
        File.WriteAllText(path, $$"""
            {
              "name": "{{fileName}}", "floorTexture": "meadow", "skyColor": "#8CC8F0",
              "layout": [ {{layout}} ],
              "anchors": [ { "pos": [0, 0, -12], "enemies": [ {{enemies}} ] } ]
            }
            """);
        return path;
    }

    [Fact]
    public void A_level_that_falls_down_floats_an_enemy_or_has_a_stale_solution_fails_with_its_name_and_why()
    {
        string folder = Path.Combine(Path.GetTempPath(), "siegefire-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The slab with an enemy one unit above it is the control: it must yield no problem,
            // or the three failures would prove little.
            const string Slab = """{ "pos": [-1, 0, -1], "layers": [ ["###", "###", "###"] ] }""";
            const string Standing = """{ "kind": "Enemy", "pos": [0, 1, 0] }""";
            // The overhang is a row of six blocks at y = 2 held up only by the column under its
            // left end. The floating enemy starts at y = 6 and x = 4, away from the only block, so
            // it falls about 6, which the expected "moved 6." reflects.
            string[] files =
            [
                WriteLevel(folder, "80-overhang.json", """{ "pos": [-1, 0, 0], "front": [ "######", "#.....", "#....." ] }""", """{ "kind": "Enemy", "pos": [0, 3, 0] }"""),
                WriteLevel(folder, "81-floating.json", """{ "pos": [0, 0, 0], "layers": [ ["#"] ] }""", """{ "kind": "Enemy", "pos": [4, 6, 0] }"""),
                WriteLevel(folder, "82-empty.json", """{ "pos": [0, 0, 0], "layers": [ ["#"] ] }""", ""),
                WriteLevel(folder, "83-fine.json", Slab, Standing),
            ];

            var standing = CheckAll(files, LevelCheck.Stand);
            Assert.Contains(standing, p => p.StartsWith("80-overhang.json: the structure does not stand by itself", StringComparison.Ordinal));
            Assert.Contains(standing, p => p.StartsWith("81-floating.json: the enemy at (4.0, 6.0, 0.0) stands on nothing: it moved 6.", StringComparison.Ordinal) && p.EndsWith("and died within 5 s without a shot", StringComparison.Ordinal));
            Assert.Contains("82-empty.json: the level has no enemies, so it is won at the first touch", standing);
            Assert.DoesNotContain(standing, p => p.StartsWith("83-fine.json", StringComparison.Ordinal));

            // A solution found for another version of the file, and none at all.
            File.WriteAllText(LevelCheck.SolutionPath(files[3]), File.ReadAllText(LevelCheck.SolutionPath(ShippedLevelFiles()[0])).Replace("01-watchtower", "83-fine"));
            // The empty level has no solution file, and the sound one was given the first shipped
            // level's solution with the level's name swapped in.
            var solutions = CheckAll([files[2], files[3]], (content, level) => LevelCheck.SolutionWins(content, level, LevelCheck.SolutionPath(level.Definition.File)));
            // One problem per file, in the order passed in, so the two lines below can be read by
            // index.
            Assert.Equal(2, solutions.Count);
            Assert.StartsWith("82-empty.json: it has no solution (82-empty.solution.json); find a new one with --solve", solutions[0], StringComparison.Ordinal);
            Assert.StartsWith("83-fine.json: the level changed since its solution was found", solutions[1], StringComparison.Ordinal);
        }
        finally
        {
            // Runs after a failed assertion too, so no scratch folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}
