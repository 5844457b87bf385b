using System.Numerics;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Core;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Weapons;

/// <summary>What every weapon template shares: the channels and configuration, the animator, the preview.</summary>
internal static class LauncherParts
{
    public const string IdleState = "Idle";
    public const string ShootState = "Shoot";

    /// <summary>A weapon of type <typeparamref name="T"/> on a new template root, heard by the player's channels.</summary>
    public static T CreateWeapon<T>(string name, WeaponAssets assets, WeaponConfig config, out SceneObject root)
        where T : Weapon, new()
    {
        root = new SceneObject(name);
        var weapon = root.AddComponent<T>();
        weapon.weaponConfig = config;
        weapon.OnMovingEvent = assets.Channels.OnMovingEvent;
        weapon.OnReleaseEvent = assets.Channels.OnReleaseEvent;
        weapon.OnResetAimEvent = assets.Channels.OnResetWeapon;
        weapon.InitAllWeaponsEvent = assets.Channels.InitAllWeapons;
        return weapon;
    }

    /// <summary>
    /// The shot cycle of a launcher: idle makes it ready (also before its first shot), the
    /// "Shoot" trigger plays the shot from any state, and the shot returns to idle when done.
    /// </summary>
    public static AnimatorController ShotCycle(string name, AnimationClip shot)
    {
        var idle = new AnimationClip($"{name} idle", 0.2f).AddEvent(0f, nameof(Launcher.OnRecharged));
        var controller = new AnimatorController(name).AddTrigger(Launcher.ShootTrigger);
        controller.AddState(IdleState, idle);
        controller.AddState(ShootState, shot);
        controller.AddAnyStateTransition(ShootState).If(Launcher.ShootTrigger).Blend(0f);
        controller.AddTransition(ShootState, IdleState).AfterExitTime(1f).Blend(0.05f);
        return controller;
    }

    public static Animator AddAnimator(Launcher launcher, AnimatorController controller)
    {
        var animator = launcher.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        launcher.anim = animator;
        return animator;
    }

    /// <summary>The dotted preview, placed where the projectile's origin leaves from and facing its launch direction.</summary>
    public static Trajectory AddTrajectory(Weapon weapon, WeaponAssets assets, Vector3 position, float elementStep, Vector3? euler = null)
    {
        var path = TemplateParts.Child(weapon.SceneObject, "Trajectory", position, euler);
        var trajectory = path.AddComponent<Trajectory>();
        trajectory.trajectoryElementTemplate = assets.DotTemplate;
        trajectory.elementStep = elementStep;
        weapon.trajectory = trajectory;
        return trajectory;
    }

    /// <summary>A shot's kick: the model jumps back and tips up, then settles.</summary>
    public static AnimationClip Recoil(string name, float length, float back, float tipDegrees, float settle)
    {
        var shot = new AnimationClip(name, length);
        shot.Track("Model")
            .PositionKey(0f, Vector3.Zero)
            .PositionKey(0.04f, new Vector3(0f, 0f, -back))
            .PositionKey(settle, Vector3.Zero)
            .RotationKey(0f, Vector3.Zero)
            .RotationKey(0.04f, new Vector3(-tipDegrees, 0f, 0f))
            .RotationKey(settle, Vector3.Zero);
        return shot;
    }
}
