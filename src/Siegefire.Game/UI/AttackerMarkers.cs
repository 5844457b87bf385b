using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Engine.UI;
using Siegefire.Game.Characters;
using Siegefire.Game.Structure;

namespace Siegefire.Game.UI;

/// <summary>
/// Marks every living attacker of the current anchor that the main camera does not show
/// with an arrow at the edge of the screen, pointing towards it, so no kick comes unseen.
/// The markers are copies of <see cref="markerTemplate"/> (pointing right at rest,
/// anchored at the centre) under this full-screen element.
/// </summary>
public sealed class AttackerMarkers : Script
{
    public SceneObject? markerTemplate;

    /// <summary>How far from the screen's edge the markers' centres stay, in pixels.</summary>
    public float edgeMargin = 48f;

    private readonly Dictionary<Human, SceneObject> markers = [];
    private readonly List<Human> gone = [];

    /// <summary>The marker shown for the attacker now, or none while it is in view.</summary>
    public SceneObject? MarkerFor(Human human) =>
        markers.TryGetValue(human, out var marker) && marker.Exists() && marker.ActiveSelf ? marker : null;

    /// <summary>Whether the point is on screen, in front of the camera.</summary>
    public static bool InView(Camera camera, Vector3 point)
    {
        var p = camera.WorldToScreenPoint(point);
        return p.Z > camera.nearClipPlane && p.X >= 0f && p.X <= camera.PixelWidth && p.Y >= 0f && p.Y <= camera.PixelHeight;
    }

    /// <summary>Where the marker of an unseen point goes: the screen's edge (less the margin) in the point's direction from the centre.</summary>
    public static Vector2 EdgePoint(Camera camera, Vector3 point, float margin, out float angleDegrees)
    {
        var p = camera.WorldToScreenPoint(point);
        var centre = new Vector2(camera.PixelWidth * 0.5f, camera.PixelHeight * 0.5f);
        var d = new Vector2(p.X, p.Y) - centre;
        if (p.Z <= 0f)
        {
            // Behind the camera the projection turns over.
            d = -d;
        }

        if (d.LengthSquared() < 1e-6f)
        {
            d = Vector2.UnitX;
        }

        float halfWidth = MathF.Max(centre.X - margin, 1f);
        float halfHeight = MathF.Max(centre.Y - margin, 1f);
        float t = MathF.Min(d.X != 0f ? halfWidth / MathF.Abs(d.X) : float.MaxValue, d.Y != 0f ? halfHeight / MathF.Abs(d.Y) : float.MaxValue);
        angleDegrees = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        return centre + (d * t);
    }

    protected override void OnLateUpdate()
    {
        var camera = Camera.Main(World);
        var own = GetComponent<RectTransform>();
        var anchor = BlockController.instance.Exists() ? BlockController.instance!.currentPlayerAnchorOnLevel : null;
        foreach (var (human, marker) in markers)
        {
            if (!human.Exists() || human.IsDead || !marker.Exists())
            {
                gone.Add(human);
            }
        }

        foreach (var human in gone)
        {
            if (markers.Remove(human, out var marker) && marker.Exists())
            {
                Destroy(marker);
            }
        }

        gone.Clear();
        foreach (var marker in markers.Values)
        {
            marker.SetActive(false);
        }

        if (camera == null || own == null || markerTemplate == null || !anchor.Exists())
        {
            return;
        }

        foreach (var human in anchor!.connectedHumans)
        {
            if (!human.Exists() || human.IsDead || !human.attackThePlayer)
            {
                continue;
            }

            var body = human.Transform.Position + Vector3.UnitY;
            if (InView(camera, body))
            {
                continue;
            }

            if (!markers.TryGetValue(human, out var marker))
            {
                marker = World.Instantiate(markerTemplate, Transform);
                markers[human] = marker;
            }

            var screen = EdgePoint(camera, body, edgeMargin, out float angle);
            var rect = marker.GetComponent<RectTransform>()!;
            // The template is anchored at this element's centre.
            rect.AnchoredPosition = own.ScreenToLocal(screen) - own.Rect.Center;
            marker.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            marker.SetActive(true);
        }
    }
}
