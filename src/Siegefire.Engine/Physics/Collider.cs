using System.Numerics;
using Jitter2.Collision.Shapes;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

/// <summary>A shape attached to a scene object's transform (its world scale applies).</summary>
public abstract class Collider : Component
{
    /// <summary>Below this a scaled dimension is clamped: an object shrinking to nothing must not break the simulation.</summary>
    internal const float MinimumDimension = 1e-4f;

    private bool isTrigger;
    private Vector3 center;

    /// <summary>Triggers never push; they report overlaps every physics step.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            Guard.Finite(value, SceneObject, "collider centre");
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider belongs to, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var body = t.SceneObject.GetComponent<Rigidbody>();
                if (body != null && body.IsActiveAndEnabled)
                {
                    return body;
                }
            }

            return null;
        }
    }

    /// <summary>The world-space box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            var (position, rotation) = WorldShapePose();
            return BoundsAt(position, rotation, EffectiveScale());
        }
    }

    // ------------------------------------------------------------ simulation state (owned by PhysicsWorld)

    internal PhysicsWorld? Simulation { get; set; }

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>The body whose compound holds this collider's shape, or null when static.</summary>
    internal Rigidbody? Owner { get; set; }

    internal ColliderShape? Shape { get; set; }

    /// <summary>How many colliders this one is told to ignore (kept by the collision rules).</summary>
    internal int IgnoredPartners { get; set; }

    /// <summary>The body of a static collider (one per static collider).</summary>
    internal Jitter2.Dynamics.RigidBody? StaticBody { get; set; }

    internal long SyncedVersion { get; set; } = -1;

    /// <summary>The last ownership pass that looked at this collider, so that it is looked at once.</summary>
    internal int OwnerCheckStamp { get; set; }

    /// <summary>The shape's world pose when the query grid last placed it; the queries test against it.</summary>
    internal Vector3 QueryPosition { get; private set; }

    internal Quaternion QueryRotation { get; private set; } = Quaternion.Identity;

    internal Quaternion QueryInverseRotation { get; private set; } = Quaternion.Identity;

    internal Vector3 QueryScale { get; private set; } = Vector3.One;

    internal Bounds QueryBounds { get; private set; }

    /// <summary>Where the query grid holds this collider, and the transform version it was placed at.</summary>
    internal GridState GridState { get; set; }

    internal Vector3 GridMin { get; set; }

    internal Vector3 GridMax { get; set; }

    internal (int X, int Y, int Z) GridLow { get; set; }

    internal (int X, int Y, int Z) GridHigh { get; set; }

    internal long GridVersion { get; set; } = -1;

    /// <summary>The last grid query that returned this collider, so that one spanning several cells comes back once.</summary>
    internal int GridStamp { get; set; }

    /// <summary>Pose of the shape relative to its body's transform when the shape was last built.</summary>
    internal Vector3 BuiltOffset { get; set; }

    internal Quaternion BuiltRotation { get; set; } = Quaternion.Identity;

    internal Vector3 BuiltScale { get; set; }

    /// <summary>What the shape was last given, so unchanged members of a rebuilt compound are left alone.</summary>
    internal Vector3 AppliedScale { get; set; }

    internal Quaternion AppliedRotation { get; set; } = Quaternion.Identity;

    internal Vector3 AppliedTranslation { get; set; }

    /// <summary>The object's world scale with every dimension kept away from zero.</summary>
    internal Vector3 EffectiveScale()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return Vector3.Max(s, new Vector3(MinimumDimension));
    }

    /// <summary>World position of the shape's centre and world rotation of its primitive (capsule axis included).</summary>
    internal (Vector3 Position, Quaternion Rotation) WorldShapePose()
    {
        var rotation = Transform.Rotation;
        return (Transform.TransformPoint(center), Quaternion.Normalize(rotation * PrimitiveRotation));
    }

    /// <summary>Turns the primitive's own axis (Jitter capsules run along y) into the collider's.</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    /// <summary>Half extents of the primitive in its own frame, under the given world scale.</summary>
    internal abstract Vector3 LocalHalfExtents(Vector3 scale);

    internal abstract RigidBodyShape CreatePrimitive(Vector3 scale);

    /// <summary>Resizes the primitive in place for a new scale or size.</summary>
    internal abstract void ResizePrimitive(RigidBodyShape primitive, Vector3 scale);

    internal abstract float Volume(Vector3 scale);

    /// <summary>Inertia of the primitive at unit density about its centre, in its own frame (diagonal).</summary>
    internal abstract Vector3 UnitInertia(Vector3 scale);

    /// <summary>The closest point on (or in) the shape to a world point; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        Guard.Finite(point, SceneObject, "closest-point query");
        var (position, rotation) = WorldShapePose();
        var inverse = Quaternion.Inverse(rotation);
        var local = Vector3.Transform(point - position, inverse);
        var closest = ClosestLocalPoint(local, EffectiveScale());
        return position + Vector3.Transform(closest, rotation);
    }

    private protected abstract Vector3 ClosestLocalPoint(Vector3 local, Vector3 scale);

    /// <summary>Takes the shape's world pose now, for the queries to test against until it moves again.</summary>
    internal void CacheQueryPose()
    {
        var (position, rotation) = WorldShapePose();
        QueryPosition = position;
        QueryRotation = rotation;
        QueryInverseRotation = Quaternion.Inverse(rotation);
        QueryScale = EffectiveScale();
        QueryBounds = BoundsAt(position, rotation, QueryScale);
    }

    /// <summary>As <see cref="ClosestPoint"/>, from the pose the query grid holds (the same figures while the shape has not moved).</summary>
    internal Vector3 ClosestPointAtQueryPose(Vector3 point)
    {
        var local = Vector3.Transform(point - QueryPosition, QueryInverseRotation);
        var closest = ClosestLocalPoint(local, QueryScale);
        return QueryPosition + Vector3.Transform(closest, QueryRotation);
    }

    private Bounds BoundsAt(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var halfExtents = LocalHalfExtents(scale);
        var axes = Matrix4x4.CreateFromQuaternion(rotation);
        var extent = new Vector3(
            (MathF.Abs(axes.M11) * halfExtents.X) + (MathF.Abs(axes.M21) * halfExtents.Y) + (MathF.Abs(axes.M31) * halfExtents.Z),
            (MathF.Abs(axes.M12) * halfExtents.X) + (MathF.Abs(axes.M22) * halfExtents.Y) + (MathF.Abs(axes.M32) * halfExtents.Z),
            (MathF.Abs(axes.M13) * halfExtents.X) + (MathF.Abs(axes.M23) * halfExtents.Y) + (MathF.Abs(axes.M33) * halfExtents.Z));
        return new Bounds(position, extent * 2f);
    }

    protected override void OnEnabled() => World.Physics.Register(this);

    protected override void OnDisabled() => Simulation?.Unregister(this);

    protected override void OnDestroyed() => Simulation?.Unregister(this);

    protected override void CopyFrom(Component source, ObjectCopier copier)
    {
        base.CopyFrom(source, copier);
        var other = (Collider)source;
        isTrigger = other.isTrigger;
        center = other.center;
    }

    private protected void ShapeChanged() => Simulation?.MarkShapeChanged(this);

    private protected static void RequirePositive(float value, SceneObject owner, string what)
    {
        if (!(value > 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"'{owner.Name}': {what} must be positive and finite, got {value}");
        }
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            RequirePositive(value.X, SceneObject, "box collider size x");
            RequirePositive(value.Y, SceneObject, "box collider size y");
            RequirePositive(value.Z, SceneObject, "box collider size z");
            size = value;
            ShapeChanged();
        }
    }

    internal override Vector3 LocalHalfExtents(Vector3 scale) => Dimensions(scale) * 0.5f;

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new BoxShape(Dimensions(scale));

    internal override void ResizePrimitive(RigidBodyShape primitive, Vector3 scale) => ((BoxShape)primitive).Size = Dimensions(scale);

    internal override float Volume(Vector3 scale)
    {
        var d = Dimensions(scale);
        return d.X * d.Y * d.Z;
    }

    internal override Vector3 UnitInertia(Vector3 scale)
    {
        var d = Dimensions(scale);
        float m = d.X * d.Y * d.Z;
        return new Vector3((d.Y * d.Y) + (d.Z * d.Z), (d.X * d.X) + (d.Z * d.Z), (d.X * d.X) + (d.Y * d.Y)) * (m / 12f);
    }

    private protected override Vector3 ClosestLocalPoint(Vector3 local, Vector3 scale)
    {
        var half = LocalHalfExtents(scale);
        return Vector3.Clamp(local, -half, half);
    }

    protected override void CopyFrom(Component source, ObjectCopier copier)
    {
        base.CopyFrom(source, copier);
        size = ((BoxCollider)source).size;
    }

    private Vector3 Dimensions(Vector3 scale) => Vector3.Max(size * scale, new Vector3(MinimumDimension));
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            RequirePositive(value, SceneObject, "sphere collider radius");
            radius = value;
            ShapeChanged();
        }
    }

    internal override Vector3 LocalHalfExtents(Vector3 scale) => new(ScaledRadius(scale));

    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new SphereShape(ScaledRadius(scale));

    internal override void ResizePrimitive(RigidBodyShape primitive, Vector3 scale) => ((SphereShape)primitive).Radius = ScaledRadius(scale);

    internal override float Volume(Vector3 scale)
    {
        float r = ScaledRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }

    internal override Vector3 UnitInertia(Vector3 scale)
    {
        float r = ScaledRadius(scale);
        return new Vector3(0.4f * Volume(scale) * r * r);
    }

    private protected override Vector3 ClosestLocalPoint(Vector3 local, Vector3 scale)
    {
        float r = ScaledRadius(scale);
        return local.LengthSquared() <= r * r ? local : Vector3.Normalize(local) * r;
    }

    protected override void CopyFrom(Component source, ObjectCopier copier)
    {
        base.CopyFrom(source, copier);
        radius = ((SphereCollider)source).radius;
    }

    // A sphere stays a sphere: the largest scale axis decides.
    private float ScaledRadius(Vector3 scale) => MathF.Max(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), MinimumDimension);
}

