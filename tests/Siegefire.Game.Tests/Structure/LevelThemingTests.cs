/*
 * Checks that TexturePackApplier.Change swaps textures by name on materials and level floors, that
 * its log lines are right, and that Background colours a scene. Applier wires a component with a
 * pack, materials and layout holders; the test calls Change and then compares textures by
 * reference and reads the host's log. Background is driven by a frame step instead of a direct
 * call. A last theory checks the shipped packs for the names that the lookup needs.
 */
using Siegefire.Content.Art;
using Siegefire.Engine.Core;
using Siegefire.Engine.Hosting;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Tests.Structure;

/// <summary>Texture packs swapped onto shared materials and level floors, and a scene's ground and sky colours.</summary>
public sealed class LevelThemingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public LevelThemingTests()
    {
        host.RegisterScene("empty", _ => { });
        host.LoadScene(0);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each call makes a new object, even for a name used before. Assert.Same can therefore tell
    /// the pack's texture from the old one of the same name.
    /// </summary>
    private static Texture T(string name) => new(name, 2, 2);

    /// <summary>
    /// Only fills in the fields. The tests call Change themselves, with no frame step in between,
    /// so its effects and log lines can be read straight after.
    /// </summary>
    private TexturePackApplier Applier(Texture[] pack, Material[] materials, params BlockPrefabOptimizer[] holders)
    {
        var applier = host.World.CreateObject("Pack").AddComponent<TexturePackApplier>();
        applier.textures = pack;
        applier.materials = materials;
        applier.bpos = holders;
        return applier;
    }

    private List<string> Logged(LogLevel level) => [.. host.LogEntries.Where(e => e.Level == level).Select(e => e.Message)];

    /// <summary>
    /// Narrows the info lines to the applier's summary, so other info messages from the host do not
    /// disturb the comparison.
    /// </summary>
    private List<string> PackLines() => [.. Logged(LogLevel.Info).Where(m => m.StartsWith("Texture pack", StringComparison.Ordinal))];

    [Fact]
    public void A_material_takes_the_first_same_named_texture_with_its_n_and_s_maps()
    {
        var first = T("Stone");
        var normal = T("Stone_n");
        var gloss = T("Stone_s");
        var material = new Material("Wall", Color.White, T("Stone"));

        // The pack holds "Stone" and "Stone_s" twice, and "Stone_nn" ahead of "Stone_n". Only an
        // exact match that stops at the first hit picks the three expected objects.
        Applier([T("Wood"), first, T("Stone"), T("Stone_nn"), normal, gloss, T("Stone_s")], [material]).Change();

        Assert.Same(first, material.MainTexture);
        Assert.Same(normal, material.GetTexture("_BumpMap"));
        Assert.Same(gloss, material.GetTexture("_Glossiness"));
        Assert.Equal(["Texture pack applied to Stone"], PackLines());
        Assert.Empty(Logged(LogLevel.Warning));
    }

    [Fact]
    public void A_texture_missing_from_the_pack_keeps_the_old_one_is_warned_once_and_its_maps_are_still_set_or_cleared()
    {
        var old = T("Brick");
        // The two materials start with different maps on one shared texture. The pack has
        // "Brick_n" but neither "Brick" nor "Brick_s", so the wall's gloss map must be cleared and
        // the tower's normal map replaced although the main texture stays.
        var wall = new Material("Wall", Color.White, old) { GlossMap = T("Brick_s") };
        var tower = new Material("Tower", Color.Gray, old) { NormalMap = T("old normal") };
        var normal = T("Brick_n");

        Applier([T("Stone"), normal], [wall, tower]).Change();

        Assert.All(new[] { wall, tower }, m =>
        {
            Assert.Same(old, m.MainTexture);
            Assert.Same(normal, m.NormalMap);
            Assert.Null(m.GlossMap);
        });
        // Two materials miss the same texture, yet one warning is expected.
        Assert.Equal(["Brick not found"], Logged(LogLevel.Warning));
    }

    [Fact]
    public void Materials_without_a_main_texture_and_holders_without_a_floor_are_left_alone()
    {
        var keptNormal = T("kept");
        var plain = new Material("Plain", Color.White) { NormalMap = keptNormal };
        var bare = host.World.CreateObject("Bare").AddComponent<BlockPrefabOptimizer>();

        // The textures "_n" and "_s" are bait: a lookup that added the suffixes to a missing name
        // would find them and overwrite the kept normal map.
        Applier([T("Stone"), T("_n"), T("_s")], [plain], bare).Change();

        Assert.Null(plain.MainTexture);
        Assert.Same(keptNormal, plain.NormalMap);
        Assert.Null(bare.overrideFloorTexture);
        Assert.DoesNotContain(host.LogEntries, e => e.Message.Contains("found", StringComparison.Ordinal));
        Assert.Empty(PackLines());
    }

    [Fact]
    public void One_line_names_each_retextured_texture_once_however_many_materials_wear_it()
    {
        var planks = T("WoodPlanks");
        var floor = host.World.CreateObject("Level").AddComponent<BlockPrefabOptimizer>();
        floor.overrideFloorTexture = T("meadow");
        // Each material gets a texture object of its own, three of them named "WoodPlanks". The
        // summary line must therefore drop repeats by name and not by reference.
        Material Wearing(string name) => new(name, Color.White, T(name == "Wall" ? "Stone" : "WoodPlanks"));

        Applier([planks, T("Stone"), T("meadow")], [Wearing("Door"), Wearing("Wall"), Wearing("Roof"), Wearing("Floorboards")], floor).Change();

        Assert.Equal(["Texture pack applied to WoodPlanks, Stone; floor: meadow"], PackLines());
    }

    [Fact]
    public void A_floor_takes_the_packs_texture_of_its_name_or_keeps_its_own_with_a_warning()
    {
        var desertSand = T("sand");
        var themed = host.World.CreateObject("Level").AddComponent<BlockPrefabOptimizer>();
        themed.overrideFloorTexture = T("sand");
        var oldSnow = T("snow");
        var unthemed = host.World.CreateObject("Other").AddComponent<BlockPrefabOptimizer>();
        unthemed.overrideFloorTexture = oldSnow;

        // With no materials the summary still appears, because one floor was changed. The floor
        // that the pack lacks is left out of it and gets a warning instead.
        Applier([desertSand, T("grass")], [], themed, unthemed).Change();

        Assert.Same(desertSand, themed.overrideFloorTexture);
        Assert.Same(oldSnow, unthemed.overrideFloorTexture);
        Assert.Equal(["Texture pack applied to no materials; floor: sand"], PackLines());
        Assert.Equal(["snow not found for BPO"], Logged(LogLevel.Warning));
    }

    [Fact]
    public void Background_paints_the_sky_and_tints_the_grounds_own_material_only()
    {
        var floorTexture = T("grass");
        var shared = new Material("Floor", Color.White, floorTexture);
        var ground = host.World.CreateObject("Ground").AddComponent<MeshRenderer>();
        // Both renderers start with the same material object. Tinting it directly would also
        // colour the other ground, so the ground must end up with a copy that keeps the texture.
        ground.SharedMaterial = shared;
        var other = host.World.CreateObject("Other ground").AddComponent<MeshRenderer>();
        other.SharedMaterial = shared;
        var camera = host.World.CreateObject("Camera").AddComponent<Camera>();
        var background = host.World.CreateObject("Background").AddComponent<Background>();
        background.ground = ground;
        background.cam = camera;
        background.groundColor = new Color(0.5f, 0.6f, 0.9f);
        background.camColor = new Color(0.1f, 0.1f, 0.3f);

        // Nothing calls Background directly; its colours are applied while the host runs this
        // frame.
        host.Step();

        Assert.Equal(new Color(0.1f, 0.1f, 0.3f), camera.backgroundColor);
        Assert.NotSame(shared, ground.SharedMaterial);
        Assert.Equal(new Color(0.5f, 0.6f, 0.9f), ground.SharedMaterial!.Color);
        Assert.Same(floorTexture, ground.SharedMaterial.MainTexture);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, other.SharedMaterial);
    }

    /// <summary>
    /// Takes the names from the pack table itself, so a newly added pack is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> PackNames() => [.. TexturePacks.All.Keys];

    [Theory]
    [MemberData(nameof(PackNames))]
    public void Every_pack_has_each_block_texture_with_its_n_and_s_maps_and_every_floor(string packName)
    {
        var names = TexturePacks.All[packName].Textures.Select(t => t.Name).ToList();

        foreach (var block in new[] { Surfaces.Stone, Surfaces.WoodPlanks, Surfaces.Straw })
        {
            Assert.Contains(block.Name, names);
            // The suffixes come from the applier's own constants, which ties the names in the
            // packs to the names it looks up.
            Assert.Contains(block.Name + TexturePackApplier.NormalSuffix, names);
            Assert.Contains(block.Name + TexturePackApplier.GlossSuffix, names);
        }

        Assert.All(Surfaces.Floors.Values, floor => Assert.Contains(floor.Name, names));
        // The lookup takes the first texture of a name, so a second one of that name would never
        // be used.
        Assert.Equal(names.Count, names.Distinct().Count());
    }
}
