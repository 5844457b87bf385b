using System.Globalization;
using Siegefire.Game.Flow;

namespace Siegefire.Game.Services;

/// <summary>
/// The level's start and finish reports. Every report opens with the level parameter
/// block, read from the saved progress and the level catalogue at the moment of the
/// report, and is flushed at once. Values from the running level (its play time, its
/// enemies) come from the caller.
/// </summary>
public static class LevelReports
{
    /// <summary>The level parameter block for the saved level being played now.</summary>
    public static AnalyticsParameters LevelBlock(LevelController levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        int levelNumber = levels.GetLevelIndex(SaveController.CurrentLevelIndex) + 1;
        int levelLoop = SaveController.GetLevelCompletesForThisNonLoopLevel(SaveController.CurrentLevelIndex) + 1;
        return LevelBlock(levelNumber, SaveController.LevelCount, levelLoop);
    }

    /// <summary>The eight parameters of the level block, in their order.</summary>
    public static AnalyticsParameters LevelBlock(int levelNumber, int levelCount, int levelLoop) =>
        new AnalyticsParameters()
            .Add(AnalyticsEvents.LevelNumber, levelNumber)
            .Add(AnalyticsEvents.LevelName, levelNumber.ToString(CultureInfo.InvariantCulture))
            .Add(AnalyticsEvents.LevelCount, levelCount)
            .Add(AnalyticsEvents.LevelLoop, levelLoop)
            .Add(AnalyticsEvents.LevelRandom, 0)
            .Add(AnalyticsEvents.LevelType, AnalyticsEvents.NormalLevelType)
            .Add(AnalyticsEvents.GameMode, AnalyticsEvents.ClassicGameMode)
            .Add(AnalyticsEvents.LevelDiff, AnalyticsEvents.EasyDifficulty);

    /// <summary>Reports "level_start" for the saved level, then flushes.</summary>
    public static void Start(AnalyticsReporter analytics, LevelController levels) =>
        Send(analytics, AnalyticsEvents.LevelStart, LevelBlock(levels));

    /// <summary>
    /// Reports "level_finish" for the saved level with the result, the play time last
    /// measured by the catalogue (<see cref="LevelController.CalcTime"/>, called by the
    /// caller just before) and the progress, then flushes.
    /// </summary>
    public static void Finish(AnalyticsReporter analytics, LevelStatus status, LevelController levels, int enemiesLeftToKill, int enemiesAtStart)
    {
        ArgumentNullException.ThrowIfNull(levels);
        Send(analytics, AnalyticsEvents.LevelFinish, FinishParameters(LevelBlock(levels), status, levels.LevelCompleteTime, enemiesLeftToKill, enemiesAtStart));
    }

    /// <summary>One report of either kind: <see cref="LevelStatus.START"/> starts, every other status finishes.</summary>
    public static void Report(AnalyticsReporter analytics, LevelStatus status, LevelController levels, int enemiesLeftToKill, int enemiesAtStart)
    {
        if (status == LevelStatus.START)
        {
            Start(analytics, levels);
        }
        else
        {
            Finish(analytics, status, levels, enemiesLeftToKill, enemiesAtStart);
        }
    }

    /// <summary>Appends the finish parameters to a level block: "result", "time", "progress", "continue".</summary>
    public static AnalyticsParameters FinishParameters(AnalyticsParameters levelBlock, LevelStatus status, float levelCompleteTime, int enemiesLeftToKill, int enemiesAtStart)
    {
        ArgumentNullException.ThrowIfNull(levelBlock);
        if (status == LevelStatus.START)
        {
            throw new ArgumentOutOfRangeException(nameof(status), status, "a level finish needs a result: WIN, LOSE or LEAVE");
        }

        return levelBlock
            .Add(AnalyticsEvents.Result, ResultName(status))
            .Add(AnalyticsEvents.Time, WholeSeconds(levelCompleteTime))
            .Add(AnalyticsEvents.Progress, Progress(enemiesLeftToKill, enemiesAtStart))
            .Add(AnalyticsEvents.Continue, 0);
    }

    public static string ResultName(LevelStatus status) => status.ToString().ToLowerInvariant();

    /// <summary>Seconds truncated toward zero (12.9 gives 12).</summary>
    public static int WholeSeconds(float seconds) => float.IsFinite(seconds) ? (int)seconds : 0;

    /// <summary>
    /// 1 − left ÷ at start, truncated: 1 once every enemy is dead, 0 while any lives. A
    /// level that had no enemies at all counts as done.
    /// </summary>
    public static int Progress(int enemiesLeftToKill, int enemiesAtStart)
    {
        if (enemiesAtStart <= 0)
        {
            return enemiesLeftToKill <= 0 ? 1 : 0;
        }

        return (int)(1f - (enemiesLeftToKill / (float)enemiesAtStart));
    }

    private static void Send(AnalyticsReporter analytics, string eventName, AnalyticsParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        analytics.ReportEvent(eventName, parameters);
        analytics.Flush();
    }
}
