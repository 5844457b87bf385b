/*
 * Checks that text bound for a log gives away neither the data folder nor the build folder. One
 * test shortens paths through a world that writes no log file, the other reads the stack trace of
 * a real engine exception.
 */
using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Tests.Core;

/// <summary>Paths in a player's log: nothing of the player's user name, nothing of the machine that built the game.</summary>
public sealed class LogPathsTests
{
    [Fact]
    public void PathsInsideTheDataFolderAreShownRelativeToIt()
    {
        string data = Path.Combine(Path.GetTempPath(), "siegefire-home-of-someone");
        using var world = new Siegefire.Engine.Core.World(new Siegefire.Engine.Core.WorldOptions { DataFolder = data, LogToFile = false });

        Assert.Equal(Path.Combine("logs", "siegefire-1.png"), world.ShownPath(Path.Combine(data, "logs", "siegefire-1.png")));
        // A path outside the data folder comes back unchanged.
        Assert.Equal("/elsewhere/shot.png", world.ShownPath("/elsewhere/shot.png"));
        Assert.Equal("shot.png", world.ShownPath(Path.Combine(data, "shot.png")));
    }

    [Fact]
    public void StackTracesNameSourceFilesFromTheRepositoryRootOnly()
    {
        // The setter refuses NaN, which yields a trace that passes through an engine source file.
        var error = Assert.Throws<ArgumentException>(() => new PhysicsWorld().Gravity = new System.Numerics.Vector3(float.NaN, 0f, 0f));
        string trace = error.ToString();

        Assert.Contains("/siegefire/src/Siegefire.Engine/Physics/PhysicsWorld.cs", trace, StringComparison.Ordinal);
        Assert.DoesNotContain(RepositoryRoot(), trace, StringComparison.Ordinal);
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder holding the solution file; if the drive's
    /// root is passed, folder is null and the assertion fails.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Siegefire.sln")))
        {
            folder = folder.Parent;
        }

        Assert.NotNull(folder);
        return folder.FullName;
    }
}
