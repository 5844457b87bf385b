using Siegefire.Engine.Core;

namespace Siegefire.Engine.Rendering;

/// <summary>
/// A solid rim of one colour around renderers, so that they stand out against what is
/// behind them: the backend draws each outlined mesh again, grown by <see cref="width"/>
/// and seen from the inside, behind the mesh itself. With no renderers listed, the
/// renderers on this component's own object are outlined.
/// </summary>
public sealed class Outline : Component
{
    public Color color = new(0.1f, 0.08f, 0.08f);

    /// <summary>How far the rim reaches beyond the surface, in world units.</summary>
    public float width = 0.03f;

    /// <summary>
    /// Drawn over whatever stands in front: where the outlined renderers are hidden behind
    /// something, their whole shape shows through in the rim's colour.
    /// </summary>
    public bool seenThroughWalls;

    public List<Renderer> renderers = [];

    internal int RegistryIndex = -1;

    private readonly List<Renderer> own = [];

    /// <summary>The renderers this outline draws around (disabled ones included; the backend skips them).</summary>
    public ListView<Renderer> Targets
    {
        get
        {
            if (renderers.Count > 0)
            {
                return new(renderers);
            }

            own.Clear();
            SceneObject.GetComponents(own);
            return new(own);
        }
    }

    protected override void OnEnabled() => RenderRegistry.Of(World).Add(this);

    protected override void OnDisabled() => RenderRegistry.Of(World).Remove(this);

    protected override void OnDestroyed() => RenderRegistry.Of(World).Remove(this);
}
