/*
 * Checks mesh building and the texture and material classes without a host or a window. The mesh
 * tests run each factory shape through the same winding check and feed hand-made broken arrays to
 * the constructor, which must refuse them by name. The texture tests cover size limits, pixel
 * access and the painter's pure functions. The last test copies a material and changes the copy to
 * show which state the two share.
 */
using System.Numerics;
using Siegefire.Engine.Rendering;

namespace Siegefire.Engine.Tests.Rendering;

public class MeshAndTextureTests
{
    public static TheoryData<string> FactoryMeshes => ["FaceQuad", "Plane", "Cube", "Cylinder", "Sphere", "Capsule"];

    /// <summary>
    /// The names must match the theory data above, since a name with no arm here throws and fails
    /// that case.
    /// </summary>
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
            // The cross product of the two edges points to the side from which the corners wind,
            // so a positive dot product means winding and normal agree. A triangle with no area
            // gives a zero vector and fails too. The first corner's normal stands for the
            // triangle.
            var cross = Vector3.Cross(b - a, c - a);
            var normal = mesh.Normals[mesh.Triangles[t]];
            Assert.True(Vector3.Dot(cross, normal) > 0f, $"{name} triangle {t / 3} winds against its normal");

            // Closed shapes: the normal points away from the centre.
            if (name is not ("FaceQuad" or "Plane"))
            {
                // This relies on the shapes being convex and centred on the origin, so the
                // triangle's midpoint doubles as the direction outward.
                Assert.True(Vector3.Dot((a + b + c) / 3f, normal) > 0f, $"{name} triangle {t / 3} faces inward");
            }
        }
    }

    [Fact]
    public void FaceQuad_FacesMinusZ_AndFactoryBoundsMatchTheirSizes()
    {
        Assert.All(MeshFactory.FaceQuad().Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Equal(new Vector3(2f, 3f, 4f), MeshFactory.Box(new Vector3(2f, 3f, 4f)).Bounds.Size);
        // The second argument is the whole height, caps included: a 2-unit body plus two caps of
        // radius 0.5 would measure 3.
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
        // A count of 1 is turned into no normals at all, so the first case has one vertex against
        // zero normals. The other cases get as many normals as vertices, which leaves the triangle
        // indices as the fault.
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
        // Columns run from 0 to 2 in a texture 3 wide, so 3 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(3, 0));
    }

    [Fact]
    public void PaintedTextures_FollowTheirFunctionAndNoiseIsStable()
    {
        // The painter hands over pixel coordinates: (2, 4) sums to 6 and is white, (3, 4) sums to
        // 7 and is black.
        var t = TexturePainter.Paint("Checker", 8, (x, y) => (x + y) % 2 == 0 ? Color.White : Color.Black);

        Assert.Equal(("Checker", 8, 8), (t.Name, t.Width, t.Height));
        Assert.Equal(Color.White, t.GetPixel(2, 4));
        Assert.Equal(Color.Black, t.GetPixel(3, 4));
        Assert.Equal(TexturePainter.Noise(3, 7, 11), TexturePainter.Noise(3, 7, 11));
        Assert.NotEqual(TexturePainter.Noise(3, 7, 11), TexturePainter.Noise(3, 7, 12));
        float[] noise = Enumerable.Range(0, 1000).Select(i => TexturePainter.Noise(i, i / 7, 1)).ToArray();
        Assert.All(noise, n => Assert.InRange(n, 0f, 1f));
        Assert.InRange(noise.Average(), 0.4f, 0.6f);
        // The fraction is measured up from the next lower whole number, also below zero: -1.75
        // lies 0.25 above -2.
        Assert.Equal(0.25f, TexturePainter.Fraction(-1.75f), 5);
    }

    [Fact]
    public void SoftDisc_IsOpaqueInTheMiddleAndClearAtTheRim()
    {
        var disc = TexturePainter.SoftDisc(32);

        Assert.True(disc.GetPixel(16, 16).A > 0.9f);
        Assert.Equal(0f, disc.GetPixel(0, 0).A);
        Assert.False(disc.Repeat);
    }

    [Fact]
    public void Material_CopyHasTheSameLookAndNamedSlotsAreIndependent()
    {
        var normal = new Texture("Wood_n", 2, 2);
        var m = new Material("Wood", Color.Red, new Texture("Wood", 2, 2));
        m.SetTexture(Material.NormalMapProperty, normal);

        var copy = new Material(m);
        copy.SetTexture(Material.GlossMapProperty, new Texture("Wood_s", 2, 2));
        // Clearing the property must empty the same slot that the name "_BumpMap" reads, and in
        // the copy only.
        copy.NormalMap = null;

        Assert.Same(m.MainTexture, copy.MainTexture);
        Assert.Equal(Color.Red, copy.Color);
        Assert.Same(normal, m.GetTexture("_BumpMap"));
        Assert.Null(m.GlossMap);
        Assert.Null(copy.GetTexture("_BumpMap"));
    }
}
