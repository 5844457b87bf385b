using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Characters;

/// <summary>
/// Keeps a sign in the level (a help bubble) out of the band at the top of the screen
/// where the interface sits (the level label, the coins): when the sign would rise into
/// it, it is drawn lower, towards its character, by at most <see cref="maxDrop"/> units.
/// </summary>
public sealed class ClearOfInterface : Script
{
    /// <summary>The top band of the screen that the interface covers, as a fraction of its height.</summary>
    public float topBand = 0.12f;

    public float maxDrop = 2.5f;

    /// <summary>Half the sign's height in units of its scale (a unit quad: 0.5).</summary>
    public float halfHeight = 0.5f;

    private Vector3 rest;
    private bool started;

    protected override void OnStart()
    {
        rest = Transform.LocalPosition;
        started = true;
    }

    protected override void OnLateUpdate()
    {
        if (!started)
        {
            return;
        }

        Transform.LocalPosition = rest;
        var camera = Camera.Main(World);
        if (camera == null)
        {
            return;
        }

        var up = camera.Transform.Up;
        var top = Transform.Position + (up * (halfHeight * Transform.LossyScale.Y));
        var screen = camera.WorldToScreenPoint(top);
        float limit = camera.PixelHeight * (1f - topBand);
        if (screen.Z <= camera.nearClipPlane || screen.Y <= limit)
        {
            return;
        }

        float pixelsPerUnit = camera.PixelHeight / (2f * screen.Z * MathF.Tan(camera.fieldOfView * MathF.PI / 360f));
        float drop = MathF.Min((screen.Y - limit) / pixelsPerUnit, maxDrop);
        Transform.Position -= up * drop;
    }
}
