using Siegefire.Content.Scenes;
using Siegefire.Game.Flow;

namespace Siegefire.Content.LevelFormat;

/// <summary>
/// Reads a level's par from the solution beside its file: the number of shots the solution
/// wins with. A level without a solution, or with one that is damaged, lost or recorded for
/// another file, has no par; it still loads and plays. A missing solution is no fault of the
/// player's game (the level check reports it to the level's author); any other reason is said.
/// </summary>
public static class SolutionPar
{
    /// <summary>Puts the par on the level's template; answers what is wrong with its solution, or null.</summary>
    public static string? Attach(LoadedLevel level)
    {
        ArgumentNullException.ThrowIfNull(level);
        int? par = Read(level.Definition.File, out string? problem);
        if (par is int shots)
        {
            (level.Template.GetComponent<LevelPar>() ?? level.Template.AddComponent<LevelPar>()).shots = shots;
        }

        return problem;
    }

    /// <summary>The par of a level file, or null (with what is wrong with its solution in <paramref name="problem"/>, none when there is no solution).</summary>
    public static int? Read(string levelFile, out string? problem)
    {
        string name = Path.GetFileName(levelFile);
        string path = LevelCheck.SolutionPath(levelFile);
        if (!File.Exists(path))
        {
            problem = null;
            return null;
        }

        Attempt solution;
        LevelIdentity level;
        try
        {
            solution = Attempt.Load(path);
            level = LevelIdentity.OfFile(levelFile);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            problem = $"the solution of {name} cannot be read, so its win shows no par: {e.Message}";
            return null;
        }

        problem = solution switch
        {
            _ when solution.Level.Name != level.Name => $"the solution of {name} is for the level '{solution.Level.Name}', so its win shows no par",
            _ when solution.Level.Hash != level.Hash => $"{name} changed since its solution was found, so its win shows no par",
            { Result.IsWin: not true } => $"the solution of {name} does not say it won, so its win shows no par",
            { Shots.Count: 0 } => $"the solution of {name} holds no shots, so its win shows no par",
            _ => null,
        };
        return problem == null ? solution.Shots.Count : null;
    }
}
