using Siegefire.Content.Economy;
using Siegefire.Content.UI;
using Siegefire.Content.Weapons;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.UI;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;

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

    /// <summary>
    /// Fills the build list: the loading scene (0), the game scene (1) and the testers' panel (2).
    /// The loading bar opens the game, or the panel first when <paramref name="debugPanelFirst"/>.
    /// </summary>
    public static void Register(World world, GameContent content, bool debugPanelFirst = false)
    {
        SaveController.Open(world.Preferences, world.Log);
        var services = GameServices.Of(world);
        services.HouseAds ??= new HouseAdScreens(content.Economy.OnOpenShopButtonClicked, content.Weapons.Configs.All);
        var attempts = AttemptSession.Of(world);
        attempts.CatalogueLevels = [.. content.Catalogue.Levels.Select(level => LevelIdentity.OfFile(level.Definition.File))];
        attempts.AttemptsFolder = Path.Combine(world.DataFolderPath, AttemptsFolderName);
        foreach (string note in content.Catalogue.Notes)
        {
            world.Log.Warning(note);
        }

        int next = debugPanelFirst ? CheaterScene.BuildIndex : BuildIndex;
        world.RegisterScene(LoadingScene.Name, scene => LoadingScene.Build(scene, content, next));
        Expect(world.RegisterScene(Name, scene => Build(scene, content)), BuildIndex, "game scene");
        Expect(world.RegisterScene(CheaterScene.Name, scene => CheaterScene.Build(scene, content)), CheaterScene.BuildIndex, "debug panel");
    }

    private static void Expect(int index, int wanted, string what)
    {
        if (index != wanted)
        {
            throw new InvalidOperationException($"the {what} must have build index {wanted}, got {index}");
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
            levels.singleLevel = true;
        }
        else
        {
            content.Catalogue.Configure(levels);
        }

        var screens = GameScreens.Build(scene);
        screens.menuUI!.SceneObject.AddComponent<DebugPanelKey>().panelSceneIndex = CheaterScene.BuildIndex;
        var weaponBar = WeaponBar.Build(screens.gameUI!.SceneObject, content.Weapons);

        // Over the game screen, under the shop.
        AttackerMarkerContent.Build(screens.SceneObject);
        ShopScreens.Build(screens, content.Economy, content.Weapons.Configs.List, weaponBar);
        var rig = PlayerContent.Build(scene, content, stage.Camera);
        GameGuides.Build(screens, counters, rig.Channels.OnTapUp);

        // The men on the tower tops stay clear of the labels and buttons over the level.
        var framing = stage.Camera.GetComponent<CameraFraming>()!;
        framing.interfaceScreens.Add(screens.menuUI.SceneObject.GetComponent<RectTransform>()!);
        framing.interfaceScreens.Add(screens.gameUI.SceneObject.GetComponent<RectTransform>()!);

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
