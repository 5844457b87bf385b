using System.Numerics;
using Raylib_cs;
using EngineMesh = Siegefire.Engine.Rendering.Mesh;
using EngineTexture = Siegefire.Engine.Rendering.Texture;

namespace Siegefire.Engine.Desktop;

/// <summary>
/// The GPU copies of the engine's meshes and textures, made on first use and kept for
/// the run (they are start-up assets). Meshes are mirrored into raylib's frame here,
/// which also flips their winding so front faces stay front faces.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<(EngineMesh, int), Mesh> meshes = [];
    private readonly Dictionary<EngineTexture, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Texture2D white;

    public GpuResources()
    {
        white = Upload(Rendering.TexturePainter.Solid("White", Rendering.Color.White));
    }

    public Texture2D White => white;

    public Mesh MeshFor(EngineMesh mesh, int subMesh)
    {
        if (!meshes.TryGetValue((mesh, subMesh), out var gpu))
        {
            gpu = Upload(mesh, subMesh);
            meshes[(mesh, subMesh)] = gpu;
        }

        return gpu;
    }

    public Texture2D TextureFor(EngineTexture? texture)
    {
        if (texture == null)
        {
            return white;
        }

        if (textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                fixed (byte* data = texture.Pixels)
                {
                    Raylib.UpdateTexture(entry.Texture, data);
                }

                var t = entry.Texture;
                Raylib.GenTextureMipmaps(ref t);
                textures[texture] = (t, texture.Version);
                return t;
            }

            return entry.Texture;
        }

        var uploaded = Upload(texture);
        textures[texture] = (uploaded, texture.Version);
        return uploaded;
    }

    public void Dispose()
    {
        foreach (var mesh in meshes.Values)
        {
            Raylib.UnloadMesh(mesh);
        }

        foreach (var (texture, _) in textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        Raylib.UnloadTexture(white);
        meshes.Clear();
        textures.Clear();
    }

    private static Texture2D Upload(EngineTexture texture)
    {
        Texture2D gpu;
        fixed (byte* data = texture.Pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        if (texture.Smooth)
        {
            Raylib.GenTextureMipmaps(ref gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Point);
        }

        Raylib.SetTextureWrap(gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    private static Mesh Upload(EngineMesh source, int subMesh)
    {
        var triangles = source.GetSubMeshTriangles(subMesh);
        if (source.Vertices.Count > ushort.MaxValue)
        {
            throw new ArgumentException($"mesh '{source.Name}' has {source.Vertices.Count} vertices; the renderer takes at most {ushort.MaxValue} per mesh");
        }

        var mesh = new Mesh
        {
            VertexCount = source.Vertices.Count,
            TriangleCount = triangles.Count / 3,
        };

        // raylib frees these buffers itself on unload, so they come from its allocator.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles.Count * sizeof(ushort)));
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var v = Conversions.ToRaylib(source.Vertices[i]);
            var n = Conversions.ToRaylib(source.Normals[i]);
            Vector2 uv = source.Uvs[i];
            mesh.Vertices[(i * 3) + 0] = v.X;
            mesh.Vertices[(i * 3) + 1] = v.Y;
            mesh.Vertices[(i * 3) + 2] = v.Z;
            mesh.Normals[(i * 3) + 0] = n.X;
            mesh.Normals[(i * 3) + 1] = n.Y;
            mesh.Normals[(i * 3) + 2] = n.Z;
            mesh.TexCoords[(i * 2) + 0] = uv.X;
            mesh.TexCoords[(i * 2) + 1] = uv.Y;
        }

        for (int t = 0; t < triangles.Count; t += 3)
        {
            // The mirror turns clockwise into counter-clockwise; swapping two corners turns it back.
            mesh.Indices[t] = (ushort)triangles[t];
            mesh.Indices[t + 1] = (ushort)triangles[t + 2];
            mesh.Indices[t + 2] = (ushort)triangles[t + 1];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
