/*
 * Checks what LevelReports sends when a level starts and finishes. The constructor opens
 * SaveController on an empty in-memory store and builds a small level catalogue, and each test
 * sets the saved index and count, calls LevelReports and reads the recorded events. A report mixes
 * three sources: the saved state, the catalogue and the enemy counts passed in. SaveController is
 * static, so the class shares its collection and closes it after each test.
 */
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Storage;
using Siegefire.Game.Flow;
using Siegefire.Game.Services;
using Siegefire.Game.Structure;
using Siegefire.Game.Tests.Flow;

namespace Siegefire.Game.Tests.Services;

[Collection(nameof(SaveControllerCollection))]
public sealed class LevelReportsTests : IDisposable
{
    private static readonly string[] BlockNames =
        ["level_number", "level_name", "level_count", "level_loop", "level_random", "level_type", "game_mode", "level_diff"];

    /// <summary>
    /// xUnit creates a new instance for each test, so no saved value or recorded event carries
    /// over.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly InMemoryPreferences store = new();
    private readonly RecordingAnalyticsReporter analytics = new();
    private readonly LevelController levels;

    public LevelReportsTests()
    {
        SaveController.Open(store, host.World.Log);

        // Five levels, the last three repeating; the catalogue is never started, so its static instance stays untouched.
        levels = host.World.CreateObject("Levels").AddComponent<LevelController>();
        levels.levels = Enumerable.Range(0, 5).Select(i =>
        {
            var template = new SceneObject("Level " + i);
            template.AddComponent<BlockPrefabOptimizer>();
            return template;
        }).ToArray();
        // Templates 0 and 1 are played once; from index 5 on, templates 2, 3 and 4 take turns.
        levels.minRepeatedLevelIndex = 2;
    }

    public void Dispose()
    {
        // The save controller was opened with this host's log, so it is closed while the host
        // still exists.
        SaveController.Close();
        host.Dispose();
    }

    [Fact]
    public void The_start_report_is_the_level_block_in_order_and_is_flushed()
    {
        // Index 6 is one past the first repeat at 5, so it plays template 2 + (6 - 5) = 3,
        // reported one-based as level 4.
        SaveController.CurrentLevelIndex = 6;
        SaveController.LevelCount = 9;
        SaveController.IncreaseLevelCompletesForThisNonLoopLevel(6);

        LevelReports.Start(analytics, levels);

        var report = Assert.Single(analytics.Events);
        Assert.Equal("level_start", report.Name);
        Assert.Equal(BlockNames, report.Parameters.Names);

        // Sequential level 6 plays template 3 of a catalogue whose last three repeat.
        Assert.Equal<object[]>([4, "4", 9, 2, 0, "normal", "classic", "easy"], report.Parameters.Select(p => p.Value).ToArray());
        Assert.Equal([1], analytics.FlushedAt);
    }

    /// <summary>
    /// Seconds are cut off, not rounded: 12.9 gives 12 and 0.4 gives 0. Progress is 1 in the first
    /// row alone, where no enemy is left.
    /// </summary>
    [Theory]
    [InlineData(LevelStatus.WIN, "win", 12.9f, 0, 7, 12, 1)]
    [InlineData(LevelStatus.LOSE, "lose", 3.2f, 2, 7, 3, 0)]
    [InlineData(LevelStatus.LOSE, "lose", 0.4f, 7, 7, 0, 0)]
    [InlineData(LevelStatus.LEAVE, "leave", 60f, 1, 7, 60, 0)]
    public void A_finish_report_adds_result_time_progress_and_continue_after_the_block(
        LevelStatus status, string result, float playTime, int left, int atStart, int seconds, int progress)
    {
        SaveController.LevelCount = 3;
        // The reported time comes from the catalogue's own field, so no frames need to be stepped.
        levels.LevelCompleteTime = playTime;

        LevelReports.Finish(analytics, status, levels, left, atStart);

        var report = Assert.Single(analytics.Events);
        Assert.Equal("level_finish", report.Name);
        Assert.Equal([.. BlockNames, "result", "time", "progress", "continue"], report.Parameters.Names);
        // Nothing was saved, so the index is 0 and the level number is 1.
        Assert.Equal(1, report.Parameters["level_number"]);
        Assert.Equal(result, report.Parameters["result"]);
        Assert.Equal(seconds, report.Parameters["time"]);
        Assert.Equal(progress, report.Parameters["progress"]);
        Assert.Equal(0, report.Parameters["continue"]);
        Assert.Equal([1], analytics.FlushedAt);
    }

    [Fact]
    public void Reports_read_the_saved_state_at_the_moment_of_the_report()
    {
        LevelReports.Report(analytics, LevelStatus.START, levels, 5, 5);
        // Both values change between the two reports. A report that kept its level block from the
        // start would repeat count 0 and level 1 here.
        SaveController.LevelCount += 1;
        SaveController.CurrentLevelIndex += 1;
        LevelReports.Report(analytics, LevelStatus.LOSE, levels, 5, 5);

        Assert.Equal(["level_start", "level_finish"], analytics.Events.Select(e => e.Name));
        Assert.Equal(0, analytics.Events[0].Parameters["level_count"]);
        Assert.Equal(1, analytics.Events[1].Parameters["level_count"]);
        Assert.Equal(2, analytics.Events[1].Parameters["level_number"]);
        // One flush follows each event, at one and then at two recorded events, so a start is not
        // left waiting for the finish.
        Assert.Equal([1, 2], analytics.FlushedAt);
    }

    /// <summary>
    /// Progress is not a fraction: 1 left of 5 still gives 0. A level that began with no enemies
    /// counts as complete, so 0 of 0 gives 1 and must not divide by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 1)]
    [InlineData(1, 5, 0)]
    [InlineData(5, 5, 0)]
    [InlineData(0, 0, 1)]
    public void Progress_is_one_only_when_no_enemy_is_left(int left, int atStart, int expected)
    {
        Assert.Equal(expected, LevelReports.Progress(left, atStart));
    }

    [Fact]
    public void A_finish_without_a_result_is_refused()
    {
        // START is a valid status but not an outcome, so building finish parameters from it must
        // throw, with a message that lists the accepted values.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => LevelReports.FinishParameters(LevelReports.LevelBlock(1, 1, 1), LevelStatus.START, 0f, 0, 1));

        Assert.Contains("WIN, LOSE or LEAVE", error.Message, StringComparison.Ordinal);
    }
}
