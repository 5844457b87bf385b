using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

/// <summary>
/// Which body owns each collider: the nearest registered body at or above it. Only colliders
/// that may have changed owner are looked at (those registered, unowned or static-rebuilt, and
/// the subtrees that were re-parented or gained or lost a body), so a structure that loses a few
/// blocks costs what those blocks cost, not what the whole level costs.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> ownerChecks = [];
    private readonly List<SceneObject> ownerCheckRoots = [];
    private readonly HashSet<SceneObject> ownerCheckRootSet = [];
    private readonly List<(Collider Collider, Rigidbody? Owner)> ownerChanges = [];

    /// <summary>The shapes of the colliders that left each body since the last sync, in the order they left.</summary>
    private readonly Dictionary<Rigidbody, List<RigidBodyShape>> shapesLeaving = [];
    private readonly List<RigidBodyShape> staying = [];
    private int ownerCheckStamp;

    /// <summary>The collider's owner is found again at the next sync.</summary>
    private void CheckOwner(Collider collider)
    {
        ownerChecks.Add(collider);
        ownersDirty = true;
    }

    /// <summary>The owners of every collider in the object's subtree are found again at the next sync.</summary>
    private void CheckOwnersBelow(SceneObject obj)
    {
        // A structure losing many blocks in one frame names itself once for each.
        if (ownerCheckRootSet.Add(obj))
        {
            ownerCheckRoots.Add(obj);
        }

        ownersDirty = true;
    }

    /// <summary>Moves the shape of every collider whose owner changed to its new body (or makes it static).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RecomputeOwners()
    {
        ownersDirty = false;
        ownerCheckStamp++;
        ownerChanges.Clear();
        foreach (var collider in ownerChecks)
        {
            if (collider.Simulation == this)
            {
                NoteOwner(collider, FindOwner(collider.Transform));
            }
        }

        foreach (var root in ownerCheckRoots)
        {
            if (WalkedFrom(root) && !BelowAnotherWalkedRoot(root))
            {
                NoteOwnersBelow(root.Transform, FindOwner(root.Transform));
            }
        }

        ownerChecks.Clear();
        ownerCheckRoots.Clear();
        ownerCheckRootSet.Clear();

        // Registration order, whatever order the changes came in: the same scene builds the same compounds.
        ownerChanges.Sort(static (a, b) => a.Collider.RegistryIndex.CompareTo(b.Collider.RegistryIndex));
        foreach (var (collider, owner) in ownerChanges)
        {
            var previous = collider.Owner;
            DetachShape(collider, memberListsCompacted: true);
            if (owner == null)
            {
                AttachStatic(collider);
            }
            else
            {
                owner.Members.Add(collider);
                collider.Owner = owner;
                MarkCompoundDirty(owner);
                if (previous?.Body != null && owner.Fresh && !owner.VelocitySet && owner.Body != null)
                {
                    // A new body made from a moving one goes on with its motion.
                    owner.Body.Velocity = previous.Body.Velocity;
                    owner.Body.AngularVelocity = previous.Body.AngularVelocity;
                    owner.VelocitySet = true;
                }
            }
        }

        ownerChanges.Clear();
    }

    /// <summary>Each body lets go, in one removal, of the shapes of the colliders that left it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RemoveLeavingShapes()
    {
        foreach (var (body, leaving) in shapesLeaving)
        {
            var members = body.Members;
            int kept = 0;
            for (int i = 0; i < members.Count; i++)
            {
                if (members[i].Owner == body)
                {
                    members[kept++] = members[i];
                }
            }

            members.RemoveRange(kept, members.Count - kept);
            if (body.Body != null && leaving.Count > 0)
            {
                MoveLeavingShapesLast(body.Body);
                body.Body.RemoveShapes(leaving, MassInertiaUpdateMode.Preserve);
            }

            ScratchList<RigidBodyShape>.Return(leaving);
        }

        shapesLeaving.Clear();
    }

    /// <summary>
    /// Puts the shapes leaving the body at the end of the simulation's list of its shapes, each
    /// part in its own order. The simulation closes the list up once for every shape it takes out,
    /// from the last one back: a structure of thousands of blocks losing hundreds in one blast
    /// moved the rest of the list for each of them. Taken from the end, the same shapes go out in
    /// the same order, and the shapes that stay are left in the order they had.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void MoveLeavingShapesLast(RigidBody body)
    {
        var shapes = CollectionsMarshal.AsSpan(ShapeListOf(body));
        staying.Clear();
        int firstLeaving = shapes.Length;
        for (int i = 0; i < shapes.Length; i++)
        {
            if (shapes[i] is ColliderShape { Leaving: true })
            {
                firstLeaving = Math.Min(firstLeaving, i);
            }
            else if (firstLeaving < shapes.Length)
            {
                staying.Add(shapes[i]);
            }
        }

        if (staying.Count == 0)
        {
            return; // the leaving shapes are the last ones already
        }

        // From the first leaving shape on: the staying ones close up in their order, the leaving ones follow in theirs.
        int to = shapes.Length - 1;
        for (int i = shapes.Length - 1; i >= firstLeaving; i--)
        {
            if (shapes[i] is ColliderShape { Leaving: true })
            {
                shapes[to--] = shapes[i];
            }
        }

        CollectionsMarshal.AsSpan(staying).CopyTo(shapes[firstLeaving..]);
        staying.Clear();
    }

    /// <summary>
    /// The simulation's own list of a body's shapes, which it offers read-only (a field of Jitter's
    /// body: a version that renames it fails every division in the tests).
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalShapes")]
    private static extern ref List<RigidBodyShape> ShapeListOf(RigidBody body);

    private static bool WalkedFrom(SceneObject root) => !root.IsDestroyed && root.ActiveInHierarchy;

    /// <summary>
    /// Whether a walk from another root reaches this one: the blocks a new cluster adopts name
    /// themselves one by one, and the cluster's own body names them all again.
    /// </summary>
    private bool BelowAnotherWalkedRoot(SceneObject root)
    {
        for (var t = root.Transform.Parent; t != null; t = t.Parent)
        {
            if (ownerCheckRootSet.Contains(t.SceneObject) && WalkedFrom(t.SceneObject))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Walks the subtree down, the owner passing to each body met on the way.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void NoteOwnersBelow(Transform t, Rigidbody? owner)
    {
        // One look at the components for the body; a second pass only where there are colliders
        // (most objects below a structure's blocks are faces with a renderer alone).
        var components = t.SceneObject.Components;
        bool hasColliders = false;
        bool bodyFound = false;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is Collider)
            {
                hasColliders = true;
            }
            else if (!bodyFound && component is Rigidbody body && body.Simulation == this)
            {
                owner = body;
                bodyFound = true;
            }
        }

        if (hasColliders)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Collider collider && collider.Simulation == this)
                {
                    NoteOwner(collider, owner);
                }
            }
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.ActiveInHierarchy)
            {
                NoteOwnersBelow(children[i], owner);
            }
        }
    }

    private void NoteOwner(Collider collider, Rigidbody? owner)
    {
        if (collider.OwnerCheckStamp == ownerCheckStamp)
        {
            return;
        }

        collider.OwnerCheckStamp = ownerCheckStamp;

        // An owned collider without a shape gets it from its body's rebuild; a static one needs one now.
        if (owner != collider.Owner || (owner == null && collider.Shape == null))
        {
            ownerChanges.Add((collider, owner));
        }
    }

    private Rigidbody? FindOwner(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody body && body.Simulation == this)
                {
                    return body;
                }
            }
        }

        return null;
    }
}
