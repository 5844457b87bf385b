/*
 * Runs the game's command line in child processes and checks exit codes, printed lines and the
 * files left behind. The tests start from shipped solutions, altered copies of them, or a small
 * level written into a temporary folder. A replay's end line is compared with that of another run
 * or with the result stored in the solution file. The last test first records an attempt by
 * driving the real window with a script, then replays that attempt headless.
 */
using Siegefire.Game.Flow;

namespace Siegefire.App.Tests;

/// <summary>The replay and the solver from the command line, each run in a process of its own.</summary>
public sealed class ReplayAndSolveTests
{
    /// <summary>
    /// Takes the level's file name without its extension; the files lie in the Levels folder beside
    /// the test binaries.
    /// </summary>
    private static string ShippedSolution(string level) => Path.Combine(AppContext.BaseDirectory, "Levels", level + ".solution.json");

    [Fact]
    public void A_solution_replayed_headless_in_two_processes_prints_the_same_win_and_state_hash()
    {
        string solution = ShippedSolution("01-first-shot");

        // Two processes, because state that differs from one process to the next, such as .NET's
        // randomised string hashes, stays the same within a single one.
        var first = GameProcess.Run(["--replay", solution, "--headless"], underXvfb: false);
        var second = GameProcess.Run(["--replay", solution, "--headless"], underXvfb: false);

        // The end as this build plays it (the hash recorded with the solution may come from an older build).
        string end = first.Output.Split('\n').Single(l => l.StartsWith("01-first-shot: ", StringComparison.Ordinal));
        Assert.Matches("^01-first-shot: won at [0-9.]+ s, state hash [0-9a-f]{16}$", end);
        // The whole line is looked for, so the second run must agree on the time as well as the
        // hash.
        Assert.Contains(end, second.Output);
    }

    [Fact]
    public void A_burning_level_where_one_arrow_lights_several_blocks_at_once_ends_alike_in_every_process()
    {
        // One arrow of this level touches three blocks in the same step; which one was told
        // first once depended on the process, and it came out either way about half the time.
        const string level = "09-winter-fortress";
        string solution = ShippedSolution(level);

        // One after another: the window tests beside this one need the processors too.
        var runs = Enumerable.Range(0, 6).Select(_ => GameProcess.Run(["--replay", solution, "--headless"], underXvfb: false)).ToList();

        // Single throws unless exactly one line starts with the level's name, so a run that prints
        // no end, or two, fails here.
        var ends = runs.Select(r => r.Output.Split('\n').Single(l => l.StartsWith(level + ": ", StringComparison.Ordinal))).ToList();
        Assert.All(ends, end => Assert.Matches($"^{level}: won at [0-9.]+ s, state hash [0-9a-f]{{16}}$", end));
        // Six equal lines leave one distinct value. If two ends were equally likely, six runs
        // would still agree by chance about once in 32.
        Assert.Single(ends.Distinct());
    }

    [Fact]
    public void A_replay_that_ends_otherwise_than_recorded_says_so_and_a_broken_file_is_refused()
    {
        using var folder = new TempFolder();
        var solution = Attempt.Load(ShippedSolution("01-first-shot"));
        // Only the recorded hash changes; the shots stay as shipped, so the replay still wins and
        // just the comparison with the record fails.
        string altered = Path.Combine(folder.Path, "altered.json");
        (solution with { Result = solution.Result! with { StateHash = "0000000000000000" } }).Save(altered);
        string broken = Path.Combine(folder.Path, "broken.json");
        // This is well-formed JSON, so parsing alone does not stop it: the start x of 2 lies
        // outside the 0 to 1 range, and that is what the expected message complains about.
        File.WriteAllText(broken, """{ "level": { "name": "01-first-shot", "hash": "" }, "seed": 1, "shots": [ { "time": 1, "weapon": "Bow", "start": [2, 0], "end": [0, 0], "release": 2 } ] }""");

        var differs = GameProcess.Run(["--replay", altered, "--headless"], underXvfb: false);
        var refused = GameProcess.Run(["--replay", broken, "--headless"], underXvfb: false);

        // A different end has an exit code of its own, so a caller can tell it from the 1 of a
        // refused file.
        Assert.Equal(ReplayCommand.DifferentEnd, differs.ExitCode);
        Assert.Contains("differs from the recorded end: won at", differs.Output);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("broken.json: shot 1 needs start and end as [x, y] fractions of the screen between 0 and 1", refused.Output);
    }

