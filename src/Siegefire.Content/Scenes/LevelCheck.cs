using System.Globalization;
using System.Numerics;
using Siegefire.Content.LevelFormat;
using Siegefire.Engine.Core;
using Siegefire.Game.Characters;
using Siegefire.Game.Flow;
using Siegefire.Game.Structure;

namespace Siegefire.Content.Scenes;

/// <summary>
/// What a level must be before it ships: it stands by itself (for five seconds without a shot
/// no block moves more than a twentieth of a block and no human dies or falls), it has
/// enemies, and its solution, recorded for this very file, still wins, twice the same way
/// (its state hash may differ from the one recorded when it was found: the game changes).
/// Every problem names the level and says what is wrong.
/// </summary>
public static class LevelCheck
{
    public const string SolutionSuffix = ".solution.json";
    public const float StandSeconds = 5f;
    public const float MostBlockMove = 0.05f;

    /// <summary>An enemy or hostage that moves further than this without a shot has nothing to stand on.</summary>
    public const float MostHumanMove = 0.3f;

    /// <summary>The solution file of a level file: beside it, NN-name.solution.json.</summary>
    public static string SolutionPath(string levelFile) =>
        Path.Combine(Path.GetDirectoryName(levelFile) ?? ".", Path.GetFileNameWithoutExtension(levelFile) + SolutionSuffix);

    /// <summary>Every problem of a level: it stands, and its solution beside it wins.</summary>
    public static IReadOnlyList<string> All(GameContent content, LoadedLevel level) =>
        [.. Stand(content, level), .. SolutionWins(content, level, SolutionPath(level.Definition.File))];

    /// <summary>The problems of a level left alone for <see cref="StandSeconds"/>; none when it stands.</summary>
    public static IReadOnlyList<string> Stand(GameContent content, LoadedLevel level)
    {
        string name = Path.GetFileName(level.Definition.File);
        var still = new Attempt { Level = LevelIdentity.OfFile(level.Definition.File), Seed = 1 };
        using var run = new ReplayWorld(content, still, level.Template);
        run.Step();
        var controller = BlockController.instance;
        if (controller == null || controller.World != run.World)
        {
            return [$"{name}: the level did not start"];
        }

        var blocks = controller.Blocks.Values.Select(b => (Block: b, Start: b.Transform.Position)).ToList();
        var humans = controller.RegisteredHumans.Select(h => (Human: h, Start: h.Transform.Position)).ToList();
        var problems = new List<string>();
        if (!humans.Any(h => h.Human is not Hostage))
        {
            problems.Add($"{name}: the level has no enemies, so it is won at the first touch");
        }

        // Where each human was last seen: a corpse is removed a moment after its death.
        var lastSeen = humans.Select(h => h.Start).ToArray();
        while (run.LevelFrame < Shot.FrameOf(StandSeconds) && run.Result == null)
        {
            run.Step();
            for (int i = 0; i < humans.Count; i++)
            {
                if (humans[i].Human.Exists())
                {
                    lastSeen[i] = humans[i].Human.Transform.Position;
                }
            }
        }

        var moved = blocks
            .Select(b => (b.Block, b.Start, Distance: b.Block.Exists() ? Vector3.Distance(b.Start, b.Block.Transform.Position) : float.PositiveInfinity))
            .Where(b => b.Distance > MostBlockMove)
            .OrderByDescending(b => b.Distance)
            .ToList();
        if (moved.Count > 0)
        {
            string worst = string.Join("; ", moved.Take(3).Select(b => Inv($"{b.Block.Name} at {Place(b.Start)} moved {b.Distance:0.00}")));
            problems.Add(Inv($"{name}: the structure does not stand by itself: {moved.Count} blocks moved more than {MostBlockMove} within {StandSeconds} s without a shot ({worst})"));
        }

        for (int i = 0; i < humans.Count; i++)
        {
            var (human, start) = humans[i];
            string who = Inv($"the {(human is Hostage ? "hostage" : "enemy")} at {Place(start)}");
            bool died = !human.Exists() || human.IsDead;
            float travel = Vector3.Distance(start, lastSeen[i]);
            if (travel > MostHumanMove)
            {
                problems.Add(Inv($"{name}: {who} stands on nothing: it moved {travel:0.00} to {Place(lastSeen[i])}{(died ? " and died" : "")} within {StandSeconds} s without a shot"));
            }
            else if (died)
            {
                problems.Add($"{name}: {who} died within {StandSeconds} s without a shot");
            }
        }

        return problems;
    }

    /// <summary>The problems of a level's solution; none when it is for this file and wins, twice the same way.</summary>
    public static IReadOnlyList<string> SolutionWins(GameContent content, LoadedLevel level, string solutionFile)
    {
        string name = Path.GetFileName(level.Definition.File);
        const string Fix = "find a new one with --solve";
        if (!File.Exists(solutionFile))
        {
            return [$"{name}: it has no solution ({Path.GetFileName(solutionFile)}); {Fix}"];
        }

        Attempt solution;
        try
        {
            solution = Attempt.Load(solutionFile);
        }
        catch (FormatException e)
        {
            return [$"{name}: its solution cannot be read: {e.Message}"];
        }

        var identity = LevelIdentity.OfFile(level.Definition.File);
        if (solution.Level != identity)
        {
            return [$"{name}: the level changed since its solution was found (solution for {solution.Level.Name} {solution.Level.Hash[..Math.Min(12, solution.Level.Hash.Length)]}, file is {identity.Hash[..12]}); {Fix}"];
        }

        var first = AttemptReplay.Play(content, solution, level.Template);
        if (!first.IsWin)
        {
            return [$"{name}: its solution no longer wins: {first}; {Fix}"];
        }

        var second = AttemptReplay.Play(content, solution, level.Template);
        var problems = new List<string>();
        if (second != first)
        {
            problems.Add($"{name}: its solution played twice ended differently: {first}, then {second}");
        }

        return problems;
    }

    private static string Place(Vector3 p) => Inv($"({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})");

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
