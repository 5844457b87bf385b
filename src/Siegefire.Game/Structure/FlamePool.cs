using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Structure;

/// <summary>
/// The flames of burning blocks, kept once they have faded for the next block that catches fire:
/// a block lights five sides, and each copy of the flame template made a few kilobytes of objects
/// while a fire spread through a structure. A faded flame waits here switched off; one that was
/// destroyed meanwhile (with its block, say) is simply not given back.
/// </summary>
public sealed class FlamePool : Script
{
    private readonly Dictionary<SceneObject, Stack<SceneObject>> spare = [];
    private readonly Queue<(SceneObject Flame, SceneObject Template, float Due)> fading = new();

    /// <summary>Flames waiting to be lit again (for tests and diagnostics).</summary>
    public int SpareCount { get; private set; }

    /// <summary>A flame of the template under the parent, placed as a fresh copy would be; reused when one has faded.</summary>
    public SceneObject Take(SceneObject template, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(parent);
        while (spare.TryGetValue(template, out var flames) && flames.TryPop(out var flame))
        {
            SpareCount--;
            if (!flame.Exists())
            {
                continue;
            }

            flame.Transform.SetParent(parent, keepWorldPose: false);
            flame.Transform.SetLocalPose(template.Transform.LocalPosition, template.Transform.LocalRotation);
            flame.Transform.LocalScale = template.Transform.LocalScale;
            flame.SetActive(true);
            flame.GetComponent<ParticleEffect>()?.Clear();
            return flame;
        }

        return World.Instantiate(template, parent);
    }

    /// <summary>Lets the flame (already stopped) fade where it is, and takes it back once it has.</summary>
    public void TakeBackAfter(SceneObject flame, SceneObject template, float seconds)
    {
        ArgumentNullException.ThrowIfNull(flame);
        ArgumentNullException.ThrowIfNull(template);
        fading.Enqueue((flame, template, Time.GameTime + seconds));
    }

    protected override void OnUpdate()
    {
        while (fading.Count > 0 && fading.Peek().Due <= Time.GameTime)
        {
            var (flame, template, _) = fading.Dequeue();
            if (!flame.Exists())
            {
                continue;
            }

            flame.SetActive(false);
            flame.Transform.SetParent(Transform, keepWorldPose: false);
            if (!spare.TryGetValue(template, out var flames))
            {
                spare[template] = flames = new Stack<SceneObject>();
            }

            flames.Push(flame);
            SpareCount++;
        }
    }
}
