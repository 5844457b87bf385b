using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Characters;

/// <summary>
/// Sits on a ragdoll bone with a collider and passes what touches the bone on to its
/// human: an arrow kills it (and throws the bone), a burning block sets it on fire.
/// </summary>
public sealed class HumanColliderTransmitter : Script
{
    /// <summary>The push an arrow gives the bone it hits.</summary>
    public const float ArrowImpulse = 70f;

    public Human? parentHuman;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.Contacts.Count == 0 || parentHuman == null)
        {
            return;
        }

        if (collision.Contacts[0].ThisCollider.SceneObject.Name == Human.ShieldName)
        {
            return;
        }

        var arrow = collision.Rigidbody;
        if (arrow == null || !arrow.SceneObject.CompareTag(Block.ArrowTag))
        {
            return;
        }

        parentHuman.SetOnFire(0f);
        parentHuman.Die();
        var forward = arrow.Transform.Forward;
        var push = Vector3.Normalize(new Vector3(forward.X, 2f, forward.Z));
        GetComponent<Rigidbody>()?.AddForce(ArrowImpulse * push, ForceMode.Impulse);
    }

    protected override void OnTriggerOverlap(Collider other) => parentHuman?.CatchFireFrom(other);
}
