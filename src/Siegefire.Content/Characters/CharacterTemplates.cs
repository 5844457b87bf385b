using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Characters;

namespace Siegefire.Content.Characters;

/// <summary>How one human of a level is dressed and behaves.</summary>
public sealed record HumanLook(bool Shield = false, bool Attacks = false);

/// <summary>
/// The humans as an editor would have made them: enemies in red with steel helmets
/// (some with a wooden shield), hostages in blue with raised arms, their animators,
/// fire, outline, dead-body material, help bubbles and the player-kicked channel that
/// every kick raises. Each call builds a fresh template tree, so level templates can
/// hold their humans and the anchors can point at them.
/// </summary>
public sealed class CharacterTemplates
{
    public const string EnemyKind = "Enemy";
    public const string HostageKind = "Hostage";

    /// <summary>Where a hostage's bubbles float, above its raised hands.</summary>
    public static readonly Vector3 BubblePosition = new(0f, 2.25f, 0f);

    /// <summary>The rim drawn around a hostage: light cyan and twice as wide as an enemy's dark one.</summary>
    public static readonly Color HostageRim = new(0.35f, 0.95f, 1f);
    public const float HostageRimWidth = 0.06f;

    private readonly Material enemyBody = new("Enemy", new Color(0.86f, 0.16f, 0.12f));
    private readonly Material hostageBody = new("Hostage", new Color(0.2f, 0.5f, 0.95f));
    private readonly Material helmet = new("Helmet", new Color(0.55f, 0.58f, 0.64f));
    private readonly Material shieldWood = new("Shield", new Color(0.62f, 0.42f, 0.22f));
    private readonly AnimatorController enemyAnimator = HumanAnimations.Enemy();
    private readonly AnimatorController hostageAnimator = HumanAnimations.Hostage();

    public CharacterTemplates()
    {
        Bubbles = new BubbleTemplates();
        Enemy = CreateEnemy(new HumanLook(Shield: false, Attacks: true)).SceneObject;
        ShieldEnemy = CreateEnemy(new HumanLook(Shield: true, Attacks: false)).SceneObject;
        Hostage = CreateHostage().SceneObject;
    }

    /// <summary>Enemy kinds a level file may name.</summary>
    public static IReadOnlyList<string> EnemyKinds { get; } = [EnemyKind];

    /// <summary>Hostage kinds a level file may name.</summary>
    public static IReadOnlyList<string> HostageKinds { get; } = [HostageKind];

    /// <summary>Raised when an enemy's kick lands; the game controller declares defeat on it.</summary>
    public EventChannel PlayerKicked { get; } = new("player kicked");

    /// <summary>What a dead human's body turns into.</summary>
    public Material DeadBody { get; } = new("DeadBody", new Color(0.2f, 0.18f, 0.17f));

    public BubbleTemplates Bubbles { get; }

    /// <summary>An attacking enemy without shield.</summary>
    public SceneObject Enemy { get; }

    /// <summary>An enemy that stands and holds a shield.</summary>
    public SceneObject ShieldEnemy { get; }

    public SceneObject Hostage { get; }

    /// <summary>
    /// The collision table of the characters: the bones of ragdolls do not collide with
    /// each other (a body's neighbouring bones overlap at their joints).
    /// </summary>
    public static void ConfigureLayers(PhysicsWorld physics) =>
        physics.SetLayerCollision(GameLayers.ParentHuman, GameLayers.ParentHuman, collide: false);

    public Human CreateEnemy(HumanLook look, Transform? parent = null)
    {
        var root = new SceneObject(EnemyKind);
        root.Transform.SetParent(parent, keepWorldPose: false);
        var human = root.AddComponent<Human>();
        Dress(root, human, enemyBody, enemyAnimator);
        human.attackThePlayer = look.Attacks;

        var head = HumanoidModel.Bone(root, HumanoidModel.Head);
        HumanoidModel.Piece("Helmet", head, new Vector3(0f, 0.2f, 0f), new Vector3(0.27f, 0.1f, 0.27f), helmet);
        HumanoidModel.Piece("Brim", head, new Vector3(0f, 0.15f, 0f), new Vector3(0.31f, 0.03f, 0.31f), helmet);

        // The shield hangs on the left side, clear of the forward probes.
        var shield = HumanoidModel.Piece(Human.ShieldName, root.Transform, new Vector3(-0.34f, 1.05f, 0.17f), new Vector3(0.42f, 0.55f, 0.05f), shieldWood);
        shield.AddComponent<BoxCollider>();
        shield.SetActive(look.Shield);
        human.shield = shield;
        return human;
    }

