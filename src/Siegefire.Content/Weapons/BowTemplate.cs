using System.Numerics;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Weapons;

/// <summary>
/// The bow as the player holds it: limbs and string, the arrow holder at the string's
/// nocking point, the trajectory at the loaded arrow's middle, and an animator whose shot
/// recoils the bow and snaps the string, then calls <see cref="Bow.OnRecharged"/>. The
/// idle state calls it too, so the bow is ready before its first shot.
/// </summary>
internal static class BowTemplate
{
    public const string IdleState = "Idle";
    public const string ShootState = "Shoot";
    public const float ShotSeconds = 0.45f;

    /// <summary>Where the loaded arrow's tail sits, in the bow's space.</summary>
    public static readonly Vector3 HolderPosition = new(0f, 0f, -0.15f);

    public static AnimatorController CreateAnimator()
    {
        var idle = new AnimationClip("Bow idle", 0.2f).AddEvent(0f, nameof(Bow.OnRecharged));
        var shoot = new AnimationClip("Bow shot", ShotSeconds);
        shoot.Track("Model")
            .PositionKey(0f, Vector3.Zero)
            .PositionKey(0.05f, new Vector3(0f, 0f, -0.1f))
            .PositionKey(0.3f, Vector3.Zero);
        shoot.Track("Model/String")
            .ScaleKey(0f, Vector3.One)
            .ScaleKey(0.08f, new Vector3(3f, 1f, 3f))
            .ScaleKey(0.25f, Vector3.One);

        var controller = new AnimatorController("Bow").AddTrigger(Bow.ShootTrigger);
        controller.AddState(IdleState, idle);
        controller.AddState(ShootState, shoot);
        controller.AddAnyStateTransition(ShootState).If(Bow.ShootTrigger).Blend(0f);
        controller.AddTransition(ShootState, IdleState).AfterExitTime(1f).Blend(0.05f);
        return controller;
    }

    /// <summary>A bow template wired to the player's channels; it is shown only while selected.</summary>
    public static SceneObject Create(WeaponAssets assets)
    {
        var root = new SceneObject("Bow");
        var bow = root.AddComponent<Bow>();
        bow.weaponConfig = assets.Configs.Bow;
        bow.OnMovingEvent = assets.Channels.OnMovingEvent;
        bow.OnReleaseEvent = assets.Channels.OnReleaseEvent;
        bow.OnResetAimEvent = assets.Channels.OnResetWeapon;
        bow.InitAllWeaponsEvent = assets.Channels.InitAllWeapons;
        bow.arrowTemplate = assets.ArrowTemplate;

        var animator = root.AddComponent<Animator>();
        animator.Controller = assets.BowAnimator;
        bow.anim = animator;

        var model = TemplateParts.Child(root, "Model", Vector3.Zero);
        var wood = new Material("Bow wood", new Color(0.45f, 0.27f, 0.14f));
        var grip = new Material("Bow grip", new Color(0.2f, 0.14f, 0.1f));
        var cord = new Material("Bow string", new Color(0.95f, 0.92f, 0.85f)) { Unlit = true };
        var limb = MeshFactory.Box(new Vector3(0.05f, 0.5f, 0.06f));
        TemplateParts.Mesh(model, "Grip", MeshFactory.Box(new Vector3(0.07f, 0.26f, 0.09f)), grip, new Vector3(0f, 0f, 0.2f));
        TemplateParts.Mesh(model, "Upper limb", limb, wood, new Vector3(0f, 0.36f, 0.13f), new Vector3(-22f, 0f, 0f));
        TemplateParts.Mesh(model, "Lower limb", limb, wood, new Vector3(0f, -0.36f, 0.13f), new Vector3(22f, 0f, 0f));
        TemplateParts.Mesh(model, "String", MeshFactory.Box(new Vector3(0.012f, 1.18f, 0.012f)), cord, new Vector3(0f, 0f, 0.03f), castShadows: false);

        bow.arrowHolder = TemplateParts.Child(root, "ArrowHolder", HolderPosition).Transform;

        var path = TemplateParts.Child(root, "Trajectory", HolderPosition + new Vector3(0f, 0f, ArrowTemplate.Length * 0.5f));
        var trajectory = path.AddComponent<Trajectory>();
        trajectory.trajectoryElementTemplate = assets.DotTemplate;
        trajectory.elementStep = 0.035f;
        trajectory.landingMarkerTemplate = assets.LandingRingTemplate;
        trajectory.landingMarkerRadius = LandingRing.OuterRadius + 0.06f;
        trajectory.landingLead = ArrowTemplate.Length * 0.5f;
        bow.trajectory = trajectory;
        return root;
    }

    /// <summary>One preview dot: a small white bead, a little longer along the path.</summary>
    public static SceneObject CreateDot()
    {
        var dot = new SceneObject("TrajectoryDot") { Layer = Layers.IgnoreRaycast };
        dot.Transform.LocalScale = new Vector3(0.13f, 0.13f, 0.2f);
        var renderer = dot.AddComponent<MeshRenderer>();
        renderer.mesh = MeshFactory.Sphere(0.5f, 8, 5);
        renderer.SharedMaterial = new Material("Trajectory dot", new Color(1f, 1f, 1f)) { Unlit = true };
        renderer.castShadows = false;

        // White alone vanishes over snow and pale sand: a dark rim keeps the path readable on any floor.
        var rim = dot.AddComponent<Outline>();
        rim.color = new Color(0.12f, 0.1f, 0.1f);
        rim.width = 0.024f;
        return dot;
    }
}
