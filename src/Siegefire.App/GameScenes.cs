using Siegefire.Content;
using Siegefire.Content.LevelFormat;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;
using Siegefire.Game.UI;

namespace Siegefire.App;

/// <summary>
/// The one seam between the app and the game's content: it fills the world's build list
/// with the game (the loading scene at build index 0, the game scene at 1), a sandbox
/// level or a demo, as the command line asks.
/// </summary>
public static class GameScenes
{
    /// <summary>
    /// Starts reading the game's content (templates, the level catalogue) on a worker thread,
    /// so that the window can open meanwhile; none for the interface and renderer demos, which need none.
    /// </summary>
    public static Task<GameContent>? StartContent(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.Demo is "ui" or "scene" ? null : Task.Run(() =>
        {
            var content = new GameContent();
            LaunchTimeline.Mark("content read");
            return content;
        });
    }

    /// <summary>The saves are open before the window, which opens as the player left it.</summary>
    public static void OpenSaves(World world, LaunchOptions options)
    {
        if (options.Demo == null)
        {
            SaveController.Open(world.Preferences, world.Log);
            TextSizeSettings.ApplySaved(world);
        }
    }

    /// <summary>A fault of the content files, refused with its file, place and reason, not a crash.</summary>
    public static bool IsContentError(Exception e) => e is LevelFileException or ArgumentException or IOException or FormatException;

    /// <summary>As <see cref="Register(World, LaunchOptions, Task{GameContent}?)"/>, a content fault coming out as <see cref="ContentRefusedException"/>.</summary>
    public static void RegisterOrRefuse(World world, LaunchOptions options, Task<GameContent>? pending)
    {
        try
        {
            Register(world, options, pending);
        }
        catch (Exception e) when (IsContentError(e))
        {
            throw new ContentRefusedException(e);
        }
    }

    /// <summary>Fills the build list once <paramref name="pending"/> (from <see cref="StartContent"/>) is read; its errors come out here.</summary>
    public static void Register(World world, LaunchOptions options, Task<GameContent>? pending)
    {
        ConfigureServices(world, options);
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

        var content = (pending ?? throw new ArgumentException("the game's content was not started", nameof(pending))).GetAwaiter().GetResult();
        if (options.Demo == "structure")
        {
            world.RegisterScene(StructureDemo.Name, scene => StructureDemo.Build(scene, content));
            return;
        }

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

        GameScene.Register(world, content, options.DebugPanel);
    }

    /// <summary>
    /// The services' settings file beside the game, in the consent region that the command
    /// line names, else the environment variable, else the file.
    /// </summary>
    public static void ConfigureServices(World world, LaunchOptions options)
    {
        var settings = ServiceSettings.Load(ServiceSettings.DefaultPath, out string? problem);
        if (problem != null)
        {
            world.Log.Warning($"{problem}; advertisements are off and no address is opened");
        }

        string? region = options.ConsentRegion;
        string? fromEnvironment = Environment.GetEnvironmentVariable(ServiceSettings.ConsentRegionVariable);
        if (region == null && !string.IsNullOrWhiteSpace(fromEnvironment))
        {
            region = ServiceSettings.NormaliseRegion(fromEnvironment);
            if (region == null)
            {
                world.Log.Warning($"{ServiceSettings.ConsentRegionVariable} is '{fromEnvironment}', not one of {string.Join(", ", ServiceSettings.ConsentRegions)}; it is ignored");
            }
        }

        GameServices.Of(world).Settings = region == null ? settings : settings.WithConsentRegion(region);
    }
}
