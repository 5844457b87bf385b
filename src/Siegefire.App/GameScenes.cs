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

        if (options.SandboxLevel != null)
        {
            var content = new GameContent();
            SandboxScene.Register(world, content, content.FindLevel(options.SandboxLevel));
            return;
        }

        if (options.ReplayFile != null)
        {
            ReplayCommand.Prepare(world, new GameContent(), options.ReplayFile, Console.Error);
            return;
        }

        GameScene.Register(world, new GameContent());
    }
}
