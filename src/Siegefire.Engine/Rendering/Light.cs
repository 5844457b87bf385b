using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Rendering;

/// <summary>
/// The sun: a directional light shining along its object's forward, optionally casting
/// shadows. Ambient light is set on the world's <see cref="RenderRegistry.AmbientColor"/>.
/// </summary>
public sealed class Light : Component
{
    public Color color = new(1f, 0.96f, 0.88f);

    public float intensity = 1f;

    public bool shadows = true;

    /// <summary>How dark a full shadow is: 0 none, 1 black (before ambient light).</summary>
    public float shadowStrength = 0.75f;

    /// <summary>The side of the square area around the camera's focus that receives shadows, in world units.</summary>
    public float shadowArea = 40f;

    public Vector3 Direction => Transform.Forward;

    protected override void OnEnabled() => RenderRegistry.Of(World).Add(this);

    protected override void OnDisabled() => RenderRegistry.Of(World).Remove(this);

    protected override void OnDestroyed() => RenderRegistry.Of(World).Remove(this);
}
