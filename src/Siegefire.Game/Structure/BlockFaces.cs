using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Structure;

/// <summary>
/// Where a block's faces lie: one mesh and, in side order (the bottom face first), each
/// face's name and pose in the block's frame. Made once per set of templates and shared by
/// every copy of them.
/// </summary>
public sealed class BlockFaceLayout
{
    private readonly Face[] faces;

    public BlockFaceLayout(Mesh mesh, IReadOnlyList<(string Name, Vector3 Position, Quaternion Rotation)> faces)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(faces);
        Mesh = mesh;
        this.faces = new Face[faces.Count];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < faces.Count; i++)
        {
            var (name, position, rotation) = faces[i];
            if (MathF.Abs(rotation.LengthSquared() - 1f) >= 1e-6f)
            {
                rotation = Quaternion.Normalize(rotation);
            }

            var local = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            this.faces[i] = new Face(name, position, rotation, local);
            foreach (var vertex in mesh.Vertices)
            {
                var p = Vector3.Transform(vertex, local);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        LocalBounds = faces.Count == 0 ? new Bounds(Vector3.Zero, Vector3.Zero) : Bounds.FromMinMax(min, max);
    }

    public Mesh Mesh { get; }

    public int Count => faces.Length;

    /// <summary>The box around every face, in the block's frame.</summary>
    public Bounds LocalBounds { get; }

    public Face this[int index] => faces[index];

    /// <summary>One face: its name, its pose in the block's frame and the matrix of that pose.</summary>
    public readonly record struct Face(string Name, Vector3 Position, Quaternion Rotation, Matrix4x4 Local);
}

/// <summary>
/// A block's six faces drawn by one renderer on the block's own object, all in its material.
/// A level holds tens of thousands of blocks and almost none of their faces ever needs
/// anything of its own: the faces cost no objects until one does. When flames are to stand
/// on them or debris is to take their look, <see cref="MakeObjects"/> gives each face its
/// own object and renderer, as a block built face by face has, and this renderer stops drawing.
/// </summary>
public sealed class BlockFaces : Renderer
{
    public BlockFaceLayout? layout;

    public override Bounds Bounds => layout == null
        ? new Bounds(Transform.Position, Vector3.Zero)
        : TransformBounds(layout.LocalBounds, Transform.LocalToWorldMatrix);

    /// <summary>Whether the faces have objects of their own, which draw them from then on.</summary>
    public bool MadeObjects { get; private set; }

    public override void CollectItems(List<RenderItem> items)
    {
        var material = MaterialAt(0);
        if (layout == null || material == null)
        {
            return;
        }

        var toWorld = Transform.LocalToWorldMatrix;
        for (int i = 0; i < layout.Count; i++)
        {
            items.Add(new RenderItem(layout.Mesh, 0, material, layout[i].Local * toWorld, castShadows));
        }
    }

    /// <summary>
    /// Gives every face an object of its own under the block, with a renderer in this one's
    /// material and settings, and adds their transforms to the list in side order; this
    /// renderer then draws nothing. Done at most once.
    /// </summary>
    internal void MakeObjects(List<Transform> into)
    {
        if (MadeObjects || layout == null)
        {
            return;
        }

        MadeObjects = true;
        for (int i = 0; i < layout.Count; i++)
        {
            var face = layout[i];
            var obj = World.CreateObject(face.Name, Transform);
            obj.Transform.SetLocalPose(face.Position, face.Rotation);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.mesh = layout.Mesh;
            renderer.SharedMaterial = SharedMaterial;
            renderer.castShadows = castShadows;
            renderer.Enabled = Enabled;
            into.Add(obj.Transform);
        }

        Enabled = false;
    }
}
