using System.Numerics;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Core;

namespace Siegefire.Game.Weapons;

/// <summary>
/// A weapon that fires projectiles: it keeps its next shot loaded as a visible child,
/// fires on release once its shot animation has called <see cref="OnRecharged"/>, spends
/// one unit of ammunition per shot however many projectiles leave, and loads the next
/// shot at once. Empty and selected, a release opens the ammunition offer instead.
/// </summary>
public abstract class Launcher : Weapon
{
    public const string ShootTrigger = "Shoot";

    public Animator? anim;
    protected bool readyToShoot;

    /// <summary>The shot animation has finished: the launcher may fire.</summary>
    public bool ReadyToShoot => readyToShoot;

    /// <summary>Launch speed of the loaded projectile, copied into the preview.</summary>
    protected abstract float ProjectileSpeed { get; }

    public override void Init()
    {
        base.Init();
        InstantiateWarhead();
        if (trajectory == null)
        {
            Log.Error($"{this} has no trajectory; its aim shows no path");
        }
        else
        {
            // The preview flies at the projectile's launch speed.
            trajectory.StartVelocity = ProjectileSpeed;
        }
    }

    public override void OnRelease(Vector3 point)
    {
        if (!HasAmmoElseOffer() || !IsSelected || !readyToShoot)
        {
            return;
        }

        RaiseFired();
        Shoot();
    }

    /// <summary>Called by the shot animation when the launcher is ready, before the first shot too.</summary>
    public void OnRecharged() => readyToShoot = true;

    /// <summary>One shot: one unit spent, the loaded projectiles away, the shot animation started, the next shot loaded.</summary>
    protected virtual void Shoot()
    {
        weaponConfig!.Count--;
        LaunchLoaded();
        IsWarheadLoaded = false;
        anim?.SetTrigger(ShootTrigger);
        readyToShoot = false;
        InstantiateWarhead();
    }

    /// <summary>Sends every loaded projectile on its way and forgets it.</summary>
    protected abstract void LaunchLoaded();

    /// <summary>The guard every launcher loads behind: ammunition left and nothing loaded yet.</summary>
    protected bool CanLoad => weaponConfig != null && weaponConfig.HasAmmo && !IsWarheadLoaded;

    /// <summary>A copy of a projectile template as an unturned child of a holder or slot.</summary>
    protected T Load<T>(T template, Transform holder)
        where T : Component
    {
        var loaded = World.Instantiate(template, holder);
        loaded.Transform.LocalRotation = Quaternion.Identity;
        return loaded;
    }

    /// <summary>Gives a loaded projectile its template's own size whatever the scale of the weapon.</summary>
    protected static void KeepTemplateScale(Transform loaded, Transform template)
    {
        var lossy = loaded.LossyScale;
        var own = template.LocalScale;
        loaded.LocalScale = new Vector3(own.X / lossy.X, own.Y / lossy.Y, own.Z / lossy.Z);
    }

    /// <summary>
    /// The pose of slot <paramref name="slot"/> of a grid of three columns: rows pitch by
    /// -spread, 0 and +spread, columns yaw by -spread, 0 and +spread (applied twice, as the
    /// grid fans wider sideways than up and down); slots past the ninth only take the yaw.
    /// </summary>
    protected static void TurnIntoGrid(Transform loaded, int slot, float spread)
    {
        float yaw = (spread * (slot % 3)) - spread;
        if (slot < 9)
        {
            float pitch = (spread * (slot / 3)) - spread;
            loaded.Rotate(new Vector3(pitch, yaw, 0f), Space.Self);
        }

        loaded.Rotate(new Vector3(0f, yaw, 0f), Space.Self);
    }

    protected void MissingParts(string parts) => Log.Error($"{this} needs {parts} to load");
}
