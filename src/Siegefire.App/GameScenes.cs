using Siegefire.Content;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;

namespace Siegefire.App;

/// <summary>
/// The one seam between the app and the game's content: it fills the world's build list
/// with the game (the loading scene at build index 0, the game scene at 1), a sandbox
/// level or a demo, as the command line asks.
/// </summary>
public static class GameScenes
{
    public static void Register(World world, LaunchOptions options)
    {
        if (options.Demo == "ui")
        {
            world.RegisterScene("Interface demo", UiDemoScene.Build);
            return;
        }

        if (options.Demo == "scene")
        {
            world.RegisterScene(TestScene.Name, TestScene.Build);
            return;
        }

        var content = new GameContent();
        if (options.UnlockAll)
        {
            content.Weapons.Configs.OwnAllForThisRun();
            world.Log.Warning("Using debug --unlock-all: every weapon is owned for this run; the saved progress is not changed");
        }

        if (options.SandboxLevel != null)
        {
            SandboxScene.Register(world, content, content.FindLevel(options.SandboxLevel));
            return;
        }

        if (options.ReplayFile != null)
        {
            ReplayCommand.Prepare(world, content, options.ReplayFile, Console.Error);
            return;
        }

        GameScene.Register(world, content);
    }
}
