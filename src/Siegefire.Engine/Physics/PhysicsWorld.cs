using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

/// <summary>The closest hit of a raycast.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;
}

/// <summary>
/// The rigid-body simulation of one world, and its queries. Reached as
/// <c>world.Physics</c>; steps inside the world's fixed steps.
/// </summary>
public sealed class PhysicsWorld : WorldModule
{
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -5, bool hitTriggers = false) =>
        throw new NotImplementedException();

    /// <summary>Colliders whose shapes touch the sphere, in a deterministic order; answers how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllMask, bool hitTriggers = false) =>
        throw new NotImplementedException();

    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, List<Collider> results, int layerMask = Layers.AllMask, bool hitTriggers = false) =>
        throw new NotImplementedException();

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true) => throw new NotImplementedException();

    public void SetLayerCollision(int layerA, int layerB, bool collide) => throw new NotImplementedException();

    public bool LayersCollide(int layerA, int layerB) => true;

    /// <summary>Pushes transforms moved by code into the simulation now (otherwise done before each step).</summary>
    public void SyncTransforms()
    {
    }
}
