using System.Collections;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Structure;

/// <summary>
/// The crumbling look of a burning block: child 0 is the whole cube, children 1 to n
/// are its pieces (their colliders disabled until they fall). Dressed in the block's face
/// materials, it hides the whole cube and sheds the pieces one after another as glowing coals.
/// </summary>
public sealed class ShutteredCube : Script
{
    public const float CoalScale = 0.3f;
    public const float CoalMass = 0.01f;
    public const float CoalLifetime = 4f;

    public SceneObject? FireFX;
    public Material? coal;
    public bool dropCoal = true;

    /// <summary>Material k of the whole cube stands for face k of the block; every piece takes the block's face materials.</summary>
    public void SetMaterials(Material?[] materials)
    {
        var reference = Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()?.SharedMaterials ?? [];
        foreach (var child in Transform.Children)
        {
            var renderer = child.SceneObject.GetComponent<MeshRenderer>();
            if (renderer == null)
            {
                continue;
            }

            var slots = renderer.SharedMaterials;
            for (int slot = 0; slot < slots.Length; slot++)
            {
                for (int j = 0; j < reference.Length && j < materials.Length; j++)
                {
                    if (slots[slot] == reference[j])
                    {
                        slots[slot] = materials[j];
                    }
                }
            }

            renderer.SharedMaterials = slots;
        }
    }

    public void DestroyIn(float t, Collider? dontCollideWith)
    {
        Transform.GetChild(0).SceneObject.SetActive(false);
        StartRoutine(Destructing(t / Transform.ChildCount, dontCollideWith));
    }

    public IEnumerator Destructing(float frequency, Collider? dontCollideWith)
    {
        while (Transform.ChildCount > 1)
        {
            var piece = Transform.GetChild(1).SceneObject;
            var pieceCollider = piece.GetComponent<Collider>();
            if (dontCollideWith != null && pieceCollider != null)
            {
                World.Physics.IgnoreCollision(dontCollideWith, pieceCollider);
            }

            DetachPiece(piece);
            yield return new WaitSeconds(frequency);
        }
    }

    public void DetachPiece(SceneObject piece)
    {
        if (!dropCoal)
        {
            // Gone at the end of the frame, before the next piece is taken.
            World.Destroy(piece);
            return;
        }

        piece.Transform.SetParent(null, keepWorldPose: true);
        piece.Transform.LocalScale *= CoalScale;

        // A piece's collider sleeps while the piece is part of its block (the block's own box
        // stands for it); it only wakes for the falling coal.
        var collider = piece.GetComponent<Collider>();
        if (collider != null)
        {
            collider.Enabled = true;
        }

        piece.AddComponent<Rigidbody>().Mass = CoalMass;
        var renderer = piece.GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            var slots = renderer.SharedMaterials;
            Array.Fill(slots, coal);
            renderer.SharedMaterials = slots;
        }

        if (FireFX != null)
        {
            Instantiate(FireFX, piece.Transform);
        }

        World.Destroy(piece, CoalLifetime);
    }
}
