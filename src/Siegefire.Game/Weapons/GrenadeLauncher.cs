/*
 * Fills in the base launcher's steps for a single grenade: a copy waits on the holder, a shot
 * sends it off, and the base then asks for the next one.
 */
using Siegefire.Engine.Core;

namespace Siegefire.Game.Weapons;

/// <summary>Fires one grenade per release from its holder, unturned; one unit of ammunition per shot.</summary>
public class GrenadeLauncher : Launcher
{
    public Grenade? grenadeTemplate;
    public Grenade? grenade;
    public Transform? grenadeHolder;

    protected override float ProjectileSpeed => grenadeTemplate?.vel ?? 0f;

    protected override void LaunchLoaded()
    {
        grenade?.Launch(vc);
        grenade = null;
    }

    public override void InstantiateWarhead()
    {
        // Shoot spends its unit before it loads again, so the last shot leaves the holder empty.
        if (!CanLoad)
        {
            return;
        }

        if (grenadeTemplate == null || grenadeHolder == null)
        {
            MissingParts("a grenade template and a grenade holder");
            return;
        }

        grenade = Load(grenadeTemplate, grenadeHolder);
        IsWarheadLoaded = true;
    }
}
