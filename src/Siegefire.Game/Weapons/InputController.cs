using System.Numerics;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Weapons;

/// <summary>
/// Turns one finger into the game's input channels: first tap (once per scene), tap
/// down, the drag vector every frame of a touch, tap up with the world point under the
/// finger, and a failed tap up for touches that do not count as a shot: too short, or
/// released with the aim (nearly) at rest, so a plain click never fires. The scene's
/// touch surface calls <see cref="TapDown"/> and <see cref="TapUp"/>.
/// </summary>
public sealed class InputController : Script
{
    public const float RaycastDistance = 1000f;
    public const float MissDistance = 10f;

    public Vector3EventChannel? OnTapDown;
    public Vector3EventChannel? OnFirstTapDown;
    public Vector2EventChannel? OnPressing;
    public Vector3EventChannel? OnTapUp;
    public EventChannel? OnTapUpFailed;
    private readonly float rad = 0.7f;
    private Vector2 startPos;
    private bool isPressing;
    private Camera? cam;
    public float minTimeBetweenTapDownAndTapUpToFilterMissTaps = 0.1f;
    private float lastTapDownTime;
    private bool isAlreadyTapped;
    public float sensitivity = 1f;

    /// <summary>
    /// A further factor on the vertical drag alone (1: as the horizontal). How high a shot
    /// goes is far touchier than where it goes sideways: a mouse is given a longer drag for
    /// the same change of height than for the same turn.
    /// </summary>
    public float verticalSensitivity = 1f;

    /// <summary>
    /// The shortest drag (the pointer's travel as a fraction of the full drag length, 0 to 1,
    /// before any sensitivity) that a release needs to count as a shot. 0 lets any touch long
    /// enough fire; a mouse click lasts longer than a tap, so the content asks for a deliberate drag.
    /// </summary>
    public float minAimLengthToRelease;

    public bool IsPressing => isPressing;

    /// <summary>Where the last touch was judged to end, in fractions of the screen.</summary>
    public Vector2 ReleasePoint { get; private set; }

    public void TapDown()
    {
        if (isPressing)
        {
            return;
        }

        isPressing = true;
        startPos = GetScreenMousePos();
        lastTapDownTime = Time.GameTime;
        if (!isAlreadyTapped)
        {
            isAlreadyTapped = true;
            OnFirstTapDown?.Raise(Vector3.Zero);
        }

        OnTapDown?.Raise(GetRaycast());
    }

    public void TapUp()
    {
        if (!isPressing)
        {
            return;
        }

        isPressing = false;
        float held = Time.GameTime - lastTapDownTime;

        // The window let go of a held button as it lost the focus (another window came up, or the
        // player switched away): the player did not release, so the touch ends where it began and
        // fires nothing. Kept so, it plays back the same.
        bool cutOff = !World.Input.HasFocus;
        ReleasePoint = cutOff ? startPos : GetScreenMousePos();
        float aim = PointerTravel(startPos, ReleasePoint);
        bool counts = !cutOff && held > minTimeBetweenTapDownAndTapUpToFilterMissTaps && aim >= minAimLengthToRelease;
        Log.Info(cutOff
            ? $"Touch cut off after {held:0.00} s as the window lost the focus: no shot"
            : $"Touch released after {held:0.00} s with the aim at {aim:0.00}: {(counts ? "a release" : "no shot")}");
        if (counts)
        {
            OnTapUp?.Raise(GetRaycast());
        }
        else
        {
            OnTapUpFailed?.Raise();
        }
    }

    /// <summary>Forgets the current touch without raising anything.</summary>
    public void ResetState() => isPressing = false;

    /// <summary>The pointer in fractions of the screen, (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 GetScreenMousePos()
    {
        var input = World.Input;
        return new Vector2(input.PointerPosition.X / input.ScreenWidth, input.PointerPosition.Y / input.ScreenHeight);
    }

    /// <summary>The world point under the pointer, or 10 units along the camera ray over empty sky.</summary>
    public Vector3 GetRaycast()
    {
        var camera = cam.Exists() ? cam! : Camera.Main(World);
        if (camera == null)
        {
            return Vector3.Zero;
        }

        var ray = camera.ScreenPointToRay(World.Input.PointerPosition);
        return World.Physics.Raycast(ray.Origin, ray.Direction, out var hit, RaycastDistance)
            ? hit.Point
            : ray.GetPoint(MissDistance);
    }

    /// <summary>The drag vector for a touch that began at <paramref name="start"/> and is now at <paramref name="current"/>.</summary>
    public Vector2 DragVector(Vector2 start, Vector2 current)
    {
        var d = start - current;
        float length = d.Length();
        if (length > rad)
        {
            d *= rad / length;
        }

        return new Vector2(d.X / rad * sensitivity, d.Y / rad * sensitivity * verticalSensitivity);
    }

    /// <summary>How far the pointer has moved from where the touch began, as a fraction of the full drag length (at most 1).</summary>
    public float PointerTravel(Vector2 start, Vector2 current) => MathF.Min((start - current).Length(), rad) / rad;

    protected override void OnStart() => cam = Camera.Main(World);

    protected override void OnUpdate()
    {
        if (isPressing)
        {
            OnPressing?.Raise(DragVector(startPos, GetScreenMousePos()));
        }
    }
}
