namespace Siegefire.App.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--after", "soon" }, "--after needs a number")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--size", "10x10" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "cannot be combined")]
    [InlineData(new[] { "--replay", "a.json", "--solve", "1" }, "choose one of --demo, --sandbox, --replay and --solve")]
    [InlineData(new[] { "--weapons", "Bow" }, "--weapons and --max-shots go with --solve")]
    [InlineData(new[] { "--solve", "1", "--max-shots", "0" }, "--max-shots needs a whole number from 1 to 50")]
    [InlineData(new[] { "--solve", "1", "--weapons", ",," }, "--weapons needs weapon names")]
    public void BadArguments_AreRefusedNamingTheProblem(string[] args, string expected)
    {
        var e = Assert.Throws<FormatException>(() => LaunchOptions.Parse(args));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void GoodArguments_AreRead()
    {
        var o = LaunchOptions.Parse(["--screenshot", "s.png", "--after", "2.5", "--size", "1080x1920", "--data-folder", "d"]);

        Assert.Equal("s.png", o.ScreenshotPath);
        Assert.Equal(2.5f, o.AfterSeconds);
        Assert.Equal((1080, 1920), (o.Width, o.Height));
        Assert.Equal("d", o.DataFolder);
        Assert.False(o.Headless);

        var solve = LaunchOptions.Parse(["--solve", "07-bridge.json", "--weapons", "Bow, Catapult", "--max-shots", "6"]);
        Assert.Equal("07-bridge.json", solve.SolveLevel);
        Assert.Equal(["Bow", "Catapult"], solve.Weapons);
        Assert.Equal(6, solve.MaxShots);
        Assert.Equal("a.json", LaunchOptions.Parse(["--replay", "a.json", "--headless"]).ReplayFile);
        Assert.False(o.UnlockAll);
        Assert.True(LaunchOptions.Parse(["--unlock-all"]).UnlockAll);
    }

    [Fact]
    public void UnknownOption_PrintsUsageAndExitsWith2()
    {
        var (code, output) = GameProcess.Run(["--frobnicate"], underXvfb: false);

        Assert.Equal(2, code);
        Assert.Contains("unknown option '--frobnicate'", output);
        Assert.Contains("Usage: Siegefire", output);
    }

    [Fact]
    public void Help_PrintsUsageAndExitsWith0()
    {
        var (code, output) = GameProcess.Run(["--help"], underXvfb: false);

        Assert.Equal(0, code);
        Assert.Contains("--screenshot FILE", output);
        Assert.Contains("--unlock-all", output);
    }

    [Fact]
    public void WithoutADisplay_ExplainsTheVirtualDisplayAndFails()
    {
        using var data = new TempFolder();
        var (code, output) = GameProcess.Run(["--data-folder", data.Path], underXvfb: false, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.NotEqual(0, code);
        Assert.Contains("xvfb-run", output);
        Assert.Contains("--headless", output);
    }

    [Fact]
    public void ADisplayThatDoesNotExist_GetsTheSameMessageAndStatusAsAMissingOne()
    {
        using var data = new TempFolder();
        var (code, output) = GameProcess.Run(["--data-folder", data.Path], underXvfb: false, new Dictionary<string, string?> { ["DISPLAY"] = ":9871", ["WAYLAND_DISPLAY"] = null });

        Assert.True(code == 3, $"exit {code}: {output}");
        Assert.Contains("No display found", output);
        Assert.Contains("\":9871\"", output);
        Assert.Contains("xvfb-run", output);
    }

    [Fact]
    public void Headless_RunsTheGameFromTheLoadingBarIntoTheFirstLevelAndSavesOnQuit()
    {
        using var data = new TempFolder();
        var (code, output) = GameProcess.Run(["--headless", "--after", "3", "--data-folder", data.Path], underXvfb: false, new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(code == 0, output);
        Assert.Contains("Scene 0 \"Loading\" loaded", output);
        Assert.Contains("Scene 1 \"Game\" loaded", output);
        Assert.DoesNotContain("[error]", output);
        Assert.Contains("\"LevelCount\": 1", File.ReadAllText(System.IO.Path.Combine(data.Path, "preferences.json")));
    }
}

public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "siegefire-app-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
