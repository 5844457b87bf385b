/*
 * Builds the humans' two animator state machines and their clips in code. Enemy and Hostage each
 * declare the shared parameters, add states with freshly made clips, then join those states by
 * name with transitions. Every clip method fills one track per bone through Rotations, using the
 * bone paths of HumanoidModel, so a path changed there must still lead from the human's root to
 * its bone. CharacterTemplates keeps one controller of each kind for its humans and also poses a
 * hostage's arms with the raised-arm angles used here.
 */
using System.Numerics;
using Siegefire.Engine.Animation;
using Siegefire.Game.Characters;

namespace Siegefire.Content.Characters;

/// <summary>
/// The humans' animator content: an enemy stands, walks (the walk carries the body
/// forward by root motion), kicks (the kick reports its impact by the event
/// "OnAnimCallbackPlayerKick") and flails while falling; a hostage waves its raised arms.
/// Parameters: "Grounded" (bool), "Kick" (bool) and "Speed_f" (float, 0 standing, 0.5 walking).
/// </summary>
internal static class HumanAnimations
{
    public const string GroundedParameter = "Grounded";
    /// <summary>
    /// Taken from the method by nameof, so renaming the method on Human renames the event with it,
    /// and removing the method stops the build.
    /// </summary>
    public const string KickEvent = nameof(Human.OnAnimCallbackPlayerKick);

    /// <summary>Units per second the walk carries the body forward.</summary>
    public const float WalkSpeed = 0.9f;

    /// <summary>
    /// Also the time of the last key in each Kick track, so it has to stay above KickImpactTime.
    /// </summary>
    public const float KickLength = 0.9f;

    /// <summary>When the kicking foot reaches the player.</summary>
    public const float KickImpactTime = 0.45f;

    /// <summary>Raised arms of a hostage: the upper arms turned up and out.</summary>
    public static readonly Vector3 RaisedLeftArm = new(0f, 0f, -150f);
    /// <summary>
    /// Mirrors the left arm by the sign of z. Wave starts and ends on both poses, so they match the
    /// pose set on the hostage template.
    /// </summary>
    public static readonly Vector3 RaisedRightArm = new(0f, 0f, 150f);

    public static AnimatorController Enemy()
    {
        var controller = Parameters(new AnimatorController("Enemy"));
        controller.AddState("Idle", Idle());
        controller.AddState("Walk", Walk());
        controller.AddState("Kick", Kick());
        controller.AddState("Fall", Fall());
        // The two speeds in use lie on either side of 0.1: 0.5 starts the walk and 0 returns to
        // Idle.
        controller.AddTransition("Idle", "Walk").Greater(Human.SpeedParameter, 0.1f).Blend(0.2f);
        controller.AddTransition("Walk", "Idle").Less(Human.SpeedParameter, 0.1f).Blend(0.2f);
        // One any-state transition lets a kick begin from Idle, Walk or Fall without a separate
        // entry for each.
        controller.AddAnyStateTransition("Kick").If(Human.KickParameter).Blend(0.1f);
        controller.AddTransition("Idle", "Fall").IfNot(GroundedParameter).Blend(0.15f);
        controller.AddTransition("Walk", "Fall").IfNot(GroundedParameter).Blend(0.15f);
        // Landing leads to Idle even if the enemy was walking before; with the speed still at 0.5,
        // the Idle to Walk transition then takes over.
        controller.AddTransition("Fall", "Idle").If(GroundedParameter).Blend(0.2f);
        return controller;
    }

    public static AnimatorController Hostage()
    {
        // The hostage gets the same parameter set as the enemy, but its two states are switched by
        // Grounded alone.
        var controller = Parameters(new AnimatorController("Hostage"));
        controller.AddState("Wave", Wave());
        controller.AddState("Fall", Fall());
        controller.AddTransition("Wave", "Fall").IfNot(GroundedParameter).Blend(0.15f);
        controller.AddTransition("Fall", "Wave").If(GroundedParameter).Blend(0.2f);
        return controller;
    }

