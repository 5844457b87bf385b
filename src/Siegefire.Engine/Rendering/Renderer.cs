using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Rendering;

/// <summary>One thing to draw: a sub-mesh with a material at a world pose.</summary>
public readonly record struct RenderItem(Mesh Mesh, int SubMesh, Material Material, Matrix4x4 LocalToWorld, bool CastShadows);

/// <summary>
/// Something drawn with materials. The material slots are shared assets unless the
/// renderer took its own instance through <see cref="Material"/> or <see cref="Materials"/>;
/// a disabled renderer (or one on an inactive object) is not drawn.
/// </summary>
public abstract class Renderer : Component
{
    public bool castShadows = true;

    /// <summary>
    /// What draws this renderer's parts instead of it (a merged mesh that took them in), or
    /// none. While set, backends leave the renderer out; the owner clears it when it lets go.
    /// </summary>
    public object? DrawnBy { get; set; }

    internal int RegistryIndex = -1;

    private Material?[] sharedMaterials = [];

    // A copy starts out on its original's slots (a level's blocks copy tens of thousands of face
    // renderers); whichever of them changes a slot first takes slots of its own.
    private bool slotsShared;
    private HashSet<Material>? ownInstances;

    /// <summary>The first material slot, shared with every other user of the material.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            if (sharedMaterials.Length == 0)
            {
                sharedMaterials = [value];
                slotsShared = false;
            }
            else
            {
                OwnSlots();
                sharedMaterials[0] = value;
            }
        }
    }

    /// <summary>A copy of the material slots; setting copies the given list in.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set
        {
            sharedMaterials = value == null ? [] : (Material?[])value.Clone();
            slotsShared = false;
        }
    }

    public int MaterialCount => sharedMaterials.Length;

    /// <summary>
    /// This renderer's own instance of the first material: made from the shared one on
    /// first use, so changing it leaves the shared material and other renderers alone.
    /// </summary>
    public Material? Material
    {
        get => sharedMaterials.Length == 0 ? null : OwnInstance(0);
        set => SharedMaterial = value;
    }

    /// <summary>Own instances of every slot (see <see cref="Material"/>).</summary>
    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < sharedMaterials.Length; i++)
            {
                OwnInstance(i);
            }

            return SharedMaterials;
        }

        set => SharedMaterials = value;
    }

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Adds what this renderer draws this frame.</summary>
    public abstract void CollectItems(List<RenderItem> items);

    /// <summary>The material of a slot as drawn (none draws nothing for that part).</summary>
    protected Material? MaterialAt(int slot) => slot < sharedMaterials.Length ? sharedMaterials[slot] : null;

    protected override void OnEnabled() => RenderRegistry.Of(World).Add(this);

    protected override void OnDisabled() => RenderRegistry.Of(World).Remove(this);

    protected override void OnDestroyed() => RenderRegistry.Of(World).Remove(this);

    protected override void CopyFrom(Component source, ObjectCopier copier)
    {
        base.CopyFrom(source, copier);
        var original = (Renderer)source;
        sharedMaterials = original.sharedMaterials;
        slotsShared = original.slotsShared = sharedMaterials.Length > 0;
    }

    /// <summary>World-space box around a local box under a transform.</summary>
    protected static Bounds TransformBounds(Bounds local, Matrix4x4 localToWorld)
    {
        var center = Vector3.Transform(local.Center, localToWorld);
        var e = local.Extents;
        var extents = new Vector3(
            (MathF.Abs(localToWorld.M11) * e.X) + (MathF.Abs(localToWorld.M21) * e.Y) + (MathF.Abs(localToWorld.M31) * e.Z),
            (MathF.Abs(localToWorld.M12) * e.X) + (MathF.Abs(localToWorld.M22) * e.Y) + (MathF.Abs(localToWorld.M32) * e.Z),
            (MathF.Abs(localToWorld.M13) * e.X) + (MathF.Abs(localToWorld.M23) * e.Y) + (MathF.Abs(localToWorld.M33) * e.Z));
        return new Bounds(center, extents * 2f);
    }

    private Material? OwnInstance(int slot)
    {
        var current = sharedMaterials[slot];
        if (current == null)
        {
            return null;
        }

        ownInstances ??= new HashSet<Material>(ReferenceEqualityComparer.Instance);
        if (!ownInstances.Contains(current))
        {
            current = new Material(current) { Name = current.Name + " (Instance)" };
            ownInstances.Add(current);
            OwnSlots();
            sharedMaterials[slot] = current;
        }

        return current;
    }

    private void OwnSlots()
    {
        if (slotsShared)
        {
            sharedMaterials = (Material?[])sharedMaterials.Clone();
            slotsShared = false;
        }
    }
}

/// <summary>Draws a mesh at its object's pose; sub-mesh k wears material slot k.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;

    public override Bounds Bounds => mesh == null
        ? new Bounds(Transform.Position, Vector3.Zero)
        : TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);

    public override void CollectItems(List<RenderItem> items)
    {
        if (mesh == null)
        {
            return;
        }

        var matrix = Transform.LocalToWorldMatrix;
        for (int i = 0; i < mesh.SubMeshCount; i++)
        {
            var material = MaterialAt(i);
            if (material != null)
            {
                items.Add(new RenderItem(mesh, i, material, matrix, castShadows));
            }
        }
    }
}

/// <summary>One rigid piece of a character, riding on a bone with an offset.</summary>
[Serializable]
public sealed class BonePart
{
    public Transform? bone;
    public Mesh? mesh;
    public Vector3 offset;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;

    public Matrix4x4 LocalMatrix => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(offset);
}

/// <summary>
/// A character drawn as rigid pieces that follow its bones (low-poly skinning). Every
/// piece wears the first material slot, so one assignment re-dresses the whole body.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public List<BonePart> parts = [];

    public override Bounds Bounds
    {
        get
        {
            Bounds? total = null;
            foreach (var part in parts)
            {
                if (part.mesh == null)
                {
                    continue;
                }

                total = Bounds.Including(total, TransformBounds(part.mesh.Bounds, PartMatrix(part)));
            }

            return total ?? new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    public override void CollectItems(List<RenderItem> items)
    {
        var material = MaterialAt(0);
        if (material == null)
        {
            return;
        }

        foreach (var part in parts)
        {
            if (part.mesh != null)
            {
                items.Add(new RenderItem(part.mesh, 0, material, PartMatrix(part), castShadows));
            }
        }
    }

    private Matrix4x4 PartMatrix(BonePart part)
    {
        var bone = part.bone != null && part.bone.Exists() ? part.bone : Transform;
        return part.LocalMatrix * bone.LocalToWorldMatrix;
    }
}
