using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Structure;

/// <summary>
/// Swaps a whole texture pack onto shared materials and level floors. Textures match by
/// name: a material wearing "Stone" takes the pack's "Stone", its normal map from
/// "Stone_n" and its gloss map from "Stone_s". Nothing in play calls <see cref="Change"/>;
/// content binds it (a level applies its pack when it is created). The materials are
/// shared, so the new look stays on everything that uses them.
/// </summary>
public sealed class TexturePackApplier : Script
{
    public const string NormalSuffix = "_n";
    public const string GlossSuffix = "_s";

    public Texture[] textures = [];
    public Material[] materials = [];
    public BlockPrefabOptimizer[] bpos = [];

    /// <summary>
    /// Re-textures every listed material that has a main texture, then the floor of every
    /// listed layout holder that has one. A name missing from the pack keeps its old
    /// texture and is warned about once per call, however many materials wear it. What was
    /// re-textured is said in one line, each name once.
    /// </summary>
    public void Change()
    {
        var warned = new HashSet<string>(StringComparer.Ordinal);
        var applied = new List<string>();
        var appliedFloors = new List<string>();
        foreach (var material in materials)
        {
            var current = material?.MainTexture;
            if (current == null)
            {
                continue;
            }

            string name = current.Name;
            var found = Find(name);
            if (found != null)
            {
                material!.MainTexture = found;
                AddOnce(applied, name);
            }
            else if (warned.Add(name))
            {
                Log.Warning(name + " not found");
            }

            material!.SetTexture(Material.NormalMapProperty, Find(name + NormalSuffix));
            material.SetTexture(Material.GlossMapProperty, Find(name + GlossSuffix));
        }

        foreach (var holder in bpos)
        {
            var floor = holder?.overrideFloorTexture;
            if (floor == null)
            {
                continue;
            }

            string name = floor.Name;
            var found = Find(name);
            if (found != null)
            {
                holder!.overrideFloorTexture = found;
                AddOnce(appliedFloors, name);
            }
            else if (warned.Add(name + " (floor)"))
            {
                Log.Warning(name + " not found for BPO");
            }
        }

        if (applied.Count > 0 || appliedFloors.Count > 0)
        {
            Log.Info(Summary(applied, appliedFloors));
        }
    }

    /// <summary>The line that says what a change re-textured, for instance "Texture pack applied to Stone, Wood; floor: grass".</summary>
    private static string Summary(IReadOnlyList<string> materialTextures, IReadOnlyList<string> floorTextures)
    {
        string materials = materialTextures.Count > 0 ? string.Join(", ", materialTextures) : "no materials";
        return floorTextures.Count > 0
            ? $"Texture pack applied to {materials}; floor: {string.Join(", ", floorTextures)}"
            : $"Texture pack applied to {materials}";
    }

    private static void AddOnce(List<string> names, string name)
    {
        if (!names.Contains(name))
        {
            names.Add(name);
        }
    }

    /// <summary>The first texture of the pack with exactly this name, or none.</summary>
    private Texture? Find(string name)
    {
        foreach (var texture in textures)
        {
            if (texture != null && string.Equals(texture.Name, name, StringComparison.Ordinal))
            {
                return texture;
            }
        }

        return null;
    }
}
