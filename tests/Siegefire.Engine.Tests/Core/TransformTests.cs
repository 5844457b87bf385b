using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Tests.Core;

public sealed class TransformTests
{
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

        child.Transform.SetParent(parent.Transform);
        AssertClose(new Vector3(1, 1, 1), child.Transform.Position);
        AssertClose(Vector3.One * 0.5f, child.Transform.LocalScale);

        var other = new SceneObject("other");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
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
        middle.Transform.LocalRotation = EulerAngles.ToQuaternion(0, 90, 0);
        Check(new Vector3(11, 0, 0));
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        Check(new Vector3(12, 0, 0));
        other.Transform.Position = new Vector3(5, 0, 0);
        leaf.Transform.SetParent(other.Transform);
        Check(new Vector3(12, 0, 0));
        other.Transform.Position = new Vector3(6, 0, 0);
        Check(new Vector3(13, 0, 0));
    }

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

    [Fact]
    public void NaNPositionsAreRefusedWithTheObjectsName()
    {
        var obj = new SceneObject("crate");
        var e = Assert.Throws<ArgumentException>(() => obj.Transform.Position = new Vector3(float.NaN, 0, 0));
        Assert.Contains("'crate'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    private static float Rad(float d) => d * MathF.PI / 180f;

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
