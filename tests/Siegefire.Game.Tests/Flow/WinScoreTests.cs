/*
 * Replays recorded attempts in the game scene and checks the stars and the par line on the win
 * screen, and how touches are counted as shots. The helpers build single touches, load a level's
 * solution and drive a replay until the win screen is up. A level's par is the number of shots in
 * the solution file beside it, so the last test writes a small catalogue with good, damaged,
 * stale, foreign and missing solutions and reads the pars and notes that loading gives. The
 * running game uses static saves, hence the shared collection.
 */
using Siegefire.Content;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Game.Economy;
using Siegefire.Game.Flow;
using Siegefire.Game.UI;

namespace Siegefire.Game.Tests.Flow;

/// <summary>A shipped level won in the game scene shows on its win screen the stars its shots earned against its par.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class WinScoreTests
{
    /// <summary>
    /// The index in the shipped catalogue; the expected stars and texts rely on its par being 1.
    /// </summary>
    private const int HayBarn = 1;

    /// <summary>
    /// The time held is relative but Release is absolute: a touch at 0.2 held for 0.6 is released
    /// at 0.8.
    /// </summary>
    private static Shot Touch(float time, float held, float[] start, float[] end, string weapon = "Bow", float[][]? path = null) =>
        new() { Time = time, Weapon = weapon, Start = start, End = end, Release = time + held, Path = path };

    // Drawn straight down: the arrow goes up into the sky and hits nothing.
    private static Shot IntoTheSky(float time) => Touch(time, 0.4f, [0.5f, 0.5f], [0.5f, 0.15f]);

    // Too short to count as a shot: it fires nothing.
    private static Shot Click(float time) => Touch(time, 0.04f, [0.5f, 0.5f], [0.5f, 0.5f]);

    private static Attempt Solution(GameContent content, int level) =>
        Attempt.Load(LevelCheck.SolutionPath(content.Catalogue.Levels[level].Definition.File));

    /// <summary>Plays the attempt on its catalogue level in the game scene up to the win screen; answers the screen and the recorder.</summary>
    private static (FinishUI Screen, AttemptRecorder Recorder) WinWith(GameFixture game, Attempt attempt, int level)
    {
        // The replay has to step in the fixed clock's frame length, and the session must hold the
        // attempt before Start, so that the level begins with the replay in place.
        game.Host.FrameTime = FixedFrameClock.FrameSeconds;
        var session = AttemptSession.Of(game.World);
        session.BeginReplay(attempt, game.Content.Catalogue.Levels[level].Template);
        game.Start();
        var recorder = game.World.FindObjectOfType<AttemptRecorder>()!;
        var screen = game.World.FindObjectOfType<UIController>()!.finishUI!;
        // Waits in two stages with separate messages, because the result is known before the
        // screen appears; a failure then tells a stuck replay from a missing screen.
        Assert.True(game.Host.StepUntil(() => session.ReplayResult != null, 40f), "the replay did not end");
        Assert.True(session.ReplayResult!.IsWin, session.ReplayResult.ToString());
        Assert.True(game.Host.StepUntil(() => screen.SceneObject.ActiveInHierarchy, 3f), "the win screen did not come up");
        return (screen, recorder);
    }

    /// <summary>
    /// Counts the star objects that are really visible, so it can disagree with EarnedStars if the
    /// screen draws the wrong number.
    /// </summary>
    private static int StarsShown(FinishUI screen) => screen.stars.Count(star => star.ActiveInHierarchy);

    /// <summary>
    /// Each row gives the touches made before the solution, the stars and the line. A click costs
    /// nothing, while each arrow into the sky is one shot over par and takes one star: 2 shots give
    /// 2 stars, 3 shots give 1.
    /// </summary>
    public static TheoryData<string, int, string> ExtraTouches => new()
    {
        { "", 3, "1 shot \u00b7 par 1" },
        { "click", 3, "1 shot \u00b7 par 1" },
        { "sky", 2, "2 shots \u00b7 par 1" },
        { "sky sky", 1, "3 shots \u00b7 par 1" },
    };

    [Theory]
    [MemberData(nameof(ExtraTouches))]
    public void A_win_of_a_shipped_level_shows_its_par_and_the_stars_its_shots_earned(string before, int stars, string line)
    {
        using var game = new GameFixture();
        var solution = Solution(game.Content, HayBarn);
        // Extra touches start at 0.2 s and then every 0.5 s, so two sky shots last from 0.2 to 0.6
        // and from 0.7 to 1.1 without overlapping.
        var extra = before.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select((kind, i) => kind == "sky" ? IntoTheSky(0.2f + (i * 0.5f)) : Click(0.2f + (i * 0.5f)));
        // Copies the solution with the extras in front and clears the result, since an outcome
        // recorded for other shots would not belong to this attempt.
        var attempt = solution with { Shots = [.. extra, .. solution.Shots], Result = null };

        var (screen, recorder) = WinWith(game, attempt, HayBarn);

        Assert.Equal(1, game.Content.Catalogue.Levels[HayBarn].Template.GetComponent<LevelPar>()?.shots);
        // The recorder keeps all touches, clicks included, so this count can be higher than the
        // number of shots on the win screen.
        Assert.Equal(attempt.Shots.Count, recorder.Shots.Count);
        Assert.Equal(stars, screen.EarnedStars);
        Assert.Equal(stars, StarsShown(screen));
        Assert.True(screen.parText!.SceneObject.ActiveInHierarchy);
        Assert.Equal(line, screen.parText.Content);
    }

    [Fact]
    public void A_held_burst_of_fire_is_one_shot_whether_or_not_its_release_counts_and_a_touch_that_fires_nothing_is_none()
    {
        using var game = new GameFixture();
        game.Host.FrameTime = FixedFrameClock.FrameSeconds;
        var solution = Solution(game.Content, HayBarn);
        var slightly = new[] { new[] { 0.3f, 0.5f, 0.49f }, [0.6f, 0.505f, 0.49f] };
        // The flamethrower is added to the loadout because two of the touches name it.
        var attempt = solution with
        {
            Weapons = [.. solution.Weapons, new WeaponLoadout("Flamethrower", 20, false, true)],
            Shots =
            [
                // Barely moved: its release is no shot, but the flame burned while it was held.
                Touch(0.2f, 0.6f, [0.5f, 0.5f], [0.505f, 0.49f], "Flamethrower", slightly),
                Touch(1.0f, 0.5f, [0.5f, 0.5f], [0.5f, 0.15f], "Flamethrower"),
                Click(1.8f),
            ],
            Result = null,
        };
        var session = AttemptSession.Of(game.World);
        session.BeginReplay(attempt, game.Content.Catalogue.Levels[HayBarn].Template);
        game.Start();
        var recorder = game.World.FindObjectOfType<AttemptRecorder>()!;

        // The last touch starts at 1.8 and ends at 1.84, so all three are over by 2.2 s. Level
        // time is awaited because this attempt is not expected to win.
        Assert.True(game.Host.StepUntil(() => session.LevelTime > 2.2f, 10f));

        Assert.Equal(3, recorder.Shots.Count);
        // The short hold and the long pull count once each, however long the flame burned, and the
        // click counts as none.
        Assert.Equal(2, recorder.ShotsFired);
    }

    /// <summary>
    /// Writes the smallest level these tests need, a slab of three by three blocks with one enemy
    /// on it. The two dollar signs let single braces stand for JSON and double ones for inserted
    /// values.
    /// </summary>
    private static string WriteSlabLevel(string folder, string fileName)
    {
        string path = Path.Combine(folder, fileName);
        File.WriteAllText(path, $$"""
            {
              "name": "{{fileName}}", "floorTexture": "meadow", "skyColor": "#8CC8F0",
              "layout": [ { "pos": [-1, 0, -1], "layers": [ ["###", "###", "###"] ] } ],
              "anchors": [ { "pos": [0, 0, -12], "enemies": [ { "kind": "Enemy", "pos": [0, 1, 0] } ] } ]
            }
            """);
        return path;
    }

    /// <summary>
    /// Saves a solution whose shots start one second apart from 1 s on. Only their number matters
    /// to the par, so two shots give a par of 2.
    /// </summary>
    private static void WriteSolution(string levelFile, LevelIdentity level, int shots) =>
        new Attempt
        {
            Level = level,
            Seed = 1,
            Shots = [.. Enumerable.Range(0, shots).Select(i => IntoTheSky(1f + i))],
            Result = new AttemptResult(AttemptResult.Won, 9f, "0"),
        }.Save(LevelCheck.SolutionPath(levelFile));

    [Fact]
    public void A_level_whose_solution_is_damaged_or_stale_loads_and_plays_without_a_par_and_says_why_once()
    {
        var folder = Directory.CreateTempSubdirectory("siegefire-par");
        try
        {
            string damaged = WriteSlabLevel(folder.FullName, "01-damaged.json");
            string solved = WriteSlabLevel(folder.FullName, "02-solved.json");
            string stale = WriteSlabLevel(folder.FullName, "03-stale.json");
            string foreign = WriteSlabLevel(folder.FullName, "04-foreign.json");
            string unsolved = WriteSlabLevel(folder.FullName, "05-unsolved.json");
            File.WriteAllText(Path.Combine(folder.FullName, "catalogue.json"),
                """{ "levels": ["01-damaged.json", "02-solved.json", "03-stale.json", "04-foreign.json", "05-unsolved.json"], "minRepeatedLevelIndex": 0 }""");
            // The text breaks off inside a string, so it cannot be parsed.
            File.WriteAllText(LevelCheck.SolutionPath(damaged), """{ "level": { "name": "01-damaged", "hash": """);
            // The three solutions differ only in the identity they carry: the level's own, its own
            // with another hash, and that of a different level.
            WriteSolution(solved, LevelIdentity.OfFile(solved), 2);
            WriteSolution(stale, LevelIdentity.OfFile(stale) with { Hash = new string('0', 64) }, 2);
            WriteSolution(foreign, LevelIdentity.OfFile(solved), 2);

            var content = new GameContent(folder.FullName);

            // One entry per level in catalogue order; a level without a LevelPar component gives
            // null.
            int?[] pars = [.. content.Catalogue.Levels.Select(l => l.Template.GetComponent<LevelPar>()?.shots)];
            Assert.Equal([null, 2, null, null, null], pars);
            // Exactly three notes in catalogue order. The unsolved level has none, because a
            // missing solution is not a fault, and the first is compared by its beginning only, as
            // the reason for the failed read follows it.
            Assert.Collection(
                content.Catalogue.Notes,
                note => Assert.StartsWith("the solution of 01-damaged.json cannot be read, so its win shows no par: ", note, StringComparison.Ordinal),
                note => Assert.Equal("03-stale.json changed since its solution was found, so its win shows no par", note),
                note => Assert.Equal("the solution of 04-foreign.json is for the level '02-solved', so its win shows no par", note));

            // The level with the damaged solution plays and is won as any other, with three stars and no par line.
            using var game = new GameFixture(content);
            game.Start().Play();
            Assert.NotEmpty(game.Enemies());
            game.KillEveryEnemy();
            var screen = game.World.FindObjectOfType<UIController>()!.finishUI!;
            Assert.True(game.Host.StepUntil(() => screen.SceneObject.ActiveInHierarchy, 3f), "the win screen did not come up");
            Assert.True(game.Controller.Won);
            Assert.Equal(WinStars.Most, StarsShown(screen));
            Assert.False(screen.parText!.SceneObject.ActiveInHierarchy);
            // Exactly one warning in the host's log names the damaged file, even after a whole
            // level was played.
            Assert.Single(game.Host.LogEntries, e => e.Level == LogLevel.Warning && e.Message.Contains("01-damaged.json", StringComparison.Ordinal));
        }
        finally
        {
            // Runs when an assertion fails as well. The game is declared inside the try block, so
            // it is disposed before its folder goes.
            folder.Delete(recursive: true);
        }
    }
}
