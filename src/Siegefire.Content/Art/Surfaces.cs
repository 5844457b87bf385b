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

    public static Texture WoodPlanks => WoodPlanksTexture.Value;

    public static Texture Stone => StoneTexture.Value;

    public static Texture Straw => StrawTexture.Value;

    public static Texture Grass => GrassTexture.Value;

    public static Texture Sand => SandTexture.Value;

    public static Texture Brick => BrickTexture.Value;

    /// <summary>The floor texture and its tint for a level's floor name.</summary>
    public static (Texture Texture, Color Tint) Floor(string name) => name switch
    {
        "grass" => (Grass, Color.White),
        "meadow" => (Grass, new Color(1f, 1.05f, 0.75f)),
        "sand" => (Sand, Color.White),
        "snow" => (Sand, new Color(1.25f, 1.3f, 1.4f)),
        "dirt" => (Sand, new Color(0.72f, 0.55f, 0.42f)),
        "cobblestone" => (Stone, new Color(0.95f, 0.92f, 0.88f)),
        _ => throw new ArgumentException($"unknown floor texture \"{name}\"", nameof(name)),
    };
}
