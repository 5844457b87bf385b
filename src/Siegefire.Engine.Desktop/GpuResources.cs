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
    private readonly List<(EngineMesh, int)> released = [];
    private readonly Dictionary<EngineTexture, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(EngineTexture? Normal, EngineTexture? Gloss), (Texture2D Texture, int NormalVersion, int GlossVersion)> surfaceMaps = [];
    /// <summary>Where the programs read a vertex's tangent (after the instance matrix).</summary>
    public const uint TangentLocation = 7;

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

    /// <summary>Frees the copies of meshes made during play that were released since the last call.</summary>
    public void FreeReleasedMeshes()
    {
        foreach (var (key, gpu) in meshes)
        {
            if (key.Item1.IsReleased)
            {
                released.Add(key);
                Raylib.UnloadMesh(gpu);
            }
        }

        foreach (var key in released)
        {
            meshes.Remove(key);
        }

        released.Clear();
    }

    /// <summary>The GPU copy of a texture (none gives white).</summary>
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

    /// <summary>
    /// A material's normal map (red, green, blue) and gloss map (its red, into alpha) as one
    /// texture, so the program reads both with one lookup; a missing one reads as flat or
    /// without shine. Made again when either changes.
    /// </summary>
    public Texture2D SurfaceMapsFor(EngineTexture? normal, EngineTexture? gloss)
    {
        if (surfaceMaps.TryGetValue((normal, gloss), out var entry))
        {
            if (entry.NormalVersion == (normal?.Version ?? 0) && entry.GlossVersion == (gloss?.Version ?? 0))
            {
                return entry.Texture;
            }

            Raylib.UnloadTexture(entry.Texture);
        }

        var combined = Upload(CombineSurfaceMaps(normal, gloss));
        surfaceMaps[(normal, gloss)] = (combined, normal?.Version ?? 0, gloss?.Version ?? 0);
        return combined;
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

        foreach (var (texture, _, _) in surfaceMaps.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        surfaceMaps.Clear();

        Raylib.UnloadTexture(white);
        meshes.Clear();
        textures.Clear();
    }

    private static EngineTexture CombineSurfaceMaps(EngineTexture? normal, EngineTexture? gloss)
    {
        var shape = normal ?? gloss!;
        var combined = new EngineTexture("surface maps", shape.Width, shape.Height) { Smooth = shape.Smooth, Repeat = shape.Repeat };
        var flat = new Rendering.Color(0.5f, 0.5f, 1f);
        combined.SetPixels((x, y) =>
        {
            var n = normal == null ? flat : normal.GetPixel(x * normal.Width / shape.Width, y * normal.Height / shape.Height);
            float g = gloss == null ? 0f : gloss.GetPixel(x * gloss.Width / shape.Width, y * gloss.Height / shape.Height).R;
            return n with { A = g };
        });
        return combined;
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
        mesh.Tangents = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 4 * sizeof(float)));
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

        WriteTangents(mesh, triangles.Count);
        Raylib.UploadMesh(ref mesh, false);
        BindTangents(mesh);
        return mesh;
    }

    /// <summary>
    /// raylib's vertex array puts tangents at location 4, inside the instance matrix's
    /// locations (3 to 6), where instancing overwrites them; the programs read them at 7.
    /// </summary>
    private static void BindTangents(Mesh mesh)
    {
        const int Float = 0x1406;
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
        {
            return;
        }

        Rlgl.EnableVertexBuffer(mesh.VboId[4]);
        Rlgl.SetVertexAttribute(TangentLocation, 4, Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(TangentLocation);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Per-vertex tangents for normal maps, from the uploaded (mirrored) corners: the
    /// direction of growing u, with w the sign that turns normal x tangent into growing v.
    /// </summary>
    private static void WriteTangents(Mesh mesh, int indexCount)
    {
        var tangents = new Vector3[mesh.VertexCount];
        var bitangents = new Vector3[mesh.VertexCount];
        for (int t = 0; t < indexCount; t += 3)
        {
            int a = mesh.Indices[t];
            int b = mesh.Indices[t + 1];
            int c = mesh.Indices[t + 2];
            var pa = Corner(mesh, a);
            var e1 = Corner(mesh, b) - pa;
            var e2 = Corner(mesh, c) - pa;
            var ua = Uv(mesh, a);
            var d1 = Uv(mesh, b) - ua;
            var d2 = Uv(mesh, c) - ua;
            float det = (d1.X * d2.Y) - (d2.X * d1.Y);
            if (MathF.Abs(det) < 1e-12f)
            {
                continue;
            }

            float r = 1f / det;
            var tangent = ((e1 * d2.Y) - (e2 * d1.Y)) * r;
            var bitangent = ((e2 * d1.X) - (e1 * d2.X)) * r;
            foreach (int i in (ReadOnlySpan<int>)[a, b, c])
            {
                tangents[i] += tangent;
                bitangents[i] += bitangent;
            }
        }

        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var n = new Vector3(mesh.Normals[i * 3], mesh.Normals[(i * 3) + 1], mesh.Normals[(i * 3) + 2]);
            var tangent = tangents[i] - (n * Vector3.Dot(n, tangents[i]));
            if (tangent.LengthSquared() < 1e-12f)
            {
                // No texture mapping to follow: any direction along the surface will do.
                tangent = Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                tangent = tangent.LengthSquared() < 1e-12f ? Vector3.UnitX : tangent;
            }

            tangent = Vector3.Normalize(tangent);
            float w = Vector3.Dot(Vector3.Cross(n, tangent), bitangents[i]) < 0f ? -1f : 1f;
            mesh.Tangents[(i * 4) + 0] = tangent.X;
            mesh.Tangents[(i * 4) + 1] = tangent.Y;
            mesh.Tangents[(i * 4) + 2] = tangent.Z;
            mesh.Tangents[(i * 4) + 3] = w;
        }
    }

    private static Vector3 Corner(Mesh mesh, int i) => new(mesh.Vertices[i * 3], mesh.Vertices[(i * 3) + 1], mesh.Vertices[(i * 3) + 2]);

    private static Vector2 Uv(Mesh mesh, int i) => new(mesh.TexCoords[i * 2], mesh.TexCoords[(i * 2) + 1]);
}
