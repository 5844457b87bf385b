using System.Numerics;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Weapons;

/// <summary>
/// A small wooden catapult on the player's platform. Its arm rests cocked back with the
/// fire orb in its cup; a throw swings it over, lets the orb go at the top of the swing
/// (the animation calls <see cref="Catapult.ShootAnimCallback"/>) and winds it back with
/// the next orb. The orb leaves the cup along the preview's start, 30 degrees up.
/// </summary>
internal static class CatapultTemplate
{
    public const float RestArmDegrees = -15f;
    public const float ReleaseArmDegrees = 75f;
    public const float LaunchPitchDegrees = -30f;
    public const float ReleaseSeconds = 0.2f;

    /// <summary>Long enough that the aim holds until the orb has left.</summary>
    public const float DelayAfterReset = 0.5f;

    private static readonly Vector3 Pivot = new(0f, 0.38f, 0f);
    private static readonly Vector3 CupInArm = new(0f, 0.3f, -1.05f);

    /// <summary>Where the orb's centre is when the arm lets go, in the catapult's space.</summary>
    public static Vector3 ReleasePoint => Pivot + Vector3.Transform(CupInArm, EulerAngles.ToQuaternion(ReleaseArmDegrees, 0f, 0f));

    public static SceneObject Create(WeaponAssets assets)
    {
        var catapult = LauncherParts.CreateWeapon<Catapult>("Catapult", assets, assets.Configs.Catapult, out var root);
        catapult.fireorbTemplate = assets.Projectiles.Fireorb;
        catapult.delayAfterReset = DelayAfterReset;
        LauncherParts.AddAnimator(catapult, LauncherParts.ShotCycle("Catapult", CreateThrow()));

        var wood = new Material("Catapult wood", new Color(0.55f, 0.36f, 0.2f));
        var dark = new Material("Catapult dark wood", new Color(0.33f, 0.21f, 0.12f));
        var iron = new Material("Catapult iron", new Color(0.35f, 0.35f, 0.38f));
        var rope = new Material("Catapult rope", new Color(0.8f, 0.7f, 0.5f));
        var model = TemplateParts.Child(root, "Model", Vector3.Zero);
        var beam = MeshFactory.Box(new Vector3(0.07f, 0.07f, 1f));
        TemplateParts.Mesh(model, "Left beam", beam, dark, new Vector3(-0.22f, 0.035f, -0.1f));
        TemplateParts.Mesh(model, "Right beam", beam, dark, new Vector3(0.22f, 0.035f, -0.1f));
        TemplateParts.Mesh(model, "Front beam", MeshFactory.Box(new Vector3(0.5f, 0.07f, 0.07f)), dark, new Vector3(0f, 0.035f, 0.37f));
        TemplateParts.Mesh(model, "Back beam", MeshFactory.Box(new Vector3(0.5f, 0.07f, 0.07f)), dark, new Vector3(0f, 0.035f, -0.57f));
        TemplateParts.Mesh(model, "Left upright", MeshFactory.Box(new Vector3(0.07f, 0.5f, 0.07f)), wood, new Vector3(-0.22f, 0.25f, 0f));
        TemplateParts.Mesh(model, "Right upright", MeshFactory.Box(new Vector3(0.07f, 0.5f, 0.07f)), wood, new Vector3(0.22f, 0.25f, 0f));
        TemplateParts.Mesh(model, "Stop bar", MeshFactory.Box(new Vector3(0.5f, 0.06f, 0.06f)), wood, new Vector3(0f, 0.62f, 0.12f));
        TemplateParts.Mesh(model, "Left brace", MeshFactory.Box(new Vector3(0.05f, 0.05f, 0.5f)), wood, new Vector3(-0.22f, 0.35f, 0.2f), new Vector3(-40f, 0f, 0f));
        TemplateParts.Mesh(model, "Right brace", MeshFactory.Box(new Vector3(0.05f, 0.05f, 0.5f)), wood, new Vector3(0.22f, 0.35f, 0.2f), new Vector3(-40f, 0f, 0f));
        TemplateParts.Mesh(model, "Axle", MeshFactory.Cylinder(0.04f, 0.52f, 8), iron, Pivot, new Vector3(0f, 0f, 90f));

        var arm = TemplateParts.Child(model, "Arm", Pivot, new Vector3(RestArmDegrees, 0f, 0f));
        TemplateParts.Mesh(arm, "Beam", MeshFactory.Box(new Vector3(0.07f, 0.07f, 1.1f)), wood, new Vector3(0f, 0f, -0.5f));
        TemplateParts.Mesh(arm, "Cup", MeshFactory.Cylinder(0.2f, 0.08f, 10), dark, CupInArm - new Vector3(0f, 0.26f, 0f));
        TemplateParts.Mesh(arm, "Cup rim", MeshFactory.Cylinder(0.22f, 0.03f, 10), rope, CupInArm - new Vector3(0f, 0.22f, 0f));
        TemplateParts.Mesh(arm, "Counterweight", MeshFactory.Box(new Vector3(0.22f, 0.22f, 0.22f)), iron, new Vector3(0f, -0.05f, 0.2f));

        // The orb leaves the cup facing 30 degrees up from the catapult's forward, whatever the arm's angle.
        catapult.fireorbHolder = TemplateParts.Child(arm, "FireorbHolder", CupInArm, new Vector3(LaunchPitchDegrees - ReleaseArmDegrees, 0f, 0f)).Transform;
        LauncherParts.AddTrajectory(catapult, assets, ReleasePoint, 0.06f, new Vector3(LaunchPitchDegrees, 0f, 0f));
        return root;
    }

    /// <summary>The swing: over the top in a tenth of a second, held while the orb goes, a jolt against the stop bar, wound back with the next orb.</summary>
    private static AnimationClip CreateThrow()
    {
        var shot = new AnimationClip("Catapult throw", 1.1f).AddEvent(ReleaseSeconds, nameof(Catapult.ShootAnimCallback));
        var arm = shot.Track("Model/Arm").RotationKey(0f, new Vector3(RestArmDegrees, 0f, 0f));
        arm.Rotation!.Smooth = false;
        arm.RotationKey(0.1f, new Vector3(ReleaseArmDegrees, 0f, 0f))
            .RotationKey(0.3f, new Vector3(ReleaseArmDegrees, 0f, 0f))
            .RotationKey(0.38f, new Vector3(ReleaseArmDegrees + 12f, 0f, 0f))
            .RotationKey(1f, new Vector3(RestArmDegrees, 0f, 0f));
        shot.Track("Model")
            .PositionKey(0f, Vector3.Zero)
            .PositionKey(0.3f, Vector3.Zero)
            .PositionKey(0.36f, new Vector3(0f, 0.04f, 0.04f))
            .PositionKey(0.5f, Vector3.Zero);
        return shot;
    }
}
