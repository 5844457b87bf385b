/*
 * Builds simple solids and flat squares as Mesh objects. Methods that take sizes check them first,
 * then pass corner points and an outward normal to a fresh Builder, which numbers the vertices,
 * fixes the winding and produces the mesh. Round shapes get their corners from Ring and
 * SpherePoint, which step around the y axis by the same angles, and Sphere and Capsule share
 * AddSphereBand. No state is kept between calls, so each call returns a newly built mesh.
 */
using System.Numerics;

namespace Siegefire.Engine.Rendering;

/// <summary>
/// Procedural low-poly meshes with flat faces (every face has its own vertices, so the
/// lighting shows crisp facets). Sizes are in world units; every mesh is centred on its origin.
/// </summary>
public static class MeshFactory
{
    /// <summary>A 1 x 1 square in the x-y plane whose front faces -z (toward a camera looking along +z): one face of a cube.</summary>
    public static Mesh FaceQuad()
    {
        var b = new Builder("FaceQuad");
        b.Quad(new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f), -Vector3.UnitZ);
        return b.Build();
    }

    /// <summary>A square ground of the given side lying in the x-z plane, facing up; texture coordinates tile once per unit.</summary>
    public static Mesh Plane(float size, float tilesPerUnit = 1f)
    {
        CheckPositive(size, "plane size");
        float h = size * 0.5f;
        // Texture coordinates run from 0 to this value: a side of 10 at 2 tiles per unit gives 20
        // repeats along each edge.
        float t = size * tilesPerUnit;
        var b = new Builder("Plane");
        b.Quad(new(-h, 0f, -h), new(-h, 0f, h), new(h, 0f, h), new(h, 0f, -h), Vector3.UnitY, t);
        return b.Build();
    }

    public static Mesh Cube() => Box(Vector3.One);

    /// <summary>
    /// A box; with <paramref name="facePerSubMesh"/> each face is its own sub-mesh, in the order
    /// front (-z), back (+z), left (-x), right (+x), top (+y), bottom (-y), so each can wear its own material.
    /// </summary>
    public static Mesh Box(Vector3 size, bool facePerSubMesh = false)
    {
        CheckPositive(size.X, "box width");
        CheckPositive(size.Y, "box height");
        CheckPositive(size.Z, "box depth");
        var h = size * 0.5f;
        var b = new Builder("Box");
        // The order of these six calls decides the sub-mesh order, because BuildInParts cuts the
        // index list by position. Reordering them would move materials to other faces.
        b.Quad(new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, -h.Y, -h.Z), -Vector3.UnitZ);
        b.Quad(new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, -h.Y, h.Z), Vector3.UnitZ);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), -Vector3.UnitX);
        b.Quad(new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(h.X, -h.Y, h.Z), Vector3.UnitX);
        b.Quad(new(-h.X, h.Y, -h.Z), new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), Vector3.UnitY);
        b.Quad(new(-h.X, -h.Y, h.Z), new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), -Vector3.UnitY);
        return facePerSubMesh ? b.BuildInParts(6) : b.Build();
    }

    /// <summary>An upright cylinder (along y) with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 12)
    {
        CheckPositive(radius, "cylinder radius");
        CheckPositive(height, "cylinder height");
        CheckSegments(segments, 3, "cylinder segments");
        var b = new Builder("Cylinder");
        float h = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            // On the last segment, i + 1 equals segments, a full turn, which brings the side back
            // to where it began.
            var (a0, a1) = (Ring(i, segments, radius), Ring(i + 1, segments, radius));
            // The sum of two neighbouring unit ring points bisects their angle, which is the
            // outward direction of the flat side between them. With only 2 segments the points
            // would cancel out and leave nothing to normalize, hence the minimum of 3.
            var mid = Vector3.Normalize(Ring(i, segments, 1f) + Ring(i + 1, segments, 1f));
            b.Quad(a0 + new Vector3(0, -h, 0), a0 + new Vector3(0, h, 0), a1 + new Vector3(0, h, 0), a1 + new Vector3(0, -h, 0), mid);
            b.Triangle(new(0, h, 0), a0 + new Vector3(0, h, 0), a1 + new Vector3(0, h, 0), Vector3.UnitY);
            b.Triangle(new(0, -h, 0), a1 + new Vector3(0, -h, 0), a0 + new Vector3(0, -h, 0), -Vector3.UnitY);
        }

        return b.Build();
    }

    /// <summary>A faceted sphere of latitude rings and longitude segments.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 12, int rings = 8)
    {
        CheckPositive(radius, "sphere radius");
        CheckSegments(segments, 3, "sphere segments");
        // Two rings are the least that work, one fan of triangles per pole; a single ring would
        // run from pole to pole and have no area.
        CheckSegments(rings, 2, "sphere rings");
        var b = new Builder("Sphere");
        AddSphereBand(b, radius, segments, 0, rings, rings, 0f);
        return b.Build();
    }

    /// <summary>An upright capsule: a cylinder of the given total height with hemispherical ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 12)
    {
        CheckPositive(radius, "capsule radius");
        // Written as a negated comparison so that a NaN height is rejected too.
        if (!(height >= radius * 2f))
        {
            throw new ArgumentOutOfRangeException(nameof(height), height, $"capsule height must be at least twice its radius {radius}");
        }

        CheckSegments(segments, 3, "capsule segments");
        var b = new Builder("Capsule");
        // Half the length of the straight part: the default radius 0.5 and height 2 give 0.5, so
        // the upper hemisphere is raised by 0.5 and its pole ends at y = 1.
        float half = (height * 0.5f) - radius;
        // Must stay even, so that rings / 2 falls exactly on the equator, where the hemispheres
        // meet the straight side.
        int rings = 8;
        AddSphereBand(b, radius, segments, 0, rings / 2, rings, half);
        AddSphereBand(b, radius, segments, rings / 2, rings, rings, -half);
        // When the height is exactly twice the radius the hemispheres already touch, and side
        // faces would have no area.
        if (half > 0f)
        {
            for (int i = 0; i < segments; i++)
            {
                var (a0, a1) = (Ring(i, segments, radius), Ring(i + 1, segments, radius));
                var mid = Vector3.Normalize(Ring(i, segments, 1f) + Ring(i + 1, segments, 1f));
                b.Quad(a0 + new Vector3(0, -half, 0), a0 + new Vector3(0, half, 0), a1 + new Vector3(0, half, 0), a1 + new Vector3(0, -half, 0), mid);
            }
        }

        return b.Build();
    }

    /// <summary>
    /// Adds the rings from ringFrom up to but not including ringTo, counted from the +y pole. The
    /// angles and the pole tests use the total in rings, so a hemisphere is part of a full sphere
    /// moved by yOffset.
    /// </summary>
    private static void AddSphereBand(Builder b, float radius, int segments, int ringFrom, int ringTo, int rings, float yOffset)
    {
        var offset = new Vector3(0f, yOffset, 0f);
        for (int r = ringFrom; r < ringTo; r++)
        {
            float t0 = MathF.PI * r / rings;
            float t1 = MathF.PI * (r + 1) / rings;
            for (int i = 0; i < segments; i++)
            {
                var p00 = SpherePoint(t0, i, segments) * radius;
                var p01 = SpherePoint(t0, i + 1, segments) * radius;
                var p10 = SpherePoint(t1, i, segments) * radius;
                var p11 = SpherePoint(t1, i + 1, segments) * radius;
                // Taken before the offset is added, while the points are still relative to the
                // sphere's centre; afterwards a capsule's normals would tilt towards its ends.
                var normal = Vector3.Normalize(p00 + p01 + p10 + p11);
                // At the top pole p00 and p01 coincide, so a quad would contain an empty triangle;
                // at the bottom pole the same holds for p10 and p11.
                if (r == 0)
                {
                    b.Triangle(p00 + offset, p11 + offset, p10 + offset, normal);
                }
                else if (r == rings - 1)
                {
                    b.Triangle(p00 + offset, p01 + offset, p10 + offset, normal);
                }
                else
                {
                    b.Quad(p00 + offset, p01 + offset, p11 + offset, p10 + offset, normal);
                }
            }
        }
    }

    /// <summary>
    /// Unit direction for a polar angle of 0 at +y, pi / 2 at the equator and pi at -y. At the
    /// equator it matches Ring with radius 1, which lets the capsule's side join its ends.
    /// </summary>
    private static Vector3 SpherePoint(float polar, int segment, int segments)
    {
        float azimuth = MathF.Tau * segment / segments;
        float s = MathF.Sin(polar);
        return new Vector3(s * MathF.Cos(azimuth), MathF.Cos(polar), s * MathF.Sin(azimuth));
    }

    private static Vector3 Ring(int i, int segments, float radius)
    {
        float a = MathF.Tau * i / segments;
        return new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
    }

    private static void CheckPositive(float value, string what)
    {
        // The negated test also catches NaN, for which every ordered comparison is false.
        if (!(value > 0f) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} must be positive and finite");
        }
    }

    private static void CheckSegments(int value, int minimum, string what)
    {
        if (value < minimum || value > 256)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} must be between {minimum} and 256");
        }
    }

    /// <summary>Collects flat faces; each face is wound so that its front looks along the given normal.</summary>
    private sealed class Builder(string name)
    {
        /// <summary>
        /// Vertices, normals and uvs run in parallel, one entry each per vertex, and Add keeps them
        /// in step. Triangles holds indices into them, three per triangle.
        /// </summary>
        private readonly List<Vector3> vertices = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<int> triangles = [];

        /// <summary>
        /// Corners must follow the outline in either direction, since the face is split along p0 to
        /// p2; a crossed order would fold it.
        /// </summary>
        public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, float uvScale = 1f)
        {
            // Read before the corners are added, so it is the index of this face's first vertex.
            int start = vertices.Count;
            Add(p0, normal, new Vector2(0f, 0f));
            Add(p1, normal, new Vector2(0f, uvScale));
            Add(p2, normal, new Vector2(uvScale, uvScale));
            Add(p3, normal, new Vector2(uvScale, 0f));
            AddTriangle(start, start + 1, start + 2, normal);
            AddTriangle(start, start + 2, start + 3, normal);
        }

        public void Triangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal)
        {
            int start = vertices.Count;
            Add(p0, normal, new Vector2(0.5f, 1f));
            Add(p1, normal, new Vector2(0f, 0f));
            Add(p2, normal, new Vector2(1f, 0f));
            AddTriangle(start, start + 1, start + 2, normal);
        }

        public Mesh Build() => new(name, vertices.ToArray(), normals.ToArray(), uvs.ToArray(), triangles.ToArray());

        /// <summary>Splits the triangles into equal consecutive parts.</summary>
        public Mesh BuildInParts(int parts)
        {
            // Counts indices, not triangles: a box has 36, so six parts get 6 each, one quad. The
            // parts come out right only if every face added the same number of indices.
            int per = triangles.Count / parts;
            var split = new int[parts][];
            for (int i = 0; i < parts; i++)
            {
                split[i] = triangles.GetRange(i * per, per).ToArray();
            }

            return new Mesh(name, vertices.ToArray(), normals.ToArray(), uvs.ToArray(), split);
        }

        private void Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            vertices.Add(p);
            normals.Add(n);
            uvs.Add(uv);
        }

        private void AddTriangle(int a, int b, int c, Vector3 normal)
        {
            // The cross product shows which way the given order faces. For a cylinder's top cap
            // with 4 segments, (1,0,0) x (0,0,1) gives (0,-1,0), against the normal +y, so b and c
            // are swapped.
            var cross = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            if (Vector3.Dot(cross, normal) < 0f)
            {
                (b, c) = (c, b);
            }

            triangles.Add(a);
            triangles.Add(b);
            triangles.Add(c);
        }
    }
}
