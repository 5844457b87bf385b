using System.Numerics;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;
using Siegefire.Game.Weapons;

namespace Siegefire.Game.Characters;

/// <summary>
/// An enemy on the structure (hostages are humans too). It faces the player; once the
/// player reached its anchor an attacker walks up and kicks him. It dies from arrows,
/// fire, explosions, fast falling pieces of structure, hard landings and falls out of the
/// level, and then falls
/// as a ragdoll and is removed a moment later. Nothing kills it before the block
/// controller lets it die, 0.3 seconds into the level.
/// </summary>
public partial class Human : Script
{
    public const string KickParameter = "Kick";
    public const string SpeedParameter = "Speed_f";
    public const string ShieldName = "Shield";

    /// <summary>Squared horizontal distance (two units) at which an attacker stops and kicks.</summary>
    public const float KickDistanceSquared = 4f;

    /// <summary>How far ahead the forward probes look for something in the way.</summary>
    public const float ProbeLength = 0.5f;

    public const float WalkSpeedParameter = 0.5f;

    /// <summary>Vertical speed up to which the animator's grounded parameter is set.</summary>
    public const float GroundedVerticalSpeed = 1f;

    public float maxFallSpeed = 1f;
    public float maxDeadForce = 5f;
    public Animator? anim;
    public string groundedBoolAnimName = "Grounded";
    public Collider? parentCollider;
    public Rigidbody? parentRb;
    public float dieAfterSetOnFireSeconds = 1f;
    public float corpseRemoveAfterDeathSeconds = 1f;
    public Material? deadEnemyMat;
    public List<Rigidbody> childRbs = [];
    public List<ParticleEffect> fireFX = [];
    public SceneObject? shield;
    public SkinnedMeshRenderer? smr;
    public bool AllowToDie;
    public Outline? outline;
    public bool attackThePlayer;

    /// <summary>Raised when the kick lands; content binds it to the player-kicked channel.</summary>
    public EventChannel? OnPlayerAttacked;

    public List<Transform> forwardRaycasters = [];
    public bool playerVisitedAnchor;

    private Player? player;
    private bool takeFallDamageWhenLand;
    private bool isOnFire;

    /// <summary>Raised once, when the human dies.</summary>
    public event Action? OnDead;

    public bool IsDead { get; private set; }

    /// <summary>Where the arrow that killed the human struck, in world space; none for any other death.</summary>
    public Vector3? KillingArrowPoint { get; private set; }

    public bool IsOnFire => isOnFire;

    /// <summary>The player this human faces, found when it started; none while the scene has no player.</summary>
    public Player? Player => player;

    /// <summary>Set-up when the component starts.</summary>
    protected virtual void Begin()
    {
        player = FindObjectOfType<Player>();
        World.Physics.BodyLeftBounds += OnBodyLeftBounds;
    }

    protected override void OnDestroyed() => World.Physics.BodyLeftBounds -= OnBodyLeftBounds;

    protected override void OnStart() => Begin();

    public void SetOnFire(float delay) => Invoke(nameof(CatchFire), delay);

    /// <summary>The fire step of <see cref="SetOnFire"/>.</summary>
    public void CatchFire()
    {
        if (isOnFire || !AllowToDie)
        {
            return;
        }

        isOnFire = true;
        foreach (var effect in fireFX)
        {
            if (effect.Exists())
            {
                effect.Play();
            }
        }

        Invoke(nameof(Die), dieAfterSetOnFireSeconds);
    }

    /// <summary>Caught by an explosion: the body is freed, pushed, set on fire and killed.</summary>
    public void Explode(Vector3 force)
    {
        if (parentRb != null)
        {
            parentRb.Constraints = RigidbodyConstraints.None;
            parentRb.Velocity += force;
        }

        SetOnFire(0f);
        Die();
    }

    public void Die()
    {
        if (IsDead || !AllowToDie)
        {
            return;
        }

        IsDead = true;
        OnDead?.Invoke();
        DropShield();
        if (anim != null)
        {
            anim.Enabled = false;
        }

        if (parentCollider != null)
        {
            parentCollider.Enabled = false;
        }

        var inherited = parentRb?.Velocity ?? Vector3.Zero;
        foreach (var bone in childRbs)
        {
            if (!bone.Exists())
            {
                continue;
            }

            bone.SceneObject.Layer = GameLayers.ParentHuman;
            bone.IsKinematic = false;
            bone.Velocity += inherited;
            if (bone.GetComponent<Collider>() is { } boneCollider)
            {
                boneCollider.Enabled = true;
            }
        }

        if (parentRb != null)
        {
            parentRb.IsKinematic = true;
        }

        if (smr != null)
        {
            smr.SharedMaterial = deadEnemyMat;
        }

        Destroy(SceneObject, corpseRemoveAfterDeathSeconds);
    }

