using System.Numerics;

namespace Siegefire.Engine.Core;

public enum Space
{
    Self,
    World,
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, in a
/// left-handed frame with y up and z forward. World values are cached and refreshed
/// lazily: a change marks the transform and its whole subtree stale.
/// </summary>
public sealed class Transform
{
    // Most transforms (a block's faces) never have children: their list is made with the first.
    private static readonly List<Transform> NoChildren = [];
    private List<Transform>? children;
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // Stamps of local changes, unique and rising across every transform: the cached world
    // pose is good while no transform on the way to the root has a newer stamp.
    private static long lastStamp;
    private long localStamp;
    private long cachedVersion = -1;

    // The newest stamp anywhere when the cache was last found good: while no transform has
    // changed since, reading the pose needs no walk to the root.
    private long checkedAtStamp = -1;
    private Vector3 worldPosition;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 lossyScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool inverseStale = true;

    // Made on first use: few transforms are ever asked to turn world points into their own.
    private System.Runtime.CompilerServices.StrongBox<Matrix4x4>? worldToLocal;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public int ChildCount => children?.Count ?? 0;

    public ListView<Transform> Children => new(children ?? NoChildren);

    /// <summary>Room for as many children, made before a copy puts its children under it.</summary>
    internal void ReserveChildren(int count)
    {
        if (count > 0)
        {
            OwnChildren.EnsureCapacity(count);
        }
    }

    private List<Transform> OwnChildren => children ??= [];

    /// <summary>The children for the engine's own walks: a list's enumerator allocates nothing, unlike one taken through the interface.</summary>
    internal List<Transform> ChildList => children ?? NoChildren;

    /// <summary>
    /// Changes every time the world pose of this transform may have changed (a new value,
    /// never seen before): the newest stamp of a local change on the way to the root.
    /// </summary>
    public long WorldVersion
    {
        get
        {
            long version = localStamp;
            for (var t = parent; t != null; t = t.parent)
            {
                if (t.localStamp > version)
                {
                    version = t.localStamp;
                }
            }

            return version;
        }
    }

    public Transform GetChild(int index) => (children ?? NoChildren)[index];

