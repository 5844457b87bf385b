using System.Numerics;
using EngineColor = Siegefire.Engine.Rendering.Color;

namespace Siegefire.Engine.Desktop;

/// <summary>
/// The one place where the game's left-handed world (y up, z forward) meets raylib's
/// right-handed one: mirroring z maps one onto the other.
/// </summary>
internal static class Conversions
{
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// A world matrix (System.Numerics, row vectors) as raylib wants it for an instance:
    /// mirrored in z on both sides, then transposed into raylib's memory order.
    /// </summary>
    public static Matrix4x4 ToRaylibInstance(in Matrix4x4 m) => new(
        m.M11, m.M21, -m.M31, m.M41,
        m.M12, m.M22, -m.M32, m.M42,
        -m.M13, -m.M23, m.M33, -m.M43,
        m.M14, m.M24, -m.M34, m.M44);

    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(c.RedByte, c.GreenByte, c.BlueByte, c.AlphaByte);

    public static Vector4 ToVector(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