    /// <summary>
    /// Thrown out of the level (off the floor's edge or up into the sky): that is a fall to death,
    /// even in the first moments, so that the level's counts and its win or loss see it.
    /// </summary>
    private void OnBodyLeftBounds(Rigidbody body)
    {
        if (body != parentRb || IsDead)
        {
            return;
        }

        AllowToDie = true;
        Die();
        Log.Info($"{SceneObject.Name} fell out of the level");
    }

    /// <summary>Called by the kick animation at the moment of impact.</summary>
    public void OnAnimCallbackPlayerKick() => OnPlayerAttacked?.Raise();

    public void UseShield() => shield?.SetActive(true);

    protected override void OnPhysicsStep()
    {
        float verticalSpeed = MathF.Abs(parentRb?.Velocity.Y ?? 0f);
        anim?.SetBool(groundedBoolAnimName, verticalSpeed <= GroundedVerticalSpeed);
        if (verticalSpeed > maxFallSpeed)
        {
            takeFallDamageWhenLand = true;
        }
        else if (verticalSpeed < maxFallSpeed && takeFallDamageWhenLand)
        {
            Die();
        }

        if (IsDead || isOnFire || !player.Exists())
        {
            return;
        }

        var toPlayer = player!.Transform.Position - Transform.Position;
        toPlayer.Y = 0f;
        if (toPlayer.LengthSquared() > 1e-8f)
        {
            Transform.Rotation = LookRotation.FromForward(Vector3.Normalize(toPlayer), Vector3.UnitY);
        }

        if (!playerVisitedAnchor)
        {
            return;
        }

        if (toPlayer.LengthSquared() <= KickDistanceSquared || !attackThePlayer)
        {
            if (attackThePlayer && anim != null)
            {
                anim.ApplyRootMotion = false;
                anim.SetBool(KickParameter, true);
            }

            anim?.SetFloat(SpeedParameter, 0f);
            return;
        }

        if (IsWayBlocked())
        {
            return;
        }

        anim?.SetFloat(SpeedParameter, WalkSpeedParameter);
        if (anim != null)
        {
            Transform.Position += anim.DeltaPosition;
        }
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.Contacts.Count == 0)
        {
            return;
        }

        var own = collision.Contacts[0].ThisCollider;
        if (shield != null && own.Transform.IsChildOf(shield.Transform))
        {
            return;
        }

        var body = collision.Rigidbody;
        if (body != null && body.SceneObject.CompareTag(Block.ArrowTag))
        {
            if (!IsDead && AllowToDie)
            {
                KillingArrowPoint = collision.Contacts[0].Point;
            }

            SetOnFire(0f);
            Die();
            Log.Info("Arrow");
        }
        else if (body != null && body.SceneObject.GetComponent<Cluster>() is { } cluster && cluster.Velocity.Length() > maxDeadForce)
        {
            Die();
        }
    }

    protected override void OnTriggerOverlap(Collider other) => CatchFireFrom(other);

    /// <summary>Touching a burning block sets the human on fire a second later (only the first fire counts).</summary>
    internal void CatchFireFrom(Collider other)
    {
        if (other.SceneObject.GetComponent<Block>() is { IsBurning: true })
        {
            SetOnFire(1f);
        }
    }

    private bool IsWayBlocked()
    {
        foreach (var probe in forwardRaycasters)
        {
            if (probe.Exists() && World.Physics.Raycast(probe.Position, probe.Forward, out _, ProbeLength))
            {
                return true;
            }
        }

        return false;
    }

    private void DropShield()
    {
        if (shield == null || !shield.Exists() || !shield.ActiveInHierarchy)
        {
            return;
        }

        shield.Layer = Layers.Default;
        shield.AddComponent<Rigidbody>();
        shield.Transform.SetParent(null, keepWorldPose: true);
        Destroy(shield, corpseRemoveAfterDeathSeconds);
    }
}
