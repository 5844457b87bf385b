using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Weapons;

/// <summary>
/// The dotted flight path of the weapon's next projectile: 50 dots along the drag-free
/// ballistic path from this object's position along its forward axis at
/// <see cref="StartVelocity"/>, one every <see cref="elementStep"/> seconds of flight.
/// The dots are made once and afterwards only moved, turned, shown and hidden. While
/// shown, a landing marker lies on the first surface that the path meets, and the dots
/// beyond it are hidden, so a near target never looks as if the path rose past it; a path
/// that meets nothing keeps the marker at its far end.
/// </summary>
public sealed class Trajectory : Script
{
    public const int DotCount = 50;

    public float StartVelocity;
    public SceneObject? trajectoryElementTemplate;
    public float elementStep = 0.04f;
    public List<SceneObject> elementPool = [];
    private readonly int maxCount = DotCount;
    private bool IsShown;

    /// <summary>The marker laid where the path first meets a surface; its up axis takes the surface's normal.</summary>
    public SceneObject? landingMarkerTemplate;

    /// <summary>How far ahead of the path the projectile's front flies (an arrow's head is half its length ahead).</summary>
    public float landingLead;

    /// <summary>Seconds of flight searched for a landing, past the last dot too.</summary>
    public float landingSearchSeconds = 4f;

    /// <summary>The marker's radius, so that a marker tipped towards the camera stands clear of its face.</summary>
    public float landingMarkerRadius = 0.5f;

    /// <summary>Below this cosine between a face's normal and the way to the camera the marker tips towards the camera.</summary>
    private const float MarkerFacingCamera = 0.5f;

    private SceneObject? landingMarker;

    public bool Shown => IsShown;

    /// <summary>Whether the shown path meets a surface within the searched flight time.</summary>
    public bool HasLanding { get; private set; }

    /// <summary>Where the projectile's front first meets a surface (valid while <see cref="HasLanding"/>).</summary>
    public Vector3 LandingPoint { get; private set; }

    public SceneObject? LandingMarker => landingMarker;

    /// <summary>Where dot <paramref name="index"/> lies, from the current pose and speed.</summary>
    public Vector3 DotPosition(int index) => PathPosition(index * elementStep);

    /// <summary>Where the path is after <paramref name="t"/> seconds of flight.</summary>
    public Vector3 PathPosition(float t)
    {
        var origin = Transform.Position;
        var forward = Transform.Forward;
        var horizontal = new Vector3(forward.X * StartVelocity, 0f, forward.Z * StartVelocity);
        float speed = horizontal.Length();
        var direction = speed > 1e-5f ? horizontal / speed : Vector3.Zero;
        float rise = forward.Y * StartVelocity;
        float gravity = World.Physics.Gravity.Y;
        return origin + (direction * (speed * t)) + (Vector3.UnitY * ((rise * t) + (0.5f * gravity * t * t)));
    }

    public void Show()
    {
        if (IsShown)
        {
            return;
        }

        IsShown = true;
        SetDotsActive(true);
        FindLanding();
    }

    public void Hide(bool force)
    {
        if (!IsShown && !force)
        {
            return;
        }

        IsShown = false;
        HasLanding = false;
        SetDotsActive(false);
    }

    protected override void OnStart()
    {
        if (trajectoryElementTemplate == null)
        {
            Log.Error($"{this} has no dot template; it shows no path");
            return;
        }

        for (int i = 0; i < maxCount; i++)
        {
            var dot = World.Instantiate(trajectoryElementTemplate, Transform);
            if (i < 3)
            {
                // The path fades in from nothing at the weapon, rims and all.
                dot.Transform.LocalScale *= i / 3f;
                if (dot.GetComponent<Outline>() is { } rim)
                {
                    rim.width *= i / 3f;
                }
            }

            elementPool.Add(dot);
        }

        if (landingMarkerTemplate != null)
        {
            landingMarker = World.Instantiate(landingMarkerTemplate, Transform);
        }

        Hide(true);
    }

