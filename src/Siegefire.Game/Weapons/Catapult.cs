using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Game.Weapons;

/// <summary>
/// Throws one fire orb per shot, in two halves: the release only starts the throw, and the
/// throw's animation lets the orb go at the top of the swing through
/// <see cref="ShootAnimCallback"/>, which spends the unit of ammunition and loads the next orb.
/// </summary>
public class Catapult : Launcher
{
    public Fireorb? fireorbTemplate;
    public Fireorb? fireorb;
    public Transform? fireorbHolder;

    protected override float ProjectileSpeed => fireorbTemplate?.vel ?? 0f;

    /// <summary>The release starts the throw; the orb leaves later, from the animation.</summary>
    protected override void Shoot() => anim?.SetTrigger(ShootTrigger);

    /// <summary>Called by the throw's animation when the arm lets go of the orb.</summary>
    public void ShootAnimCallback()
    {
        if (fireorb == null)
        {
            // Nothing in the cup (a throw replayed after the last orb left): nothing to spend.
            return;
        }

        weaponConfig!.Count--;
        LaunchLoaded();
        IsWarheadLoaded = false;
        readyToShoot = false;
        InstantiateWarhead();
    }

    protected override void LaunchLoaded()
    {
        fireorb?.Launch(vc);
        fireorb = null;
    }

    public override void InstantiateWarhead()
    {
        if (!CanLoad)
        {
            return;
        }

        if (fireorbTemplate == null || fireorbHolder == null)
        {
            MissingParts("a fire orb template and a fire orb holder");
            return;
        }

        fireorb = Load(fireorbTemplate, fireorbHolder);
        IsWarheadLoaded = true;
    }
}
