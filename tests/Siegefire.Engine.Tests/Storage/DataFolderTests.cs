/*
 * Checks how the preferences folder is chosen from an override variable, XDG_DATA_HOME, the
 * platform, the home folder and the application data folder. ResolveDataFolder receives all of
 * these as arguments, so the table of cases can play both platforms on one machine without
 * touching real environment variables. The last test calls DefaultDataFolder, which depends on the
 * machine it runs on.
 */
using Siegefire.Engine.Storage;

namespace Siegefire.Engine.Tests.Storage;

public sealed class DataFolderTests
{
    private const string Home = "/home/ada";
    private const string AppData = "/appdata";

    public static TheoryData<string?, string?, bool, string> Cases => new()
    {
        // The override wins everywhere.
        { "/games/siegefire-data", null, true, "/games/siegefire-data" },
        { "/games/siegefire-data", "/xdg", true, "/games/siegefire-data" },
        { "/games/siegefire-data", null, false, "/games/siegefire-data" },
        // Linux: XDG_DATA_HOME when it is an absolute path.
        { null, "/xdg", true, "/xdg/siegefire" },
        { "", "/xdg", true, "/xdg/siegefire" },
        { null, null, true, "/home/ada/.local/share/siegefire" },
        { null, "", true, "/home/ada/.local/share/siegefire" },
        { null, "relative/data", true, "/home/ada/.local/share/siegefire" },
        // Elsewhere: the application data folder, whatever XDG says.
        { null, "/xdg", false, "/appdata/Siegefire" },
        { "", null, false, "/appdata/Siegefire" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheDataFolderFollowsTheOverrideThenThePlatform(string? dataDir, string? xdgDataHome, bool isLinux, string expected)
    {
        // A null value and an absent name look the same to the lookup below: both give null.
        var environment = new Dictionary<string, string?>
        {
            [PreferencesStore.DataFolderVariable] = dataDir,
            ["XDG_DATA_HOME"] = xdgDataHome,
        };

        string folder = PreferencesStore.ResolveDataFolder(name => environment.GetValueOrDefault(name), isLinux, Home, AppData);

        // Both sides go through GetFullPath, so separators and a drive prefix on Windows do not
        // fail the comparison.
        Assert.Equal(Path.GetFullPath(expected), Path.GetFullPath(folder));
    }

    [Fact]
    public void ARelativeOverrideIsMadeAbsolute()
    {
        string folder = PreferencesStore.ResolveDataFolder(
            name => name == PreferencesStore.DataFolderVariable ? "saves" : null, isLinux: true, Home, AppData);

        Assert.True(Path.IsPathFullyQualified(folder));
        // A relative override is taken from the current directory, not from Home or AppData.
        Assert.Equal(Path.GetFullPath("saves"), folder);
    }

    [Fact]
    public void TheDefaultDataFolderIsAnAbsolutePathEndingInTheGamesName()
    {
        string folder = PreferencesStore.DefaultDataFolder();

        Assert.True(Path.IsPathFullyQualified(folder));
        // With the override set on this machine the last folder can have any name. Case is ignored
        // because the name is siegefire on Linux and Siegefire elsewhere.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PreferencesStore.DataFolderVariable)))
        {
            Assert.Equal("siegefire", Path.GetFileName(folder), ignoreCase: true);
        }
    }
}
