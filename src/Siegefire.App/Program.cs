using Siegefire.App;
using Siegefire.Content;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Desktop;
using Siegefire.Engine.Storage;

LaunchOptions options;
try
{
    options = LaunchOptions.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine($"Siegefire: {e.Message}");
    Console.Error.WriteLine(LaunchOptions.Usage);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(LaunchOptions.Usage);
    return 0;
}

if (options.SolveLevel != null || options.CheckSolutions || (options.ReplayFile != null && options.Headless))
{
    try
    {
        return options.SolveLevel != null ? SolveCommand.Run(options, Console.Out)
            : options.CheckSolutions ? CheckSolutionsCommand.Run(options, Console.Out)
            : ReplayCommand.RunHeadless(options.ReplayFile!, Console.Out, Console.Error);
    }
    catch (Exception e) when (GameScenes.IsContentError(e))
    {
        Console.Error.WriteLine($"Siegefire: {e.Message}");
        return 1;
    }
}

// While the window opens, the game's content is read and its pictures are drawn on worker threads.
var pendingContent = GameScenes.StartContent(options);
_ = ContentWarmup.Start();

// One copy of the game per save: a second one would undo the first one's coins and levels.
DataFolderLock folderLock;
try
{
    folderLock = DataFolderLock.Acquire(Path.GetFullPath(options.DataFolder ?? PreferencesStore.DefaultDataFolder()));
}
catch (IOException e)
{
    Console.Error.WriteLine($"Siegefire: {e.Message}");
    return 4;
}

using var heldFolder = folderLock;
using var world = new World(new WorldOptions { DataFolder = options.DataFolder, PhysicsThreads = PhysicsWorld.SuggestedStepThreads });
string logFolder = Path.GetDirectoryName(world.Log.FilePath) ?? world.DataFolderPath;
GameScenes.OpenSaves(world, options);

// Broken content is refused before the game starts, with the file, the place and the reason.
bool registerFirst = options.Headless || options.ReplayFile != null;
if (registerFirst)
{
    // A replay's window takes the shape of the screen it was recorded on, so it is set up first.
    try
    {
        GameScenes.Register(world, options, pendingContent);
    }
    catch (Exception e) when (GameScenes.IsContentError(e))
    {
        Console.Error.WriteLine($"Siegefire: {e.Message}");
        return 1;
    }
}

if (options.Headless)
{
    HeadlessRun.Run(world, options.AfterSeconds);
    return 0;
}

try
{
    var (width, height, fullscreen) = WindowStart.Choose(options);
    if (!options.SizeGiven && Siegefire.Game.Flow.AttemptSession.Of(world).Replay is { } replay)
    {
        // Touches land where they did only on a screen of the same shape.
        (width, height, fullscreen) = (replay.Screen[0], replay.Screen[1], false);
    }

    DesktopApp.Run(
        world,
        new DesktopRunOptions
        {
            Width = width,
            Height = height,
            Fullscreen = fullscreen && options.ScreenshotPath == null,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotAfterSeconds = options.AfterSeconds ?? 1f,
            ScreenshotFolder = logFolder,
        },
        afterSetup: registerFirst ? null : _ => GameScenes.RegisterOrRefuse(world, options, pendingContent));
}
catch (ContentRefusedException e)
{
    Console.Error.WriteLine($"Siegefire: {e.Message}");
    return 1;
}
catch (WindowUnavailableException e)
{
    // Without a window the content is still read through: a fault in it is the one to mend first.
    string? refused = null;
    try
    {
        if (!registerFirst)
        {
            GameScenes.Register(world, options, pendingContent);
        }
    }
    catch (Exception fault) when (GameScenes.IsContentError(fault))
    {
        refused = fault.Message;
    }

    Console.Error.WriteLine($"Siegefire: {refused ?? e.Message}");
    return refused != null ? 1 : 3;
}

return 0;
