using Siegefire.Content.UI;
using Siegefire.Content.Weapons;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Game.Flow;

namespace Siegefire.Content.Scenes;

/// <summary>
/// The game scene: one level attempt. The stage, the level catalogue, the screens, the
/// player with the input, and the game controller that ties them together and creates
/// the level of the saved level index.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";
    public const int BuildIndex = 1;

    /// <summary>The folder in the data folder that keeps the player's last attempt of each level.</summary>
    public const string AttemptsFolderName = "attempts";

    /// <summary>Fills the build list: the loading scene (0), then the game scene (1).</summary>
    public static void Register(World world, GameContent content)
    {
        SaveController.Open(world.Preferences, world.Log);
        var attempts = AttemptSession.Of(world);
        attempts.CatalogueLevels = [.. content.Catalogue.Levels.Select(level => LevelIdentity.OfFile(level.Definition.File))];
        attempts.AttemptsFolder = Path.Combine(world.DataFolderPath, AttemptsFolderName);
        world.RegisterScene(LoadingScene.Name, LoadingScene.Build);
        int index = world.RegisterScene(Name, scene => Build(scene, content));
        if (index != BuildIndex)
        {
            throw new InvalidOperationException($"the game scene must have build index {BuildIndex}, got {index}");
        }
    }

    public static Controller Build(SceneBuildContext scene, GameContent content)
    {
        // Seeded first, before anything of the level may draw a random number.
        var attempts = AttemptSession.Of(scene.World);
        attempts.BeginLevel();
        var counters = content.Counters;
        var stage = LevelStage.Build(scene);
        var blocks = stage.BlockController;
        blocks.killedEnemiesCount = new IntRef(counters.KilledEnemies);
        blocks.allEnemiesCount = new IntRef(counters.AllEnemies);
        blocks.totalHumansLeftToKill = new IntRef(counters.HumansLeftToKill);
        blocks.OnEnemiesCountChanged = counters.EnemiesCountChanged;

        var levels = scene.CreateObject("Level Controller").AddComponent<LevelController>();
        if (attempts.ReplayLevel is { } replayed)
        {
            // A replay plays its own level, whatever the catalogue holds at its number.
            levels.levels = [replayed];
            levels.minRepeatedLevelIndex = 0;
        }
        else
        {
            content.Catalogue.Configure(levels);
        }

        var screens = GameScreens.Build(scene);
        WeaponBar.Build(screens.gameUI!.SceneObject, content.Weapons);
        var rig = PlayerContent.Build(scene, content, stage.Camera);

        var controllerObject = scene.CreateObject("Controller");
        var controller = controllerObject.AddComponent<Controller>();
        controller.killedHumans = new IntRef(counters.KilledEnemies);
        controller.totalHumansOnAnchor = new IntRef(counters.AllEnemies);
        controller.totalHumansLeftToKill = new IntRef(counters.HumansLeftToKill);
        controller.levelReward = new IntRef(counters.Reward);
        controller.OnFirstTapDownEvent = rig.Channels.OnFirstTapDown;
        controller.OnPressingEvent = rig.Channels.OnPressing;
        controller.OnTapUpEvent = rig.Channels.OnTapUp;
        controller.OnTapUpFailedEvent = rig.Channels.OnTapUpFailed;
        controller.OnPlayerKicked = content.Characters.PlayerKicked;

        // The victory test runs whenever the block controller rewrites the counters.
        var victoryTest = controllerObject.AddComponent<EventChannelListener>();
        victoryTest.channel = counters.EnemiesCountChanged;
        victoryTest.response.Add(controller, nameof(Controller.CheckIfWeWon));
        controllerObject.AddComponent<AttemptRecorder>();
        return controller;
    }
}
