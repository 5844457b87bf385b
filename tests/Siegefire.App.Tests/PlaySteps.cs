namespace Siegefire.App.Tests;

/// <summary>Steps for play-steps.sh, the one driver of the played window tests, in a 540 x 960 window.</summary>
internal static class PlaySteps
{
    public static string Script => Path.Combine(AppContext.BaseDirectory, "play-steps.sh");

    /// <summary>A click held about as long as a finger's tap, then a moment for the game to answer.</summary>
    public static string[] Click(int x, int y) => ["down", $"{x}", $"{y}", "sleep", "0.12", "up", "sleep", "0.6"];

    /// <summary>A drag down from the middle of the window, in steps, released: a shot.</summary>
    public static string[] Shoot() =>
        ["down", "270", "480", "sleep", "0.3", "move", "270", "500", "sleep", "0.1", "move", "270", "520", "sleep", "0.1", "move", "270", "540", "sleep", "0.1", "move", "270", "560", "sleep", "0.1", "move", "270", "580", "sleep", "0.3", "up", "sleep", "0.8"];

    /// <summary>Quits through the pause panel and waits for the game to close, so it has written its analytics and progress.</summary>
    public static string[] QuitThroughPause() => ["key", "Escape", "sleep", "0.8", .. Click(270, 648), "exit", "60"];

    /// <summary>Plays the steps and checks the driver got through them and the game logged no error.</summary>
    public static string Play(string dataFolder, string[] steps, string[]? gameOptions = null, int timeoutSeconds = 120)
    {
        string[] options = gameOptions is null ? [] : ["--options", .. gameOptions, "--"];
        var (code, output) = GameProcess.RunScriptUnderXvfb(Script, [GameProcess.GameDll, dataFolder, .. options, .. steps], timeoutSeconds);
        string gameOutputPath = Path.Combine(dataFolder, "game-output.txt");
        string game = File.Exists(gameOutputPath) ? File.ReadAllText(gameOutputPath) : "";
        Assert.True(code == 0 && output.Contains("done", StringComparison.Ordinal), $"driver: {output}\ngame: {game}");
        Assert.DoesNotContain("[error]", File.ReadAllText(Path.Combine(dataFolder, "logs", "siegefire.log")), StringComparison.Ordinal);
        return output;
    }
}
