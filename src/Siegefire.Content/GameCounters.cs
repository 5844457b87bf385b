using Siegefire.Engine.Assets;

namespace Siegefire.Content;

/// <summary>
/// The shared numbers of a level that the block controller writes and the game
/// controller, the progress label and the reports read, with the channel raised after
/// every change. Assets: they live for the whole run.
/// </summary>
public sealed class GameCounters
{
    public const int LevelReward = 50;

    public SharedInt KilledEnemies { get; } = new("killedEnemiesCount");

    public SharedInt AllEnemies { get; } = new("allEnemiesCount");

    public SharedInt HumansLeftToKill { get; } = new("totalHumansLeftToKill");

    public SharedInt Reward { get; } = new("levelReward", LevelReward);

    public EventChannel EnemiesCountChanged { get; } = new("OnEnemiesCountChanged");
}