    [Fact]
    public void Checking_solutions_rewrites_the_end_of_those_that_still_win_and_lists_those_that_do_not()
    {
        using var folder = new TempFolder();
        string shippedLevel = Path.Combine(AppContext.BaseDirectory, "Levels", "01-first-shot.json");
        var shipped = Attempt.Load(ShippedSolution("01-first-shot"));

        // A solution that still wins, with an end recorded by some older game.
        File.Copy(shippedLevel, Path.Combine(folder.Path, "01-first-shot.json"));
        // The names pair a level with its solution: 01-first-shot.json goes with
        // 01-first-shot.solution.json.
        string stale = Path.Combine(folder.Path, "01-first-shot.solution.json");
        (shipped with { Result = new AttemptResult(AttemptResult.Won, 99f, "0000000000000000") }).Save(stale);

        // One that cannot win: its shots are gone.
        string copy = Path.Combine(folder.Path, "02-no-shots.json");
        File.Copy(shippedLevel, copy);
        // The level is the same but the file is another, so the solution's level identity is taken
        // from the copy; with no shots left, the attempt ends undecided.
        string hopeless = Path.Combine(folder.Path, "02-no-shots.solution.json");
        (shipped with { Level = LevelIdentity.OfFile(copy), Shots = [] }).Save(hopeless);
        // Read before the command runs, to show at the end that a failing solution is left as it
        // was.
        string hopelessBefore = File.ReadAllText(hopeless);

        var (code, output) = GameProcess.Run(["--check-solutions", folder.Path, "--threads", "2"], underXvfb: false, timeoutSeconds: 300);

        // One failing solution is enough for this exit code, even though the other was rewritten
        // in the same run.
        Assert.True(code == CheckSolutionsCommand.SomeFail, output);
        Assert.Contains("1 of 2 solutions still win; 1 rewritten", output);
        // The \s+ also matches the line break between the heading and the first entry.
        Assert.Matches(@"these do not; find them anew with --solve:\s+02-no-shots: its solution no longer wins \(undecided at", output);
        var rewritten = Attempt.Load(stale);
        Assert.True(rewritten.Result!.IsWin);
        Assert.NotEqual("0000000000000000", rewritten.Result.StateHash);
        // Together with the changed hash above, this shows that a new end was written and the
        // number of shots kept.
        Assert.Equal(shipped.Shots.Count, rewritten.Shots.Count);
        Assert.Equal(hopelessBefore, File.ReadAllText(hopeless));

        // The end written is the one a replay reaches.
        var replay = GameProcess.Run(["--replay", stale, "--headless"], underXvfb: false);
        Assert.True(replay.ExitCode == 0, replay.Output);
        Assert.Contains($"01-first-shot: {rewritten.Result}", replay.Output);
    }

    [Fact]
    public void The_solver_finds_shots_for_a_level_file_and_writes_its_solution_beside_it()
    {
        using var folder = new TempFolder();
        // The solution's name is derived from this one, so the solver should write
        // 90-lone-guard.solution.json in the same folder.
        string level = Path.Combine(folder.Path, "90-lone-guard.json");
        File.WriteAllText(level, """
            { "name": "Lone guard", "floorTexture": "meadow", "skyColor": "#8CC8F0",
              "layout": [ { "pos": [3, 0, -1], "layers": [ ["###", "###", "###"] ] } ],
              "anchors": [ { "pos": [0, 0, -12], "enemies": [ { "kind": "Enemy", "pos": [4, 1, 0] } ] } ] }
            """);

        var (code, output) = GameProcess.Run(["--solve", level, "--max-shots", "2"], underXvfb: false, timeoutSeconds: 300);

        Assert.True(code == 0, output);
        Assert.Contains("shot 1:", output);
        Assert.Contains("simulated seconds per second per thread", output);
        var solution = Attempt.Load(Path.Combine(folder.Path, "90-lone-guard.solution.json"));
        Assert.True(solution.Result!.IsWin);
        // Ties the solution to this very level file through the identity computed from it.
        Assert.Equal(LevelIdentity.OfFile(level), solution.Level);
        // The upper bound is the --max-shots given above; the lower one rules out a win without a
        // shot.
        Assert.InRange(solution.Shots.Count, 1, 2);

        // Its level lies beside it, outside the game's levels: the replay finds it there.
        var replay = GameProcess.Run(["--replay", Path.Combine(folder.Path, "90-lone-guard.solution.json"), "--headless"], underXvfb: false);
        Assert.True(replay.ExitCode == 0, replay.Output);
        Assert.Contains($"90-lone-guard: {solution.Result}", replay.Output);
    }
    [MouseWindowFact]
    public void A_level_played_with_the_real_mouse_in_the_window_replays_headless_to_the_same_end_and_hash_even_when_left_midway()
    {
        using var folder = new TempFolder();
        string script = Path.Combine(AppContext.BaseDirectory, "play-by-mouse.sh");

        var (code, output) = GameProcess.RunScriptUnderXvfb(script, [GameProcess.GameDll, folder.Path, Path.Combine(folder.Path, "end.png"), "25"], timeoutSeconds: 120);

        string log = File.ReadAllText(Path.Combine(folder.Path, "logs", "siegefire.log"));
        // The script's own exit code is not enough: its output must also report that the game
        // exited with 0. The log goes into the message to explain a failure.
        Assert.True(code == 0 && output.Contains("game exited with 0", StringComparison.Ordinal), $"driver: {output}\nlog: {log}");
        // The last such line is taken, to match the last-attempt file read below.
        var ended = log.Split('\n').LastOrDefault(l => l.Contains("Attempt of 01-first-shot with ", StringComparison.Ordinal));
        Assert.True(ended != null, $"no attempt was kept: {log}");
        string kept = Path.Combine(folder.Path, "attempts", "01-first-shot.last-attempt.json");
        var attempt = Attempt.Load(kept);
        Assert.True(attempt.Shots.Count >= 3, $"{attempt.Shots.Count} touches recorded");
        // The log line must end with the same result text as the saved file; TrimEnd drops a
        // trailing carriage return, which splitting on \n would leave.
        Assert.EndsWith(attempt.Result!.ToString(), ended.TrimEnd());

        var replay = GameProcess.Run(["--replay", kept, "--headless"], underXvfb: false);
        Assert.True(replay.ExitCode == 0, replay.Output);
        // The result text carries the hash too, so the headless replay has to reach the same state
        // as the window did.
        Assert.Contains($"01-first-shot: {attempt.Result}", replay.Output);
    }
}
