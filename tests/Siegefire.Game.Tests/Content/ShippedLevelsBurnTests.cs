/*
 * Sets each cluster of a shipped level alight at its base and runs twelve simulated seconds of
 * fire. LevelNumbers supplies one case per catalogue level. A case passes when blocks have burned
 * away, no error was logged, and the structure has either split into more clusters or dropped.
 */
using Siegefire.Content;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Hosting;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Content;

/// <summary>Every shipped level, set on fire at its lowest burnable blocks of each piece, burns through and comes down (splitting, or falling as a whole) without a single error.</summary>
public sealed class ShippedLevelsBurnTests
{
    /// <summary>
    /// Built on first use and shared by the case list and all the cases.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(() => new GameContent());

    public static TheoryData<int> LevelNumbers()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= Content.Value.Catalogue.Levels.Count; i++)
        {
            // Numbers start at 1; the test subtracts 1 to index the catalogue.
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void LevelBurningFromItsBaseSplitsAndFalls(int number)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var content = Content.Value;
        SandboxScene.Register(host.World, content, content.Catalogue.Levels[number - 1]);
        host.LoadScene(0);
        host.Step();

        var blocks = host.World.FindObjectsOfType<Block>();
        int startCount = blocks.Count;
        foreach (var piece in blocks.Where(b => b.fireSensitivity > 0f).GroupBy(b => b.cluster))
        {
            float lowest = piece.Min(b => b.Transform.Position.Y);
            // The margin takes in blocks of the same row whose heights differ by rounding.
            foreach (var block in piece.Where(b => b.Transform.Position.Y <= lowest + 0.01f))
            {
                block.Ignite(true, true);
            }
        }

        int clustersBefore = BlockController.instance!.clusters.Count;
        var heightsBefore = blocks.ToDictionary(b => b, b => b.Transform.Position.Y);
        bool fell = false;
        for (int second = 0; second < 12; second++)
        {
            host.StepSeconds(1f);
            // Checked each second and remembered, since a block that fell may have burned away
            // before the end.
            fell |= host.World.FindObjectsOfType<Block>().Any(b => heightsBefore[b] - b.Transform.Position.Y > 0.5f);
        }

        Assert.DoesNotContain(host.LogEntries, e => e.Level == Siegefire.Engine.Core.LogLevel.Error);
        var left = host.World.FindObjectsOfType<Block>();
        Assert.True(left.Count < startCount, $"nothing burned away in level {number}");
        bool split = BlockController.instance!.clusters.Count > clustersBefore;
        Assert.True(split || fell, $"level {number} neither split nor fell");
    }
}
