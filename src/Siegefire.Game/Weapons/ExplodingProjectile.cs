using System.Numerics;
using Siegefire.Engine.Audio;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;
using Siegefire.Game.UI;

namespace Siegefire.Game.Weapons;

/// <summary>
/// A projectile that blows up where it first lands: loaded, it rides on its launcher
/// without physics; launched, it leaves with a rigid body along its forward axis under
/// gravity and without drag, so it follows the preview. Every contact sets a touched block
/// on fire; the first one creates the explosion through the structure's explosion object.
/// </summary>
public abstract class ExplodingProjectile : Script
{
    public ExplosionObject? explosionObject;
    public Rigidbody? rb;
    public float vel = 15f;
    public AudioSource? launchAudio;
    public AudioClip[] launchClips = [];
    public AudioSource? hitAudio;
    public AudioClip[] hitClips = [];
    public VibrationController? vc;

    /// <summary>Set at the first contact: the explosion happens once.</summary>
    public bool b;

    /// <summary>Where the projectile was when its first contact began.</summary>
    public Vector3? FirstContactPosition { get; private set; }

    public bool Exploded => b;

    /// <summary>The body's mass once launched.</summary>
    protected abstract float LaunchMass { get; }

    /// <summary>Turned to look along its forward axis with the world's up at launch, which removes any roll.</summary>
    protected virtual bool LevelsAtLaunch => true;

    /// <summary>The smoke trail, played first at launch; none by default.</summary>
    protected virtual ParticleEffect? Trail => null;

    /// <summary>Fires the projectile from where it is, along its forward axis.</summary>
    public void Launch(VibrationController? vibration)
    {
        Trail?.Play();
        vc = vibration;
        var collider = GetComponent<Collider>();
        if (collider != null)
        {
            collider.Enabled = true;
        }

        Play(launchAudio, launchClips);
        vc?.Vibrate(vc.tinyVibration);
        Transform.SetParent(null, keepWorldPose: true);
        if (LevelsAtLaunch)
        {
            Transform.Rotation = LookRotation.FromForward(Transform.Forward, Vector3.UnitY);
        }

        var forward = Transform.Forward;
        rb = SceneObject.AddComponent<Rigidbody>();
        rb.Mass = LaunchMass;
        rb.Velocity = Ballistics.LaunchVelocity(World, forward * vel);
        rb.Interpolation = RigidbodyInterpolation.Extrapolate;
        rb.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        rb.UseGravity = true;
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        var other = collision.Contacts.Count > 0 ? collision.Contacts[0].OtherCollider : collision.Collider;
        OnContact(other);
    }

    /// <summary>What one contact does, after the touched block was set on fire and the first contact exploded.</summary>
    protected abstract void AfterContact(Collider other);

    /// <summary>Whether further contacts still count (a projectile that stuck takes none).</summary>
    protected virtual bool TakesContacts => true;

    private void OnContact(Collider other)
    {
        if (!TakesContacts)
        {
            return;
        }

        other.SceneObject.GetComponent<Block>()?.Ignite(false, true);
        if (!b)
        {
            FirstContactPosition = Transform.Position;
            if (explosionObject != null)
            {
                World.Instantiate(explosionObject.SceneObject, Transform.Position, Quaternion.Identity);
            }

            b = true;
        }

        AfterContact(other);
    }

    protected void PlayHit()
    {
        Play(hitAudio, hitClips);
        vc?.Vibrate(vc.tinyVibration);
    }

    private void Play(AudioSource? source, AudioClip[] clips) => ProjectileParts.PlayOneOf(Random, source, clips);
}
