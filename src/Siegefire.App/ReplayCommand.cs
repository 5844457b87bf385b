using Siegefire.Content;
using Siegefire.Content.LevelFormat;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Game.Flow;

namespace Siegefire.App;

/// <summary>
/// --replay FILE: plays a recorded attempt back, in the window as the player saw it, or
/// headless, printing how it ended and the state hash, and whether that is how it ended
/// when it was recorded.
/// </summary>
public static class ReplayCommand
{
    /// <summary>The replay ended otherwise than the attempt says it did.</summary>
    public const int DifferentEnd = 6;

    /// <summary>Reads the attempt and its level; throws <see cref="FormatException"/> or <see cref="ArgumentException"/> naming what is wrong.</summary>
    public static (Attempt Attempt, LoadedLevel Level) Load(GameContent content, string file, TextWriter warnings)
    {
        var attempt = Attempt.Load(file);

        // A solution lies beside its level; other attempts name a level of the game's folder.
        string beside = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".", attempt.Level.Name + ".json");
        var level = File.Exists(beside) ? content.Levels.LoadLevel(beside) : content.FindLevel(attempt.Level.Name);
        var now = LevelIdentity.OfFile(level.Definition.File);
        if (now.Hash != attempt.Level.Hash)
        {
            warnings.WriteLine($"Siegefire: {level.Definition.File} has changed since the attempt was recorded; it may end otherwise");
        }

        if (attempt.Build != Attempt.CurrentBuild)
        {
            warnings.WriteLine($"Siegefire: the attempt was recorded by build {attempt.Build}, this is {Attempt.CurrentBuild}");
        }

        return (attempt, level);
    }

    public static int RunHeadless(string file, TextWriter output, TextWriter errors)
    {
        var content = new GameContent();
        var (attempt, level) = Load(content, file, errors);
        var result = AttemptReplay.Play(content, attempt, level.Template);
        output.WriteLine($"{attempt.Level.Name}: {result}");
        if (attempt.Result is { } recorded && recorded != result)
        {
            output.WriteLine($"differs from the recorded end: {recorded}");
            return DifferentEnd;
        }

        return 0;
    }

    /// <summary>Sets the window's game up to open on the replay; afterwards the player's own game goes on.</summary>
    public static Attempt Prepare(World world, GameContent content, string file, TextWriter warnings)
    {
        var (attempt, level) = Load(content, file, warnings);
        GameScene.Register(world, content);
        AttemptSession.Of(world).BeginReplay(attempt, level.Template);
        return attempt;
    }
}
