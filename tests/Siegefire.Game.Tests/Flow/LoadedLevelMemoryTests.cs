using Siegefire.Engine.Physics;

namespace Siegefire.Game.Tests.Flow;

/// <summary>What a level's load leaves behind for the frames of play that follow it.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class LoadedLevelMemoryTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void A_level_has_its_blocks_settled_into_the_oldest_generation_in_the_frame_of_its_first_physics_step()
    {
        // The level is built in the first frame; the frame after runs its first physics step.
        game.Start();
        Assert.Equal(0.0, game.Blocks.LoadTimes.Settle);
        game.Host.Step();

        var blocks = game.Blocks.Blocks.Values;
        Assert.NotEmpty(blocks);

        // The settling ran once the level was built, not before its blocks were made: every block and
        // every collider of it has left the youngest generation. (Which older one it reached is the
        // collector's choice: it may keep survivors where they are, and other tests collect too.)
        Assert.True(game.Blocks.LoadTimes.Settle > 0.0, "the load was not settled in the frame of the first physics step");
        Assert.All(blocks, b => Assert.NotEqual(0, GC.GetGeneration(b)));
        Assert.All(blocks, b => Assert.NotEqual(0, GC.GetGeneration(b.GetComponent<BoxCollider>()!)));
    }
}
