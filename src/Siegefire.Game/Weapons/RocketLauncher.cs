using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Game.Weapons;

/// <summary>
/// A pod of missiles, one per slot. Loaded, they fan out by <see cref="spread"/>; at the
/// release they are turned into the 5-degree pattern whatever the spread, and leave in slot
/// order for one unit of ammunition.
/// </summary>
public class RocketLauncher : Launcher
{
    public const float LaunchSpread = 5f;

    public RPG_Missle? rocketTemplate;
    public List<RPG_Missle> rockets = [];

    /// <summary>The angle between neighbouring rows and columns of the loaded missiles, in degrees.</summary>
    public float spread = 5f;

    public Transform[] rocketPositions = [];

    protected override float ProjectileSpeed => rocketTemplate?.vel ?? 0f;

    /// <summary>Turns each missile on its slot into the grid pattern of <paramref name="s"/> degrees, its origin on the slot.</summary>
    public void RotateMissles(List<RPG_Missle> list, float s)
    {
        for (int i = 0; i < rocketPositions.Length && i < list.Count; i++)
        {
            var t = list[i].Transform;
            t.LocalRotation = Quaternion.Identity;
            TurnIntoGrid(t, i, s);
            t.LocalPosition = Vector3.Zero;
        }
    }

    protected override void LaunchLoaded()
    {
        RotateMissles(rockets, LaunchSpread);
        foreach (var rocket in rockets)
        {
            rocket.Launch(vc);
        }

        rockets = [];
    }

    public override void InstantiateWarhead()
    {
        if (!CanLoad)
        {
            return;
        }

        if (rocketTemplate == null || rocketPositions.Length == 0)
        {
            MissingParts("a rocket template and rocket slots");
            return;
        }

        rockets = [];
        foreach (var slot in rocketPositions)
        {
            rockets.Add(World.Instantiate(rocketTemplate, slot));
        }

        RotateMissles(rockets, spread);
        IsWarheadLoaded = true;
    }
}
