using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Engine.UI;
using Siegefire.Game.Characters;

namespace Siegefire.Content.Characters;

/// <summary>The help ("HELP!") and happy bubbles: a picture on a square that always turns its front to the camera.</summary>
public sealed class BubbleTemplates
{
    public const float Size = 0.9f;

    private static readonly Lazy<Texture> HelpTexture = new(() => ToTexture(ProceduralSprites.HelpBubble));
    private static readonly Lazy<Texture> HappyTexture = new(() => ToTexture(ProceduralSprites.HappyBubble));

    private readonly Mesh quad = MeshFactory.FaceQuad();
    private readonly Material help = new("HelpBubble", Color.White, HelpTexture.Value) { Unlit = true };
    private readonly Material happy = new("HappyBubble", Color.White, HappyTexture.Value) { Unlit = true };

    /// <summary>A new help bubble (a template, or part of one when a parent is given).</summary>
    public Helper CreateHelp(Transform? parent = null) => Make("HelpBubble", help, parent);

    public Helper CreateHappy(Transform? parent = null) => Make("HappyBubble", happy, parent);

    private Helper Make(string name, Material material, Transform? parent)
    {
        var root = new SceneObject(name);
        root.Transform.SetParent(parent, keepWorldPose: false);
        root.Transform.LocalScale = new Vector3(Size);
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.mesh = quad;
        renderer.SharedMaterial = material;
        renderer.castShadows = false;
        root.AddComponent<ClearOfInterface>();
        return root.AddComponent<Helper>();
    }

    // Sprites keep their rows from the top, textures from the bottom.
    private static Texture ToTexture(Sprite sprite)
    {
        var pixels = sprite.Pixels ?? throw new InvalidOperationException($"{sprite} has no pixels of its own");
        var texture = new Texture(sprite.Name, sprite.Width, sprite.Height) { Repeat = false };
        texture.SetPixels((x, y) =>
        {
            int i = (((sprite.Height - 1 - y) * sprite.Width) + x) * 4;
            return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        });
        return texture;
    }
}