    public Hostage CreateHostage(Transform? parent = null)
    {
        var root = new SceneObject(HostageKind);
        root.Transform.SetParent(parent, keepWorldPose: false);
        var hostage = root.AddComponent<Hostage>();
        Dress(root, hostage, hostageBody, hostageAnimator);

        // A hostage stands among the enemies, often half behind a battlement: a wide light rim
        // tells him apart from the dark-rimmed red men at a glance, and where a wall hides him
        // his shape shows through it in that light colour.
        hostage.outline!.color = HostageRim;
        hostage.outline.width = HostageRimWidth;
        hostage.outline.seenThroughWalls = true;
        HumanoidModel.Bone(root, HumanoidModel.UpperArmLeft).LocalEulerAngles = HumanAnimations.RaisedLeftArm;
        HumanoidModel.Bone(root, HumanoidModel.UpperArmRight).LocalEulerAngles = HumanAnimations.RaisedRightArm;

        hostage.helper = Bubbles.CreateHelp(root.Transform);
        hostage.helper.Transform.LocalPosition = BubblePosition;
        hostage.happyHelper = Bubbles.CreateHappy(root.Transform);
        hostage.happyHelper.Transform.LocalPosition = BubblePosition;
        return hostage;
    }

    /// <summary>Body, skeleton, animator, fire, probes, sensor and tuning shared by every human.</summary>
    private void Dress(SceneObject root, Human human, Material body, AnimatorController controller)
    {
        root.Layer = Layers.Default;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 5f;
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = HumanoidModel.BodyRadius;
        capsule.Height = HumanoidModel.Height;
        capsule.Center = new Vector3(0f, HumanoidModel.Height / 2f, 0f);
        human.parentRb = rb;
        human.parentCollider = capsule;

        // Touches the block under the feet and the ones beside the body.
        var sensor = new SceneObject("BlockSensor");
        sensor.Transform.SetParent(root.Transform, keepWorldPose: false);
        var trigger = sensor.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.62f, 1.8f, 0.62f);
        trigger.Center = new Vector3(0f, 0.85f, 0f);

        HumanoidModel.Build(root, human, body);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        animator.UpdateMode = AnimatorUpdateMode.AnimatePhysics;

        // The human moves itself by the walk's root motion when its way is free.
        animator.ApplyRootMotion = false;
        human.anim = animator;
        human.groundedBoolAnimName = HumanAnimations.GroundedParameter;
        human.deadEnemyMat = DeadBody;
        human.OnPlayerAttacked = PlayerKicked;
        human.outline = root.AddComponent<Outline>();
        human.outline.renderers.Add(human.smr!);

        foreach (var (name, y) in new[] { ("ProbeLow", 0.3f), ("ProbeHigh", 1.3f) })
        {
            var probe = new SceneObject(name);
            probe.Transform.SetParent(root.Transform, keepWorldPose: false);
            probe.Transform.LocalPosition = new Vector3(0f, y, HumanoidModel.BodyRadius + 0.06f);
            human.forwardRaycasters.Add(probe.Transform);
        }

        foreach (var (path, size) in new[] { (HumanoidModel.Spine, 0.4f), (HumanoidModel.Hips, 0.3f) })
        {
            var flames = new SceneObject("FireFX");
            flames.Transform.SetParent(HumanoidModel.Bone(root, path), keepWorldPose: false);
            flames.Transform.LocalPosition = new Vector3(0f, 0.15f, 0f);
            var effect = flames.AddComponent<ParticleEffect>();
            ParticleLooks.Fire(effect);
            effect.playOnCreated = false;
            effect.startSize = size;
            effect.shapeRadius = 0.15f;
            effect.rateOverTime = 14f;
            human.fireFX.Add(effect);
        }
    }
}
