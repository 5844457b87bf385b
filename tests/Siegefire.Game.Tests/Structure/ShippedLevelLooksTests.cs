/*
 * Checks that a shipped level's texture pack reaches the objects of the running game scene. Both
 * tests read the catalogue of one GameFixture, taking a level without a pack as wearing the
 * default one. The second sets the current level index in SaveController, starts the scene and
 * compares materials, ground and camera with the pack and the level definition. It then loads the
 * scene again for another level, so nothing of the first look may remain.
 */
using Siegefire.Content.Art;
using Siegefire.Content.Scenes;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Flow;
using Siegefire.Game.Tests.Flow;

namespace Siegefire.Game.Tests.Structure;

/// <summary>The shipped levels wear their texture packs when the game scene starts them.</summary>
[Collection(nameof(SaveControllerCollection))]
public sealed class ShippedLevelLooksTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void The_shipped_levels_use_all_four_packs()
    {
        var packs = game.Content.Catalogue.Levels.Select(l => l.Definition.TexturePack ?? TexturePacks.Default).Distinct().Order();

        // The comparison works both ways: a pack that no level wears fails it, and so does a level
        // naming a pack outside TexturePacks.All.
        Assert.Equal(TexturePacks.All.Keys.Order(), packs);
    }

    [Fact]
    public void A_level_start_dresses_blocks_floor_and_ground_in_the_levels_pack_and_the_next_level_in_its_own()
    {
        int desert = IndexOfPack(TexturePacks.Desert);
        int meadow = IndexOfPack(TexturePacks.Meadow);
        SaveController.CurrentLevelIndex = desert;
        game.Start();

        AssertDressedIn(TexturePacks.Desert, desert);

        SaveController.CurrentLevelIndex = meadow;
        game.Host.LoadScene(GameScene.BuildIndex);
        game.Host.Step();

        AssertDressedIn(TexturePacks.Meadow, meadow);
    }

    /// <summary>
    /// Returns the first level wearing the pack and throws when there is none, so a changed
    /// catalogue fails here with a clear message.
    /// </summary>
    private int IndexOfPack(string pack)
    {
        var levels = game.Content.Catalogue.Levels;
        for (int i = 0; i < levels.Count; i++)
        {
            if ((levels[i].Definition.TexturePack ?? TexturePacks.Default) == pack)
            {
                return i;
            }
        }

        throw new InvalidOperationException($"no shipped level wears the {pack} pack");
    }

    private void AssertDressedIn(string packName, int levelIndex)
    {
        var pack = TexturePacks.All[packName].Textures;
        var stone = game.Content.Blocks.Materials.Single(m => m.Name == "Stone");
        // The name only picks the expected texture from the pack. Assert.Same then demands that
        // very instance, so a texture of the same name from another pack fails.
        Assert.Same(pack.First(t => t.Name == stone.MainTexture!.Name), stone.MainTexture);
        Assert.Same(pack.First(t => t.Name == stone.MainTexture!.Name + "_n"), stone.NormalMap);
        Assert.Same(pack.First(t => t.Name == stone.MainTexture!.Name + "_s"), stone.GlossMap);

        var floor = game.Blocks.floor!;
        Assert.Contains(floor.MainTexture, pack);
        Assert.Equal(Surfaces.Floors[game.Content.Catalogue.Levels[levelIndex].Definition.FloorTexture!].Name, floor.MainTexture!.Name);

        var ground = game.World.FindObject(LevelStage.FloorName)!.GetComponent<MeshRenderer>()!;
        Assert.Equal(TexturePacks.All[packName].GroundColor, ground.SharedMaterial!.Color);
        Assert.Same(floor.MainTexture, ground.SharedMaterial.MainTexture);
        var sky = game.Content.Catalogue.Levels[levelIndex].Definition.SkyColor;
        Assert.Equal(new Color(sky.X, sky.Y, sky.Z, sky.W), Camera.Main(game.World)!.backgroundColor);
        Assert.DoesNotContain(game.Host.LogEntries, e => e.Message.EndsWith("not found", StringComparison.Ordinal));
    }
}
