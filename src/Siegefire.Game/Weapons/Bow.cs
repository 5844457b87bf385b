using System.Numerics;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Core;

namespace Siegefire.Game.Weapons;

/// <summary>
/// Fires one arrow per release. The next arrow rides in the holder, tail on the holder,
/// until the release; the shot animation plays and calls <see cref="OnRecharged"/> when
/// the bow may fire again. One unit of ammunition per shot.
/// </summary>
public class Bow : Weapon
{
    public const string ShootTrigger = "Shoot";

    public Arrow? arrowTemplate;
    public Arrow? arrow;
    public Animator? anim;
    public Transform? arrowHolder;
    protected bool readyToShoot;

    /// <summary>The shot animation has finished: the bow may fire.</summary>
    public bool ReadyToShoot => readyToShoot;

    public override void Init()
    {
        base.Init();
        InstantiateWarhead();
        if (trajectory == null)
        {
            Log.Error($"{this} has no trajectory; its aim shows no path");
        }
        else if (arrowTemplate != null)
        {
            // The preview flies at the arrow's launch speed.
            trajectory.StartVelocity = arrowTemplate.vel;
        }
    }

    public override void OnRelease(Vector3 point)
    {
        if (weaponConfig == null)
        {
            return;
        }

        if (!weaponConfig.HasAmmo)
        {
            if (IsSelected)
            {
                OfferAmmo();
            }

            return;
        }

        if (!IsSelected || !readyToShoot)
        {
            return;
        }

        weaponConfig.Count--;
        arrow?.Launch(vc);
        arrow = null;
        IsWarheadLoaded = false;
        anim?.SetTrigger(ShootTrigger);
        readyToShoot = false;
        InstantiateWarhead();
    }

    public override void InstantiateWarhead()
    {
        if (weaponConfig == null || !weaponConfig.HasAmmo || IsWarheadLoaded)
        {
            return;
        }

        if (arrowTemplate == null || arrowHolder == null)
        {
            Log.Error($"{this} needs an arrow template and an arrow holder to load");
            return;
        }

        arrow = LoadArrow(arrowTemplate, arrowHolder);
        IsWarheadLoaded = true;
    }

    /// <summary>Called by the shot animation when the bow is ready, before the first shot too.</summary>
    public void OnRecharged() => readyToShoot = true;

    /// <summary>A copy of the template in the holder, unturned, at the template's own size, its tail on the holder.</summary>
    protected Arrow LoadArrow(Arrow template, Transform holder)
    {
        var loaded = World.Instantiate(template, holder);
        var t = loaded.Transform;
        t.LocalRotation = Quaternion.Identity;
        var lossy = t.LossyScale;
        var own = template.Transform.LocalScale;
        t.LocalScale = new Vector3(own.X / lossy.X, own.Y / lossy.Y, own.Z / lossy.Z);
        var tail = loaded.tail ?? t;
        t.Position += holder.Position - tail.Position;
        return loaded;
    }
}
