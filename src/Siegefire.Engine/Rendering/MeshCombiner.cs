using System.Numerics;
using System.Runtime.CompilerServices;

namespace Siegefire.Engine.Rendering;

/// <summary>
/// Joins many small pieces of meshes, each under its own matrix, into one mesh with one
/// sub-mesh per material, so a structure of many parts draws in one call per material.
/// Reused from build to build: its lists keep their room.
/// </summary>
public sealed class MeshCombiner
{
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<(Material Material, List<int> Triangles)> parts = [];
    private int[] remap = [];
    private int usedParts;

    /// <summary>Corners gathered so far.</summary>
    public int VertexCount => vertices.Count;

    public void Clear()
    {
        vertices.Clear();
        normals.Clear();
        uvs.Clear();
        for (int i = 0; i < usedParts; i++)
        {
            parts[i].Triangles.Clear();
        }

        usedParts = 0;
    }

    /// <summary>Adds a sub-mesh of a mesh, moved by a matrix, to the part of a material.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(Mesh mesh, int subMesh, Material material, in Matrix4x4 transform)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        var triangles = mesh.GetSubMeshTriangles(subMesh);
        var into = PartOf(material);
        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);

        // A mirroring matrix turns the winding round: two corners swap to keep the front in front.
        bool mirrored = transform.GetDeterminant() < 0f;
        if (remap.Length < mesh.Vertices.Count)
        {
            remap = new int[Math.Max(mesh.Vertices.Count, remap.Length * 2)];
        }

        Array.Fill(remap, -1, 0, mesh.Vertices.Count);
        for (int t = 0; t < triangles.Count; t += 3)
        {
            int a = Corner(mesh, triangles[t], transform, normalMatrix);
            int b = Corner(mesh, triangles[t + 1], transform, normalMatrix);
            int c = Corner(mesh, triangles[t + 2], transform, normalMatrix);
            into.Add(a);
            into.Add(mirrored ? c : b);
            into.Add(mirrored ? b : c);
        }
    }

    /// <summary>The joined mesh and the material of each of its sub-meshes, or none when nothing was added.</summary>
    public (Mesh Mesh, Material[] Materials)? Build(string name)
    {
        if (usedParts == 0 || vertices.Count == 0)
        {
            return null;
        }

        var subMeshes = new int[usedParts][];
        var materials = new Material[usedParts];
        for (int i = 0; i < usedParts; i++)
        {
            subMeshes[i] = parts[i].Triangles.ToArray();
            materials[i] = parts[i].Material;
        }

        return (new Mesh(name, vertices.ToArray(), normals.ToArray(), uvs.ToArray(), subMeshes), materials);
    }

    private List<int> PartOf(Material material)
    {
        for (int i = 0; i < usedParts; i++)
        {
            if (ReferenceEquals(parts[i].Material, material))
            {
                return parts[i].Triangles;
            }
        }

        if (usedParts == parts.Count)
        {
            parts.Add((material, []));
        }
        else
        {
            parts[usedParts] = (material, parts[usedParts].Triangles);
        }

        return parts[usedParts++].Triangles;
    }

    /// <summary>The combined index of a source corner, copied over (moved and turned) the first time it is used.</summary>
    private int Corner(Mesh mesh, int source, in Matrix4x4 transform, in Matrix4x4 normalMatrix)
    {
        if (remap[source] < 0)
        {
            remap[source] = vertices.Count;
            vertices.Add(Vector3.Transform(mesh.Vertices[source], transform));
            var n = Vector3.TransformNormal(mesh.Normals[source], normalMatrix);
            float length = n.Length();
            normals.Add(length > 1e-12f ? n / length : n);
            uvs.Add(mesh.Uvs[source]);
        }

        return remap[source];
    }
}
