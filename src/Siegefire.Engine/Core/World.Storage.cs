using Siegefire.Engine.Storage;

namespace Siegefire.Engine.Core;

/// <summary>The world's saved preferences and its log file, both in the data folder.</summary>
public sealed partial class World
{
    public const string LogFileName = "siegefire.log";

    private PreferencesStore? preferences;

    /// <summary>The folder that holds the saves, the log and screenshots.</summary>
    public string DataFolderPath => DataFolder ?? PreferencesStore.DefaultDataFolder();

    /// <summary>
    /// A path as the log shows it: relative to the data folder when inside it, since the folder's
    /// full path holds the player's user name; other paths (given on the command line) as they are.
    /// </summary>
    public string ShownPath(string path)
    {
        string full = Path.GetFullPath(path);
        string relative = Path.GetRelativePath(DataFolderPath, full);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? path : relative;
    }

    /// <summary>The player's saved preferences, opened on first use; the once-a-second saves go to the disk off the game's thread.</summary>
    public PreferencesStore Preferences => preferences ??= new PreferencesStore(Path.Combine(DataFolderPath, PreferencesStore.FileName), Log, () => Time.RealTime, writeInBackground: true);

    partial void AfterFrame() => preferences?.Tick();

    partial void BeforeSceneSwitch() => preferences?.Flush();

    partial void OnShutdown()
    {
        preferences?.Dispose();
        preferences = null;
    }
}
