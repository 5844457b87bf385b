/*
 * Checks the game's command line in two ways: by calling the option parser in-process, and by
 * running the whole game as a child process and judging its exit code, printed output and the
 * files it leaves. Every run that gets as far as the display, the level or the save is given its
 * own temporary data folder, so saves and logs never mix between tests. The exit codes are part of
 * what is tested: 0 for a normal end or the help text, 1 for a missing level, 2 for an unknown
 * option, 3 for a display that cannot be found and 4 for a refused data folder.
 */
namespace Siegefire.App.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row pairs arguments with a fragment of the message, so the wording around it may change
    /// freely. A row has to get past the other rules to reach its own: "--threads 0" comes with
    /// "--check-solutions", since without it the complaint would be about the pairing and not the
    /// range 1 to 256.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--after", "soon" }, "--after needs a number")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--size", "10x10" }, "--size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "cannot be combined")]
    [InlineData(new[] { "--replay", "a.json", "--solve", "1" }, "choose one of --demo, --sandbox, --replay, --solve and --check-solutions")]
    [InlineData(new[] { "--check-solutions", "--solve", "1" }, "choose one of --demo, --sandbox, --replay, --solve and --check-solutions")]
    [InlineData(new[] { "--threads", "2" }, "--threads goes with --solve or --check-solutions")]
    [InlineData(new[] { "--check-solutions", "--threads", "0" }, "--threads needs a whole number from 1 to 256")]
    [InlineData(new[] { "--weapons", "Bow" }, "--weapons and --max-shots go with --solve")]
    [InlineData(new[] { "--solve", "1", "--max-shots", "0" }, "--max-shots needs a whole number from 1 to 50")]
    [InlineData(new[] { "--solve", "1", "--weapons", ",," }, "--weapons needs weapon names")]
    [InlineData(new[] { "--data-folder", "" }, "--data-folder needs a folder")]
    [InlineData(new[] { "--data-folder", "  " }, "--data-folder needs a folder")]
    [InlineData(new[] { "--consent-region", "mars" }, "unknown consent region 'mars'; there are: eu, none")]
    public void BadArguments_AreRefusedNamingTheProblem(string[] args, string expected)
    {
        // Throws accepts exactly FormatException; a derived type would fail here too.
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

        // The weapon list is a single argument with a space after the comma, and the expected
        // "Catapult" has none, so names must be trimmed as well as split.
        var solve = LaunchOptions.Parse(["--solve", "07-bridge.json", "--weapons", "Bow, Catapult", "--max-shots", "6"]);
        Assert.Equal("07-bridge.json", solve.SolveLevel);
        Assert.Equal(["Bow", "Catapult"], solve.Weapons);
        Assert.Equal(6, solve.MaxShots);
        Assert.Equal("a.json", LaunchOptions.Parse(["--replay", "a.json", "--headless"]).ReplayFile);
        // The folder after "--check-solutions" is optional: an option that follows it must not be
        // swallowed as the folder, while a plain word such as "levels" is taken.
        var every = LaunchOptions.Parse(["--check-solutions", "--threads", "3"]);
        Assert.True(every.CheckSolutions);
        Assert.Null(every.CheckSolutionsFolder);
        Assert.Equal(3, every.Threads);
        Assert.Equal("levels", LaunchOptions.Parse(["--check-solutions", "levels"]).CheckSolutionsFolder);
        Assert.Null(o.ConsentRegion);
        Assert.False(o.UnlockAll);
        Assert.True(LaunchOptions.Parse(["--unlock-all"]).UnlockAll);
        // The region is given in upper case and expected in lower case, so its case must not
        // matter.
        Assert.Equal("eu", LaunchOptions.Parse(["--consent-region", "EU"]).ConsentRegion);
    }

    /// <summary>
    /// The region comes once from the option and once from the environment variable alone; both
    /// ways must lead to the same halt.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--consent-region", "eu" }, null)]
    [InlineData(new string[0], "eu")]
    public void Where_consent_is_required_the_consent_window_holds_the_loading_scene_and_no_identifier_is_logged(string[] args, string? environment)
    {
        using var data = new TempFolder();
        var (code, output) = GameProcess.Run(
            ["--headless", "--after", "3", "--data-folder", data.Path, .. args],
            underXvfb: false,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["SIEGEFIRE_CONSENT_REGION"] = environment });

        Assert.True(code == 0, output);
        Assert.Contains("consent required", output);
        Assert.Contains("Scene 0 \"Loading\" loaded", output);
        // The plain headless test also runs for 3 seconds and does reach scene 1, so its absence
        // here comes from the consent window and not from too short a run.
        Assert.DoesNotContain("Scene 1 \"Game\" loaded", output);

        using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(System.IO.Path.Combine(AppContext.BaseDirectory, "services.json")));
        // Console output and log file are searched together, since an identifier could leak into
        // either.
        string log = output + File.ReadAllText(System.IO.Path.Combine(data.Path, "logs", "siegefire.log"));
        foreach (string secret in new[] { "mediationKey", "interstitialAdUnit", "rewardedAdUnit", "attributionDevKey" })
        {
            // GetProperty throws when a name is absent from the settings, so a renamed key fails
            // the test instead of passing unchecked.
            Assert.DoesNotContain(settings.RootElement.GetProperty(secret).GetString()!, log);
        }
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
        Assert.Contains("--consent-region REGION", output);
        Assert.Contains("SIEGEFIRE_CONSENT_REGION", output);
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
        // The test relies on no display server answering at :9871; the message must quote that
        // name so the player sees which display was tried.
        var (code, output) = GameProcess.Run(["--data-folder", data.Path], underXvfb: false, new Dictionary<string, string?> { ["DISPLAY"] = ":9871", ["WAYLAND_DISPLAY"] = null });

        Assert.True(code == 3, $"exit {code}: {output}");
        Assert.Contains("No display found", output);
        Assert.Contains("\":9871\"", output);
        Assert.Contains("xvfb-run", output);
    }

    // The content is read while the window opens; a fault in it still ends the game with its reason, window or none.
    [Fact]
    public void A_level_that_is_not_there_is_refused_with_status_1_without_a_display() =>
        AssertMissingLevelRefused(underXvfb: false, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

    [WindowFact]
    public void A_level_that_is_not_there_is_refused_with_status_1_in_the_window() => AssertMissingLevelRefused(underXvfb: true, null);

    /// <summary>
    /// Shared by the runs with and without a window, so both are held to the same status and
    /// message.
    /// </summary>
    private static void AssertMissingLevelRefused(bool underXvfb, Dictionary<string, string?>? environment)
    {
        using var data = new TempFolder();
        var (code, output) = GameProcess.Run(["--sandbox", "no-such-level.json", "--data-folder", data.Path], underXvfb, environment);

        Assert.True(code == 1, $"exit {code}: {output}");
        Assert.Contains("there is no level file 'no-such-level.json'", output);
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
        // Matched as raw text, so the space after the colon counts: a change in how the save is
        // formatted fails this even when the value is right.
        Assert.Contains("\"LevelCount\": 1", File.ReadAllText(System.IO.Path.Combine(data.Path, "preferences.json")));
    }
}

