using Siegefire.Engine.Rendering;

namespace Siegefire.Content.Art;

/// <summary>
/// The game's procedural textures, made once per run (they never change after) and
/// shared by every world. Materials are made per world from them.
/// </summary>
public static class Surfaces
{
    private static readonly Lazy<Texture> WoodPlanksTexture = new(() => ProceduralTextures.WoodPlanks());
    private static readonly Lazy<Texture> StoneTexture = new(() => ProceduralTextures.Stone());
    private static readonly Lazy<Texture> StrawTexture = new(() => ProceduralTextures.Straw());
    private static readonly Lazy<Texture> GrassTexture = new(() => ProceduralTextures.Grass());
    private static readonly Lazy<Texture> SandTexture = new(() => ProceduralTextures.Sand());
    private static readonly Lazy<Texture> BrickTexture = new(() => ProceduralTextures.Brick());
    private static readonly Lazy<Texture> ExplosiveCrateTexture = new(() => ProceduralTextures.ExplosiveCrate());

    public static Texture WoodPlanks => WoodPlanksTexture.Value;

    public static Texture Stone => StoneTexture.Value;

    public static Texture Straw => StrawTexture.Value;

    public static Texture Grass => GrassTexture.Value;

    public static Texture Sand => SandTexture.Value;

    public static Texture Brick => BrickTexture.Value;

    public static Texture ExplosiveCrate => ExplosiveCrateTexture.Value;

    private static readonly Lazy<IReadOnlyDictionary<string, Texture>> FloorTextures = new(() => new Dictionary<string, Texture>(StringComparer.Ordinal)
    {
        // Under the full sun the plain green glares; the floors are a little softer.
        ["grass"] = Tinted("grass", Grass, new Color(0.84f, 0.82f, 0.8f)),
        ["meadow"] = Tinted("meadow", Grass, new Color(0.92f, 0.86f, 0.62f)),
        ["sand"] = Sand,
        ["snow"] = Tinted("snow", Sand, new Color(1.3f, 1.38f, 1.5f)),
        ["dirt"] = Tinted("dirt", Sand, new Color(0.72f, 0.55f, 0.42f)),
        ["cobblestone"] = Tinted("cobblestone", Stone, new Color(0.95f, 0.92f, 0.88f)),
    });

    /// <summary>The floor textures a level may ask for, by name.</summary>
    public static IReadOnlyDictionary<string, Texture> Floors => FloorTextures.Value;

    /// <summary>A copy of a texture with a colour multiplied in (clamped to white).</summary>
    public static Texture Tinted(string name, Texture source, Color tint)
    {
        var texture = new Texture(name, source.Width, source.Height);
        texture.SetPixels((x, y) =>
        {
            var c = source.GetPixel(x, y);
            return new Color(MathF.Min(1f, c.R * tint.R), MathF.Min(1f, c.G * tint.G), MathF.Min(1f, c.B * tint.B), c.A);
        });
        return texture;
    }
}
