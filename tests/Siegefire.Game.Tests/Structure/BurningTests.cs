/*
 * Tests how blocks catch fire, burn away and pass fire on, and how their flames are reused. Each
 * test builds a few named blocks with a fixture, starts the level and steps its host through time.
 * Checks are placed shortly before and after the moment something is due, so changing a duration
 * in the game means changing the steps here.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Structure;

public sealed class BurningTests
{
    /// <summary>
    /// The rows follow delay = 2 - 2 x sensitivity and burn time = delay + 1. A sensitivity of 0.75
    /// waits 0.5 seconds, burns for 1.5 and is gone 2 seconds after ignition.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.75f, 0.5f, 1.5f)]
    [InlineData(0.5f, 1f, 2f)]
    [InlineData(0.25f, 1.5f, 2.5f)]
    public void BlockBurnsOnTheTimelineOfItsSensitivity(float sensitivity, float delay, float burnTime)
    {
        using var level = new StructureFixture().Add("b", 0, 0, 0, sensitivity).Start();
        var block = level["b"];
        Assert.True(block.Ignite(false, false));
        Assert.True(block.IsBurning);
        float start = level.World.Time.GameTime;

        // At 85 percent of the burn time the block still has its full size, and at 95 percent it
        // is shrinking. For sensitivity 0.75 these moments are 1.775 and 1.925 seconds.
        level.Host.StepSeconds(delay + (0.85f * burnTime));
        Assert.Equal(1f, block.Transform.LocalScale.X);

        level.Host.StepSeconds(0.1f * burnTime);
        Assert.InRange(block.Transform.LocalScale.X, 0.01f, 0.99f);

        level.Host.StepUntil(() => !block.Exists(), 1f);
        // Compared to one decimal place, because the block can disappear only on a whole frame.
        Assert.Equal(delay + burnTime, level.World.Time.GameTime - start, 1);
    }

    [Fact]
    public void StoneNeverBurnsButIsStillSeparated()
    {
        using var level = new StructureFixture().Add("stone", 0, 0, 0, sensitivity: 0f).Start();
        var stone = level["stone"];
        // Ignite answers false for sensitivity 0 even when asked to light at once. The explosion
        // below also asks for fire, but may only separate the block.
        Assert.False(stone.Ignite(true, true));
        stone.Explode(Vector3.Zero, ignite: true);
        level.Host.StepSeconds(5f);
        Assert.False(stone.IsBurning);
        Assert.True(stone.IsSeparated);
        Assert.True(stone.Exists());
    }

    [Fact]
    public void FireSpreadsToTouchingBlocksHalfASecondAfterBurningStarts()
    {
        using var level = new StructureFixture()
            .Add("lit", 0, 0, 0, sensitivity: 1f).Add("side", 1, 0, 0).Add("diagonal", 1, 1, 0)
            .Start();
        level["lit"].Ignite(true, true);
        level.Host.StepSeconds(0.4f);
        Assert.False(level["side"].IsBurning);
        level.Host.StepSeconds(0.2f);
        Assert.True(level["side"].IsBurning);
        // The diagonal block shares just an edge with the lit one. It does touch the side block,
        // but that has only now caught fire and has not passed it on yet.
        Assert.False(level["diagonal"].IsBurning);
    }

    /// <summary>A burning block passes its fire on every second: once its neighbours burn, that asks nothing of the collector.</summary>
    [Fact]
    public void PassingFireOnToBurningNeighboursAllocatesNothing()
    {
        using var level = new StructureFixture()
            .Add("centre", 0, 1, 0).Add("left", -1, 1, 0).Add("right", 1, 1, 0).Add("below", 0, 0, 0)
            .Start();
        level.World.Physics.SyncTransforms();
        var centre = level["centre"];
        // These calls light the neighbours and get first-use allocations out of the way, so the
        // measured calls see the steady state.
        for (int i = 0; i < 3; i++)
        {
            centre.BurnCloseBy();
        }

        // Counts this thread's allocations alone, so tests running in parallel do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            centre.BurnCloseBy();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: without burning neighbours the measured calls would have
        // tested nothing.
        Assert.All(new[] { "left", "right", "below" }, name => Assert.True(level[name].IsBurning, name));
    }

    /// <summary>The flames of a block that burned away fade and then light the next block that catches fire: no new copy of them is made.</summary>
    [Fact]
    public void FadedFlamesLightTheNextBlockThatCatchesFire()
    {
        var flame = new SceneObject("flame");
        flame.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        // The effects do not start by themselves, so the emitting check at the end proves that
        // reuse started them again, smoke included.
        flame.AddComponent<ParticleEffect>().playOnCreated = false;
        var smoke = new SceneObject("smoke");
        smoke.Transform.SetParent(flame.Transform);
        smoke.AddComponent<ParticleEffect>().playOnCreated = false;
        // The second block stands five cells away, out of reach of the first one's fire, and so
        // stays unlit until the test lights it.
        using var level = new StructureFixture()
            .Add("first", 0, 0, 0, sensitivity: 1f).Add("second", 5, 0, 0, sensitivity: 1f)
            .Adjust("first", b => b.FireFX = flame).Adjust("second", b => b.FireFX = flame)
            .Start();

        level["first"].Ignite(true, true);
        level.Host.StepSeconds(0.1f);
        var firstFlames = FlamesOn(level["first"]);
        Assert.Equal(5, firstFlames.Count);
        // One second for the block to burn away at sensitivity 1, then 3.2 for its flames to fade
        // and become spare.
        level.Host.StepSeconds(1f + 3.2f);
        Assert.False(level["first"].Exists());
        Assert.Equal(5, level.Controller.Flames.SpareCount);
        Assert.All(firstFlames, f => Assert.False(f.ActiveInHierarchy));

        level["second"].Ignite(true, true);
        level.Host.StepSeconds(0.1f);
        var secondFlames = FlamesOn(level["second"]);
        // Compared as sets, since a flame may return on a different face.
        Assert.Equal(firstFlames.ToHashSet(), secondFlames.ToHashSet());
        Assert.Equal(0, level.Controller.Flames.SpareCount);
        Assert.All(secondFlames, f =>
        {
            Assert.True(f.ActiveInHierarchy);
            // A reused flame must sit at the template's offset on its new face, not keep a
            // position from the old one.
            Assert.Equal(new Vector3(0f, 0.1f, 0f), f.Transform.LocalPosition);
            Assert.All(f.GetComponentsInChildren<ParticleEffect>(), e => Assert.True(e.IsEmitting));
        });

        static List<SceneObject> FlamesOn(Block block) =>
            block.Sides.SelectMany(s => s.Children).Select(c => c.SceneObject).Where(o => o.Name.StartsWith("flame", StringComparison.Ordinal)).ToList();
    }
}
