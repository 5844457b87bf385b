using System.Numerics;
using Siegefire.Engine.Rendering;

namespace Siegefire.Engine.Tests.Rendering;

/// <summary>Which meshes are one flat surface seen from one side, so a renderer may skip them seen from behind.</summary>
public class MeshFlatSideTests
{
    public static TheoryData<string, bool> Meshes() => new()
    {
        { "face quad", true },
        { "ground plane", true },
        { "cube", false },
        { "quad with one triangle turned round", false },
        { "bent quad", false },
    };

    private static Mesh Make(string name) => name switch
    {
        "face quad" => MeshFactory.FaceQuad(),
        "ground plane" => MeshFactory.Plane(10f, 1f),
        "cube" => MeshFactory.Cube(),
        "quad with one triangle turned round" => Quad(0f, [0, 1, 2, 0, 3, 2]),
        "bent quad" => Quad(0.2f, [0, 1, 2, 0, 2, 3]),
        _ => throw new ArgumentException(name),
    };

    // Corners of a unit quad in the x-y plane, the last one lifted off it by `bend`.
    private static Mesh Quad(float bend, int[] triangles) => new(
        "quad",
        [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, bend)],
        [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
        [Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX],
        triangles);

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Only_flat_one_sided_meshes_have_a_flat_side(string name, bool flat)
    {
        Assert.Equal(flat, Make(name).Flat.HasValue);
    }

    [Fact]
    public void The_flat_side_points_out_of_the_front_the_way_the_normals_do()
    {
        var quad = MeshFactory.FaceQuad();

        var side = quad.Flat!.Value;

        var front = Vector3.Normalize(Vector3.Cross(side.EdgeA, side.EdgeB));
        Assert.True(Vector3.Dot(front, quad.Normals[0]) > 0.999f, $"front {front} against normal {quad.Normals[0]}");
    }
}
