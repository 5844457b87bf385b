using System.Globalization;
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Structure;

/// <summary>
/// A stored layout: an ordered list of placements that <see cref="Spawn"/> turns into
/// children of this object. Every level template carries one on its root, and prepared
/// pieces (a tower, a wall) carry their own, which spawn their content first and are
/// then placed as one. The holder also carries the level's floor texture and sky colour.
/// </summary>
public class BlockPrefabOptimizer : Component
{
    public List<PrefabPosRot> templatePosRots = [];

    /// <summary>The level's floor texture, or none.</summary>
    public Texture? overrideFloorTexture;

    /// <summary>The level's sky colour, the camera's background.</summary>
    public Color overrideSkyColor = new(0.55f, 0.78f, 0.95f, 1f);

    /// <summary>
    /// Creates every placement as a child, in list order, letting nested holders spawn
    /// theirs before their piece is placed. The flag is only passed on to nested holders.
    /// </summary>
    public void Spawn(bool unpackForGamemode)
    {
        // The count is read again before each record, as the list may be changed by what spawns.
        for (int i = 0; i < templatePosRots.Count; i++)
        {
            var record = templatePosRots[i];
            if (record.template is null)
            {
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                    $"layout '{Name}': placement {i} names no template"));
            }

            var copy = World.Instantiate(record.template, Transform);
            copy.GetComponent<BlockPrefabOptimizer>()?.Spawn(unpackForGamemode);
            copy.Transform.LocalPosition = record.pos;
            copy.Transform.LocalRotation = record.rot;
        }
    }

    /// <summary>Rounds each component to the nearest whole number, halves to the even one.</summary>
    public static Vector3 RoundVector3(Vector3 v) =>
        new(MathF.Round(v.X, MidpointRounding.ToEven), MathF.Round(v.Y, MidpointRounding.ToEven), MathF.Round(v.Z, MidpointRounding.ToEven));
}
