using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Siegefire.Engine.Physics;

/// <summary>Inertia of a compound at uniform density, scaled to the mass the game set.</summary>
internal static class MassProperties
{
    /// <summary>The inertia tensor about the centre of mass, in the body's frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static JSymmetricMatrix CompoundInertia(Rigidbody body)
    {
        float totalVolume = 0f;
        var sum = new Matrix3(0f, 0f, 0f, 0f, 0f, 0f);
        foreach (var collider in body.Members)
        {
            if (collider.IsTrigger || collider.Shape == null)
            {
                continue;
            }

            var scale = collider.BuiltScale;
            float volume = collider.Volume(scale);
            var diagonal = collider.UnitInertia(scale);
            var rotation = Matrix4x4.CreateFromQuaternion(collider.BuiltRotation * collider.PrimitiveRotation);
            var offset = collider.BuiltOffset - body.CenterOfMassOffset;

            // R diag(I) R^T in the body frame, then shifted to the centre of mass.
            sum.AddRotatedDiagonal(rotation, diagonal);
            sum.AddPointMass(offset, volume);
            totalVolume += volume;
        }

        if (totalVolume <= 0f)
        {
            return JSymmetricMatrix.Identity * body.Mass;
        }

        float density = body.Mass / totalVolume;
        var inertia = new JSymmetricMatrix(sum.XX * density, sum.XY * density, sum.XZ * density, sum.YY * density, sum.YZ * density, sum.ZZ * density);

        // Guard against a degenerate tensor (tiny shapes far from the centre are fine, zero is not).
        float smallest = body.Mass * 1e-6f;
        inertia.M11 = MathF.Max(inertia.M11, smallest);
        inertia.M22 = MathF.Max(inertia.M22, smallest);
        inertia.M33 = MathF.Max(inertia.M33, smallest);
        return inertia;
    }

    /// <summary>A symmetric 3x3 accumulator.</summary>
    private struct Matrix3(float xx, float xy, float xz, float yy, float yz, float zz)
    {
        public float XX = xx;
        public float XY = xy;
        public float XZ = xz;
        public float YY = yy;
        public float YZ = yz;
        public float ZZ = zz;

        public void AddRotatedDiagonal(Matrix4x4 r, Vector3 d)
        {
            // Row-vector convention: the rotated basis vectors are the rows of r.
            var ax = new Vector3(r.M11, r.M12, r.M13);
            var ay = new Vector3(r.M21, r.M22, r.M23);
            var az = new Vector3(r.M31, r.M32, r.M33);
            XX += (d.X * ax.X * ax.X) + (d.Y * ay.X * ay.X) + (d.Z * az.X * az.X);
            YY += (d.X * ax.Y * ax.Y) + (d.Y * ay.Y * ay.Y) + (d.Z * az.Y * az.Y);
            ZZ += (d.X * ax.Z * ax.Z) + (d.Y * ay.Z * ay.Z) + (d.Z * az.Z * az.Z);
            XY += (d.X * ax.X * ax.Y) + (d.Y * ay.X * ay.Y) + (d.Z * az.X * az.Y);
            XZ += (d.X * ax.X * ax.Z) + (d.Y * ay.X * ay.Z) + (d.Z * az.X * az.Z);
            YZ += (d.X * ax.Y * ax.Z) + (d.Y * ay.Y * ay.Z) + (d.Z * az.Y * az.Z);
        }

        public void AddPointMass(Vector3 p, float m)
        {
            XX += m * ((p.Y * p.Y) + (p.Z * p.Z));
            YY += m * ((p.X * p.X) + (p.Z * p.Z));
            ZZ += m * ((p.X * p.X) + (p.Y * p.Y));
            XY -= m * p.X * p.Y;
            XZ -= m * p.X * p.Z;
            YZ -= m * p.Y * p.Z;
        }
    }
}
