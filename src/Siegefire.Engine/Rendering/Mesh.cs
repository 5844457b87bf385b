using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Rendering;

/// <summary>
/// Triangles with per-vertex positions, normals and texture coordinates, in the object's
/// own (left-handed) space. Triangles wind clockwise seen from their front, so the plain
/// cross product of their edges, (b - a) x (c - a), points out of the front face.
/// Meshes are shared assets; the backend uploads each once.
/// </summary>
public sealed class Mesh
{
    private readonly int[][] subMeshes;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] triangles)
        : this(name, vertices, normals, uvs, [triangles])
    {
    }

    /// <summary>A mesh in parts (sub-meshes), each drawn with its own material slot of the renderer.</summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[][] subMeshes)
    {
        Name = name;
        if (vertices.Length == 0)
        {
            throw new ArgumentException($"mesh '{name}' has no vertices", nameof(vertices));
        }

        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
        {
            throw new ArgumentException($"mesh '{name}' has {vertices.Length} vertices but {normals.Length} normals and {uvs.Length} texture coordinates", nameof(normals));
        }

        if (subMeshes.Length == 0)
        {
            throw new ArgumentException($"mesh '{name}' has no triangles", nameof(subMeshes));
        }

        foreach (var triangles in subMeshes)
        {
            if (triangles.Length == 0 || triangles.Length % 3 != 0)
            {
                throw new ArgumentException($"mesh '{name}' needs a whole number of triangles (index count a multiple of 3), got {triangles.Length} indices", nameof(subMeshes));
            }

            foreach (int index in triangles)
            {
                if ((uint)index >= (uint)vertices.Length)
                {
                    throw new ArgumentException($"mesh '{name}' has triangle index {index} outside its {vertices.Length} vertices", nameof(subMeshes));
                }
            }
        }

        this.subMeshes = subMeshes;

        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Triangles = subMeshes.Length == 1 ? subMeshes[0] : subMeshes.SelectMany(t => t).ToArray();
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
        Flat = FindFlatSide(vertices, Triangles);
    }

    /// <summary>
    /// For a mesh that is one flat surface seen from one side (a face of a cube): a corner and
    /// two edges whose cross product points out of its front. A renderer may skip such a
    /// mesh wherever the viewer is behind it, since only its back would show. Otherwise none.
    /// </summary>
    public FlatSide? Flat { get; }

    public string Name { get; }

    /// <summary>
    /// Set once a mesh made during play (a merged one) has been replaced and will not be
    /// drawn again, so a backend can free its copy. Start-up meshes are never released.
    /// </summary>
    public bool IsReleased { get; private set; }

    /// <summary>Says that no renderer will draw this mesh again (see <see cref="IsReleased"/>).</summary>
    public void Release() => IsReleased = true;

    public IReadOnlyList<Vector3> Vertices { get; }

    public IReadOnlyList<Vector3> Normals { get; }

    public IReadOnlyList<Vector2> Uvs { get; }

    public IReadOnlyList<int> Triangles { get; }

    public int TriangleCount => Triangles.Count / 3;

    public int SubMeshCount => subMeshes.Length;

    public IReadOnlyList<int> GetSubMeshTriangles(int subMesh) => subMeshes[subMesh];

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds { get; }

    public override string ToString() => $"Mesh '{Name}' ({Vertices.Count} vertices, {TriangleCount} triangles)";

    private static FlatSide? FindFlatSide(Vector3[] vertices, IReadOnlyList<int> triangles)
    {
        var corner = vertices[triangles[0]];
        var edgeA = vertices[triangles[1]] - corner;
        var edgeB = vertices[triangles[2]] - corner;
        var front = Vector3.Cross(edgeA, edgeB);
        float size = front.Length();
        if (size < 1e-9f)
        {
            return null;
        }

        front /= size;
        float tolerance = 1e-4f * MathF.Max(1f, (vertices.Max(v => (v - corner).Length())));
        foreach (var v in vertices)
        {
            if (MathF.Abs(Vector3.Dot(front, v - corner)) > tolerance)
            {
                return null;
            }
        }

        for (int t = 0; t < triangles.Count; t += 3)
        {
            var a = vertices[triangles[t]];
            if (Vector3.Dot(Vector3.Cross(vertices[triangles[t + 1]] - a, vertices[triangles[t + 2]] - a), front) <= 0f)
            {
                return null;
            }
        }

        return new FlatSide(corner, edgeA, edgeB);
    }
}

/// <summary>A flat one-sided mesh's plane: a corner and two edges whose cross product points out of its front.</summary>
public readonly record struct FlatSide(Vector3 Corner, Vector3 EdgeA, Vector3 EdgeB);
