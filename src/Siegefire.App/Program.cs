using Siegefire.App;
using Siegefire.Content.Art;
using Siegefire.Content.LevelFormat;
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
    catch (Exception e) when (e is FormatException or LevelFileException or ArgumentException or IOException)
    {
        Console.Error.WriteLine($"Siegefire: {e.Message}");
        return 1;
    }
}

// The interface's pictures are drawn while the rest of the game is put together.
_ = ProceduralSprites.DrawAllInBackground();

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
try
{
    GameScenes.Register(world, options);
}
catch (Exception e) when (e is LevelFileException or ArgumentException or IOException or FormatException)
{
    // Broken content is refused before the game starts, with the file, the place and the reason.
    Console.Error.WriteLine($"Siegefire: {e.Message}");
    return 1;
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

    DesktopApp.Run(world, new DesktopRunOptions
    {
        Width = width,
        Height = height,
        Fullscreen = fullscreen && options.ScreenshotPath == null,
        ScreenshotPath = options.ScreenshotPath,
        ScreenshotAfterSeconds = options.AfterSeconds ?? 1f,
        ScreenshotFolder = logFolder,
    });
}
catch (WindowUnavailableException e)
{
    Console.Error.WriteLine($"Siegefire: {e.Message}");
    return 3;
}

return 0;
