using System.Globalization;
using Siegefire.Engine.Core;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Flow;

/// <summary>
/// The game scene's level catalogue: maps the player's ever-growing sequential level
/// number to a level template (after the last template a tail of the catalogue repeats
/// forever), creates that level and measures how long it has been played.
/// </summary>
public class LevelController : Script
{
    public const string RepeatingLevelsMessage =
        "Does not have level with {0} index. Repeating the levels instead starting from {1} level index.";

    /// <summary>The level templates in play order; each root carries a <see cref="BlockPrefabOptimizer"/>.</summary>
    public SceneObject[] levels = [];

    /// <summary>The first template index of the tail that repeats once every template was played.</summary>
    public int minRepeatedLevelIndex = 10;

    /// <summary>
    /// A replay's catalogue: its one level stands at every number, so nothing repeats (and
    /// the log does not say it does).
    /// </summary>
    public bool singleLevel;

    /// <summary>The layout holder on the root of the level copy created last.</summary>
    public BlockPrefabOptimizer? currentLevel;

    private float levelStartTime;

    // One running game per thread: tests run many worlds side by side.
    [ThreadStatic]
    private static LevelController? current;

    /// <summary>The catalogue of the running game scene, set when it starts.</summary>
    public static LevelController? instance => current;

    /// <summary>The level's play time in seconds of game time, as last measured by <see cref="CalcTime"/>.</summary>
    public float LevelCompleteTime { get; set; }

    /// <summary>What is wrong with a catalogue, or null when it can be played.</summary>
    public static string? FindCatalogueProblem(IReadOnlyList<SceneObject?> levels, int minRepeatedLevelIndex)
    {
        if (levels.Count == 0)
        {
            return "the level catalogue holds no levels";
        }

        if (minRepeatedLevelIndex < 0 || minRepeatedLevelIndex >= levels.Count)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"minRepeatedLevelIndex is {minRepeatedLevelIndex} but must be at least 0 and below the number of levels ({levels.Count}), so that the levels from it to the last one can repeat");
        }

        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i] is null)
            {
                return string.Create(CultureInfo.InvariantCulture, $"level {i} of the catalogue is empty");
            }

            if (levels[i]!.GetComponent<BlockPrefabOptimizer>() is null)
            {
                return string.Create(CultureInfo.InvariantCulture, $"level {i} '{levels[i]!.Name}' has no BlockPrefabOptimizer on its root");
            }
        }

        return null;
    }

    /// <summary>Refuses a catalogue that cannot be played, naming what is wrong.</summary>
    public void CheckCatalogue()
    {
        string? problem = FindCatalogueProblem(levels, minRepeatedLevelIndex);
        if (problem != null)
        {
            throw new InvalidOperationException($"Level catalogue on '{Name}' cannot be played: {problem}");
        }
    }

    /// <summary>The template index for a sequential level number.</summary>
    public int GetLevelIndex(int levelNumber)
    {
        CheckCatalogue();
        int count = levels.Length;
        if (singleLevel)
        {
            return 0;
        }

        if (levelNumber < count)
        {
            return MapLevelNumber(levelNumber, count, minRepeatedLevelIndex);
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, RepeatingLevelsMessage, levelNumber, minRepeatedLevelIndex));
        return MapLevelNumber(levelNumber, count, minRepeatedLevelIndex);
    }

    /// <summary>
    /// The template index for a sequential level number in a catalogue of <paramref name="count"/>
    /// levels whose tail from <paramref name="minRepeated"/> repeats; numbers below 0 play the first level.
    /// </summary>
    public static int MapLevelNumber(int levelNumber, int count, int minRepeated)
    {
        if (levelNumber < count)
        {
            return Math.Max(0, levelNumber);
        }

        int tail = count - minRepeated;
        int quotient = (levelNumber - minRepeated) / tail;
        return minRepeated + (levelNumber - minRepeated - (quotient * tail));
    }

    /// <summary>Creates the level for the sequential number as a new root of the scene and starts its clock.</summary>
    public void InstantiateLevel(int levelNumber)
    {
        int index = GetLevelIndex(levelNumber);
        var copy = Instantiate(levels[index]);
        currentLevel = copy.GetComponent<BlockPrefabOptimizer>();
        levelStartTime = Time.GameTime;
    }

    /// <summary>Measures the play time so far into <see cref="LevelCompleteTime"/>; paused time is not counted.</summary>
    public void CalcTime() => LevelCompleteTime = Time.GameTime - levelStartTime;

    protected override void OnCreated()
    {
        string? problem = FindCatalogueProblem(levels, minRepeatedLevelIndex);
        if (problem != null)
        {
            Log.Error($"Level catalogue on '{Name}' cannot be played: {problem}");
        }
    }

    protected override void OnStart() => current = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            current = null;
        }
    }
}
