using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Siegefire.Engine.Physics;

/// <summary>A box placed in the world: its centre, its three unit axes and its half sizes along them.</summary>
internal readonly record struct WorldBox(Vector3 Centre, Vector3 AxisX, Vector3 AxisY, Vector3 AxisZ, Vector3 Half)
{
    public Vector3 Axis(int i) => i switch { 0 => AxisX, 1 => AxisY, _ => AxisZ };

    public float HalfAlong(int i) => i switch { 0 => Half.X, 1 => Half.Y, _ => Half.Z };

    /// <summary>The box of a collider's shape, where its body is now; false for shapes other than boxes.</summary>
    public static bool Of(ColliderShape shape, out WorldBox box)
    {
        if (shape.Primitive is not BoxShape primitive || shape.RigidBody is not { } body)
        {
            box = default;
            return false;
        }

        ref var data = ref body.Data;
        var turn = shape.Transformation;
        var orientation = data.Orientation;
        JVector Axis(JVector local) => JVector.Transform(JVector.Transform(local, turn), orientation);
        box = new WorldBox(
            data.Position + JVector.Transform(shape.Translation, orientation),
            Axis(JVector.UnitX),
            Axis(JVector.UnitY),
            Axis(JVector.UnitZ),
            (Vector3)primitive.Size * 0.5f);
        return true;
    }
}

/// <summary>
/// How deep two boxes overlap, found exactly on the fifteen axes that can part two boxes: the
/// three faces of each and the nine pairs of their edges. The general test of the simulation
/// walks towards the answer step by step and, for deep overlaps, refines it in a costly second
/// search; between boxes the separating axes give it at once. Flying debris meets deep (a tenth
/// of a block, at 40 units a second), and those tests were most of a collapse's narrow phase.
/// </summary>
internal static class BoxPairTest
{
    /// <summary>Cross products shorter than this come from edges nearly parallel, whose axis the faces' axes cover.</summary>
    private const float ParallelEdges = 1e-3f;

    /// <summary>An edge axis must part the boxes by this much less than the best face axis to be taken (faces make steadier contacts).</summary>
    private const float FacePreference = 1e-3f;

    private const float Flat = 1e-4f;

    /// <summary>
    /// The overlap of <paramref name="a"/> and <paramref name="b"/>: <paramref name="depth"/> is how far
    /// they overlap along <paramref name="normal"/> (from a towards b), negative when they are apart by
    /// that much along it; <paramref name="pointA"/> is a's point deepest in b, <paramref name="pointB"/>
    /// b's deepest in a, as the simulation's test reports them.
    /// </summary>
    public static void Overlap(in WorldBox a, in WorldBox b, out Vector3 pointA, out Vector3 pointB, out Vector3 normal, out float depth)
    {
        var d = b.Centre - a.Centre;
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        Span<float> t = stackalloc float[3];
        for (int i = 0; i < 3; i++)
        {
            var ai = a.Axis(i);
            t[i] = Vector3.Dot(d, ai);
            for (int j = 0; j < 3; j++)
            {
                float rij = Vector3.Dot(ai, b.Axis(j));
                r[(i * 3) + j] = rij;
                absR[(i * 3) + j] = MathF.Abs(rij) + 1e-6f;
            }
        }

        float best = float.PositiveInfinity;
        int kind = 0, first = 0, second = 0;
        var axis = Vector3.Zero;

        // Faces of a, then faces of b.
        for (int i = 0; i < 3; i++)
        {
            float rb = (b.Half.X * absR[i * 3]) + (b.Half.Y * absR[(i * 3) + 1]) + (b.Half.Z * absR[(i * 3) + 2]);
            float along = a.HalfAlong(i) + rb - MathF.Abs(t[i]);
            if (along < best)
            {
                (best, kind, first, axis) = (along, 0, i, a.Axis(i));
            }
        }

        for (int j = 0; j < 3; j++)
        {
            float ra = (a.Half.X * absR[j]) + (a.Half.Y * absR[3 + j]) + (a.Half.Z * absR[6 + j]);
            float distance = (t[0] * r[j]) + (t[1] * r[3 + j]) + (t[2] * r[6 + j]);
            float along = ra + b.HalfAlong(j) - MathF.Abs(distance);
            if (along < best)
            {
                (best, kind, first, axis) = (along, 1, j, b.Axis(j));
            }
        }

        float bestFace = best;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var cross = Vector3.Cross(a.Axis(i), b.Axis(j));
                float length = cross.Length();
                if (length < ParallelEdges)
                {
                    continue;
                }

                cross /= length;
                float ra = 0f, rb = 0f;
                for (int k = 0; k < 3; k++)
                {
                    ra += a.HalfAlong(k) * MathF.Abs(Vector3.Dot(a.Axis(k), cross));
                    rb += b.HalfAlong(k) * MathF.Abs(Vector3.Dot(b.Axis(k), cross));
                }

                float along = ra + rb - MathF.Abs(Vector3.Dot(d, cross));
                if (along < best && along < bestFace - FacePreference)
                {
                    (best, kind, first, second, axis) = (along, 2, i, j, cross);
                }
            }
        }

        normal = Vector3.Dot(axis, d) < 0f ? -axis : axis;
        depth = best;
        switch (kind)
        {
            case 0:
                pointB = Deepest(b, -normal);
                pointA = pointB + (normal * depth);
                break;
            case 1:
                pointA = Deepest(a, normal);
                pointB = pointA - (normal * depth);
                break;
            default:
                EdgePoints(a, b, first, second, normal, out pointA, out pointB);
                break;
        }
    }

    /// <summary>The box's point farthest along <paramref name="direction"/>; the middle along an axis square to it (a face or an edge facing that way).</summary>
    private static Vector3 Deepest(in WorldBox box, Vector3 direction)
    {
        var point = box.Centre;
        for (int i = 0; i < 3; i++)
        {
            float along = Vector3.Dot(box.Axis(i), direction);
            if (MathF.Abs(along) > Flat)
            {
                point += box.Axis(i) * (MathF.Sign(along) * box.HalfAlong(i));
            }
        }

        return point;
    }

    /// <summary>The closest points of a's edge along its axis <paramref name="i"/> and b's along its axis <paramref name="j"/>, the edges that face each other across <paramref name="normal"/>.</summary>
    private static void EdgePoints(in WorldBox a, in WorldBox b, int i, int j, Vector3 normal, out Vector3 pointA, out Vector3 pointB)
    {
        var onA = a.Centre;
        var onB = b.Centre;
        for (int k = 0; k < 3; k++)
        {
            if (k != i)
            {
                onA += a.Axis(k) * (MathF.Sign(Vector3.Dot(a.Axis(k), normal)) * a.HalfAlong(k));
            }

            if (k != j)
            {
                onB -= b.Axis(k) * (MathF.Sign(Vector3.Dot(b.Axis(k), normal)) * b.HalfAlong(k));
            }
        }

        // The closest points of the two lines, kept on the edges.
        var u = a.Axis(i);
        var v = b.Axis(j);
        var w = onA - onB;
        float uv = Vector3.Dot(u, v), uw = Vector3.Dot(u, w), vw = Vector3.Dot(v, w);
        float denominator = 1f - (uv * uv);
        float s = denominator > 1e-6f ? ((uv * vw) - uw) / denominator : 0f;
        s = Math.Clamp(s, -a.HalfAlong(i), a.HalfAlong(i));
        float q = Math.Clamp(vw + (uv * s), -b.HalfAlong(j), b.HalfAlong(j));
        pointA = onA + (u * s);
        pointB = onB + (v * q);
    }
}
