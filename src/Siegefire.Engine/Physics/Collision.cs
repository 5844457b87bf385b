using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

/// <summary>One point where two colliders touch, seen from the side that receives it.</summary>
public readonly record struct ContactPoint(Collider ThisCollider, Collider OtherCollider, Vector3 Point, Vector3 Normal);

/// <summary>What a collision-begin callback receives: the other side, how fast they met, where they touch.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Rigidbody? rigidbody, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; }

    public Vector3 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint> Contacts { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
