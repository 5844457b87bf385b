using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

/// <summary>A shape attached to a scene object's transform (its world scale applies).</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers never push; they report overlaps every physics step.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The body this collider belongs to, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => null;

    public Bounds Bounds => new(Transform.Position, Vector3.One);

    public Vector3 ClosestPoint(Vector3 point) => throw new NotImplementedException();
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>End to end, caps included.</summary>
    public float Height { get; set; } = 2f;

    /// <summary>The axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction { get; set; } = 1;
}
