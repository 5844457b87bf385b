/*
 * Builds three launcher templates in code. Each factory makes a root with its weapon script and
 * event channels, a shot clip with its animator, a Model child of simple meshes, and the points
 * where projectiles sit and the preview starts. The clip finds its parts by path under the root,
 * so child names are part of the contract. PlayerContent.CreateTemplate then parents each returned
 * root to the player and sets its position and tilt.
 */
using System.Numerics;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Weapons;

/// <summary>
/// The three firearms: the drum-fed grenade launcher, the shoulder RPG with its missile in
/// the muzzle, and the rocket pod of nine tubes. Each kicks back on a shot and settles; the
/// next shot is loaded at once, and the weapon is ready again when the kick is over.
/// </summary>
internal static class GunTemplates
{
    /// <summary>
    /// The grid has three columns, so nine slots fill three rows. A tenth would fall on a fourth
    /// row, 0.26 below the centre and outside the pod, whose lower edge is at 0.2145.
    /// </summary>
    public const int RocketSlots = 9;
    public const float RocketSpacing = 0.13f;

    private static readonly Material Steel = new("Gun steel", new Color(0.28f, 0.3f, 0.33f));
    private static readonly Material Olive = new("Gun olive", new Color(0.36f, 0.42f, 0.26f));
    private static readonly Material Grip = new("Gun grip", new Color(0.16f, 0.13f, 0.11f));
    private static readonly Material Sand = new("Gun sand", new Color(0.72f, 0.62f, 0.42f));
    private static readonly Material Warning = new("Gun stripe", new Color(0.95f, 0.75f, 0.12f));

    /// <summary>Where the grenade sits in the barrel.</summary>
    public static readonly Vector3 GrenadeHolderPosition = new(0f, 0f, 0.35f);

    /// <summary>Where the missile sits: its warhead out of the muzzle.</summary>
    public static readonly Vector3 MissileHolderPosition = new(0f, 0f, 0.55f);

    public static SceneObject CreateGrenadeLauncher(WeaponAssets assets)
    {
        var launcher = LauncherParts.CreateWeapon<GrenadeLauncher>("GrenadeLauncher", assets, assets.Configs.GrenadeLauncher, out var root);
        launcher.grenadeTemplate = assets.Projectiles.Grenade;
        // The clip's length sets the pace of fire: the shot state gives way to idle only when the
        // clip has played out, and idle's event at time 0 calls OnRecharged. Keep settle within
        // the length, here 0.32 of 0.55 seconds, or the kick is cut off.
        var shot = LauncherParts.Recoil("GrenadeLauncher shot", 0.55f, back: 0.12f, tipDegrees: 10f, settle: 0.32f);
        // The path must match the Model and Drum children made below. Sixty degrees is one side of
        // the six-sided drum, so its end pose looks like its start pose and going back to zero
        // shows no jump.
        shot.Track("Model/Drum").RotationKey(0.1f, Vector3.Zero).RotationKey(0.45f, new Vector3(0f, 0f, 60f));
        LauncherParts.AddAnimator(launcher, LauncherParts.ShotCycle("GrenadeLauncher", shot));

        var model = TemplateParts.Child(root, "Model", Vector3.Zero);
        TemplateParts.Mesh(model, "Barrel", MeshFactory.Cylinder(0.085f, 0.6f, 10), Steel, new Vector3(0f, 0f, 0.3f), new Vector3(90f, 0f, 0f));
        TemplateParts.Mesh(model, "Muzzle", MeshFactory.Cylinder(0.1f, 0.06f, 10), Grip, new Vector3(0f, 0f, 0.6f), new Vector3(90f, 0f, 0f));
        var drum = TemplateParts.Child(model, "Drum", new Vector3(0f, -0.02f, -0.05f));
        TemplateParts.Mesh(drum, "Cylinder", MeshFactory.Cylinder(0.16f, 0.26f, 6), Olive, Vector3.Zero, new Vector3(90f, 0f, 0f));
        TemplateParts.Mesh(drum, "Stripe", MeshFactory.Cylinder(0.165f, 0.04f, 6), Warning, Vector3.Zero, new Vector3(90f, 0f, 0f));
        TemplateParts.Mesh(model, "Frame", MeshFactory.Box(new Vector3(0.08f, 0.1f, 0.45f)), Steel, new Vector3(0f, -0.12f, -0.1f));
        TemplateParts.Mesh(model, "Handle", MeshFactory.Box(new Vector3(0.06f, 0.2f, 0.07f)), Grip, new Vector3(0f, -0.24f, -0.12f), new Vector3(-15f, 0f, 0f));
        TemplateParts.Mesh(model, "Fore grip", MeshFactory.Box(new Vector3(0.06f, 0.16f, 0.06f)), Grip, new Vector3(0f, -0.17f, 0.3f));
        TemplateParts.Mesh(model, "Stock", MeshFactory.Box(new Vector3(0.07f, 0.12f, 0.35f)), Olive, new Vector3(0f, -0.08f, -0.45f));
        TemplateParts.Mesh(model, "Sight", MeshFactory.Box(new Vector3(0.03f, 0.07f, 0.03f)), Steel, new Vector3(0f, 0.12f, 0.45f));

        // The holder is under Model and moves with the kick, while the preview hangs on the root
        // and stays still. Both use the same position and agree at rest only because Model sits at
        // zero, where the recoil clip also starts and ends it.
        launcher.grenadeHolder = TemplateParts.Child(model, "GrenadeHolder", GrenadeHolderPosition).Transform;
        LauncherParts.AddTrajectory(launcher, assets, GrenadeHolderPosition, 0.05f);
        return root;
    }

