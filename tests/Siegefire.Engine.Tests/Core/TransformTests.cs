/*
 * Checks transforms in the scene graph: Euler angles turned into rotations, local and world poses
 * through a chain of parents, and children changing parents singly or in bulk. Expected values are
 * worked out by hand from simple turns and offsets, or come from a second route that must agree.
 * Two of the bulk adoption tests load an empty scene in a headless host and create their objects
 * through its world; the other tests that need objects build them bare.
 */
using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Tests.Core;

public sealed class TransformTests
{
    /// <summary>
    /// A quarter turn about Y takes (0, 0, 1) to +X and one about X tips it to -Y, while a turn
    /// about Z leaves it alone. With the other handedness the first two signs would flip.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void EulerAnglesTurnForwardTheLeftHandedWay(float x, float y, float z, float fx, float fy, float fz)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(x, y, z));
        AssertClose(new Vector3(fx, fy, fz), forward);
    }

    /// <summary>
    /// Vector3.Transform applies the right-hand factor of a quaternion product first, so Y * X * Z
    /// turns about Z, then X, then Y. Three different angles make a swapped order show.
    /// </summary>
    [Fact]
    public void EulerAnglesComposeZThenXThenYAboutFixedAxes()
    {
        var composed = EulerAngles.ToQuaternion(30f, 40f, 50f);
        var byHand = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rad(40f)) *
                     Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rad(30f)) *
                     Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rad(50f));
        var v = new Vector3(0.3f, -0.2f, 0.9f);
        AssertClose(Vector3.Transform(v, byHand), Vector3.Transform(v, composed));
    }

    /// <summary>
    /// Compares rotations, not angles, because one rotation has many triples: 350 degrees may come
    /// back as -10 and still be right.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(89f, 45f, 0f)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(x, y, z);
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        Assert.True(LookRotation.Angle(q, back) < 0.1f, $"{LookRotation.Angle(q, back)} degrees apart");
    }

    [Fact]
    public void ParentingKeepsTheWorldPoseUnlessToldOtherwise()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = EulerAngles.ToQuaternion(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.Position = new Vector3(1, 1, 1);

        // The world pose is kept by default, so the local values absorb the parent: world scale 1
        // under a parent scaled by 2 becomes local scale 0.5.
        child.Transform.SetParent(parent.Transform);
        AssertClose(new Vector3(1, 1, 1), child.Transform.Position);
        AssertClose(Vector3.One * 0.5f, child.Transform.LocalScale);

        var other = new SceneObject("other");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Here the local position stays (0, 0, 1) and is read in the parent's space: scaled to (0,
        // 0, 2), turned to (2, 0, 0), then moved by 5 to (7, 0, 0).
        other.Transform.SetParent(parent.Transform, keepWorldPose: false);
        AssertClose(new Vector3(7, 0, 0), other.Transform.Position);

        parent.Transform.Position = new Vector3(0, 10, 0);
        AssertClose(new Vector3(2, 10, 0), other.Transform.Position);
    }

    [Fact]
    public void CachedWorldPoseFollowsEveryChangeUpTheChainAndTheVersionMovesWithIt()
    {
        var root = new SceneObject("root");
        var middle = new SceneObject("middle");
        var leaf = new SceneObject("leaf");
        middle.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(middle.Transform);
        leaf.Transform.LocalPosition = new Vector3(0, 0, 1);
        var other = new SceneObject("other");
        var bystander = new SceneObject("bystander");

        var seen = new HashSet<long>();
        // HashSet.Add returns false for a version already seen, so no two steps may share one.
        // Moving the unrelated bystander must leave the leaf's version and position as they were.
        void Check(Vector3 expected)
        {
            AssertClose(expected, leaf.Transform.Position);
            Assert.True(seen.Add(leaf.Transform.WorldVersion), "a changed pose must come with a version never seen before");
            long version = leaf.Transform.WorldVersion;
            bystander.Transform.Position += Vector3.One;
            Assert.Equal(version, leaf.Transform.WorldVersion);
            AssertClose(expected, leaf.Transform.Position);
        }

        Check(new Vector3(0, 0, 1));
        root.Transform.Position = new Vector3(10, 0, 0);
        Check(new Vector3(10, 0, 1));
        // The leaf sits one unit along the middle's Z, which this turn points along +X: 10 + 1 =
        // 11. Doubling the root's scale then stretches that unit but not the root's own position,
        // giving 12.
        middle.Transform.LocalRotation = EulerAngles.ToQuaternion(0, 90, 0);
        Check(new Vector3(11, 0, 0));
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        Check(new Vector3(12, 0, 0));
        other.Transform.Position = new Vector3(5, 0, 0);
        // The leaf stays at (12, 0, 0) through this move, yet Check still demands a new version: a
        // change of parent counts as a change even when the position does not.
        leaf.Transform.SetParent(other.Transform);
        Check(new Vector3(12, 0, 0));
        other.Transform.Position = new Vector3(6, 0, 0);
        Check(new Vector3(13, 0, 0));
    }

    /// <summary>
    /// Both objects start with a quarter turn about Y and get one about X. In own space the X turn
    /// acts first, taking forward to -Y, which the Y turn leaves alone. In world space it acts
    /// last: forward already lies on +X, the axis of the turn, and stays, while up swings from +Y
    /// to +Z.
    /// </summary>
    [Fact]
    public void RotateInOwnSpaceAppliesAfterTheCurrentRotationAndWorldSpaceBefore()
    {
        var own = new SceneObject("own");
        own.Transform.Rotation = EulerAngles.ToQuaternion(0, 90, 0);
        own.Transform.Rotate(new Vector3(90, 0, 0), Space.Self);
        AssertClose(new Vector3(0, -1, 0), own.Transform.Forward);

        var world = new SceneObject("world");
        world.Transform.Rotation = EulerAngles.ToQuaternion(0, 90, 0);
        world.Transform.Rotate(new Vector3(90, 0, 0), Space.World);
        AssertClose(new Vector3(1, 0, 0), world.Transform.Forward);
        AssertClose(new Vector3(0, 0, 1), world.Transform.Up);
    }

    [Fact]
    public void SiblingOrderIsAttachOrderAndCanBeChanged()
    {
        var parent = new SceneObject("p");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(parent.Transform);
        b.Transform.SetParent(parent.Transform);
        Assert.Equal(1, b.Transform.SiblingIndex);
        b.Transform.SetAsFirstSibling();
        Assert.Same(b.Transform, parent.Transform.GetChild(0));
        Assert.Same(a.Transform, parent.Transform.Find("a"));
    }

    /// <summary>
    /// The setter itself must throw, and its message has to quote the object's name, so that a bad
    /// position can be traced to its object.
    /// </summary>
    [Fact]
    public void NaNPositionsAreRefusedWithTheObjectsName()
    {
        var obj = new SceneObject("crate");
        var e = Assert.Throws<ArgumentException>(() => obj.Transform.Position = new Vector3(float.NaN, 0, 0));
        Assert.Contains("'crate'", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// b is already a child of a, so the call would close a loop of parents with no root above it.
    /// </summary>
    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void AdoptingManyChildrenAtOnceEndsAsSettingEachParentInTurn()
    {
        using var host = new Siegefire.Engine.Hosting.HeadlessHost();
        host.RegisterScene("game", _ => { });
        host.LoadScene(0);
        var world = host.World;

        // Two equal scenes: in one the children move one by one, in the other all at once.
        (Transform Target, Transform[] Moving, Transform[] Losing, SceneObject Root) Build(string prefix)
        {
            var holder = world.CreateObject(prefix + "holder");
            holder.Transform.Position = new Vector3(3, -1, 2);
            holder.Transform.Rotation = EulerAngles.ToQuaternion(10, 70, -20);
            holder.Transform.LocalScale = new Vector3(2, 1, 0.5f);
            var target = world.CreateObject(prefix + "target", holder.Transform);
            target.Transform.LocalPosition = new Vector3(0.3f, 1.7f, -4);
            target.Transform.LocalRotation = EulerAngles.ToQuaternion(-35, 12, 80);
            var a = world.CreateObject(prefix + "a");
            a.Transform.Rotation = EulerAngles.ToQuaternion(0, 45, 0);
            var b = world.CreateObject(prefix + "b", holder.Transform);
            // Child names carry no prefix, so the name lists of the two scenes can be compared
            // directly.
            var fromA = Enumerable.Range(0, 5).Select(i => world.CreateObject($"a{i}", a.Transform).Transform).ToArray();
            var fromB = Enumerable.Range(0, 2).Select(i => world.CreateObject($"b{i}", b.Transform).Transform).ToArray();
            for (int i = 0; i < fromA.Length; i++)
            {
                fromA[i].LocalPosition = new Vector3(i, 0.5f * i, -i);
                fromA[i].LocalRotation = EulerAngles.ToQuaternion(5 * i, 0, 0);
            }

            fromB[0].LocalScale = new Vector3(1, 3, 1);
            var root = world.CreateObject("root");
            root.Transform.Position = new Vector3(-7, 0, 1);
            // The list mixes children of two parents with a scene root, skips some siblings and
            // names a1 twice.
            return (target.Transform, [fromA[1], fromA[3], fromB[0], root.Transform, fromA[4], fromA[1]], [a.Transform, b.Transform], root);
        }

        var oneByOne = Build("1");
        var atOnce = Build("2");
        var worldBefore = atOnce.Moving.Select(t => t.Position).ToArray();
        foreach (var t in oneByOne.Moving)
        {
            t.SetParent(oneByOne.Target);
        }

        atOnce.Target.AdoptChildren(atOnce.Moving);

        static string[] Names(Transform t) => [.. t.Children.Select(c => c.SceneObject.Name)];
        // The repeated a1 keeps its first place: being given the parent it already has does not
        // send it to the end.
        Assert.Equal(["a1", "a3", "b0", "root", "a4"], Names(atOnce.Target));
        Assert.Equal(Names(oneByOne.Target), Names(atOnce.Target));
        Assert.Equal(["a0", "a2"], Names(atOnce.Losing[0]));
        Assert.Equal(["b1"], Names(atOnce.Losing[1]));
        Assert.Equal(Names(oneByOne.Losing[1]), Names(atOnce.Losing[1]));
        // An adopted root must also leave the scene's list of roots.
        Assert.DoesNotContain(atOnce.Root, world.ActiveScene.Roots);
        for (int i = 0; i < atOnce.Moving.Length; i++)
        {
            // Local values are compared exactly, so both routes must end in the same floats. The
            // world position gets a tolerance, as going into the target's space and back rounds.
            Assert.Equal(oneByOne.Moving[i].LocalPosition, atOnce.Moving[i].LocalPosition);
            Assert.Equal(oneByOne.Moving[i].LocalRotation, atOnce.Moving[i].LocalRotation);
            Assert.Equal(oneByOne.Moving[i].LocalScale, atOnce.Moving[i].LocalScale);
            AssertClose(worldBefore[i], atOnce.Moving[i].Position);
        }
    }

    [Fact]
    public void ChildrenLeavingForSeveralParentsInOneGoEndAsAdoptedOneParentAfterTheOther()
    {
        using var host = new Siegefire.Engine.Hosting.HeadlessHost();
        host.RegisterScene("game", _ => { });
        host.LoadScene(0);
        var world = host.World;
        var old = world.CreateObject("old");
        old.Transform.Position = new Vector3(1, 2, 3);
        var kids = Enumerable.Range(0, 6).Select(i => world.CreateObject($"k{i}", old.Transform).Transform).ToArray();
        for (int i = 0; i < kids.Length; i++)
        {
            kids[i].LocalPosition = new Vector3(i, 0, 0);
        }

        var first = world.CreateObject("first");
        first.Transform.Position = new Vector3(-4, 0, 0);
        var second = world.CreateObject("second");
        second.Transform.Rotation = EulerAngles.ToQuaternion(0, 90, 0);
        var before = kids.Select(k => k.Position).ToArray();

        // Children arrive in the order listed, k4 before k1, whatever their order under the old
        // parent. k4 stood at (5, 2, 3), so under the first parent at (-4, 0, 0) its local
        // position becomes (9, 2, 3).
        Transform.AdoptChildren([(first.Transform, [kids[4], kids[1]]), (second.Transform, [kids[2]])]);

        static string[] Names(Transform t) => [.. t.Children.Select(c => c.SceneObject.Name)];
        Assert.Equal(["k0", "k3", "k5"], Names(old.Transform));
        Assert.Equal(["k4", "k1"], Names(first.Transform));
        Assert.Equal(["k2"], Names(second.Transform));
        for (int i = 0; i < kids.Length; i++)
        {
            AssertClose(before[i], kids[i].Position);
        }
    }

    [Fact]
    public void AdoptingAnAncestorIsRefusedBeforeAnyChildMoves()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var loose = new SceneObject("loose");
        b.Transform.SetParent(a.Transform);

        // The harmless child is listed before the forbidden one, so checking each child just
        // before moving it would already have moved the first. The whole list has to be checked
        // beforehand.
        Assert.Throws<InvalidOperationException>(() => b.Transform.AdoptChildren([loose.Transform, a.Transform]));
        Assert.Null(loose.Transform.Parent);
        Assert.Equal(0, b.Transform.ChildCount);
    }

    private static float Rad(float d) => d * MathF.PI / 180f;

    /// <summary>
    /// A NaN in either vector fails as well, since comparing NaN with the tolerance is false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
