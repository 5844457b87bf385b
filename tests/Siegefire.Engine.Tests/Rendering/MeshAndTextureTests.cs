using System.Numerics;
using Siegefire.Engine.Rendering;

namespace Siegefire.Engine.Tests.Rendering;

public class MeshAndTextureTests
{
    public static TheoryData<string> FactoryMeshes => ["FaceQuad", "Plane", "Cube", "Cylinder", "Sphere", "Capsule"];

    private static Mesh Make(string name) => name switch
    {
        "FaceQuad" => MeshFactory.FaceQuad(),
        "Plane" => MeshFactory.Plane(4f),
        "Cube" => MeshFactory.Cube(),
        "Cylinder" => MeshFactory.Cylinder(0.5f, 2f, 8),
        "Sphere" => MeshFactory.Sphere(1f, 10, 6),
        "Capsule" => MeshFactory.Capsule(0.5f, 2f, 8),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(FactoryMeshes))]
    public void FactoryMeshes_WindEveryTriangleToFaceOutwardAlongItsNormal(string name)
    {
        var mesh = Make(name);
        for (int t = 0; t < mesh.Triangles.Count; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            var normal = mesh.Normals[mesh.Triangles[t]];
            Assert.True(Vector3.Dot(cross, normal) > 0f, $"{name} triangle {t / 3} winds against its normal");

            // Closed shapes: the normal points away from the centre.
            if (name is not ("FaceQuad" or "Plane"))
            {
                Assert.True(Vector3.Dot((a + b + c) / 3f, normal) > 0f, $"{name} triangle {t / 3} faces inward");
            }
        }
    }

    [Fact]
    public void FaceQuad_FacesMinusZ_AndFactoryBoundsMatchTheirSizes()
    {
        Assert.All(MeshFactory.FaceQuad().Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Equal(new Vector3(2f, 3f, 4f), MeshFactory.Box(new Vector3(2f, 3f, 4f)).Bounds.Size);
        Assert.Equal(2f, MeshFactory.Capsule(0.5f, 2f).Bounds.Size.Y, 4);
    }

    [Theory]
    [InlineData(new[] { 0f }, 1, new[] { 0 }, "normals")]
    [InlineData(new[] { 0f, 0f, 0f }, 3, new[] { 0, 1 }, "multiple of 3")]
    [InlineData(new[] { 0f, 0f, 0f }, 3, new[] { 0, 1, 3 }, "index 3")]
    [InlineData(new float[0], 0, new[] { 0, 0, 0 }, "no vertices")]
    public void InvalidMeshes_AreRefusedNamingTheMesh(float[] xs, int attributeCount, int[] triangles, string expected)
    {
        var vertices = xs.Select(x => new Vector3(x, 0f, 0f)).ToArray();
        var normals = new Vector3[Math.Max(0, attributeCount == 1 ? 0 : attributeCount)];
        var uvs = new Vector2[normals.Length];

        var e = Assert.Throws<ArgumentException>(() => new Mesh("Broken", vertices, normals, uvs, triangles));

        Assert.Contains("'Broken'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    [InlineData(8193, 1)]
    public void TexturesOfInvalidSize_AreRefused(int width, int height)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Texture("Floor", width, height));
        Assert.Contains("'Floor'", e.Message);
    }

    [Fact]
    public void Texture_PixelsRoundTripAndEveryChangeBumpsTheVersion()
    {
        var t = new Texture("T", 3, 2);
        int v0 = t.Version;
        t.SetPixel(2, 1, Color.FromBytes(10, 20, 30, 40));

        Assert.Equal(Color.FromBytes(10, 20, 30, 40), t.GetPixel(2, 1));
        Assert.True(t.Version > v0);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(3, 0));
    }

    private static readonly string[] SurfaceNames = ["WoodPlanks", "Stone", "Straw", "Grass", "Sand", "Brick"];

    public static TheoryData<string> Surfaces => new(SurfaceNames);

    private static Texture MakeSurface(string name) => name switch
    {
        "WoodPlanks" => ProceduralTextures.WoodPlanks(),
        "Stone" => ProceduralTextures.Stone(),
        "Straw" => ProceduralTextures.Straw(),
        "Grass" => ProceduralTextures.Grass(),
        "Sand" => ProceduralTextures.Sand(),
        "Brick" => ProceduralTextures.Brick(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void SurfaceTextures_AreOpaquePatternedAndTheSameEveryTime(string name)
    {
        var a = MakeSurface(name);
        var b = MakeSurface(name);

        Assert.Equal(name, a.Name);
        Assert.True(a.Pixels.SequenceEqual(b.Pixels), "generation must be repeatable");
        var colors = new HashSet<Color>();
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                var c = a.GetPixel(x, y);
                Assert.Equal(1f, c.A);
                colors.Add(c);
            }
        }

        Assert.True(colors.Count >= 4, $"{name} has only {colors.Count} colours: no pattern to read");
    }

    [Fact]
    public void SurfaceTextures_TellApartAtAGlance()
    {
        Color Average(Texture t)
        {
            float r = 0, g = 0, b = 0;
            int n = t.Width * t.Height;
            for (int i = 0; i < n; i++)
            {
                var c = t.GetPixel(i % t.Width, i / t.Width);
                (r, g, b) = (r + c.R, g + c.G, b + c.B);
            }

            return new Color(r / n, g / n, b / n);
        }

        var averages = SurfaceNames.Select(s => Average(MakeSurface(s))).ToList();
        for (int i = 0; i < averages.Count; i++)
        {
            for (int j = i + 1; j < averages.Count; j++)
            {
                var (p, q) = (averages[i], averages[j]);
                float distance = MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B);
                Assert.True(distance > 0.08f, $"surfaces {i} and {j} look alike ({p} vs {q})");
            }
        }
    }

    [Fact]
    public void Material_CopyHasTheSameLookAndNamedSlotsAreIndependent()
    {
        var normal = new Texture("Wood_n", 2, 2);
        var m = new Material("Wood", Color.Red, new Texture("Wood", 2, 2));
        m.SetTexture(Material.NormalMapProperty, normal);

        var copy = new Material(m);
        copy.SetTexture(Material.GlossMapProperty, new Texture("Wood_s", 2, 2));
        copy.NormalMap = null;

        Assert.Same(m.MainTexture, copy.MainTexture);
        Assert.Equal(Color.Red, copy.Color);
        Assert.Same(normal, m.GetTexture("_BumpMap"));
        Assert.Null(m.GlossMap);
        Assert.Null(copy.GetTexture("_BumpMap"));
    }
}
