namespace Siegefire.Game.Services;

/// <summary>The names of the analytics events and their parameters, exactly as the dashboards know them.</summary>
public static class AnalyticsEvents
{
    public const string LevelStart = "level_start";
    public const string LevelFinish = "level_finish";

    // The level parameter block, in its order.
    public const string LevelNumber = "level_number";
    public const string LevelName = "level_name";
    public const string LevelCount = "level_count";
    public const string LevelLoop = "level_loop";
    public const string LevelRandom = "level_random";
    public const string LevelType = "level_type";
    public const string GameMode = "game_mode";
    public const string LevelDiff = "level_diff";

    // The end of a level.
    public const string Result = "result";
    public const string Time = "time";
    public const string Progress = "progress";
    public const string Continue = "continue";

    public const string NormalLevelType = "normal";
    public const string ClassicGameMode = "classic";
    public const string EasyDifficulty = "easy";
}

/// <summary>How a level report ends; the lower-case names are the finish event's "result".</summary>
public enum LevelStatus
{
    START = 0,
    WIN = 1,
    LOSE = 2,
    LEAVE = 3,
}
