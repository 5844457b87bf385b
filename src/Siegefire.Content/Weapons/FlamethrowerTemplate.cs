/*
 * Builds the flamethrower's template: the weapon component, a two-state animator, the visible
 * parts, the fire jet and the looping sound. Firing is a held state rather than a single shot, so
 * the animator switches on a float parameter instead of playing the shot cycle the bows use. The
 * component receives the animator, the jet and the sound source as fields, and these are its
 * handles on what is built here. Solid parts and the pilot flame hang from "Model", which the
 * burning clip shakes, while the jet and the sound hang from the root and stay still.
 */
using Siegefire.Content.Art;
using System.Numerics;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Audio;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Weapons;

/// <summary>
/// The flamethrower: a nozzle over a red fuel tank with a blue pilot flame. While it burns
/// the jet of fire and dark smoke pours from the nozzle, the nozzle shudders, and the roar
/// (a loop that always runs, heard through its volume) swells; it has no dotted preview,
/// the flame shows where it goes.
/// </summary>
internal static class FlamethrowerTemplate
{
    public const string IdleState = "Idle";
    public const string BurningState = "Burning";

    /// <summary>
    /// Sits near the front end of the barrel, which is 0.75 long around z = 0.25 and so ends at
    /// 0.625. The brass tip and the jet are placed from this value, but the barrel and the pilot
    /// flame use their own numbers and must be moved with it.
    /// </summary>
    public static readonly Vector3 NozzlePosition = new(0f, 0f, 0.62f);

    public static SceneObject Create(WeaponAssets assets)
    {
        var thrower = LauncherParts.CreateWeapon<Flamethrower>("Flamethrower", assets, assets.Configs.Flamethrower, out var root);
        var animator = root.AddComponent<Animator>();
        animator.Controller = CreateAnimator();
        thrower.anim = animator;

        var steel = new Material("Flamethrower steel", new Color(0.3f, 0.31f, 0.34f));
        var tank = new Material("Flamethrower tank", new Color(0.78f, 0.16f, 0.12f));
        var brass = new Material("Flamethrower brass", new Color(0.8f, 0.62f, 0.25f));
        var grip = new Material("Flamethrower grip", new Color(0.16f, 0.13f, 0.11f));
        var model = TemplateParts.Child(root, "Model", Vector3.Zero);
        TemplateParts.Mesh(model, "Nozzle", MeshFactory.Cylinder(0.045f, 0.75f, 8), steel, new Vector3(0f, 0f, 0.25f), new Vector3(90f, 0f, 0f));
        TemplateParts.Mesh(model, "Tip", MeshFactory.Cylinder(0.06f, 0.08f, 8), brass, NozzlePosition - new Vector3(0f, 0f, 0.02f), new Vector3(90f, 0f, 0f));
        TemplateParts.Mesh(model, "Tank", MeshFactory.Capsule(0.13f, 0.55f, 10), tank, new Vector3(0f, -0.2f, -0.1f), new Vector3(90f, 0f, 0f));
        TemplateParts.Mesh(model, "Tank band", MeshFactory.Cylinder(0.14f, 0.04f, 10), brass, new Vector3(0f, -0.2f, 0f), new Vector3(90f, 0f, 0f));
        TemplateParts.Mesh(model, "Valve", MeshFactory.Cylinder(0.05f, 0.03f, 8), brass, new Vector3(0f, -0.04f, -0.28f));
        TemplateParts.Mesh(model, "Grip", MeshFactory.Box(new Vector3(0.06f, 0.18f, 0.07f)), grip, new Vector3(0f, -0.1f, 0.25f), new Vector3(-12f, 0f, 0f));
        TemplateParts.Mesh(model, "Pilot", MeshFactory.Box(new Vector3(0.03f, 0.03f, 0.1f)), brass, new Vector3(0f, -0.06f, 0.56f));
        var pilot = TemplateParts.Child(model, "Pilot flame", new Vector3(0f, -0.05f, 0.62f));
        ProjectileLooks.PilotFlame(pilot.AddComponent<ParticleEffect>());

        // Emitters point along their up axis: turned so it points out of the nozzle.
        var jet = ParticleLooks.Template("Flame", ProjectileLooks.FlameJet, ProjectileLooks.FlameSmoke);
        // The jet is parented without keeping its world pose, then given its place relative to the
        // root. The 90 degree turn about x carries its up axis onto forward.
        jet.Transform.SetParent(root.Transform, keepWorldPose: false);
        jet.Transform.LocalPosition = NozzlePosition;
        jet.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        thrower.flame = jet.GetComponent<ParticleEffect>();

        var sound = TemplateParts.Child(root, "Flame sound", Vector3.Zero);
        thrower.flameSound = sound.AddComponent<AudioSource>();
        thrower.flameSound.clip = assets.Sounds.FlameLoop;
        thrower.flameSound.loop = true;
        // The source starts silent and does not play on creation; it is handed to LoopWhileShown
        // instead. Nothing is heard until the volume is raised.
        thrower.flameSound.volume = 0f;
        thrower.flameSound.playOnCreated = false;
        sound.AddComponent<LoopWhileShown>().source = thrower.flameSound;
        return root;
    }

    /// <summary>
    /// Makes a controller that rests until the shooting parameter rises above 0.5 and shudders
    /// until it falls below. Both tests are strict, so at exactly 0.5 the current state holds.
    /// </summary>
    private static AnimatorController CreateAnimator()
    {
        var shudder = new AnimationClip("Flamethrower burning", 0.24f, loop: true);
        // The first and last keys are equal, so the loop wraps without a jump. Each key between
        // them has a negative z, so the shaking pushes the weapon back, by 0.03 at most.
        shudder.Track("Model")
            .PositionKey(0f, Vector3.Zero)
            .PositionKey(0.06f, new Vector3(0.008f, 0.01f, -0.025f))
            .PositionKey(0.12f, new Vector3(-0.006f, -0.004f, -0.01f))
            .PositionKey(0.18f, new Vector3(0.004f, 0.008f, -0.03f))
            .PositionKey(0.24f, Vector3.Zero);
        var rest = new AnimationClip("Flamethrower idle", 0.3f);
        // This single key gives the idle state a rest position of its own, so the blend out of
        // burning brings Model back to zero.
        rest.Track("Model").PositionKey(0f, Vector3.Zero);

        var controller = new AnimatorController("Flamethrower").AddFloat(Flamethrower.ShootingParameter);
        controller.AddState(IdleState, rest);
        controller.AddState(BurningState, shudder);
        controller.AddTransition(IdleState, BurningState).Greater(Flamethrower.ShootingParameter, 0.5f).Blend(0.05f);
        controller.AddTransition(BurningState, IdleState).Less(Flamethrower.ShootingParameter, 0.5f).Blend(0.1f);
        return controller;
    }
}
