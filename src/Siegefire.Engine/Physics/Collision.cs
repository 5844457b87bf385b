using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

/// <summary>One point where two colliders touch, seen from the side that receives it.</summary>
public readonly record struct ContactPoint(Collider ThisCollider, Collider OtherCollider, Vector3 Point, Vector3 Normal);

/// <summary>
/// What a collision-begin callback receives: the other side, how fast they met, where they touch.
/// The physics lends it for the callback and fills it anew for later touches: copy what you keep.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint>? points;

    public Collision(Collider collider, Rigidbody? rigidbody, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>A collision the physics fills for each touch it reports.</summary>
    internal Collision()
    {
        points = [];
        Contacts = points;
        Collider = null!;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    public Vector3 RelativeVelocity { get; private set; }

    public IReadOnlyList<ContactPoint> Contacts { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>Refills a lent collision; its points are cleared for the caller to add.</summary>
    internal List<ContactPoint> Refill(Collider collider, Rigidbody? rigidbody, Vector3 relativeVelocity)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        RelativeVelocity = relativeVelocity;
        points!.Clear();
        return points;
    }
}
