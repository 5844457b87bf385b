using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

/// <summary>Raycasts and exact overlap queries; each first brings the simulation up to date with moved transforms.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> queryCandidates = [];
    private readonly List<Collider> queryHits = [];
    private int rayMask;
    private bool rayHitsTriggers;
    private DynamicTree.RayCastFilterPre? rayFilter;

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -5, bool hitTriggers = false)
    {
        hit = default;
        if (!IsFinite(origin) || !IsFinite(direction) || direction.LengthSquared() < 1e-12f)
        {
            throw new ArgumentException($"raycast needs a finite origin and a non-zero finite direction, got origin {origin}, direction {direction}");
        }

        if (!(maxDistance >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "raycast distance must not be negative");
        }

        SyncTransforms();
        var unit = Vector3.Normalize(direction);
        rayMask = layerMask;
        rayHitsTriggers = hitTriggers;
        rayFilter ??= AcceptForRay;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? sim.DynamicTree.RayCast(origin, unit, rayFilter, null, out var proxy, out var normal, out float lambda)
            : sim.DynamicTree.RayCast(origin, unit, maxDistance, rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape)
        {
            return false;
        }

        hit = new RaycastHit(shape.Collider, origin + (unit * lambda), Vector3.Normalize(normal), lambda);
        return true;
    }

    /// <summary>Colliders whose shapes touch the sphere, in a deterministic order; answers how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllMask, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckQuery(center, radius, "sphere");
        SyncTransforms();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        queryCandidates.Clear();
        queryHits.Clear();
        sim.DynamicTree.Query(queryCandidates, in box);
        foreach (var proxy in queryCandidates)
        {
            if (proxy is not ColliderShape shape || !Accept(shape.Collider, layerMask, hitTriggers))
            {
                continue;
            }

            // Exact and cheap: the collider's closest point, from the transforms the simulation was just synced with.
            var closest = shape.Collider.ClosestPoint(center);
            if (Vector3.DistanceSquared(closest, center) <= radius * radius)
            {
                queryHits.Add(shape.Collider);
            }
        }

        return TakeHits(results);
    }

    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, List<Collider> results, int layerMask = Layers.AllMask, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckQuery(point0, radius, "capsule");
        CheckQuery(point1, radius, "capsule");
        SyncTransforms();
        var axis = point1 - point0;
        float length = axis.Length();
        if (length < 1e-6f)
        {
            return OverlapSphere((point0 + point1) * 0.5f, radius, results, layerMask, hitTriggers);
        }

        var capsule = Jitter2.Collision.SupportPrimitives.CreateCapsule(radius, length * 0.5f);
        JVector position = (point0 + point1) * 0.5f;
        JQuaternion orientation = LookRotation.FromToRotation(Vector3.UnitY, axis / length);
        var min = Vector3.Min(point0, point1) - new Vector3(radius);
        var max = Vector3.Max(point0, point1) + new Vector3(radius);
        return Overlap(ref capsule, position, orientation, new JBoundingBox(min, max), results, layerMask, hitTriggers);
    }

    private static void CheckQuery(Vector3 point, float radius, string what)
    {
        if (!IsFinite(point))
        {
            throw new ArgumentException($"{what} overlap query needs a finite position, got {point}");
        }

        if (!(radius >= 0f) || float.IsInfinity(radius))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, $"{what} overlap query radius must be finite and not negative");
        }
    }

    private int Overlap<T>(ref T query, JVector position, JQuaternion orientation, JBoundingBox box, List<Collider> results, int layerMask, bool hitTriggers)
        where T : ISupportMappable
    {
        queryCandidates.Clear();
        queryHits.Clear();
        sim.DynamicTree.Query(queryCandidates, in box);
        foreach (var proxy in queryCandidates)
        {
            if (proxy is not ColliderShape shape || !Accept(shape.Collider, layerMask, hitTriggers))
            {
                continue;
            }

            if (ShapeTests.Overlap(ref query, position, orientation, shape))
            {
                queryHits.Add(shape.Collider);
            }
        }

        return TakeHits(results);
    }

    private int TakeHits(List<Collider> results)
    {
        // Creation order: the same level gives the same answer on every run.
        queryHits.Sort(static (a, b) => a.CreationSequence.CompareTo(b.CreationSequence));
        results.AddRange(queryHits);
        int count = queryHits.Count;
        queryHits.Clear();
        return count;
    }

    private static bool Accept(Collider collider, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << collider.SceneObject.Layer)) != 0 && (hitTriggers || !collider.IsTrigger);

    private bool AcceptForRay(IDynamicTreeProxy proxy) => proxy is ColliderShape shape && Accept(shape.Collider, rayMask, rayHitsTriggers);
}
