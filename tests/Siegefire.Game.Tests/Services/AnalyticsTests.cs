/*
 * Covers the ordered parameter map and the reporter that writes events as JSON lines. Events go
 * into a pending list with ReportEvent and reach the file at Flush, or when the world shuts down.
 * The file tests give each case its own headless host and look at the file, the host's log or the
 * pending count. Bad input and a failing disk must end in a warning, because analytics may not
 * stop the game.
 */
using System.Text.Json;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Game.Services;

namespace Siegefire.Game.Tests.Services;

public sealed class AnalyticsParametersTests
{
    [Fact]
    public void Parameters_keep_their_order_and_a_replaced_one_keeps_its_place()
    {
        var map = new AnalyticsParameters().Add("ad_type", "rewarded").Add("result", "success").Add("connection", true).Add("coins", 5);

        // The replaced name sits in the middle, so removing it and adding it again at the end
        // would change the order checked below.
        map.Replace("result", "start");

        Assert.Equal(["ad_type", "result", "connection", "coins"], map.Names);
        Assert.Equal("start", map["result"]);
    }

    [Fact]
    public void A_parameter_given_twice_or_replaced_before_it_exists_is_refused_by_name()
    {
        var map = new AnalyticsParameters().Add("weapon", "Bow");

        // The quoted name in the message tells the caller which parameter was wrong.
        Assert.Contains("\"weapon\"", Assert.Throws<ArgumentException>(() => map.Add("weapon", "Crossbow")).Message, StringComparison.Ordinal);
        Assert.Contains("\"cost\"", Assert.Throws<KeyNotFoundException>(() => map.Replace("cost", "1")).Message, StringComparison.Ordinal);
    }
}

public sealed class AnalyticsFileTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The first test checks that the reporter uses this same path; the others rely on that to
    /// block the file or look for it.
    /// </summary>
    private string FilePath => Path.Combine(host.DataFolder, "logs", "analytics.jsonl");

    [Fact]
    public void Events_wait_for_the_flush_then_land_as_json_lines_with_their_parameters_in_order()
    {
        var reporter = (JsonLinesAnalyticsReporter)GameServices.Of(host.World).Analytics;
        Assert.Equal(FilePath, reporter.FilePath);

        reporter.ReportEvent("level_start", Siegefire.Game.Services.LevelReports.LevelBlock(3, 8, 1));
        reporter.ReportEvent("buy_ammo", new AnalyticsParameters().Add("weapon", "Bow").Add("cost", 40).Add("connection", false));
        // Reporting alone must not touch the disk.
        Assert.False(File.Exists(FilePath));

        reporter.Flush();
        reporter.ReportEvent("open_weapon_shop", new AnalyticsParameters().Add("coins", 7));
        // The second flush has to append: two lines from the first and one from this make the
        // three counted below.
        reporter.Flush();

        var lines = File.ReadAllLines(FilePath);
        Assert.Equal(3, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("level_start", first.RootElement.GetProperty("event").GetString());
        var parameters = first.RootElement.GetProperty("parameters").EnumerateObject().ToList();
        Assert.Equal(["level_number", "level_name", "level_count", "level_loop", "level_random", "level_type", "game_mode", "level_diff"], parameters.Select(p => p.Name));
        // Value types survive the writing: the same 3 is a number as level_number and a string as
        // level_name.
        Assert.Equal(JsonValueKind.Number, parameters[0].Value.ValueKind);
        Assert.Equal("3", parameters[1].Value.GetString());
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal(JsonValueKind.False, second.RootElement.GetProperty("parameters").GetProperty("connection").ValueKind);
        Assert.Equal(40, second.RootElement.GetProperty("parameters").GetProperty("cost").GetInt32());
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_logged_once_and_the_game_goes_on()
    {
        // A folder where the file should be: every write fails.
        Directory.CreateDirectory(FilePath);
        // Created after the folder is in the way, so its first flush already fails.
        var reporter = JsonLinesAnalyticsReporter.ForDataFolder(host.DataFolder, host.World.Log);

        for (int i = 0; i < 3; i++)
        {
            reporter.ReportEvent("level_start", new AnalyticsParameters().Add("level_number", i));
            reporter.Flush();
        }

        var warnings = host.LogEntries.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("analytics", StringComparison.Ordinal)).ToList();
        var warning = Assert.Single(warnings);
        Assert.Contains(FilePath, warning.Message, StringComparison.Ordinal);
        // Events that could not be written are dropped, not kept for a retry, so the list cannot
        // grow while the disk keeps failing.
        Assert.Equal(0, reporter.PendingCount);
    }

    [Fact]
    public void A_bad_event_is_dropped_with_a_warning_instead_of_throwing()
    {
        var reporter = new JsonLinesAnalyticsReporter(FilePath, host.World.Log);

        // An empty name and null parameters are the two kinds of bad event. Both are dropped, so
        // the flush has nothing to write and creates no file.
        reporter.ReportEvent("", new AnalyticsParameters());
        reporter.ReportEvent("level_start", null!);
        reporter.Flush();

        Assert.False(File.Exists(FilePath));
        // Two bad events give one warning, so the log is not filled by a caller that repeats its
        // mistake.
        Assert.Single(host.LogEntries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_world_flushes_the_reporter_when_it_shuts_down()
    {
        var reporter = GameServices.Of(host.World).Analytics;
        reporter.ReportEvent("level_finish", new AnalyticsParameters().Add("result", "leave"));

        // Flush is not called here, so the line can come only from the shutdown.
        host.World.Shutdown();

        Assert.Single(File.ReadAllLines(FilePath));
    }
}