    // After the weapons have turned this frame, so the dots show the pose the next shot leaves from.
    protected override void OnLateUpdate()
    {
        int count = elementPool.Count;
        for (int i = 0; i < count; i++)
        {
            var dot = elementPool[i].Transform;
            dot.Position = DotPosition(i);
            if (i == 0)
            {
                continue;
            }

            // The next dot has not moved yet this frame: it still marks last frame's path.
            var ahead = i == count - 1 ? dot.Position : elementPool[i + 1].Transform.Position;
            var along = ahead - elementPool[i - 1].Transform.Position;
            if (along.LengthSquared() > 1e-10f)
            {
                dot.Rotation = LookRotation.FromForward(along, Vector3.UnitY);
            }
        }

        if (IsShown)
        {
            FindLanding();
        }
    }

    /// <summary>
    /// The front of the projectile after <paramref name="t"/> seconds: on the path (a fired
    /// projectile's stepped flight passes through it exactly), ahead along the flight.
    /// </summary>
    private Vector3 FrontPosition(float t)
    {
        var position = PathPosition(t);
        if (landingLead == 0f)
        {
            return position;
        }

        var along = PathPosition(t + 0.001f) - position;
        return along.LengthSquared() > 1e-12f ? position + (Vector3.Normalize(along) * landingLead) : position;
    }

    /// <summary>Follows the front along the path, dot step by dot step, to the first surface it meets.</summary>
    private void FindLanding()
    {
        HasLanding = false;
        float landingTime = float.PositiveInfinity;
        float step = elementStep > 0f ? elementStep : 0.04f;
        var from = FrontPosition(0f);
        for (float t = step; t <= landingSearchSeconds + (step * 0.5f); t += step)
        {
            var to = FrontPosition(t);
            var segment = to - from;
            float length = segment.Length();
            if (length > 1e-6f && World.Physics.Raycast(from, segment / length, out var hit, length))
            {
                HasLanding = true;
                LandingPoint = hit.Point;
                landingTime = t - step + (step * hit.Distance / length);
                PlaceMarker(hit.Point, hit.Normal);
                break;
            }

            from = to;
        }

        if (!HasLanding)
        {
            // A shot into nothing still shows where its path leaves the view.
            var end = FrontPosition(landingSearchSeconds);
            var toEye = TowardsCamera(end);
            PlaceMarker(end, toEye == Vector3.Zero ? Vector3.UnitY : toEye);
        }

        for (int i = 0; i < elementPool.Count; i++)
        {
            bool before = i * elementStep <= landingTime;
            if (elementPool[i].ActiveSelf != before)
            {
                elementPool[i].SetActive(before);
            }
        }

        if (landingMarker != null && !landingMarker.ActiveSelf)
        {
            landingMarker.SetActive(true);
        }
    }

    /// <summary>
    /// Lays the marker on a surface. A face seen edge-on would hide a flat ring, so the ring
    /// tips towards the camera, half way at most, and stands off the face enough that its
    /// tipped rim stays out of the block.
    /// </summary>
    private void PlaceMarker(Vector3 point, Vector3 normal)
    {
        if (landingMarker == null)
        {
            return;
        }

        var n = Vector3.Normalize(normal);
        var up = n;
        var toEye = TowardsCamera(point);
        if (toEye != Vector3.Zero && Vector3.Dot(n, toEye) < MarkerFacingCamera)
        {
            up = Vector3.Normalize(n + toEye);
        }

        float cos = Math.Clamp(Vector3.Dot(up, n), -1f, 1f);
        float tipped = MathF.Sqrt(1f - (cos * cos));
        landingMarker.Transform.Position = point + (n * (0.03f + (landingMarkerRadius * tipped)));
        landingMarker.Transform.Rotation = Quaternion.Normalize(RotationFromUp(up));
    }

    private Vector3 TowardsCamera(Vector3 point)
    {
        var eye = Camera.Main(World);
        if (eye == null)
        {
            return Vector3.Zero;
        }

        var towards = eye.Transform.Position - point;
        return towards.LengthSquared() > 1e-8f ? Vector3.Normalize(towards) : Vector3.Zero;
    }

    /// <summary>The shortest turn that takes the up axis onto <paramref name="normal"/>.</summary>
    private static Quaternion RotationFromUp(Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        float dot = Vector3.Dot(Vector3.UnitY, n);
        if (dot < -0.9999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        var axis = Vector3.Cross(Vector3.UnitY, n);
        return new Quaternion(axis, 1f + dot);
    }

    private void SetDotsActive(bool active)
    {
        foreach (var dot in elementPool)
        {
            dot.SetActive(active);
        }

        landingMarker?.SetActive(false);
    }
}
