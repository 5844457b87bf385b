using System.Numerics;
using System.Runtime.CompilerServices;

namespace Siegefire.Engine.Rendering;

/// <summary>
/// The space a camera or the sun sees, as inward-facing planes in the game's own frame:
/// a box (centre and half-size on the world axes) is outside when it lies wholly behind
/// one plane. The test is conservative: what it keeps may still be off screen. A backend
/// leaves out what a camera's volume does not touch.
/// </summary>
public readonly struct ViewVolume
{
    private const float Slack = 0.01f;

    private readonly SixPlanes planes;

    private ViewVolume(Plane left, Plane right, Plane top, Plane bottom, Plane near, Plane far)
    {
        planes[0] = left;
        planes[1] = right;
        planes[2] = top;
        planes[3] = bottom;
        planes[4] = near;
        planes[5] = far;
    }

    /// <summary>A perspective view from a point along forward, with the vertical field of view in degrees.</summary>
    public static ViewVolume Perspective(Vector3 eye, Vector3 forward, Vector3 up, float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = Vector3.Normalize(forward);
        var u = Vector3.Normalize(up - (f * Vector3.Dot(up, f)));
        var r = Vector3.Cross(u, f);
        float halfV = fieldOfViewDegrees * MathF.PI / 360f;
        float halfH = MathF.Atan(MathF.Tan(halfV) * aspect);
        var (sinV, cosV) = MathF.SinCos(halfV);
        var (sinH, cosH) = MathF.SinCos(halfH);
        return new ViewVolume(
            Through(eye, (r * cosH) + (f * sinH)),
            Through(eye, (-r * cosH) + (f * sinH)),
            Through(eye, (u * cosV) + (f * sinV)),
            Through(eye, (-u * cosV) + (f * sinV)),
            Through(eye + (f * near), f),
            Through(eye + (f * far), -f));
    }

    /// <summary>An orthographic box looking along forward from the eye, halfSize to each side.</summary>
    public static ViewVolume Orthographic(Vector3 eye, Vector3 forward, Vector3 up, float halfSize, float near, float far)
    {
        var f = Vector3.Normalize(forward);
        var u = Vector3.Normalize(up - (f * Vector3.Dot(up, f)));
        var r = Vector3.Cross(u, f);
        return new ViewVolume(
            Through(eye - (r * halfSize), r),
            Through(eye + (r * halfSize), -r),
            Through(eye - (u * halfSize), u),
            Through(eye + (u * halfSize), -u),
            Through(eye + (f * near), f),
            Through(eye + (f * far), -f));
    }

    public bool Touches(Vector3 center, Vector3 extents)
    {
        foreach (var p in planes)
        {
            float reach = (MathF.Abs(p.Normal.X) * extents.X) + (MathF.Abs(p.Normal.Y) * extents.Y) + (MathF.Abs(p.Normal.Z) * extents.Z);
            if (Vector3.Dot(p.Normal, center) + p.D + reach < -Slack)
            {
                return false;
            }
        }

        return true;
    }

    private static Plane Through(Vector3 point, Vector3 inward)
    {
        var n = Vector3.Normalize(inward);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>The six planes held in the volume itself: a volume is made every frame and makes no garbage.</summary>
    [InlineArray(6)]
    private struct SixPlanes
    {
        private Plane first;
    }
}
