using Siegefire.Content;
using Siegefire.Content.LevelFormat;
using Siegefire.Content.Scenes;
using Siegefire.Game.Flow;

namespace Siegefire.App;

/// <summary>How a level's recorded solution fares in the game as it is now.</summary>
public enum SolutionState
{
    /// <summary>It still wins; its recorded end is the one it reaches now.</summary>
    Wins,

    /// <summary>There is no solution file beside the level.</summary>
    Missing,

    /// <summary>The file cannot be read.</summary>
    Unreadable,

    /// <summary>It was found for another version of the level file.</summary>
    LevelChanged,

    /// <summary>It plays to a defeat or runs out of time.</summary>
    NoLongerWins,
}

/// <summary>What became of one solution: its state, what it reached, and whether its file was written.</summary>
public sealed record SolutionCheck(SolutionState State, string Message, int Shots = 0, AttemptResult? Result = null, bool Rewritten = false)
{
    public bool Wins => State == SolutionState.Wins;
}

/// <summary>
/// Plays a level's solution in the game as it is now. One that still wins is kept, with the
/// end it reaches now written into it (the game's changes move the state hash and the time);
/// one that does not is left as it was, to be found anew with --solve.
/// </summary>
public static class SolutionRefresh
{
    public static SolutionCheck Check(GameContent content, string levelFile, string solutionFile)
    {
        if (!File.Exists(solutionFile))
        {
            return new SolutionCheck(SolutionState.Missing, $"it has no solution ({Path.GetFileName(solutionFile)})");
        }

        if (!File.Exists(levelFile))
        {
            return new SolutionCheck(SolutionState.LevelChanged, $"there is no level file {Path.GetFileName(levelFile)} beside its solution");
        }

        Attempt known;
        try
        {
            known = Attempt.Load(solutionFile);
        }
        catch (FormatException e)
        {
            return new SolutionCheck(SolutionState.Unreadable, $"its solution cannot be read ({e.Message})");
        }

        if (known.Level != LevelIdentity.OfFile(levelFile))
        {
            return new SolutionCheck(SolutionState.LevelChanged, "the level changed since its solution was found", known.Shots.Count);
        }

        var result = AttemptReplay.Play(content, known, content.Levels.LoadLevel(levelFile).Template);
        if (!result.IsWin)
        {
            string was = known.Result is { } recorded ? $", recorded as {recorded}" : "";
            return new SolutionCheck(SolutionState.NoLongerWins, $"its solution no longer wins ({result}{was})", known.Shots.Count, result);
        }

        // A solution whose end is as recorded is left as it is, whichever build recorded it.
        string shots = known.Shots.Count == 1 ? "1 shot" : $"{known.Shots.Count} shots";
        if (known.Result == result)
        {
            return new SolutionCheck(SolutionState.Wins, $"its solution still wins with {shots}: {result} (as recorded)", known.Shots.Count, result);
        }

        (known with { Result = result, Build = Attempt.CurrentBuild }).Save(solutionFile);
        string before = known.Result?.ToString() ?? "no end";
        return new SolutionCheck(SolutionState.Wins, $"its solution still wins with {shots}: {result} (recorded as {before}; rewritten)", known.Shots.Count, result, Rewritten: true);
    }

    /// <summary>
    /// A level named by number is the copy beside the program; when the game runs from its
    /// source tree, the solution belongs beside the level's source file, so that it is kept.
    /// </summary>
    public static string SourceOf(string levelFile)
    {
        string full = Path.GetFullPath(levelFile);
        if (!full.StartsWith(Path.GetFullPath(LevelContent.DefaultFolder), StringComparison.Ordinal))
        {
            return levelFile;
        }

        string source = Path.Combine(Environment.CurrentDirectory, "src", "Siegefire.Content", "Levels", Path.GetFileName(levelFile));
        return File.Exists(source) && File.ReadAllBytes(source).AsSpan().SequenceEqual(File.ReadAllBytes(levelFile)) ? source : levelFile;
    }
}