/// <summary>A data folder is one game's: a second copy, or a save that is not a file, is refused before anything is written.</summary>
public class DataFolderTests
{
    [Fact]
    public void ASecondCopyOnTheSameDataFolderIsRefusedWithTheReason()
    {
        using var data = new TempFolder();
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null };

        // The first copy plays in real time until it is stopped.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet", [GameProcess.GameDll, "--headless", "--data-folder", data.Path])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        start.Environment.Remove("DISPLAY");
        // Started directly because this copy must keep running while the second one is tried; with
        // no "--after" it would not end by itself.
        using (var first = System.Diagnostics.Process.Start(start)!)
        {
            // The output is thrown away but must still be read: a redirected pipe that nobody
            // empties fills up and blocks the first copy.
            first.OutputDataReceived += (_, _) => { };
            first.ErrorDataReceived += (_, _) => { };
            first.BeginOutputReadLine();
            first.BeginErrorReadLine();
            try
            {
                // The log file is the sign that the first copy has started. Launching the second
                // one earlier could let it take the folder first.
                WaitFor(() => File.Exists(System.IO.Path.Combine(data.Path, "logs", "siegefire.log")));

                var (code, output) = GameProcess.Run(["--headless", "--after", "1", "--data-folder", data.Path], underXvfb: false, noDisplay);

                Assert.Equal(4, code);
                Assert.Contains("another copy of the game is already running with the data folder", output);
                // The refusal must leave the running game untouched.
                Assert.False(first.HasExited, "the first copy stopped");
            }
            finally
            {
                // In a finally block, so a failed assertion does not leave a game running on the
                // folder.
                first.Kill();
                // Kill only requests the end; the run below and the deletion of the folder need
                // the process to be really gone.
                first.WaitForExit();
            }
        }

        // Once the first copy is gone, even killed, the folder is free again.
        Assert.Equal(0, GameProcess.Run(["--headless", "--after", "1", "--data-folder", data.Path], underXvfb: false, noDisplay).ExitCode);
    }

    [Fact]
    public void APipeInPlaceOfTheSaveIsRefusedInsteadOfWaitedFor()
    {
        // Named pipes are made with the Unix command mkfifo, so on Windows the test returns early
        // and counts as passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var data = new TempFolder();
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", System.IO.Path.Combine(data.Path, "preferences.json")))
        {
            // The pipe must exist before the game starts, or the game would find no save at all.
            mkfifo.WaitForExit();
        }

        // Opening a pipe for reading waits until someone writes to it, and nobody does here; the
        // 30 second limit keeps a game that tries from holding up the test run.
        var (code, output) = GameProcess.Run(["--headless", "--after", "1", "--data-folder", data.Path], underXvfb: false, new Dictionary<string, string?> { ["DISPLAY"] = null }, timeoutSeconds: 30);

        Assert.Equal(4, code);
        Assert.Contains("is not a regular file", output);
    }

    /// <summary>
    /// Tests the condition before the clock, so one that already holds returns at once; otherwise
    /// it looks again every 50 ms and fails after 60 seconds.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the first copy never started");
            Thread.Sleep(50);
        }
    }
}

public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The random GUID keeps tests that run at the same time out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "siegefire-app-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>
    /// Hides System.IO.Path inside this class, which is why the calls above spell out the full
    /// name.
    /// </summary>
    public string Path { get; }

    public void Dispose()
    {
        // A folder that is still in use or already gone raises an IOException, which is ignored so
        // that cleanup does not fail a test. Other exceptions, such as
        // UnauthorizedAccessException, still get through.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