    /// <summary>
    /// Grounded starts out true, so a new human begins in its standing state and does not blend
    /// into Fall before its ground state has been set.
    /// </summary>
    private static AnimatorController Parameters(AnimatorController controller) =>
        controller.AddBool(GroundedParameter, true).AddBool(Human.KickParameter).AddFloat(Human.SpeedParameter);

    private static AnimationClip Idle()
    {
        var clip = new AnimationClip("Idle", 2f, loop: true);
        // In the looping clips the first and last keys are equal, so the jump from the end (here 2
        // s) back to 0 does not show.
        Rotations(clip, HumanoidModel.Spine, (0f, new(0f, 0f, 0f)), (1f, new(3f, 0f, 0f)), (2f, new(0f, 0f, 0f)));
        Rotations(clip, HumanoidModel.UpperArmLeft, (0f, new(0f, 0f, -6f)), (1f, new(0f, 0f, -9f)), (2f, new(0f, 0f, -6f)));
        Rotations(clip, HumanoidModel.UpperArmRight, (0f, new(0f, 0f, 6f)), (1f, new(0f, 0f, 9f)), (2f, new(0f, 0f, 6f)));
        return clip;
    }

    private static AnimationClip Walk()
    {
        var clip = new AnimationClip("Walk", 1f, loop: true);
        // Negative x swings a leg forward, as in the kick. The right leg has the opposite sign at
        // each key, so the legs are always half a cycle apart.
        Rotations(clip, HumanoidModel.UpperLegLeft, (0f, new(-25f, 0f, 0f)), (0.5f, new(25f, 0f, 0f)), (1f, new(-25f, 0f, 0f)));
        Rotations(clip, HumanoidModel.UpperLegRight, (0f, new(25f, 0f, 0f)), (0.5f, new(-25f, 0f, 0f)), (1f, new(25f, 0f, 0f)));
        Rotations(clip, HumanoidModel.LowerLegLeft, (0f, new(5f, 0f, 0f)), (0.25f, new(35f, 0f, 0f)), (0.5f, new(5f, 0f, 0f)), (1f, new(5f, 0f, 0f)));
        Rotations(clip, HumanoidModel.LowerLegRight, (0f, new(5f, 0f, 0f)), (0.5f, new(5f, 0f, 0f)), (0.75f, new(35f, 0f, 0f)), (1f, new(5f, 0f, 0f)));
        // Each arm swings against the leg of its own side: at 0 s the left leg is at -25 and the
        // left arm at 20. The constant z of 6 degrees matches Idle's outer keys, which keeps the
        // arms from shifting sideways in the blend.
        Rotations(clip, HumanoidModel.UpperArmLeft, (0f, new(20f, 0f, -6f)), (0.5f, new(-20f, 0f, -6f)), (1f, new(20f, 0f, -6f)));
        Rotations(clip, HumanoidModel.UpperArmRight, (0f, new(-20f, 0f, 6f)), (0.5f, new(20f, 0f, 6f)), (1f, new(-20f, 0f, 6f)));
        // At 0.9 units per second, one loop of 1 s covers 0.9 units. CharacterTemplates leaves
        // ApplyRootMotion off, so this moves nobody until it is switched on.
        clip.RootMotionVelocity(new Vector3(0f, 0f, WalkSpeed));
        return clip;
    }

