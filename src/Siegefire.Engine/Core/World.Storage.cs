using Siegefire.Engine.Storage;

namespace Siegefire.Engine.Core;

/// <summary>The world's saved preferences and its log file, both in the data folder.</summary>
public sealed partial class World
{
    public const string LogFileName = "siegefire.log";

    private PreferencesStore? preferences;

    /// <summary>The folder that holds the saves, the log and screenshots.</summary>
    public string DataFolderPath => DataFolder ?? PreferencesStore.DefaultDataFolder();

    /// <summary>The player's saved preferences, opened on first use.</summary>
    public PreferencesStore Preferences => preferences ??= new PreferencesStore(Path.Combine(DataFolderPath, PreferencesStore.FileName), Log, () => Time.RealTime);

    partial void AfterFrame() => preferences?.Tick();

    partial void BeforeSceneSwitch() => preferences?.Flush();

    partial void OnShutdown()
    {
        preferences?.Dispose();
        preferences = null;
    }
}
