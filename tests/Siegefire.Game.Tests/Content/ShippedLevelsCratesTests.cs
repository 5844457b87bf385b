/*
 * Lights the powder crates of the shipped levels together and watches how far and how fast things
 * are thrown. LevelsWithCrates picks the levels by counting crates in their templates, without
 * running a scene, and the theory then plays each one and samples it frame by frame. Two
 * supporting tests check that weapons launch well under the speed limit and that the biggest level
 * is among those with crates. The content is built once and shared by them all.
 */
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

    /// <summary>Every level with crates; the biggest level by blocks is one of them.</summary>
    public static TheoryData<int> LevelsWithCrates()
    {
        var data = new TheoryData<int>();
        var levels = Content.Value.Catalogue.Levels;
        for (int i = 0; i < levels.Count; i++)
        {
            // Count goes down into nested layouts: an entry with its own BlockPrefabOptimizer is
            // replaced by its contents and not matched itself. A piece with 3 crates placed twice
            // adds 6.
            if (Count(levels[i].Template, t => t.GetComponent<ExplodableBlock>() != null) > 0)
            {
                data.Add(i + 1);
            }
        }

        return data;
    }

    [Fact]
    public void Every_weapon_launches_well_below_the_top_speed_so_its_flight_is_never_cut()
    {
        var weapons = Content.Value.Weapons;
        var speeds = new Dictionary<string, float>
        {
            ["arrow"] = weapons.ArrowTemplate.vel,
            ["fire orb"] = weapons.Projectiles.Fireorb.vel,
            ["grenade"] = weapons.Projectiles.Grenade.vel,
            ["missile"] = weapons.Projectiles.Missile.vel,
            ["rocket"] = weapons.Projectiles.Rocket.vel,
        };

        // The lower bound catches a template whose speed was left at zero; the upper one keeps
        // launches at no more than 60% of the limit.
        Assert.All(speeds, pair => Assert.True(pair.Value > 0f && pair.Value <= PhysicsWorld.MaxSpeed * 0.6f, $"the {pair.Key} leaves at {pair.Value} units/s"));
    }

    [Fact]
    public void The_biggest_level_has_crates_to_light()
    {
        var levels = Content.Value.Catalogue.Levels;
        // Levels with equal block counts resolve to the first in catalogue order.
        var biggest = levels.MaxBy(l => Count(l.Template, t => t.GetComponent<Block>() != null))!;

        output.WriteLine($"the biggest level is '{biggest.Template.Name}' with {Count(biggest.Template, t => t.GetComponent<Block>() != null)} blocks");
        Assert.True(Count(biggest.Template, t => t.GetComponent<ExplodableBlock>() != null) > 0, $"'{biggest.Template.Name}' has no crates");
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
            // All crates are lit before the next step, so their fires start in the same frame.
            // Each crate object must carry a Block next to its ExplodableBlock.
            crate.GetComponent<Block>()!.Ignite(true, true);
        }

        float fastest = 0f, lowest = float.MaxValue;
        // Value throws if the physics world has no bounds, so the test needs a scene that sets
        // them.
        var bounds = host.World.Physics.SimulationBounds!.Value;
        // 750 frames of 0.02 s make 15 simulated seconds.
        for (int frame = 0; frame < 750; frame++)
        {
            host.Step();
            // Looked up again in each frame, because burning and splitting change which objects
            // exist.
            foreach (var body in host.World.FindObjectsOfType<Rigidbody>())
            {
                fastest = Math.Max(fastest, body.Velocity.Length());
            }

            foreach (var block in host.World.FindObjectsOfType<Block>())
            {
                // Keeps the lowest point over the whole run, so a block that sinks and is then
                // destroyed still fails the test.
                lowest = Math.Min(lowest, block.Transform.Position.Y);
            }
        }

        output.WriteLine($"level {number}: {crates.Count} crates, fastest body {fastest:0.0} units/s, lowest block {lowest:0.00}, {host.World.Physics.BodiesLeftBounds} bodies left the level");
        // The half unit is leeway for a measured speed slightly over the limit.
        Assert.True(fastest <= PhysicsWorld.MaxSpeed + 0.5f, $"a body reached {fastest} units/s");
        Assert.True(lowest > -1f, $"a block sank to {lowest}");
        // Looks only at the bodies present after the last frame. One that crossed the border
        // earlier and is gone by now does not fail here.
        Assert.All(host.World.FindObjectsOfType<Rigidbody>(), body => Assert.True(bounds.Contains(body.WorldCenterOfMass), $"{body.Name} is outside the level at {body.WorldCenterOfMass}"));
        Assert.DoesNotContain(host.LogEntries, e => e.Level == LogLevel.Error);
    }

    /// <summary>Templates of a layout that match, the contents of its pieces counted.</summary>
    private static int Count(Siegefire.Engine.Core.SceneObject layout, Func<Siegefire.Engine.Core.SceneObject, bool> match) =>
        layout.GetComponent<BlockPrefabOptimizer>()!.templatePosRots.Sum(r =>
            r.template.GetComponent<BlockPrefabOptimizer>() != null ? Count(r.template, match) : match(r.template) ? 1 : 0);
}