    private static AnimationClip Kick()
    {
        var clip = new AnimationClip("Kick", KickLength);
        // The leg draws back to 25 by 0.25 s, reaches -85 at the impact and returns to rest.
        // KickImpactTime must stay between 0.25 and KickLength, or the keys fall out of time
        // order.
        Rotations(clip, HumanoidModel.UpperLegRight, (0f, new(0f, 0f, 0f)), (0.25f, new(25f, 0f, 0f)), (KickImpactTime, new(-85f, 0f, 0f)), (KickLength, new(0f, 0f, 0f)));
        Rotations(clip, HumanoidModel.LowerLegRight, (0f, new(0f, 0f, 0f)), (0.25f, new(60f, 0f, 0f)), (KickImpactTime, new(0f, 0f, 0f)), (KickLength, new(0f, 0f, 0f)));
        Rotations(clip, HumanoidModel.Spine, (0f, new(0f, 0f, 0f)), (KickImpactTime, new(-12f, 0f, 0f)), (KickLength, new(0f, 0f, 0f)));
        Rotations(clip, HumanoidModel.UpperArmLeft, (0f, new(0f, 0f, -6f)), (KickImpactTime, new(-30f, 0f, -35f)), (KickLength, new(0f, 0f, -6f)));
        Rotations(clip, HumanoidModel.UpperArmRight, (0f, new(0f, 0f, 6f)), (KickImpactTime, new(-30f, 0f, 35f)), (KickLength, new(0f, 0f, 6f)));
        // Uses the same constant as the stretched-leg keys, so retiming the impact moves the pose
        // and the reported hit together.
        clip.AddEvent(KickImpactTime, KickEvent);
        return clip;
    }

    private static AnimationClip Fall()
    {
        var clip = new AnimationClip("Fall", 0.6f, loop: true);
        // The arms run in opposite phase: while the left is at 120 degrees the right is at 150,
        // and they swap at 0.3 s. The legs swap in the same way.
        Rotations(clip, HumanoidModel.UpperArmLeft, (0f, new(0f, 0f, -120f)), (0.3f, new(0f, 0f, -150f)), (0.6f, new(0f, 0f, -120f)));
        Rotations(clip, HumanoidModel.UpperArmRight, (0f, new(0f, 0f, 150f)), (0.3f, new(0f, 0f, 120f)), (0.6f, new(0f, 0f, 150f)));
        Rotations(clip, HumanoidModel.UpperLegLeft, (0f, new(-20f, 0f, 0f)), (0.3f, new(10f, 0f, 0f)), (0.6f, new(-20f, 0f, 0f)));
        Rotations(clip, HumanoidModel.UpperLegRight, (0f, new(10f, 0f, 0f)), (0.3f, new(-20f, 0f, 0f)), (0.6f, new(10f, 0f, 0f)));
        return clip;
    }

    private static AnimationClip Wave()
    {
        var clip = new AnimationClip("Wave", 1.2f, loop: true);
        var left = RaisedLeftArm;
        var right = RaisedRightArm;
        // Both arms come 22 degrees down from the raised pose, from 150 to 128; the signs differ
        // because the sides are mirrored.
        Rotations(clip, HumanoidModel.UpperArmLeft, (0f, left), (0.6f, left + new Vector3(0f, 0f, 22f)), (1.2f, left));
        Rotations(clip, HumanoidModel.UpperArmRight, (0f, right), (0.6f, right - new Vector3(0f, 0f, 22f)), (1.2f, right));
        Rotations(clip, HumanoidModel.LowerArmLeft, (0f, new(0f, 0f, 0f)), (0.3f, new(0f, 0f, -25f)), (0.9f, new(0f, 0f, 25f)), (1.2f, new(0f, 0f, 0f)));
        Rotations(clip, HumanoidModel.LowerArmRight, (0f, new(0f, 0f, 0f)), (0.3f, new(0f, 0f, 25f)), (0.9f, new(0f, 0f, -25f)), (1.2f, new(0f, 0f, 0f)));
        Rotations(clip, HumanoidModel.Spine, (0f, new(0f, 0f, 0f)), (0.6f, new(0f, 0f, 4f)), (1.2f, new(0f, 0f, 0f)));
        return clip;
    }

    /// <summary>
    /// Angles are whole local rotations in degrees, not offsets from the bone's pose, which is why
    /// Wave adds its swing to the raised-arm angles. Callers list the keys in ascending time.
    /// </summary>
    private static void Rotations(AnimationClip clip, string path, params (float Time, Vector3 Euler)[] keys)
    {
        var track = clip.Track(path);
        foreach (var (time, euler) in keys)
        {
            track.RotationKey(time, euler);
        }
    }
}