public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public float Radius
    {
        get => radius;
        set
        {
            RequirePositive(value, SceneObject, "capsule collider radius");
            radius = value;
            ShapeChanged();
        }
    }

    /// <summary>End to end, caps included.</summary>
    public float Height
    {
        get => height;
        set
        {
            RequirePositive(value, SceneObject, "capsule collider height");
            height = value;
            ShapeChanged();
        }
    }

    /// <summary>The axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"'{SceneObject.Name}': capsule direction must be 0 (x), 1 (y) or 2 (z)");
            }

            direction = value;
            ShapeChanged();
        }
    }

    internal override Quaternion PrimitiveRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override Vector3 LocalHalfExtents(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return new Vector3(r, r + (length * 0.5f), r);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return new CapsuleShape(r, length);
    }

    internal override void ResizePrimitive(RigidBodyShape primitive, Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        var capsule = (CapsuleShape)primitive;
        capsule.Radius = r;
        capsule.Length = length;
    }

    internal override float Volume(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        return (MathF.PI * r * r * length) + (4f / 3f * MathF.PI * r * r * r);
    }

    internal override Vector3 UnitInertia(Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        float cylinder = MathF.PI * r * r * length;
        float hemisphere = 2f / 3f * MathF.PI * r * r * r;
        float along = (cylinder * r * r / 2f) + (2f * hemisphere * 0.4f * r * r);
        float across = (cylinder * ((length * length / 12f) + (r * r / 4f))) +
                       (2f * hemisphere * ((0.4f * r * r) + (length * length / 4f) + (3f * length * r / 8f)));
        return new Vector3(across, along, across);
    }

    private protected override Vector3 ClosestLocalPoint(Vector3 local, Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        var onAxis = new Vector3(0f, Math.Clamp(local.Y, -length * 0.5f, length * 0.5f), 0f);
        var away = local - onAxis;
        return away.LengthSquared() <= r * r ? local : onAxis + (Vector3.Normalize(away) * r);
    }

    protected override void CopyFrom(Component source, ObjectCopier copier)
    {
        base.CopyFrom(source, copier);
        var other = (CapsuleCollider)source;
        radius = other.radius;
        height = other.height;
        direction = other.direction;
    }

    /// <summary>Radius and length of the straight part under the scale; a capsule shorter than its width becomes a sphere.</summary>
    private (float Radius, float Length) Scaled(Vector3 scale)
    {
        float along = direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        float across = direction switch { 0 => MathF.Max(scale.Y, scale.Z), 2 => MathF.Max(scale.X, scale.Y), _ => MathF.Max(scale.X, scale.Z) };
        float r = MathF.Max(radius * across, MinimumDimension);
        float length = MathF.Max((height * along) - (2f * r), 0f);
        return (r, length);
    }
}
