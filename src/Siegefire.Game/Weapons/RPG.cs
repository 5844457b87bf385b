/*
 * Keeps one missile waiting in the holder for the base launcher, which launches it on a shot and
 * at once calls for a replacement.
 */
using Siegefire.Engine.Core;

namespace Siegefire.Game.Weapons;

/// <summary>Fires one missile per release from its tube; one unit of ammunition per shot.</summary>
public class RPG : Launcher
{
    public RPG_Missle? missleTemplate;
    public RPG_Missle? missle;
    public Transform? missleHolder;

    protected override float ProjectileSpeed => missleTemplate?.vel ?? 0f;

    protected override void LaunchLoaded()
    {
        missle?.Launch(vc);
        missle = null;
    }

    public override void InstantiateWarhead()
    {
        if (!CanLoad)
        {
            return;
        }

        if (missleTemplate == null || missleHolder == null)
        {
            MissingParts("a missile template and a missile holder");
            return;
        }

        missle = Load(missleTemplate, missleHolder);
        // Set only after a successful load: when parts are missing it stays false, so a later call
        // tries again.
        IsWarheadLoaded = true;
    }
}
