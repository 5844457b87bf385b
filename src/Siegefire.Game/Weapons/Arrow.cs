using System.Numerics;
using Siegefire.Engine.Audio;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;
using Siegefire.Game.UI;

namespace Siegefire.Game.Weapons;

/// <summary>
/// A burning arrow. Loaded, it rides on the bow without physics; launched, it leaves the
/// bow with a rigid body and flies along its forward axis under gravity, without drag, so
/// it follows the trajectory preview. At its first contact it sets the touched block on
/// fire, its flame grows, and it sticks where it hit.
/// </summary>
public class Arrow : Script
{
    public const float RemoveFireDelay = 2f;

    /// <summary>How deep the head goes into what it hits.</summary>
    public const float SinkDepth = 0.05f;

    /// <summary>Half the arrow's length: how far its head is ahead of its middle.</summary>
    public float headOffset = 0.6f;

    public ParticleEffect? FireFX;
    public Rigidbody? rb;
    public float vel = 20f;
    public Transform? tail;
    public AudioSource? launchAudio;
    public AudioClip[] launchClips = [];
    public AudioSource? hitAudio;
    public AudioClip[] hitClips = [];
    public VibrationController? vc;
    public bool b;

    private Vector3 stepStart;
    private Vector3 stepVelocity;

    /// <summary>Has touched something and stays where it hit.</summary>
    public bool IsStuck { get; private set; }

    /// <summary>Fires the arrow from where it is, along its forward axis.</summary>
    public void Launch(VibrationController? vibration)
    {
        vc = vibration;
        var collider = GetComponent<Collider>();
        if (collider != null)
        {
            collider.Enabled = true;
            IgnoreOtherArrows(collider);
        }

        Play(launchAudio, launchClips);
        vc?.Vibrate(vc.tinyVibration);
        Transform.SetParent(null, keepWorldPose: true);

        var forward = Transform.Forward;
        rb = SceneObject.AddComponent<Rigidbody>();
        rb.Velocity = Ballistics.LaunchVelocity(World, forward * vel);
        rb.Interpolation = RigidbodyInterpolation.Extrapolate;
        rb.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        rb.UseGravity = true;
        Invoke(nameof(RemoveFire), RemoveFireDelay);
    }

    // Where this step's flight begins, to find the surface that a contact of the step met.
    protected override void OnPhysicsStep()
    {
        if (rb != null && !IsStuck)
        {
            stepStart = Transform.Position;
            stepVelocity = rb.Velocity;
        }
    }

    /// <summary>In flight the arrow points where it goes, as a real one does.</summary>
    protected override void OnLateUpdate()
    {
        if (rb == null || IsStuck)
        {
            return;
        }

        var velocity = rb.Velocity;
        if (velocity.LengthSquared() > 0.01f)
        {
            Transform.Rotation = LookRotation.FromForward(velocity, Vector3.UnitY);
        }
    }

    /// <summary>The flame stops emitting (a delayed call two seconds after the launch).</summary>
    public void RemoveFire() => FireFX?.Stop(withChildren: true, clear: false);

    protected override void OnCollisionBegin(Collision collision)
    {
        if (IsStuck)
        {
            // A second contact of the same physics step: the arrow already stuck.
            return;
        }

        var other = collision.Contacts.Count > 0 ? collision.Contacts[0].OtherCollider : collision.Collider;
        if (other.GetComponentInParent<Arrow>() != null)
        {
            // Arrows never stick in each other.
            return;
        }

        other.SceneObject.GetComponent<Block>()?.Ignite(false, true);
        if (!b)
        {
            GrowFlame();
            b = true;
        }

        IsStuck = true;
        SinkInto(other);
        Transform.SetParent(HoldingTransform(other), keepWorldPose: true);
        Play(hitAudio, hitClips);
        vc?.Vibrate(vc.tinyVibration);

        ProjectileParts.LeavePhysics(World, SceneObject, rb);
        rb = null;
    }

    /// <summary>
    /// A contact may begin a step before the arrow reaches the surface (the physics
    /// predicts it); the arrow is moved on along its flight until its head is in the
    /// surface, so it never sticks in the air in front of it.
    /// </summary>
    private void SinkInto(Collider other)
    {
        if (stepVelocity.LengthSquared() < 1e-6f)
        {
            return;
        }

        // Along this step's flight, from the tail as the step began.
        var direction = Vector3.Normalize(stepVelocity);
        var tail = stepStart - (direction * headOffset);
        float reach = (2f * headOffset) + (2f * stepVelocity.Length() * Time.FixedDeltaTime);
        if (World.Physics.Raycast(tail, direction, out var hit, reach) && hit.Collider == other)
        {
            Transform.Position = hit.Point - (direction * (headOffset - SinkDepth));
            Transform.Rotation = LookRotation.FromForward(direction, Vector3.UnitY);
        }
    }

    /// <summary>
    /// What the arrow rides on: the part it hit, or for a human the bone nearest its head,
    /// so it falls with the body instead of staying where the living figure stood.
    /// </summary>
    private Transform HoldingTransform(Collider other)
    {
        var human = other.GetComponentInParent<Characters.Human>();
        if (human == null || human.childRbs.Count == 0)
        {
            return other.Transform;
        }

        var head = Transform.Position + (Transform.Forward * headOffset);
        Transform? nearest = null;
        float best = float.MaxValue;
        foreach (var bone in human.childRbs)
        {
            if (bone == null)
            {
                continue;
            }

            float distance = Vector3.DistanceSquared(bone.Transform.Position, head);
            if (distance < best)
            {
                best = distance;
                nearest = bone.Transform;
            }
        }

        return nearest ?? other.Transform;
    }

    /// <summary>Arrows fly through each other: two that met would otherwise stop dead in mid-air.</summary>
    private void IgnoreOtherArrows(Collider own)
    {
        foreach (var arrow in FindObjectsOfType<Arrow>())
        {
            // Only those in flight: a stuck arrow's collider is off for good.
            var theirs = arrow == this || arrow.rb == null || arrow.IsStuck ? null : arrow.GetComponent<Collider>();
            if (theirs != null)
            {
                World.Physics.IgnoreCollision(own, theirs);
            }
        }
    }

    private void GrowFlame()
    {
        if (FireFX == null)
        {
            return;
        }

        FireFX.startSize *= 4f;
        FireFX.startLifetime *= 2f;
        FireFX.rateOverTime *= 2f;
    }

    private void Play(AudioSource? source, AudioClip[] clips) => ProjectileParts.PlayOneOf(Random, source, clips);
}