    public int SiblingIndex
    {
        get => parent?.OwnChildren.IndexOf(this) ?? SceneObject.RootIndex();
        set => SetSiblingIndex(value);
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            Guard.Finite(value, SceneObject, "local position");
            localPosition = value;
            MarkStale();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Guard.Normalized(value, SceneObject, "local rotation");
            MarkStale();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            Guard.Finite(value, SceneObject, "local scale");
            localScale = value;
            MarkStale();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Core.EulerAngles.FromQuaternion(localRotation);
        set => LocalRotation = Core.EulerAngles.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return worldPosition;
        }
        set
        {
            Guard.Finite(value, SceneObject, "position");
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkStale();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            var world = Guard.Normalized(value, SceneObject, "rotation");
            localRotation = parent == null ? world : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * world);
            MarkStale();
        }
    }

    public Vector3 EulerAngles
    {
        get => Core.EulerAngles.FromQuaternion(Rotation);
        set => Rotation = Core.EulerAngles.ToQuaternion(value);
    }

    /// <summary>The world scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return lossyScale;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            worldToLocal ??= new System.Runtime.CompilerServices.StrongBox<Matrix4x4>();
            if (inverseStale)
            {
                Matrix4x4.Invert(localToWorld, out worldToLocal.Value);
                inverseStale = false;
            }

            return worldToLocal.Value;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = LookRotation.FromForward(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = LookRotation.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = LookRotation.FromToRotation(Vector3.UnitY, value);
    }

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        Guard.Finite(position, SceneObject, "local position");
        localPosition = position;
        localRotation = Guard.Normalized(rotation, SceneObject, "local rotation");
        MarkStale();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Guard.Finite(position, SceneObject, "position");
        var world = Guard.Normalized(rotation, SceneObject, "rotation");
        if (parent == null)
        {
            localPosition = position;
            localRotation = world;
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * world);
        }

        MarkStale();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotates a direction from local to world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Maps a vector from local to world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    /// <summary>Rotates by Euler angles in degrees: in own space after the current rotation, or about the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var delta = Core.EulerAngles.ToQuaternion(eulerDegrees);
        Rotate(delta, relativeTo);
    }

    public void Rotate(Vector3 axis, float angleDegrees, Space relativeTo = Space.Self)
    {
        Rotate(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * MathF.PI / 180f), relativeTo);
    }

    public void Rotate(Quaternion delta, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            LocalRotation = Quaternion.Normalize(localRotation * delta);
        }
        else
        {
            Rotation = Quaternion.Normalize(delta * Rotation);
        }
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var direction = worldPoint - Position;
        if (direction.LengthSquared() > 1e-12f)
        {
            Rotation = LookRotation.FromForward(direction, worldUp);
        }
    }

    /// <summary>Attaches to a new parent (or none). By default the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent)
        {
            return;
        }

        for (var t = newParent; t != null; t = t.parent)
        {
            if (t == this)
            {
                throw new InvalidOperationException($"cannot make '{SceneObject.Name}' a child of its own descendant '{newParent!.SceneObject.Name}'");
            }
        }

        SceneObject.BeforeParentChange(newParent?.SceneObject);

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (keepWorldPose)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        parent?.children?.Remove(this);
        parent = newParent;
        newParent?.OwnChildren.Add(this);

        if (keepWorldPose)
        {
            if (newParent == null)
            {
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(worldPos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
                var ps = newParent.LossyScale;
                localScale = new Vector3(SafeDivide(worldScale.X, ps.X), SafeDivide(worldScale.Y, ps.Y), SafeDivide(worldScale.Z, ps.Z));
            }
        }

        MarkStale();
        SceneObject.AfterParentChange();
    }

    /// <summary>
    /// Puts the transforms under this one in list order, each keeping its world pose: what
    /// <see cref="SetParent"/> on each in turn does, but a parent that loses many children
    /// closes the gaps in its list once, instead of once for every child that leaves.
    /// </summary>
    public void AdoptChildren(IReadOnlyList<Transform> transforms)
    {
        var leftBehind = ScratchList<Transform>.Rent();
        var moved = ScratchList<Transform>.Rent();
        try
        {
            Adopt(transforms, leftBehind, moved);
        }
        finally
        {
            CloseGaps(leftBehind);
        }

        TellMoved(moved);
    }

    /// <summary>
    /// Several adoptions in one go, as <see cref="AdoptChildren(IReadOnlyList{Transform})"/> on each
    /// new parent in turn; a parent whose children leave for many new parents (a structure falling
    /// into hundreds of pieces) closes the gaps in its list once. The moved objects hear of their
    /// new parents once all have moved.
    /// </summary>
    public static void AdoptChildren(IReadOnlyList<(Transform Parent, IReadOnlyList<Transform> Children)> adoptions)
    {
        ArgumentNullException.ThrowIfNull(adoptions);
        var leftBehind = ScratchList<Transform>.Rent();
        var moved = ScratchList<Transform>.Rent();
        try
        {
            for (int i = 0; i < adoptions.Count; i++)
            {
                var (parent, children) = adoptions[i];
                parent.Adopt(children, leftBehind, moved);
            }
        }
        finally
        {
            CloseGaps(leftBehind);
        }

        TellMoved(moved);
    }

    /// <summary>The parents that lost children close their gaps (the list goes back to the scratch lists).</summary>
    private static void CloseGaps(List<Transform> leftBehind)
    {
        foreach (var old in leftBehind)
        {
            old.DropChildrenMovedAway();
        }

        ScratchList<Transform>.Return(leftBehind);
    }

    /// <summary>The moved objects hear of their new parents (the list goes back to the scratch lists).</summary>
    private static void TellMoved(List<Transform> moved)
    {
        try
        {
            foreach (var child in moved)
            {
                child.SceneObject.AfterParentChange();
            }
        }
        finally
        {
            ScratchList<Transform>.Return(moved);
        }
    }

    /// <summary>Closes the gaps children that moved to another parent left in this one's list, keeping the others' order.</summary>
    private void DropChildrenMovedAway()
    {
        if (children == null)
        {
            return;
        }

        int kept = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].parent == this)
            {
                children[kept++] = children[i];
            }
        }

        children.RemoveRange(kept, children.Count - kept);
    }

    private void Adopt(IReadOnlyList<Transform> transforms, List<Transform> leftBehind, List<Transform> moved)
    {
        ArgumentNullException.ThrowIfNull(transforms);
        for (int i = 0; i < transforms.Count; i++)
        {
            var child = transforms[i];
            for (var t = this; t != null; t = t.parent)
            {
                if (t == child)
                {
                    throw new InvalidOperationException($"cannot make '{child.SceneObject.Name}' a child of its own descendant '{SceneObject.Name}'");
                }
            }
        }

        // This transform does not move meanwhile: its pose is read once for every child.
        var toLocal = WorldToLocalMatrix;
        var inverseRotation = Quaternion.Inverse(Rotation);
        var ps = LossyScale;
        for (int i = 0; i < transforms.Count; i++)
        {
            var child = transforms[i];
            if (child.parent == this)
            {
                continue;
            }

            child.SceneObject.BeforeParentChange(SceneObject);
            var worldPos = child.Position;
            var worldRot = child.Rotation;
            var worldScale = child.LossyScale;
            var old = child.parent;
            if (old != null && !leftBehind.Contains(old))
            {
                leftBehind.Add(old);
            }

            child.parent = this;
            OwnChildren.Add(child);
            moved.Add(child);
            child.localPosition = Vector3.Transform(worldPos, toLocal);
            child.localRotation = Quaternion.Normalize(inverseRotation * worldRot);
            child.localScale = new Vector3(SafeDivide(worldScale.X, ps.X), SafeDivide(worldScale.Y, ps.Y), SafeDivide(worldScale.Z, ps.Z));
            child.MarkStale();
        }
    }

    /// <summary>
    /// Puts a child under this transform while a copy is being built: both are new, so no one
    /// needs to hear of it (the copy's root is attached to the scene in the ordinary way).
    /// </summary>
    internal void AttachChildOfCopy(Transform child)
    {
        child.parent = this;
        OwnChildren.Add(child);
        child.MarkStale();
        child.SceneObject.RefreshActive(SceneObject.ActiveInHierarchy);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            SceneObject.SetRootIndex(index);
            return;
        }

        var siblings = parent.OwnChildren;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        SceneObject.World?.NotifyHierarchyChanged(SceneObject);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.ChildList)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>A descendant by name, depth first, or null.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var child in ChildList)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            var found = child.FindDeep(name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    internal void RemoveChildForDestroy(Transform child) => children?.Remove(child);

    internal void DetachForDestroy() => parent = null;

    private void MarkStale()
    {
        // Lets physics skip its transform scan when nothing moved since the last one.
        if (SceneObject.World is { } world)
        {
            world.TransformChangeCount++;
        }

        // The descendants see the new stamp on their way to the root: nothing to mark there.
        localStamp = Interlocked.Increment(ref lastStamp);
    }

    private void Refresh()
    {
        long newest = Volatile.Read(ref lastStamp);
        if (newest == checkedAtStamp)
        {
            return;
        }

        long version = WorldVersion;
        if (version == cachedVersion)
        {
            checkedAtStamp = newest;
            return;
        }

        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            lossyScale = localScale;
            localToWorld = local;
        }
        else
        {
            var parentMatrix = parent.LocalToWorldMatrix;
            localToWorld = local * parentMatrix;
            worldPosition = Vector3.Transform(localPosition, parentMatrix);
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            lossyScale = parent.lossyScale * localScale;
        }

        cachedVersion = version;
        checkedAtStamp = newest;
        inverseStale = true;
    }

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
