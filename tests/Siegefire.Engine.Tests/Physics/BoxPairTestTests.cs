using System.Numerics;
using Jitter2.Collision;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Tests.Physics;

public sealed class BoxPairTestTests
{
    /// <summary>Two boxes of a body each, the second box on a child turned and moved off the body's centre (as a cluster's blocks are).</summary>
    private static (ColliderShape A, ColliderShape B) Pair(PhysicsFixture f, Vector3 sizeA, Quaternion turnA, Vector3 sizeB, Vector3 positionB, Quaternion turnB, Vector3 childOffset, Quaternion childTurn)
    {
        var a = f.Body("A", Vector3.Zero);
        a.Transform.Rotation = turnA;
        a.AddComponent<BoxCollider>().Size = sizeA;

        var b = f.Body("B", positionB);
        b.Transform.Rotation = turnB;
        var child = f.World.CreateObject("B box", b.Transform);
        child.Transform.LocalPosition = childOffset;
        child.Transform.LocalRotation = childTurn;
        child.AddComponent<BoxCollider>().Size = sizeB;

        // A second, far box on B's body: its shapes are laid out about a centre of mass away from the box tested.
        var other = f.World.CreateObject("B far box", b.Transform);
        other.Transform.LocalPosition = -childOffset * 3f;
        other.AddComponent<BoxCollider>();
        f.Physics.SyncTransforms();
        return (a.GetComponent<BoxCollider>()!.Shape!, child.GetComponent<BoxCollider>()!.Shape!);
    }

    private static (bool Hit, Vector3 Normal, float Depth) General(ColliderShape a, ColliderShape b)
    {
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        bool hit = NarrowPhase.MprEpa(in a, in b, in da.Orientation, in db.Orientation, in da.Position, in db.Position, out _, out _, out var normal, out float depth);
        return (hit, normal, depth);
    }

    private static Quaternion Turn(Random random) =>
        Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));

    /// <summary>Boxes apart by more than this along an axis touch by no test's answer.</summary>
    private const float ApartBy = 1e-3f;

    [Fact]
    public void Agrees_with_the_simulations_general_test_on_random_boxes_apart_touching_and_deep()
    {
        var random = new Random(17);
        int deep = 0, apart = 0;
        for (int i = 0; i < 300; i++)
        {
            using var f = new PhysicsFixture();
            Vector3 Size() => new(0.3f + (random.NextSingle() * 1.7f), 0.3f + (random.NextSingle() * 1.7f), 0.3f + (random.NextSingle() * 1.7f));
            var offset = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
            var place = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 3f;
            var (a, b) = Pair(f, Size(), Turn(random), Size(), place, Turn(random), offset, Turn(random));
            Assert.True(WorldBox.Of(a, out var boxA));
            Assert.True(WorldBox.Of(b, out var boxB));
            BoxPairTest.Overlap(boxA, boxB, out var pointA, out var pointB, out var normal, out float depth);
            var general = General(a, b);

            Assert.Equal(1f, normal.Length(), 3);
            if (depth < -ApartBy)
            {
                apart++;
                Assert.False(general.Hit, $"case {i}: apart by {-depth} here, touching {general.Depth} deep there");
            }
            else if (!general.Hit)
            {
                Assert.True(depth < ApartBy, $"case {i}: {depth} deep here, apart there");
            }
            else if (depth > DeepBoxContacts.From)
            {
                deep++;
                Assert.True(MathF.Abs(depth - general.Depth) < 0.01f, $"case {i}: {depth} deep here, {general.Depth} there");
                Assert.True(Vector3.Dot(normal, general.Normal) > 0.98f, $"case {i}: normal {normal} here, {general.Normal} there");
                Assert.Equal(depth, Vector3.Dot(pointA - pointB, normal), 2);
            }
        }

        // The random cases cover both sides.
        Assert.InRange(deep, 50, 300);
        Assert.InRange(apart, 50, 300);
    }

    public static TheoryData<string, Vector3, Quaternion, Vector3, float> Cases => new()
    {
        // A unit block sunk 0.2 into the one below: straight up, 0.2 deep.
        { "stacked", new Vector3(0f, 0.8f, 0f), Quaternion.Identity, Vector3.UnitY, 0.2f },
        // Beside it, 0.3 into its side.
        { "side by side", new Vector3(-0.7f, 0.1f, 0f), Quaternion.Identity, -Vector3.UnitX, 0.3f },
        // Turned a quarter about the vertical: still face to face.
        { "turned square", new Vector3(0f, 0f, 0.9f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), Vector3.UnitZ, 0.1f },
        // An edge of a block turned 45 degrees driven 0.1 into the top face of the other: its edge reaches 0.707 below its centre.
        { "edge into a face", new Vector3(0f, 0.5f + 0.7071f - 0.1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f), Vector3.UnitY, 0.1f },
        // Half a block apart.
        { "apart", new Vector3(0f, 1.5f, 0f), Quaternion.Identity, Vector3.UnitY, -0.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Finds_the_depth_and_the_way_out_of_boxes_placed_by_hand(string what, Vector3 place, Quaternion turn, Vector3 expectedNormal, float expectedDepth)
    {
        using var f = new PhysicsFixture();
        var (a, b) = Pair(f, Vector3.One, Quaternion.Identity, Vector3.One, place, turn, Vector3.Zero, Quaternion.Identity);
        Assert.True(WorldBox.Of(a, out var boxA));
        Assert.True(WorldBox.Of(b, out var boxB));
        BoxPairTest.Overlap(boxA, boxB, out var pointA, out var pointB, out var normal, out float depth);
        Assert.True(MathF.Abs(depth - expectedDepth) < 1e-3f, $"{what}: depth {depth}");
        Assert.True(Vector3.Dot(normal, expectedNormal) > 0.999f, $"{what}: normal {normal}");
        if (depth > 0f)
        {
            // a's point lies in b and b's in a, the depth apart along the normal.
            Assert.Equal(depth, Vector3.Dot(pointA - pointB, normal), 3);
        }
    }
}

public sealed class DeepBoxContactsTests
{
    /// <summary>Block b sunk 0.3 into block a from above, in a world without gravity; how far each moved in a few steps.</summary>
    private static (Vector3 A, Vector3 B) PushedApart(bool exact, bool pieces)
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        f.Physics.ExactDeepBoxContacts = exact;
        f.Physics.PieceContactPoints = !pieces;
        var a = f.Body("A", Vector3.Zero);
        a.AddComponent<BoxCollider>();
        var b = f.Body("B", new Vector3(0.1f, 0.7f, -0.05f));
        b.AddComponent<BoxCollider>();
        f.Steps(5);
        return (a.Transform.Position, b.Transform.Position - new Vector3(0.1f, 0.7f, -0.05f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_block_sunk_deep_into_another_is_pushed_out_as_the_simulation_pushes_it(bool pieces)
    {
        var (generalA, generalB) = PushedApart(exact: false, pieces);
        var (exactA, exactB) = PushedApart(exact: true, pieces);

        // Straight apart along the faces' normal, as far as the simulation's own test pushes them.
        Assert.True(exactB.Y > 0.05f && exactA.Y < -0.05f, $"{exactA} and {exactB}");
        Assert.True(Vector3.Distance(exactB, generalB) < 0.2f * generalB.Length(), $"{exactB} here, {generalB} by the simulation's test");
        Assert.True(Vector3.Distance(exactA, generalA) < 0.2f * generalA.Length(), $"{exactA} here, {generalA} by the simulation's test");
    }
}
