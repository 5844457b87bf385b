namespace Siegefire.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour that tints the main texture, and named texture slots
/// (the normal map "_BumpMap" and the gloss map "_Glossiness" among them). Materials are
/// shared assets: changing one changes every renderer that uses it, unless a renderer
/// took its own instance (<see cref="Renderer.Material"/>).
/// </summary>
public sealed class Material
{
    public const string MainTextureProperty = "_MainTex";
    public const string NormalMapProperty = "_BumpMap";
    public const string GlossMapProperty = "_Glossiness";

    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    public Material(string name, Color color, Texture? mainTexture = null)
    {
        Name = name;
        Color = color;
        MainTexture = mainTexture;
    }

    /// <summary>A copy with the same colour and textures (a per-renderer instance starts like this).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        Unlit = source.Unlit;
        Backdrop = source.Backdrop;
        foreach (var (key, value) in source.textures)
        {
            textures[key] = value;
        }
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    /// <summary>Drawn in its own colours without light or shadow (sky domes, markers).</summary>
    public bool Unlit { get; set; }

    /// <summary>
    /// A wide surface behind most of the scene (the ground): drawn after the other solid
    /// surfaces, so that the parts they cover fail the depth test before they are shaded.
    /// </summary>
    public bool Backdrop { get; set; }

    /// <summary>See-through (colour alpha below 1): drawn after the solid world, farthest first, without hiding what lies behind.</summary>
    public bool IsSeeThrough => Color.A < 1f;

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Texture? NormalMap
    {
        get => GetTexture(NormalMapProperty);
        set => SetTexture(NormalMapProperty, value);
    }

    public Texture? GlossMap
    {
        get => GetTexture(GlossMapProperty);
        set => SetTexture(GlossMapProperty, value);
    }

    /// <summary>The texture in a named slot, or none.</summary>
    public Texture? GetTexture(string property) => textures.GetValueOrDefault(property);

    /// <summary>Sets a named slot; none clears it.</summary>
    public void SetTexture(string property, Texture? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        textures[property] = texture;
    }

    public bool HasProperty(string property) => textures.ContainsKey(property);

    public override string ToString() => $"Material '{Name}'";
}
