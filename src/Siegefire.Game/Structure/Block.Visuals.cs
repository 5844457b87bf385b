using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Structure;

/// <summary>What a burning block shows: flames on its sides, debris instead of its faces.</summary>
public partial class Block
{
    /// <summary>Seconds the flames take to fade once the block is gone.</summary>
    private const float FlameFadeSeconds = 3f;

    public void EnableFire()
    {
        if (FireFX == null)
        {
            return;
        }

        // The first side is the bottom face, which no one sees burn.
        for (int i = 1; i < sides.Count; i++)
        {
            var flames = Instantiate(FireFX, sides[i]);
            flames.GetComponentInChildren<ParticleEffect>()?.Play();
        }
    }

    private void ShowDebris(float burnTime)
    {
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
        foreach (var side in sides)
        {
            var renderer = side.SceneObject.GetComponent<MeshRenderer>();
            if (renderer != null)
            {
                renderer.Enabled = false;
            }
        }
    }

    private void FadeOutFlames()
    {
        foreach (var effect in GetComponentsInChildren<ParticleEffect>())
        {
            effect.Stop();
            effect.Transform.SetParent(null, keepWorldPose: true);
            World.Destroy(effect.SceneObject, FlameFadeSeconds);
        }
    }
}
