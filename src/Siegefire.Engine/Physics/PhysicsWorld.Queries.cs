/*
 * Answers raycasts through Jitter's own tree and overlap queries through a separate grid of
 * colliders. Each query syncs moved transforms first; an overlap then refreshes the grid, gathers
 * candidates from a box around its shape, filters them by layer and trigger, tests them exactly
 * and hands the hits over sorted. The candidate and hit lists and the ray's filter settings are
 * fields reused from call to call, so two queries on one world must not run at the same time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

/// <summary>Raycasts and exact overlap queries; each first brings the simulation up to date with moved transforms.</summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> queryCandidates = [];
    private readonly QueryGrid queryGrid = new();
    /// <summary>
    /// The transform change count at the last refresh, -1 before the first.
    /// </summary>
    private int gridChangeCount = -1;
    /// <summary>
    /// Set when a shape changes, which need not show in the transform change count.
    /// </summary>
    private bool gridDirty;
    private readonly List<Collider> queryHits = [];
    /// <summary>
    /// The current ray's mask and trigger choice sit in fields so that one cached delegate serves
    /// all rays, without a closure for each.
    /// </summary>
    private int rayMask;
    private bool rayHitsTriggers;
    private DynamicTree.RayCastFilterPre? rayFilter;

    /// <summary>
    /// The default mask -5 has every bit set but bit 2 (-5 &amp; 4 is 0), so layer 2 is skipped
    /// unless asked for. On a miss, hit stays default.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -5, bool hitTriggers = false)
    {
        hit = default;
        if (!IsFinite(origin) || !IsFinite(direction) || direction.LengthSquared() < 1e-12f)
        {
            throw new ArgumentException($"raycast needs a finite origin and a non-zero finite direction, got origin {origin}, direction {direction}");
        }

        // Written as a negation so that NaN is refused too; zero and positive infinity pass.
        if (!(maxDistance >= 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "raycast distance must not be negative");
        }

        SyncTransforms();
        // With a unit direction lambda is a distance in world units: for direction (0, 0, 10), a
        // lambda of 3 means 3 units away, not 30.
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

        // A ray that starts inside a shape hits it at once and gets no normal: it faces the ray.
        var facing = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : -unit;
        hit = new RaycastHit(shape.Collider, origin + (unit * lambda), facing, lambda);
        return true;
    }

    /// <summary>Colliders whose shapes touch the sphere, in a deterministic order; answers how many were added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllMask, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckQuery(center, radius, "sphere");
        SyncTransforms();
        RefreshQueryGrid();
        queryCandidates.Clear();
        queryHits.Clear();
        queryGrid.Query(center - new Vector3(radius), center + new Vector3(radius), queryCandidates);
        foreach (var collider in queryCandidates)
        {
            if (!Accept(collider, layerMask, hitTriggers))
            {
                continue;
            }

            // Exact and cheap: the collider's closest point, from the pose the grid took after the last sync.
            var closest = collider.ClosestPointAtQueryPose(center);
            // Touching counts: at radius 2, a closest point exactly 2 away gives 4 <= 4 and is a
            // hit.
            if (Vector3.DistanceSquared(closest, center) <= radius * radius)
            {
                queryHits.Add(collider);
            }
        }

        return TakeHits(results);
    }

    /// <summary>
    /// The two points are the centres of the round ends, so the capsule reaches one radius beyond
    /// each.
    /// </summary>
    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, List<Collider> results, int layerMask = Layers.AllMask, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckQuery(point0, radius, "capsule");
        CheckQuery(point1, radius, "capsule");
        SyncTransforms();
        var axis = point1 - point0;
        float length = axis.Length();
        // Points this close give no usable axis to divide by, so the capsule is treated as a
        // sphere at their midpoint.
        if (length < 1e-6f)
        {
            return OverlapSphere((point0 + point1) * 0.5f, radius, results, layerMask, hitTriggers);
        }

        // Takes half the distance between the points, without the caps: points 4 apart give 2,
        // whatever the radius.
        var capsule = Jitter2.Collision.SupportPrimitives.CreateCapsule(radius, length * 0.5f);
        JVector position = (point0 + point1) * 0.5f;
        // Jitter's capsule stands along Y, so it is turned from there onto the axis.
        JQuaternion orientation = LookRotation.FromToRotation(Vector3.UnitY, axis / length);
        var min = Vector3.Min(point0, point1) - new Vector3(radius);
        var max = Vector3.Max(point0, point1) + new Vector3(radius);
        return Overlap(ref capsule, position, orientation, min, max, results, layerMask, hitTriggers);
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

    /// <summary>
    /// The caller must have synced transforms already, and min and max must enclose the whole query
    /// shape: a collider the grid leaves out is never tested.
    /// </summary>
    private int Overlap<T>(ref T query, JVector position, JQuaternion orientation, Vector3 min, Vector3 max, List<Collider> results, int layerMask, bool hitTriggers)
        where T : ISupportMappable
    {
        RefreshQueryGrid();
        queryCandidates.Clear();
        queryHits.Clear();
        queryGrid.Query(min, max, queryCandidates);
        foreach (var collider in queryCandidates)
        {
            if (!Accept(collider, layerMask, hitTriggers))
            {
                continue;
            }

            // The shape is taken as present because the refresh removes colliders without one from
            // the grid.
            if (ShapeTests.Overlap(ref query, position, orientation, collider.Shape!))
            {
                queryHits.Add(collider);
            }
        }

        return TakeHits(results);
    }

    /// <summary>Places again in the query grid every collider that moved, changed shape, came or went since the last query.</summary>
    private void RefreshQueryGrid()
    {
        // Runs after the sync, since the sync itself may build or resize shapes and so set the
        // dirty flag.
        if (!gridDirty && gridChangeCount == World.TransformChangeCount)
        {
            return;
        }

        foreach (var collider in colliders)
        {
            if (collider.Shape == null)
            {
                queryGrid.Remove(collider);
            }
            else if (collider.GridState == GridState.Out || collider.GridVersion != collider.Transform.WorldVersion)
            {
                queryGrid.Place(collider);
                collider.GridVersion = collider.Transform.WorldVersion;
            }
        }

        gridDirty = false;
        gridChangeCount = World.TransformChangeCount;
    }

    /// <summary>The collider's shape was built, resized, moved within its body or taken out: the grid places it again.</summary>
    private void ShapeMovedForQueries(Collider collider)
    {
        // Forces a new placement even if the transform stood still: a collider resized at version
        // 7 would otherwise still match 7 and keep its old place.
        collider.GridVersion = -1;
        gridDirty = true;
    }

    /// <summary>
    /// Adds to whatever the caller's list already holds, without clearing it; the count covers only
    /// the new hits.
    /// </summary>
    private int TakeHits(List<Collider> results)
    {
        // Creation order: the same scene gives the same answer on every run.
        queryHits.Sort(static (a, b) => a.CreationSequence.CompareTo(b.CreationSequence));
        int count = queryHits.Count;
        for (int i = 0; i < count; i++)
        {
            results.Add(queryHits[i]);
        }

        queryHits.Clear();
        return count;
    }

    /// <summary>
    /// Layer 3 passes when the mask contains 1 &lt;&lt; 3, which is 8. Layers must lie in 0 to 31,
    /// as an int shift uses only the low five bits of its count.
    /// </summary>
    private static bool Accept(Collider collider, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << collider.SceneObject.Layer)) != 0 && (hitTriggers || !collider.IsTrigger);

    private bool AcceptForRay(IDynamicTreeProxy proxy) => proxy is ColliderShape shape && Accept(shape.Collider, rayMask, rayHitsTriggers);
}
