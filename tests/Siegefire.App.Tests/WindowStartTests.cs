/*
 * Checks how the saved window size, the saved fullscreen flag and the command line combine into
 * the window that opens. A case writes its values through the static SaveController, opened on a
 * fresh in-memory store by the constructor and closed by Dispose, then compares the tuple that
 * WindowStart.Choose returns.
 */
using Siegefire.Engine.Storage;
using Siegefire.Game.Flow;

namespace Siegefire.App.Tests;

/// <summary>The window opens as the player left it, unless the command line says otherwise; odd saved sizes are ignored.</summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly InMemoryPreferences store = new();

    public WindowStartTests() => SaveController.Open(store, null);

    public void Dispose() => SaveController.Close();

    [Theory]
    [InlineData(new string[0], 700, 1000, true, 700, 1000, true)]
    [InlineData(new[] { "--size", "600x800" }, 700, 1000, false, 600, 800, false)]
    [InlineData(new string[0], 0, 0, false, 540, 960, false)] // nothing saved yet
    [InlineData(new string[0], 10, 1000, false, 540, 960, false)]
    [InlineData(new string[0], 700, 100000, false, 540, 960, false)]
    [InlineData(new string[0], -700, 1000, false, 540, 960, false)]
    public void The_saved_window_is_used_unless_the_command_line_names_a_size(string[] args, int savedW, int savedH, bool savedFull, int w, int h, bool full)
    {
        // One unusable side discards the whole saved size: width 10 with height 1000 gives
        // 540x960, not 540x1000.
        SaveController.WindowWidth = savedW;
        SaveController.WindowHeight = savedH;
        SaveController.Fullscreen = savedFull;

        Assert.Equal((w, h, full), WindowStart.Choose(LaunchOptions.Parse(args)));
    }
}
