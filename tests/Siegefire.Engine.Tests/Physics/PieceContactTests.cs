/*
 * Compares how many contact points a dropped block gets on a one-box body and on a two-box body,
 * with the extra points for pieces on and off. DropOnPieceAndCluster builds both landings in one
 * world and returns recorders on the lower bodies, so one run of frames gives both answers. A
 * second test checks that a fast swept body is still stopped when the extra points are off.
 */
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;

namespace Siegefire.Engine.Tests.Physics;

/// <summary>Loose pieces (bodies of one box) touching each other with one contact point while the extra points are off for them.</summary>
public sealed class PieceContactTests
{
    /// <summary>A loose block dropped flat on another, and one dropped flat on a body of two blocks beside them.</summary>
    private static (ContactRecorder OnPiece, ContactRecorder OnCluster, SceneObject Dropped) DropOnPieceAndCluster(PhysicsFixture f)
    {
        // Blocks have their pivot at the bottom, so the lower ones fill y 0 to 1 and the dropped
        // ones start 0.5 above them.
        f.Floor();
        var below = f.Body("Below", new Vector3(0f, 0f, 0f));
        f.Block(Vector3.Zero, below.Transform, "Below block");
        var onPiece = below.AddComponent<ContactRecorder>();
        var dropped = f.Body("Dropped", new Vector3(0f, 1.5f, 0f));
        f.Block(new Vector3(0f, 1.5f, 0f), dropped.Transform, "Dropped block");

        // The second box keeps this body from counting as a piece. The block falls squarely on the
        // first box, at x 5, so the contact area is the same as in the other pair.
        var cluster = f.Body("Cluster", new Vector3(5f, 0f, 0f));
        f.Block(new Vector3(5f, 0f, 0f), cluster.Transform, "Cluster A");
        f.Block(new Vector3(6f, 0f, 0f), cluster.Transform, "Cluster B");
        var onCluster = cluster.AddComponent<ContactRecorder>();
        var droppedOnCluster = f.Body("Dropped on the cluster", new Vector3(5f, 1.5f, 0f));
        f.Block(new Vector3(5f, 1.5f, 0f), droppedOnCluster.Transform, "Dropped on the cluster block");
        return (onPiece, onCluster, dropped);
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 1)]
    public void Two_pieces_touch_with_one_point_when_their_extra_points_are_off_and_still_rest_on_each_other(bool piecePoints, int pointsBetweenPieces)
    {
        using var f = new PhysicsFixture();
        f.Physics.PieceContactPoints = piecePoints;
        var (onPiece, onCluster, dropped) = DropOnPieceAndCluster(f);

        f.Steps(100);

        // The lower body can also record its contact with the floor, so the begin is picked by the
        // body that fell.
        var fromDropped = onPiece.Begins.First(c => c.Rigidbody == dropped.GetComponent<Rigidbody>());
        Assert.Equal(pointsBetweenPieces, fromDropped.Contacts.Count);
        var onTheCluster = onCluster.Begins.First(c => c.Collider.SceneObject.Name == "Dropped on the cluster block");
        // The cluster's contact keeps its 4 points in both cases, as the switch concerns only
        // pairs of pieces.
        Assert.Equal(4, onTheCluster.Contacts.Count);
        Assert.Equal(1f, dropped.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_fast_body_that_sweeps_for_its_contacts_still_stops_on_a_thin_loose_plate()
    {
        using var f = new PhysicsFixture();
        f.Physics.PieceContactPoints = false;
        var plate = f.Body("Loose plate", new Vector3(0f, 0.5f, 5f));
        // The plate fills z 4.95 to 5.05. At 150 units a second the dart moves 3 units in a frame,
        // so from z 0 it would be at 3, then 6, and never overlap the plate without a sweep.
        plate.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.1f);
        plate.GetComponent<Rigidbody>()!.UseGravity = false;
        var dart = f.Body("Dart", new Vector3(0f, 0.5f, 0f));
        dart.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.05f, 0.2f);
        var body = dart.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        body.Velocity = new Vector3(0f, 0f, 150f);

        f.Steps(10);

        // It knocks the plate on, and stays behind it.
        Assert.True(dart.Transform.Position.Z < plate.Transform.Position.Z, $"dart at {dart.Transform.Position}, plate at {plate.Transform.Position}");
    }
}
