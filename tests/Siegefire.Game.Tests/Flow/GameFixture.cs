using System.Numerics;
using Siegefire.Content;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Storage;
using Siegefire.Game.Characters;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Flow;

/// <summary>
/// The real game in a headless world: the loading and game scenes as the app registers
/// them, with recording analytics and vibration, the saved state on the world's own
/// preferences. Tests start the game scene directly (the loading bar has its own tests).
/// </summary>
public sealed class GameFixture : IDisposable
{
    public const string LevelStart = "level_start";
    public const string LevelFinish = "level_finish";

    /// <param name="content">The game's content; the shipped levels when none is given.</param>
    public GameFixture(GameContent? content = null)
    {
        Content = content ?? new GameContent();
        var services = GameServices.Of(Host.World);
        services.Analytics = Analytics;
        services.Vibration = Vibration;
        GameScene.Register(Host.World, Content);
    }

    public HeadlessHost Host { get; } = new() { FrameTime = 0.02f };

    public GameContent Content { get; }

    public RecordingAnalyticsReporter Analytics { get; } = new();

    public RecordingVibration Vibration { get; } = new();

    public World World => Host.World;

    public IPreferences Store => SaveController.Preferences;

    public Controller Controller => World.FindObjectOfType<Controller>() ?? throw new InvalidOperationException("no game controller in the scene");

    public BlockController Blocks => World.FindObjectOfType<BlockController>() ?? throw new InvalidOperationException("no block controller in the scene");

    /// <summary>Opens the game scene and lets its first frame run.</summary>
    public GameFixture Start()
    {
        Host.LoadScene(GameScene.BuildIndex);
        Host.Step();
        return this;
    }

    /// <summary>Opens the first shipped level (from the saved index 0 on) for which the test holds once it has started.</summary>
    public GameFixture StartFirstLevelWhere(Func<GameFixture, bool> wanted, string what)
    {
        for (int level = 0; level < 30; level++)
        {
            SaveController.CurrentLevelIndex = level;
            Start();
            if (wanted(this))
            {
                return this;
            }
        }

        throw new InvalidOperationException($"no shipped level has {what}");
    }

    /// <summary>Waits until the humans may die and touches the screen once (the first tap).</summary>
    public GameFixture Play()
    {
        Host.StepSeconds(BlockController.AllowHumansToDieDelay + 0.1f);
        var middle = new Vector2(World.Input.ScreenWidth / 2f, World.Input.ScreenHeight / 2f);
        Host.PointerDown(middle);
        Host.Step();
        Host.PointerUp(middle);
        Host.Step();
        return this;
    }

    public IReadOnlyList<Human> Enemies() => [.. World.FindObjectsOfType<Human>().Where(h => h is not Hostage && !h.IsDead)];

    public IReadOnlyList<Hostage> Hostages() => [.. World.FindObjectsOfType<Hostage>().Where(h => !h.IsDead)];

    public void KillEveryEnemy()
    {
        foreach (var enemy in Enemies())
        {
            enemy.Die();
        }
    }

    /// <summary>The level reports so far as their name and, for a finish, its result.</summary>
    public IReadOnlyList<string> Reports() =>
        [.. Analytics.Events
            .Where(e => e.Name is LevelStart or LevelFinish)
            .Select(e => e.Name == LevelStart ? "start" : (string)e.Parameters["result"])];

    /// <summary>Steps until the running game scene is unloaded for the next one; answers the game time of that frame.</summary>
    public float StepUntilReloaded(float maxSeconds)
    {
        var running = Controller;
        Assert.True(Host.StepUntil(() => !running.Exists(), maxSeconds), $"the game scene was not reloaded within {maxSeconds} s");
        return World.Time.GameTime;
    }

    /// <summary>Lets the reloaded scene start (and report its start).</summary>
    public void StepIntoNextScene() => Host.Step();

    public void Dispose()
    {
        // Quitting still reports the level, so the store closes after the world.
        Host.Dispose();
        SaveController.Close();
    }
}
