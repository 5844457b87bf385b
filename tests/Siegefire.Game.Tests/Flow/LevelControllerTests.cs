/*
 * Checks how a LevelController maps level numbers to templates, refuses a catalogue it cannot use,
 * copies a level into the scene and measures play time. Most tests go through StartCatalogue,
 * which builds a scene with one catalogue of bare templates and runs its first frame, so the
 * catalogue has started before a test calls it. The host's log is read as a result too, since
 * repeats and refusals are reported there.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Game.Flow;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Flow;

/// <summary>
/// Classes that name this collection run one after another, and with parallelization off they do
/// not overlap with other collections either.
/// </summary>
[CollectionDefinition(nameof(LevelCatalogueCollection), DisableParallelization = true)]
public sealed class LevelCatalogueCollection
{
}

/// <summary>The running catalogue is reachable through one static reference, so tests that start catalogues take turns.</summary>
[Collection(nameof(LevelCatalogueCollection))]
public sealed class LevelControllerTests : IDisposable
{
    /// <summary>
    /// xunit creates the class anew for each test case, so every case has its own world and an
    /// empty log.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A number below the count maps to itself; beyond it the result is minRepeated + (number -
    /// minRepeated) mod (count - minRepeated). For 39 that is 10 + 29 mod 15 = 24, and 40 starts
    /// the tail again at 10. A tail of one level, as in the last row, always gives that level.
    /// </summary>
    [Theory]
    [InlineData(25, 10, 0, 0)]
    [InlineData(25, 10, 24, 24)]
    [InlineData(25, 10, 25, 10)]
    [InlineData(25, 10, 26, 11)]
    [InlineData(25, 10, 39, 24)]
    [InlineData(25, 10, 40, 10)]
    [InlineData(25, 10, 100, 10)]
    [InlineData(5, 0, 7, 2)]
    [InlineData(5, 4, 1000, 4)]
    public void Sequential_numbers_map_to_templates_and_then_repeat_the_tail(int count, int minRepeated, int levelNumber, int expected)
    {
        var catalogue = StartCatalogue(count, minRepeated);

        Assert.Equal(expected, catalogue.GetLevelIndex(levelNumber));
    }

    [Fact]
    public void Numbers_beyond_the_catalogue_are_logged_on_every_call_and_others_are_not()
    {
        var catalogue = StartCatalogue(25, 10);

        // 24 is the last number with a template of its own, so it must stay silent; 25 is the
        // first to repeat.
        catalogue.GetLevelIndex(24);
        Assert.DoesNotContain(host.LogEntries, e => e.Message.StartsWith("Does not have", StringComparison.Ordinal));

        catalogue.GetLevelIndex(25);
        catalogue.GetLevelIndex(25);
        var repeats = host.LogEntries.Where(e => e.Message.StartsWith("Does not have", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, repeats.Count);
        Assert.Equal("Does not have level with 25 index. Repeating the levels instead starting from 10 level index.", repeats[0].Message);
    }

    /// <summary>
    /// The start of the tail must lie inside the catalogue: 5 of 5 would leave a tail of no levels.
    /// An empty catalogue has its own message.
    /// </summary>
    [Theory]
    [InlineData(5, 10, "minRepeatedLevelIndex is 10 but must be at least 0 and below the number of levels (5)")]
    [InlineData(5, 5, "minRepeatedLevelIndex is 5 but must be at least 0 and below the number of levels (5)")]
    [InlineData(5, -1, "minRepeatedLevelIndex is -1")]
    [InlineData(0, 0, "holds no levels")]
    public void A_catalogue_that_cannot_repeat_is_refused_and_creates_no_level(int count, int minRepeated, string reason)
    {
        // Starting does not throw; the problem is logged then, and the calls below are refused
        // with the same reason.
        var catalogue = StartCatalogue(count, minRepeated);

        Assert.Contains(host.LogEntries, e => e.Level == LogLevel.Error && e.Message.Contains(reason, StringComparison.Ordinal));
        var refusal = Assert.Throws<InvalidOperationException>(() => catalogue.InstantiateLevel(0));
        Assert.Contains(reason, refusal.Message, StringComparison.Ordinal);
        Assert.Contains("'Catalogue'", refusal.Message, StringComparison.Ordinal);
        Assert.Null(catalogue.currentLevel);
        // 7 lies past the end in every row, so the mapping would need the tail that is not there.
        Assert.Throws<InvalidOperationException>(() => catalogue.GetLevelIndex(7));
    }

    [Fact]
    public void A_level_template_without_a_layout_holder_is_refused_by_name()
    {
        var levels = new[] { LevelTemplate("Good"), new SceneObject("Bare") };

        Assert.Equal("level 1 'Bare' has no BlockPrefabOptimizer on its root", LevelController.FindCatalogueProblem(levels, 0));
    }

    [Fact]
    public void Creating_a_level_copies_the_mapped_template_as_a_new_root_at_its_own_pose()
    {
        var catalogue = StartCatalogue(3, 1);
        var third = catalogue.levels[2];
        // Set on the template after the catalogue has started, so the pose must be read when the
        // copy is made.
        third.Transform.LocalPosition = new Vector3(1, 2, 3);
        third.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);

        catalogue.InstantiateLevel(4); // 4 -> 1 + (3 mod 2) = 2

        var copy = catalogue.currentLevel!.SceneObject;
        Assert.False(copy.IsTemplate);
        Assert.Equal("Level 2", copy.Name);
        Assert.Null(copy.Transform.Parent);
        Assert.Contains(copy, host.World.ActiveScene.Roots);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(third.Transform.LocalRotation, copy.Transform.Rotation);
    }

    [Fact]
    public void Play_time_counts_game_time_since_creation_and_skips_pauses()
    {
        host.FrameTime = 0.1f;
        var catalogue = StartCatalogue(2, 0);
        // Three frames before the level exists; if they counted, the first time would be 1.3 s
        // instead of 1.0.
        host.Step(3);
        catalogue.InstantiateLevel(0);

        host.Step(10);
        catalogue.CalcTime();
        // Kept in a local, because the second CalcTime replaces the property's value.
        float first = catalogue.LevelCompleteTime;

        host.World.Time.TimeScale = 0f;
        // 50 frames of 0.1 s would add 5 s if pauses counted; just the 5 frames after them do,
        // which makes 1.5 s.
        host.Step(50);
        host.World.Time.TimeScale = 1f;
        host.Step(5);
        catalogue.CalcTime();

        Assert.Equal(1.0f, first, 3);
        Assert.Equal(1.5f, catalogue.LevelCompleteTime, 3);
    }

    [Fact]
    public void The_catalogue_of_the_running_scene_is_reachable_once_started()
    {
        var catalogue = StartCatalogue(1, 0);

        Assert.Same(catalogue, LevelController.instance);
    }

    private static SceneObject LevelTemplate(string name)
    {
        var template = new SceneObject(name);
        // The catalogue check demands this component on each root; without it the template is
        // refused.
        template.AddComponent<BlockPrefabOptimizer>();
        return template;
    }

    private LevelController StartCatalogue(int count, int minRepeated)
    {
        // Filled in by the scene's builder, which has run by the time the step below returns.
        LevelController? catalogue = null;
        host.RegisterScene("game", ctx =>
        {
            var obj = ctx.CreateObject("Catalogue");
            catalogue = obj.AddComponent<LevelController>();
            catalogue.levels = [.. Enumerable.Range(0, count).Select(i => LevelTemplate($"Level {i}"))];
            catalogue.minRepeatedLevelIndex = minRepeated;
        });
        host.LoadScene(0);
        host.Step();
        return catalogue!;
    }
}
