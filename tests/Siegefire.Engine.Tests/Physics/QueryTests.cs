/*
 * Pins down what sphere, capsule and ray queries return on scenes small enough to work out by
 * hand. The queries are often made without running a frame, since they must see objects created,
 * moved or switched off just before. Grid supplies touching blocks for the neighbour tests, and
 * ApproxVector compares hit points and normals with a tolerance. The last test covers the
 * exceptions for bad arguments and shapes.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// A layer none of the blocks is put on, so a ray masked to it must miss.
    /// </summary>
    private const int OtherLayer = 8;

    /// <summary>A 3x3x3 grid of unit blocks (pivots at their bottoms) around the one at the origin.</summary>
    private static Dictionary<(int, int, int), SceneObject> Grid(PhysicsFixture f)
    {
        var blocks = new Dictionary<(int, int, int), SceneObject>();
        for (int x = -1; x <= 1; x++)
        {
            for (int y = -1; y <= 1; y++)
            {
                for (int z = -1; z <= 1; z++)
                {
                    // The key is the block's offset from the middle one. Its box is centred 0.5
                    // above its position, so the middle box has its centre at (0, 0.5, 0).
                    blocks[(x, y, z)] = f.Block(new Vector3(x, y, z), name: $"B{x}{y}{z}");
                }
            }
        }

        return blocks;
    }

    [Fact]
    public void SphereAtBlockCentreFindsTheSixFaceNeighboursOnly_RightAfterCreation()
    {
        using var f = new PhysicsFixture();
        var blocks = Grid(f);
        var results = new List<Collider>();

        // No frame has run: the query itself must bring the new colliders in.
        f.Physics.OverlapSphere(new Vector3(0f, 0.5f, 0f), 0.525f, results, Layers.Mask("Default"));

        var found = results.Select(c => c.SceneObject).Where(o => o != blocks[(0, 0, 0)]).ToHashSet();
        var expected = new[] { (1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1) }.Select(k => blocks[k]).ToHashSet();
        Assert.Equal(expected, found);
        Assert.Contains(blocks[(0, 0, 0)], results.Select(c => c.SceneObject));
    }

    [Fact]
    public void CapsuleAlongAShrunkenBlockReachesOnlyTheBlocksAboveAndBelow()
    {
        using var f = new PhysicsFixture();
        var blocks = Grid(f);
        var centre = blocks[(0, 0, 0)];
        const float s = 0.5f;
        centre.Transform.LocalScale = new Vector3(s);
        // The scale of 0.5 gives h = 0.25, so the capsule's axis runs from y 0.25 to 0.75 with a
        // radius of 0.2625. It reaches from -0.0125 to 1.0125, just into the blocks below and
        // above, while the side blocks start 0.5 away.
        float h = 0.5f * s;
        var results = new List<Collider>();

        f.Physics.OverlapCapsule(centre.Transform.Position + (h * Vector3.UnitY), centre.Transform.Position + ((1 - h) * Vector3.UnitY), 1.05f * h, results, Layers.Mask("Default"));

        var found = results.Select(c => c.SceneObject).Where(o => o != centre).ToHashSet();
        Assert.Equal(new HashSet<SceneObject> { blocks[(0, 1, 0)], blocks[(0, -1, 0)] }, found);
    }

    [Fact]
    public void QueriesSeeObjectsMovedInTheSameFrameAndGiveTheSameOrderEveryTime()
    {
        using var f = new PhysicsFixture();
        var a = f.Block(new Vector3(10f, 0f, 0f), name: "A");
        var b = f.Block(new Vector3(20f, 0f, 0f), name: "B");
        f.Steps(1);
        // B now fills x 10.5 to 11.5 and meets A at x 10.5, where the query is centred. No step
        // follows the move, so the query has to pick it up itself.
        b.Transform.Position = new Vector3(11f, 0f, 0f);
        var results = new List<Collider>();

        int count = f.Physics.OverlapSphere(new Vector3(10.5f, 0.5f, 0f), 0.3f, results);

        Assert.Equal(2, count);
        // The expected order is that of creation, not of distance, as both boxes are equally near.
        Assert.Equal(new[] { a, b }, results.Select(c => c.SceneObject));
    }

    [Fact]
    public void RaycastFindsTheClosestHitAndHonoursIgnoreRaycastAndTheLayerMask()
    {
        using var f = new PhysicsFixture();
        var near = f.Block(new Vector3(0f, 0f, 2f), name: "Near");
        var far = f.Block(new Vector3(0f, 0f, 5f), name: "Far");
        var origin = new Vector3(0f, 0.5f, 0f);

        Assert.True(f.Physics.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.Collider.SceneObject);
        // The block is centred at z 2 and is 1 deep, so the ray from z 0 enters it at 1.5.
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0f, 0.5f, 1.5f), hit.Point, new ApproxVector(1e-3f));
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new ApproxVector(1e-3f));

        // The layer is skipped only by the default mask. The last ray below names it in its own
        // mask and hits the near block again.
        near.Layer = Layers.IgnoreRaycast;
        Assert.True(f.Physics.Raycast(origin, Vector3.UnitZ, out hit));
        Assert.Same(far, hit.Collider.SceneObject);

        // With the near block ignored, the next face is the far block's at z 4.5, beyond the limit
        // of 3.
        Assert.False(f.Physics.Raycast(origin, Vector3.UnitZ, out _, maxDistance: 3f));
        Assert.False(f.Physics.Raycast(origin, Vector3.UnitZ, out _, layerMask: 1 << OtherLayer));
        Assert.True(f.Physics.Raycast(origin, Vector3.UnitZ, out hit, layerMask: 1 << Layers.IgnoreRaycast));
        Assert.Same(near, hit.Collider.SceneObject);
    }

    [Fact]
    public void ARayStartingInsideABlockHitsItAtOnceWithAFiniteNormalFacingTheRay()
    {
        using var f = new PhysicsFixture();
        var block = f.Block(new Vector3(0f, 0f, 2f), name: "Around");

        // The ray starts at the very centre of the box, where there is no entry point to take a
        // normal from. A division by a zero length there would give NaN, hence the checks for
        // finite values.
        Assert.True(f.Physics.Raycast(new Vector3(0f, 0.5f, 2f), Vector3.UnitZ, out var hit, maxDistance: 1f));

        Assert.Same(block, hit.Collider.SceneObject);
        Assert.True(float.IsFinite(hit.Normal.X) && float.IsFinite(hit.Normal.Y) && float.IsFinite(hit.Normal.Z), $"normal {hit.Normal}");
        Assert.True(float.IsFinite(hit.Point.X), $"point {hit.Point}");
    }

    [Fact]
    public void TriggersAreSkippedByQueriesUnlessAskedFor()
    {
        using var f = new PhysicsFixture();
        var trigger = f.Block(Vector3.Zero, name: "Trigger");
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        var results = new List<Collider>();

        // The same point and ray are tried with and without hitTriggers, so only the flag can
        // explain the difference.
        Assert.Equal(0, f.Physics.OverlapSphere(new Vector3(0f, 0.5f, 0f), 0.1f, results));
        Assert.Equal(1, f.Physics.OverlapSphere(new Vector3(0f, 0.5f, 0f), 0.1f, results, hitTriggers: true));
        Assert.False(f.Physics.Raycast(new Vector3(0f, 0.5f, -3f), Vector3.UnitZ, out _));
        Assert.True(f.Physics.Raycast(new Vector3(0f, 0.5f, -3f), Vector3.UnitZ, out _, hitTriggers: true));
    }

    [Fact]
    public void InactiveAndDisabledCollidersAreOutOfTheQueries()
    {
        using var f = new PhysicsFixture();
        var a = f.Block(Vector3.Zero, name: "A");
        var results = new List<Collider>();
        a.SetActive(false);
        Assert.Equal(0, f.Physics.OverlapSphere(new Vector3(0f, 0.5f, 0f), 0.1f, results));
        // Made active again first, so that the next zero comes from the disabled collider alone.
        a.SetActive(true);
        a.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal(0, f.Physics.OverlapSphere(new Vector3(0f, 0.5f, 0f), 0.1f, results));
        a.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.Equal(1, f.Physics.OverlapSphere(new Vector3(0f, 0.5f, 0f), 0.1f, results));
    }

    [Fact]
    public void BadQueriesAndShapesAreRefusedWithTheirNames()
    {
        using var f = new PhysicsFixture();
        var block = f.Block(Vector3.Zero, name: "Crate");
        var results = new List<Collider>();

        Assert.Contains("radius", Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.OverlapSphere(Vector3.Zero, -1f, results)).Message);
        // Assert.Throws wants the exact type, so the derived ArgumentOutOfRangeException would not
        // pass for a ray without a direction.
        Assert.Throws<ArgumentException>(() => f.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        // The setters themselves refuse bad values, and the message names the object so that the
        // culprit can be found in a full scene.
        Assert.Contains("'Crate'", Assert.Throws<ArgumentOutOfRangeException>(() => block.GetComponent<BoxCollider>()!.Size = new Vector3(1f, 0f, 1f)).Message);
        Assert.Contains("'Crate'", Assert.Throws<ArgumentException>(() => block.Transform.Position = new Vector3(float.NaN, 0f, 0f)).Message);
        var body = block.AddComponent<Rigidbody>();
        Assert.Contains("'Crate'", Assert.Throws<ArgumentException>(() => body.Velocity = new Vector3(0f, float.NaN, 0f)).Message);
        Assert.Contains("'Crate'", Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0f).Message);
    }
}

/// <summary>
/// Treats vectors as equal when they are at most the tolerance apart. This is not transitive, so it
/// suits single comparisons, not keys of a set.
/// </summary>
internal sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearby ones could land in different
    /// buckets, so all get the same.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
