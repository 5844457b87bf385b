using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Engine.UI;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Flow;

/// <summary>
/// Keeps the current anchor's whole scene in the main camera whatever the window's shape.
/// A portrait window on a desktop is far narrower than a phone held in the hand feels, so
/// the field of view is fitted to the width there: never narrower than
/// <see cref="minHorizontalFov"/>, and wide enough for the anchor's enemies and hostages,
/// up to <see cref="maxVerticalFov"/>. A landscape window keeps the designed view where it
/// shows enough. In every window the view also widens until the anchor's characters stand
/// clear of the interface at the top of the screen (the level label, the coins, the round
/// buttons, the replay button) and below the top edge, so a man on a tower top is never
/// hidden under a button or cut off.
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

    /// <summary>The screens whose elements in the upper part of the window the characters are kept clear of.</summary>
    public List<RectTransform> interfaceScreens = [];

    /// <summary>Elements whose bottom edge lies above this fraction of the window's height count as the top interface.</summary>
    public float topInterfaceFrom = 0.6f;

    /// <summary>Pixels kept free around the interface, as a fraction of the window's height.</summary>
    public float interfaceMargin = 0.015f;

    /// <summary>How far above its feet a character's head is kept in view.</summary>
    public float headHeight = 2f;

    private readonly List<UiRect> clearOf = [];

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
        float tanHalf = MathF.Max(tanHalfWidth / camera.Aspect, MathF.Tan(Radians(designVerticalFov * 0.5f)));
        if (anchor.Exists())
        {
            tanHalf = ClearOfInterface(camera, anchor!, tanHalf);
        }

        float vertical = 2f * Degrees(MathF.Atan(tanHalf));
        return Math.Clamp(vertical, designVerticalFov, maxVerticalFov);
    }

    /// <summary>
    /// The smallest tangent of the half vertical view, from <paramref name="tanHalf"/> up, at
    /// which every living character's head of the anchor lies below the top edge and outside
    /// the top interface. Widening the view draws every point towards the middle, so a head
    /// leaves an element at the edge of the screen by the side that faces the middle.
    /// </summary>
    private float ClearOfInterface(Camera camera, Characters.PlayerAnchorOnLevel anchor, float tanHalf)
    {
        FindTopInterface(camera);
        var view = camera.WorldToCameraMatrix;
        float limit = MathF.Tan(Radians(maxVerticalFov * 0.5f));
        for (int pass = 0; pass < 4; pass++)
        {
            float before = tanHalf;
            foreach (var human in anchor.connectedHumans)
            {
                tanHalf = ClearHead(human, view, camera.Aspect, tanHalf);
            }

            foreach (var hostage in anchor.connectedHostages)
            {
                tanHalf = ClearHead(hostage, view, camera.Aspect, tanHalf);
            }

            if (tanHalf >= limit || tanHalf == before)
            {
                break;
            }
        }

        return MathF.Min(tanHalf, limit);
    }

    private float ClearHead(Characters.Human human, Matrix4x4 view, float aspect, float tanHalf)
    {
        if (!human.Exists() || human.IsDead)
        {
            return tanHalf;
        }

        var v = Vector3.Transform(human.Transform.Position + (Vector3.UnitY * headHeight), view);
        if (v.Z <= 0.5f)
        {
            return tanHalf;
        }

        // The head as seen: tangents of its angles from the view's middle, the sideways one over the aspect.
        float rx = v.X / (v.Z * aspect);
        float ry = v.Y / v.Z;
        tanHalf = MathF.Max(tanHalf, ry / (1f - (interfaceMargin * 2f)));
        foreach (var rect in clearOf)
        {
            tanHalf = MathF.Max(tanHalf, LeaveRect(rect, rx, ry, tanHalf));
        }

        return tanHalf;
    }

    /// <summary>The tangent at which a head at (rx, ry) is out of the rectangle (in the view's -1 to 1), or the given one if it is already.</summary>
    private static float LeaveRect(UiRect rect, float rx, float ry, float tanHalf)
    {
        float x = rx / tanHalf;
        float y = ry / tanHalf;
        if (x < rect.X || x > rect.X + rect.Width || y < rect.Y || y > rect.Y + rect.Height)
        {
            return tanHalf;
        }

        // Out by the bottom edge, or by the side edge nearer the middle, whichever needs the least widening.
        float needed = float.PositiveInfinity;
        if (ry > 0f && rect.Y > 0f)
        {
            needed = ry / rect.Y;
        }

        if (rx > 0f && rect.X > 0f)
        {
            needed = MathF.Min(needed, rx / rect.X);
        }
        else if (rx < 0f && rect.X + rect.Width < 0f)
        {
            needed = MathF.Min(needed, rx / (rect.X + rect.Width));
        }

        return float.IsPositiveInfinity(needed) ? tanHalf : needed * 1.001f;
    }

    /// <summary>The shown elements of the interface screens in the top of the window, in the view's -1 to 1, grown by the margin.</summary>
    private void FindTopInterface(Camera camera)
    {
        clearOf.Clear();
        float width = camera.PixelWidth;
        float height = camera.PixelHeight;
        if (width <= 0f || height <= 0f)
        {
            return;
        }

        float grow = interfaceMargin * height;
        foreach (var screen in interfaceScreens)
        {
            if (!screen.Exists() || !screen.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var child in screen.Transform.Children)
            {
                if (!child.SceneObject.ActiveInHierarchy || child.SceneObject.GetComponent<RectTransform>() is not { } element || !ShowsSomething(child))
                {
                    continue;
                }

                var r = element.ScreenRect;
                if (r.Width <= 0f || r.Y < height * topInterfaceFrom)
                {
                    continue;
                }

                var min = new Vector2(((r.X - grow) / width * 2f) - 1f, ((r.Y - grow) / height * 2f) - 1f);
                var max = new Vector2(((r.X + r.Width + grow) / width * 2f) - 1f, ((r.Y + r.Height + grow) / height * 2f) - 1f);
                clearOf.Add(UiRect.FromMinMax(min, max));
            }
        }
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

    /// <summary>Whether an element draws anything: a holder whose button is hidden covers nothing.</summary>
    private static bool ShowsSomething(Transform element)
    {
        if (element.SceneObject.GetComponent<Graphic>() is { Enabled: true })
        {
            return true;
        }

        foreach (var child in element.Children)
        {
            if (child.SceneObject.ActiveSelf && ShowsSomething(child))
            {
                return true;
            }
        }

        return false;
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
