using Siegefire.Content;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Physics;
using Siegefire.Game.Structure;
using Xunit.Abstractions;

namespace Siegefire.Game.Tests.Content;

/// <summary>
/// The shipped levels with every powder crate lit at once: the explosions add up on the
/// clusters they reach, and still nothing flies faster than the physics' top speed, nothing
/// sinks through the floor and nothing is left flying outside the level.
/// </summary>
public sealed class ShippedLevelsCratesTests(ITestOutputHelper output)
{
    private static readonly Lazy<GameContent> Content = new(() => new GameContent());

    /// <summary>The biggest level by blocks, and every level with crates.</summary>
    public static TheoryData<int> LevelsWithCrates()
    {
        var data = new TheoryData<int>();
        var levels = Content.Value.Catalogue.Levels;
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i].Definition.Placements.Any(p => p.TemplateName == "ExplosiveCrate") || HasCratesInPieces(levels[i]))
            {
                data.Add(i + 1);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsWithCrates))]
    public void Every_crate_lit_keeps_bodies_slow_enough_on_the_floor_and_in_the_level(int number)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        SandboxScene.Register(host.World, Content.Value, Content.Value.Catalogue.Levels[number - 1]);
        host.LoadScene(0);
        host.Step();
        var crates = host.World.FindObjectsOfType<ExplodableBlock>();
        Assert.NotEmpty(crates);
        foreach (var crate in crates)
        {
            crate.GetComponent<Block>()!.Ignite(true, true);
        }

        float fastest = 0f, lowest = float.MaxValue;
        var bounds = host.World.Physics.SimulationBounds!.Value;
        for (int frame = 0; frame < 750; frame++)
        {
            host.Step();
            foreach (var body in host.World.FindObjectsOfType<Rigidbody>())
            {
                fastest = Math.Max(fastest, body.Velocity.Length());
            }

            foreach (var block in host.World.FindObjectsOfType<Block>())
            {
                lowest = Math.Min(lowest, block.Transform.Position.Y);
            }
        }

        output.WriteLine($"level {number}: {crates.Count} crates, fastest body {fastest:0.0} units/s, lowest block {lowest:0.00}, {host.World.Physics.BodiesLeftBounds} bodies left the level");
        Assert.True(fastest <= PhysicsWorld.MaxSpeed + 0.5f, $"a body reached {fastest} units/s");
        Assert.True(lowest > -1f, $"a block sank to {lowest}");
        Assert.All(host.World.FindObjectsOfType<Rigidbody>(), body => Assert.True(bounds.Contains(body.WorldCenterOfMass), $"{body.Name} is outside the level at {body.WorldCenterOfMass}"));
        Assert.DoesNotContain(host.LogEntries, e => e.Level == LogLevel.Error);
    }

    private static bool HasCratesInPieces(Siegefire.Content.LevelFormat.LoadedLevel level) =>
        level.Template.GetComponent<BlockPrefabOptimizer>()!.templatePosRots.Any(r => r.template.GetComponent<ExplodableBlock>() != null);
}