    public static SceneObject CreateRPG(WeaponAssets assets)
    {
        var rpg = LauncherParts.CreateWeapon<RPG>("RPG", assets, assets.Configs.RPG, out var root);
        rpg.missleTemplate = assets.Projectiles.Missile;
        var shot = LauncherParts.Recoil("RPG shot", 0.8f, back: 0.2f, tipDegrees: 7f, settle: 0.45f);
        LauncherParts.AddAnimator(rpg, LauncherParts.ShotCycle("RPG", shot));

        var model = TemplateParts.Child(root, "Model", Vector3.Zero);
        TemplateParts.Mesh(model, "Tube", MeshFactory.Cylinder(0.075f, 1.1f, 10), Olive, new Vector3(0f, 0f, 0f), new Vector3(90f, 0f, 0f));
        TemplateParts.Mesh(model, "Muzzle ring", MeshFactory.Cylinder(0.085f, 0.08f, 10), Steel, new Vector3(0f, 0f, 0.52f), new Vector3(90f, 0f, 0f));
        TemplateParts.Mesh(model, "Blast cone", MeshFactory.Cylinder(0.11f, 0.16f, 10), Steel, new Vector3(0f, 0f, -0.6f), new Vector3(90f, 0f, 0f));
        TemplateParts.Mesh(model, "Guard", MeshFactory.Cylinder(0.09f, 0.3f, 10), Sand, new Vector3(0f, 0f, -0.1f), new Vector3(90f, 0f, 0f));
        TemplateParts.Mesh(model, "Grip", MeshFactory.Box(new Vector3(0.06f, 0.2f, 0.07f)), Grip, new Vector3(0f, -0.16f, 0.05f), new Vector3(-12f, 0f, 0f));
        TemplateParts.Mesh(model, "Front grip", MeshFactory.Box(new Vector3(0.05f, 0.15f, 0.05f)), Grip, new Vector3(0f, -0.13f, 0.3f));
        TemplateParts.Mesh(model, "Scope", MeshFactory.Box(new Vector3(0.05f, 0.07f, 0.18f)), Steel, new Vector3(-0.1f, 0.06f, 0.12f));

        // The tube is 1.1 long and centred on zero, so its front end is at z 0.55, exactly where
        // the holder sits. A change of length means moving MissileHolderPosition too.
        rpg.missleHolder = TemplateParts.Child(model, "MissleHolder", MissileHolderPosition).Transform;
        LauncherParts.AddTrajectory(rpg, assets, MissileHolderPosition, 0.04f);
        return root;
    }

    public static SceneObject CreateRocketLauncher(WeaponAssets assets)
    {
        var pod = LauncherParts.CreateWeapon<RocketLauncher>("RocketLauncher", assets, assets.Configs.RocketLauncher, out var root);
        pod.rocketTemplate = assets.Projectiles.Rocket;
        pod.spread = RocketLauncher.LaunchSpread;
        var shot = LauncherParts.Recoil("RocketLauncher shot", 1.1f, back: 0.18f, tipDegrees: 6f, settle: 0.5f);
        LauncherParts.AddAnimator(pod, LauncherParts.ShotCycle("RocketLauncher", shot));

        float s = RocketSpacing;
        var model = TemplateParts.Child(root, "Model", Vector3.Zero);
        TemplateParts.Mesh(model, "Pod", MeshFactory.Box(new Vector3(s * 3.3f, s * 3.3f, 0.5f)), Sand, new Vector3(0f, 0f, -0.05f));
        TemplateParts.Mesh(model, "Face", MeshFactory.Box(new Vector3(s * 3.4f, s * 3.4f, 0.03f)), Steel, new Vector3(0f, 0f, 0.21f));
        TemplateParts.Mesh(model, "Stripe", MeshFactory.Box(new Vector3(s * 3.35f, 0.05f, 0.45f)), Warning, new Vector3(0f, s * 1.2f, -0.05f));
        // Half the pod's height is 1.65 spacings, or 0.2145. The mount's centre is 0.12 below that
        // edge and its half height is 0.125, so its top ends 0.005 inside the pod and leaves no
        // gap.
        TemplateParts.Mesh(model, "Mount", MeshFactory.Box(new Vector3(0.08f, 0.25f, 0.1f)), Grip, new Vector3(0f, -s * 1.65f - 0.12f, -0.05f));
        TemplateParts.Mesh(model, "Handle", MeshFactory.Box(new Vector3(0.06f, 0.06f, 0.3f)), Grip, new Vector3(s * 1.8f, 0f, -0.1f));

        // The tubes run through the pod: their dark mouths show at both ends.
        var tube = MeshFactory.Cylinder(0.05f, 0.54f, 8);
        var slots = new Transform[RocketSlots];
        // The remainder of i by 3 gives the column and the quotient gives the row. Slot 0 is at
        // (-0.13, 0.13), slot 4 at the centre, slot 5 at (0.13, 0) and slot 8 at (0.13, -0.13).
        for (int i = 0; i < RocketSlots; i++)
        {
            // Top row first, left to right, as the grid pattern expects.
            var position = new Vector3(((i % 3) - 1) * s, (1 - (i / 3)) * s, 0f);
            TemplateParts.Mesh(model, $"Tube {i}", tube, Grip, position + new Vector3(0f, 0f, -0.05f), new Vector3(90f, 0f, 0f), castShadows: false);
            slots[i] = TemplateParts.Child(model, $"Slot {i}", position).Transform;
        }

        pod.rocketPositions = slots;
        // One preview serves all nine tubes; it starts at zero, which is also the position of slot
        // 4.
        LauncherParts.AddTrajectory(pod, assets, Vector3.Zero, 0.04f);
        return root;
    }
}
