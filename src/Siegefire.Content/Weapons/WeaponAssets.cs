using Siegefire.Content.Art;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Audio;
using Siegefire.Engine.Core;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Weapons;

/// <summary>
/// Everything of the player and its weapons that an editor would have made, built once
/// per world: the weapon configurations and their list, the aiming and firing channels,
/// the arrow and the other projectiles, the preview dot, the bow's animator, the sounds,
/// and the player holding every weapon.
/// </summary>
public sealed class WeaponAssets
{
    public WeaponAssets()
    {
        Configs = new WeaponConfigs();
        Channels = new WeaponChannels();
        LaunchSound = SoundSynth.BowRelease();
        HitSound = SoundSynth.ArrowHit();
        ArrowTemplate = Weapons.ArrowTemplate.Create(LaunchSound, HitSound);
        Sounds = new WeaponSounds();
        Projectiles = new ProjectileTemplates(Sounds);
        DotTemplate = Weapons.BowTemplate.CreateDot();
        LandingRingTemplate = LandingRing.CreateTemplate();
        BowAnimator = Weapons.BowTemplate.CreateAnimator();
        PlayerTemplate = PlayerContent.CreateTemplate(this);
    }

    public WeaponConfigs Configs { get; }

    public WeaponChannels Channels { get; }

    public AudioClip LaunchSound { get; }

    public AudioClip HitSound { get; }

    /// <summary>The arrow the bows load (tagged "Arrow").</summary>
    public Arrow ArrowTemplate { get; }

    /// <summary>The arsenal's launch, flight and impact sounds.</summary>
    public WeaponSounds Sounds { get; }

    /// <summary>The fire orb, the grenade, the missile and the rocket, with their blasts.</summary>
    public ProjectileTemplates Projectiles { get; }

    public SceneObject DotTemplate { get; }

    /// <summary>The ring that marks where a previewed shot lands.</summary>
    public SceneObject LandingRingTemplate { get; }

    public AnimatorController BowAnimator { get; }

    /// <summary>The player on its platform, holding the bow.</summary>
    public SceneObject PlayerTemplate { get; }
}
