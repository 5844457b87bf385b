/*
 * Checks what a detonation does to blocks and clusters: the push, the loosening and igniting of
 * blocks, chains of explosive blocks, and whether a blown wall ends identically in repeated runs.
 * Tests place an explosion through the fixture and step the host so that it takes effect before
 * they look at the blocks. The repeatability test compares state hashes of whole worlds built by
 * BlownWall.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Structure;

public sealed class ExplosionTests
{
    [Fact]
    public void ExplosionPushesAClusterOncePerBlockInItsRadiusAndSeparatesThem()
    {
        using var level = new StructureFixture().Row("a", "b", "c", "far1", "far2", "far3", "far4", "far5").Start(withFloor: false);
        level.Host.StepSeconds(0.15f);
        var cluster = level.Controller.clusters[0];
        var before = cluster.Velocity;

        var template = level.MakeExplosionTemplate(radius: 2.5f, force: 0.5f, ignite: false);
        level.Detonate(template, new Vector3(-1.5f, 0f, 0f));
        level.Host.Step();

        Assert.True(level["a"].IsSeparated);
        Assert.True(level["b"].IsSeparated);
        Assert.False(level["c"].IsSeparated);
        Assert.False(level["a"].IsBurning);
        float pushed = cluster.Velocity.X - before.X;
        // Two blocks in reach at force 0.5 each add up to about 1. A single push for the whole
        // cluster would give 0.5 and three would give 1.5, both outside the range.
        Assert.InRange(pushed, 0.9f, 1.05f);
    }

    [Fact]
    public void BlockAtTheCentreIsSeparatedAndIgnitedWithoutAPush()
    {
        using var level = new StructureFixture().Add("b", 0, 0, 0).Start(withFloor: false);
        var explosion = level.Detonate(level.Explosion, level["b"].Transform.Position);
        // The offset from the centre is zero here and gives no direction to push in, so the force
        // must be exactly zero while the block is still loosened and lit.
        Assert.Equal(Vector3.Zero, explosion.GetExplosionForce(level["b"].Transform.Position));
        level.Host.Step();
        Assert.True(level["b"].IsSeparated);
        Assert.True(level["b"].IsBurning);
    }

    [Fact]
    public void ExplosiveBlocksChain()
    {
        using var level = new StructureFixture()
            .Add("x1", 0, 0, 0, sensitivity: 1f, explosive: true)
            .Add("x2", 3, 0, 0, sensitivity: 1f, explosive: true)
            .Add("x3", 6, 0, 0, sensitivity: 1f, explosive: true)
            .Start();
        // Only x1 is lit. The blocks stand three apart and share no face, so the others go only if
        // the effect carries across the gap.
        level["x1"].Ignite(true, false);
        level.Host.StepSeconds(5f);
        Assert.False(level["x1"].Exists());
        Assert.False(level["x2"].Exists());
        Assert.False(level["x3"].Exists());
        Assert.True(level.World.FindObjectsOfType<ExplosionObject>().Count >= 3);
    }

    [Fact]
    public void AWallBlownApartEndsBitForBitTheSameInEveryRun()
    {
        string first = BlownWall(strangers: 0);
        Assert.Equal(first, BlownWall(strangers: 0));
        Assert.Equal(first, BlownWall(strangers: 23));
    }

    /// <summary>
    /// A wall split by two blasts and left to fall apart, as the world's state hash.
    /// <paramref name="strangers"/> colliders come and go first: they change the physics
    /// engine's numbering of the bodies the split makes, as another process would.
    /// </summary>
    private static string BlownWall(int strangers)
    {
        using var level = new StructureFixture().Wall(10, 4, 2).Start();
        var passing = new List<SceneObject>();
        for (int i = 0; i < strangers; i++)
        {
            var stranger = level.World.CreateObject("stranger");
            // Far from the wall and three apart, so the strangers touch neither it nor each other.
            stranger.Transform.Position = new Vector3(300f + (3f * i), 0f, 300f);
            stranger.AddComponent<Siegefire.Engine.Physics.BoxCollider>();
            passing.Add(stranger);
        }

        // Steps once with the strangers present, so that the physics takes them in before they are
        // removed. It also runs when there are none, which keeps the number of steps equal in the
        // compared runs.
        level.Host.Step();
        foreach (var stranger in passing)
        {
            level.World.DestroyImmediate(stranger);
        }

        level.Host.StepSeconds(0.15f);
        var blast = level.MakeExplosionTemplate(radius: 2f, force: 3f, ignite: false);
        level.Detonate(blast, new Vector3(3f, 1.5f, 0f));
        level.Host.StepSeconds(0.3f);
        level.Detonate(blast, new Vector3(7f, 2.5f, 1f));
        level.Host.StepSeconds(1.5f);
        // Equal hashes would mean little if the wall had stayed in one piece.
        Assert.True(level.Controller.clusters.Count > 5, "the blasts should have split the wall");
        return Siegefire.Game.Flow.WorldStateHash.Compute(level.World);
    }
}
