using Siegefire.Engine.Core;

namespace Siegefire.Game.Weapons;

/// <summary>
/// Removes a fired projectile that has left the level: fallen below the floor (over its
/// edge or through it) or flown further from the level's centre than anything is built.
/// A projectile still riding on its weapon or stuck to something is never removed here.
/// </summary>
public sealed class FlightBounds : Script
{
    /// <summary>Below this height nothing can come back into play.</summary>
    public float lowestHeight = -10f;

    /// <summary>Horizontal distance from the level's centre beyond which a flight is over.</summary>
    public float farthest = 250f;

    protected override void OnUpdate()
    {
        if (Transform.Parent != null)
        {
            return;
        }

        var p = Transform.Position;
        if (p.Y < lowestHeight || (p.X * p.X) + (p.Z * p.Z) > farthest * farthest)
        {
            Destroy(SceneObject);
        }
    }
}
