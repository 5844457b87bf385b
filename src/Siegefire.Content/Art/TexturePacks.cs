using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;

namespace Siegefire.Content.Art;

/// <summary>
/// One look for a level: textures named like the ones the block materials and floors wear
/// (each block texture with its "_n" normal map and "_s" gloss map), and the tint of the
/// ground under the level's sky.
/// </summary>
public sealed record TexturePack(string Name, IReadOnlyList<Texture> Textures, Color GroundColor);

/// <summary>
/// The four looks a level can name: meadow stone, desert sandstone, winter ice and night
/// fortress. Made once per run from the game's surfaces and shared by every world, like them.
/// </summary>
public static class TexturePacks
{
    public const string Meadow = "meadow";
    public const string Desert = "desert";
    public const string Winter = "winter";
    public const string Night = "night";

    /// <summary>The pack of a level that names none.</summary>
    public const string Default = Meadow;

    private static readonly Lazy<IReadOnlyDictionary<string, TexturePack>> Packs = new(() => new Dictionary<string, TexturePack>(StringComparer.Ordinal)
    {
        [Meadow] = BuildMeadow(),
        [Desert] = BuildDesert(),
        [Winter] = BuildWinter(),
        [Night] = BuildNight(),
    });

    public static IReadOnlyDictionary<string, TexturePack> All => Packs.Value;

    private static TexturePack BuildMeadow()
    {
        var textures = new List<Texture>();
        AddBlock(textures, Surfaces.Stone, Surfaces.Stone, gloss: 0.25f);
        AddBlock(textures, Surfaces.WoodPlanks, Surfaces.WoodPlanks, gloss: 0.1f);
        AddBlock(textures, Surfaces.Straw, Surfaces.Straw, gloss: 0.05f);
        AddCrate(textures);
        textures.AddRange(Surfaces.Floors.Values);
        return new TexturePack(Meadow, textures, Color.White);
    }

    private static TexturePack BuildDesert()
    {
        var textures = new List<Texture>();
        AddBlock(textures, Surfaces.Stone, Palette(Surfaces.Stone, Color.FromBytes(170, 118, 72), Color.FromBytes(240, 206, 146)), gloss: 0.05f);
        AddBlock(textures, Surfaces.WoodPlanks, Palette(Surfaces.WoodPlanks, Color.FromBytes(150, 116, 82), Color.FromBytes(232, 208, 168)), gloss: 0.05f);
        AddBlock(textures, Surfaces.Straw, Palette(Surfaces.Straw, Color.FromBytes(196, 160, 96), Color.FromBytes(250, 230, 170)), gloss: 0.02f);
        AddCrate(textures);
        var floorTint = new Color(1.04f, 0.95f, 0.8f);
        AddFloors(textures, (name, floor) => name == "sand" ? floor : Surfaces.Tinted(name, name == "snow" ? Surfaces.Sand : floor, floorTint));
        return new TexturePack(Desert, textures, new Color(1f, 0.96f, 0.88f));
    }

    private static TexturePack BuildWinter()
    {
        var textures = new List<Texture>();
        AddBlock(textures, Surfaces.Stone, Palette(Surfaces.Stone, Color.FromBytes(96, 150, 196), Color.FromBytes(222, 242, 255)), gloss: 0.9f);
        AddBlock(textures, Surfaces.WoodPlanks, Frosted(Palette(Surfaces.WoodPlanks, Color.FromBytes(92, 66, 52), Color.FromBytes(176, 140, 112))), gloss: 0.35f);
        AddBlock(textures, Surfaces.Straw, Frosted(Palette(Surfaces.Straw, Color.FromBytes(170, 150, 110), Color.FromBytes(236, 226, 196))), gloss: 0.3f);
        AddCrate(textures);
        AddFloors(textures, (name, floor) => name == "snow"
            ? floor
            : TextureMaps.Recolor(floor, name, c => Color.Lerp(c, new Color(0.93f, 0.96f, 1f), 0.72f)));
        return new TexturePack(Winter, textures, new Color(0.96f, 0.98f, 1f));
    }

    private static TexturePack BuildNight()
    {
        var textures = new List<Texture>();
        AddBlock(textures, Surfaces.Stone, Palette(Surfaces.Stone, Color.FromBytes(34, 38, 54), Color.FromBytes(122, 128, 154)), gloss: 0.6f);
        AddBlock(textures, Surfaces.WoodPlanks, Palette(Surfaces.WoodPlanks, Color.FromBytes(52, 34, 26), Color.FromBytes(144, 102, 70)), gloss: 0.2f);
        AddBlock(textures, Surfaces.Straw, Palette(Surfaces.Straw, Color.FromBytes(104, 86, 40), Color.FromBytes(196, 166, 86)), gloss: 0.1f);
        AddCrate(textures);
        var moonlight = new Color(0.52f, 0.58f, 0.78f);
        AddFloors(textures, (name, floor) => Surfaces.Tinted(name, floor, moonlight));
        return new TexturePack(Night, textures, new Color(0.7f, 0.76f, 0.95f));
    }

    /// <summary>The explosive crate looks the same in every pack: its warning must always read.</summary>
    private static void AddCrate(List<Texture> pack) => AddBlock(pack, Surfaces.ExplosiveCrate, Surfaces.ExplosiveCrate, gloss: 0.15f);

    /// <summary>
    /// A block texture under its original's name, with the normal map read from the
    /// pattern's brightness and a gloss map that shines on the raised parts only.
    /// </summary>
    private static void AddBlock(List<Texture> pack, Texture original, Texture look, float gloss)
    {
        string name = original.Name;
        var main = look == original ? original : Renamed(look, name);
        pack.Add(main);
        pack.Add(TextureMaps.NormalFromHeight(main, name + TexturePackApplier.NormalSuffix));
        pack.Add(TextureMaps.Recolor(main, name + TexturePackApplier.GlossSuffix, c =>
        {
            float g = gloss * (0.35f + (0.65f * TextureMaps.Luminance(c)));
            return new Color(g, g, g);
        }));
    }

    /// <summary>The pack's version of every floor, named like the floor's own texture (which levels match by).</summary>
    private static void AddFloors(List<Texture> pack, Func<string, Texture, Texture> recolor)
    {
        foreach (var (key, floor) in Surfaces.Floors)
        {
            var look = recolor(key, floor);
            pack.Add(look == floor ? floor : Renamed(look, floor.Name));
        }
    }

    private static Texture Palette(Texture source, Color dark, Color light) => TextureMaps.Palette(source, source.Name, dark, light);

    private static Texture Renamed(Texture texture, string name)
    {
        texture.Name = name;
        return texture;
    }

    /// <summary>White specks of hoarfrost scattered over a texture.</summary>
    private static Texture Frosted(Texture source)
    {
        var frosted = new Texture(source.Name, source.Width, source.Height);
        frosted.SetPixels((x, y) =>
        {
            var c = source.GetPixel(x, y);
            float speck = Hash(x, y);
            return speck > 0.86f ? Color.Lerp(c, new Color(0.95f, 0.97f, 1f), 0.8f) : Color.Lerp(c, new Color(0.85f, 0.9f, 1f), 0.15f);
        });
        return frosted;
    }

    private static float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)((x * 73856093) ^ (y * 19349663) ^ 0x5bd1e995);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
