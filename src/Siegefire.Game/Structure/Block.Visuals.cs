using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Structure;

/// <summary>What a burning block shows: flames on its sides, debris instead of its faces.</summary>
public partial class Block
{
    /// <summary>Seconds the flames take to fade once the block is gone.</summary>
    private const float FlameFadeSeconds = 3f;

    /// <summary>The flames this block lit on its sides (arrows stuck in it bring flames of their own); made when it first burns.</summary>
    private List<SceneObject>? flames;

    public void EnableFire()
    {
        if (FireFX == null)
        {
            return;
        }

        // The first side is the bottom face, which no one sees burn.
        var sides = Sides;
        flames ??= new List<SceneObject>(sides.Count);
        var pool = Flames;
        for (int i = 1; i < sides.Count; i++)
        {
            var side = pool != null ? pool.Take(FireFX, sides[i]) : Instantiate(FireFX, sides[i]);
            side.GetComponentInChildren<ParticleEffect>()?.Play();
            flames.Add(side);
        }
    }

    private void ShowDebris(float burnTime)
    {
        var sides = Sides;
        var debris = World.Instantiate(shutteredCubeTemplate!, Transform);
        debris.Transform.SetLocalPose(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        var materials = new Material?[sides.Count];
        for (int i = 0; i < sides.Count; i++)
        {
            materials[i] = sides[i].SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial;
        }

        debris.SetMaterials(materials);
        debris.SceneObject.SetActive(true);
        debris.DestroyIn(burnTime, GetComponent<BoxCollider>());
        for (int i = 0; i < sides.Count; i++)
        {
            var renderer = sides[i].SceneObject.GetComponent<MeshRenderer>();
            if (renderer != null)
            {
                renderer.Enabled = false;
            }
        }
    }

    private void FadeOutFlames()
    {
        // Only the block's own flames linger; whatever is stuck in the block goes with it.
        if (flames == null)
        {
            return;
        }

        var pool = Flames;
        foreach (var side in flames)
        {
            if (!side.Exists())
            {
                continue;
            }

            var effects = ScratchList<ParticleEffect>.Rent();
            side.GetComponentsInChildren(effects);
            foreach (var effect in effects)
            {
                effect.Stop();
            }

            ScratchList<ParticleEffect>.Return(effects);

            side.Transform.SetParent(null, keepWorldPose: true);
            if (pool != null)
            {
                pool.TakeBackAfter(side, FireFX!, FlameFadeSeconds);
            }
            else
            {
                World.Destroy(side, FlameFadeSeconds);
            }
        }

        flames.Clear();
    }

    /// <summary>The running level's flames to reuse; none for a block outside a level.</summary>
    private FlamePool? Flames => BlockController.instance is { } level && level.World == World ? level.Flames : null;
}
