using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Rendering;

/// <summary>A half-line in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + (Direction * distance);
}

/// <summary>
/// A perspective view from its object's pose, looking along the object's forward (+z)
/// with its up (+y). Screen points are pixels with (0, 0) at the bottom-left of the
/// window, the same frame as the pointer.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;

    public float farClipPlane = 1000f;

    /// <summary>What fills the screen where nothing is drawn: the sky.</summary>
    public Color backgroundColor = new(0.53f, 0.8f, 0.98f);

    /// <summary>Cameras draw in ascending depth; the main camera is the lowest of those tagged "MainCamera".</summary>
    public float depth;

    public int PixelWidth => World.Input.ScreenWidth;

    public int PixelHeight => World.Input.ScreenHeight;

    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>World to camera space: x right, y up, z the distance in front.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>The main camera of the world: tagged "MainCamera" first, else any enabled camera; none without cameras.</summary>
    public static Camera? Main(World world)
    {
        Camera? any = null;
        foreach (var camera in RenderRegistry.Of(world).Cameras)
        {
            if (camera.Tag == MainCameraTag)
            {
                return camera;
            }

            any ??= camera;
        }

        return any;
    }

    /// <summary>Pixel position (bottom-left origin) and, in z, the distance in front of the camera.</summary>
    /// <summary>What this camera sees, for a picture of the given width over height.</summary>
    public ViewVolume ViewVolume(float aspect) => Rendering.ViewVolume.Perspective(
        Transform.Position, Transform.Forward, Transform.Up, fieldOfView, aspect, nearClipPlane, farClipPlane);

    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        var v = Vector3.Transform(worldPoint, WorldToCameraMatrix);
        float tanHalf = TanHalfFov();
        float ndcX = v.X / (v.Z * tanHalf * Aspect);
        float ndcY = v.Y / (v.Z * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (ndcY + 1f) * 0.5f * PixelHeight, v.Z);
    }

    /// <summary>The world point at the pixel (x, y) and the distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var local = ViewDirection(screenPoint.X, screenPoint.Y) * screenPoint.Z;
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through the pixel, with a unit direction.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var local = ViewDirection(screenPoint.X, screenPoint.Y);
        var origin = Transform.Position + Vector3.Transform(local * nearClipPlane, Transform.Rotation);
        var direction = Vector3.Normalize(Vector3.Transform(local, Transform.Rotation));
        return new Ray(origin, direction);
    }

    protected override void OnEnabled() => RenderRegistry.Of(World).Add(this);

    protected override void OnDisabled() => RenderRegistry.Of(World).Remove(this);

    protected override void OnDestroyed() => RenderRegistry.Of(World).Remove(this);

    /// <summary>Camera-space direction through a pixel, scaled so that its z is 1.</summary>
    private Vector3 ViewDirection(float x, float y)
    {
        float ndcX = (x / PixelWidth * 2f) - 1f;
        float ndcY = (y / PixelHeight * 2f) - 1f;
        float tanHalf = TanHalfFov();
        return new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, 1f);
    }

    private float TanHalfFov()
    {
        if (!(fieldOfView > 0f && fieldOfView < 180f))
        {
            throw new InvalidOperationException($"camera '{Name}' has a field of view of {fieldOfView} degrees; it must lie between 0 and 180");
        }

        return MathF.Tan(fieldOfView * MathF.PI / 360f);
    }
}
