using System.Collections;
using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Characters;

/// <summary>
/// A small sign above a hostage or at an anchor: it pops up, stays a moment, shrinks
/// away and always faces the camera. It must be active when the level is created, so
/// that its start-up hides it and records its designed scale.
/// </summary>
public sealed class Helper : Script
{
    /// <summary>Wait between <see cref="Activate"/> and the start of the pop-up.</summary>
    public float appearDelay = 1f;

    /// <summary>How long the bubble stays at full size before it shrinks.</summary>
    public float delay = 2f;

    private Camera? cam;
    private Vector3 targetScale;

    public Vector3 TargetScale => targetScale;

    public bool IsShown => SceneObject.ActiveInHierarchy;

    public void Activate()
    {
        if (SceneObject.ActiveInHierarchy)
        {
            return;
        }

        SceneObject.SetActive(true);
        StartRoutine(PopUp(appearDelay));
    }

    public void Hide()
    {
        if (SceneObject.ActiveInHierarchy)
        {
            SceneObject.SetActive(false);
        }
    }

    protected override void OnStart()
    {
        cam = Camera.Main(World);
        Hide();
        targetScale = Transform.LocalScale;
    }

    protected override void OnUpdate() => FaceCamera();

    private void FaceCamera()
    {
        if (!cam.Exists())
        {
            cam = Camera.Main(World);
            if (cam == null)
            {
                return;
            }
        }

        var toCamera = cam!.Transform.Position - Transform.Position;
        if (toCamera.LengthSquared() < 1e-8f)
        {
            return;
        }

        Transform.LookAt(cam.Transform.Position);
        Transform.Rotate(Vector3.UnitY, 180f, Space.Self);
    }

    private IEnumerator PopUp(float wait)
    {
        Transform.LocalScale = Vector3.Zero;
        yield return new WaitSeconds(wait);
        float f = 0f;
        do
        {
            f += Time.FrameDeltaTime;
            var scale = Transform.LocalScale;
            Transform.LocalScale = scale + ((targetScale - scale) * Math.Clamp(f, 0f, 1f));
            yield return null;
        }
        while (f < 1f);

        StartRoutine(Shrink(delay));
    }

    private IEnumerator Shrink(float wait)
    {
        yield return new WaitSeconds(wait);
        float f = 1f;
        while (f > 0f)
        {
            f -= Time.FrameDeltaTime;
            var scale = Transform.LocalScale;
            Transform.LocalScale = scale + ((Vector3.Zero - scale) * Math.Clamp(1f - f, 0f, 1f));
            yield return null;
        }

        SceneObject.SetActive(false);
    }
}
