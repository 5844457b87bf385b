using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Flow;

/// <summary>
/// Keeps the current anchor's whole scene in the main camera whatever the window's shape.
/// A portrait window on a desktop is far narrower than a phone held in the hand feels, so
/// the field of view is fitted to the width there: never narrower than
/// <see cref="minHorizontalFov"/>, and wide enough for the anchor's enemies and hostages,
/// up to <see cref="maxVerticalFov"/>. A landscape window keeps the designed view.
/// </summary>
public sealed class CameraFraming : Script
{
    /// <summary>The designed vertical field of view (degrees), kept wherever it already shows enough.</summary>
    public float designVerticalFov = 55f;

    public float minHorizontalFov = 48f;

    public float maxVerticalFov = 100f;

    /// <summary>Degrees kept free beside the outermost character.</summary>
    public float marginDegrees = 6f;

    /// <summary>How fast the view widens or narrows (per second of real time).</summary>
    public float rate = 3f;

    private Camera? cam;
    private bool placed;

    /// <summary>The vertical field of view that frames the current anchor now.</summary>
    public float TargetVerticalFov()
    {
        var camera = Camera();
        if (camera == null)
        {
            return designVerticalFov;
        }

        float halfWidth = minHorizontalFov * 0.5f;
        var anchor = BlockController.instance.Exists() ? BlockController.instance!.currentPlayerAnchorOnLevel : null;
        if (anchor.Exists())
        {
            var view = camera.WorldToCameraMatrix;
            foreach (var human in anchor!.connectedHumans)
            {
                halfWidth = Widened(halfWidth, human, view);
            }

            foreach (var hostage in anchor.connectedHostages)
            {
                halfWidth = Widened(halfWidth, hostage, view);
            }
        }

        float tanHalfWidth = MathF.Tan(Radians(MathF.Min(halfWidth, 85f)));
        float vertical = 2f * Degrees(MathF.Atan(tanHalfWidth / camera.Aspect));
        return Math.Clamp(vertical, designVerticalFov, maxVerticalFov);
    }

    protected override void OnLateUpdate()
    {
        var camera = Camera();
        if (camera == null)
        {
            return;
        }

        float target = TargetVerticalFov();
        float factor = placed ? Math.Clamp(Time.UnscaledDeltaTime * rate, 0f, 1f) : 1f;
        camera.fieldOfView += (target - camera.fieldOfView) * factor;
        placed = true;
    }

    /// <summary>The half-width, in degrees, that also keeps this living character in view.</summary>
    private float Widened(float halfWidth, Characters.Human human, Matrix4x4 view)
    {
        if (!human.Exists() || human.IsDead)
        {
            return halfWidth;
        }

        var v = Vector3.Transform(human.Transform.Position + Vector3.UnitY, view);
        return v.Z > 0.5f ? MathF.Max(halfWidth, Degrees(MathF.Atan(MathF.Abs(v.X) / v.Z)) + marginDegrees) : halfWidth;
    }

    private Camera? Camera()
    {
        if (!cam.Exists())
        {
            cam = GetComponent<Camera>();
        }

        return cam;
    }

    private static float Degrees(float radians) => radians * 180f / MathF.PI;

    private static float Radians(float degrees) => degrees * MathF.PI / 180f;
}
