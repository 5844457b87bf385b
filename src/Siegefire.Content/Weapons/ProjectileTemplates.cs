/*
 * Builds, in code, the template objects for four projectiles and the explosion each one refers to.
 * The constructor makes the explosions first and hands each to its projectile, so a projectile and
 * the matching explosion property share one object. Every projectile starts from ProjectileRoot,
 * gets its weapon component, a disabled collider and a model, and ends with AddFlight, which sets
 * its motion in the air and any looping sound. ConfigurePhysics stands apart from construction:
 * the layer rule and pass count hold only for a physics world that has been passed to it.
 */
using Siegefire.Content.Art;
using System.Numerics;
using Siegefire.Engine.Audio;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Weapons;

/// <summary>
/// The explosive projectiles and their blasts: the catapult's glowing fire orb, the
/// grenade, the RPG's missile and the rocket pod's smaller rockets. Each is tagged "Arrow"
/// (blocks and humans react to its touch), sits on "Ignore Raycast" so aiming rays, the
/// preview's landing search and the flame pass it, keeps its collider off while loaded,
/// and is removed once it leaves the level.
/// </summary>
public sealed class ProjectileTemplates
{
    /// <summary>The projectiles' layer; no other collider of the game is on it.</summary>
    public const int ProjectileLayer = Layers.IgnoreRaycast;

    public const float FireorbSpeed = 15f;
    public const float GrenadeSpeed = 17f;
    public const float MissileSpeed = 24f;
    public const float RocketSpeed = 22f;
    /// <summary>
    /// Sizes both the collider and the core mesh, so the visible ball and its contact surface
    /// change together.
    /// </summary>
    public const float FireorbRadius = 0.25f;
    public const float GrenadeRadius = 0.14f;

    public ProjectileTemplates(WeaponSounds sounds)
    {
        // The explosions must come before the projectiles: the calls below read these properties,
        // which are still null until assigned. Only this one carries its own sound; the other
        // three blasts are heard through their projectile's hitAudio.
        FireorbExplosion = CreateExplosion("FireorbExplosion", 3.5f, 0.5f, 1.1f, sounds.FireorbBurst);
        GrenadeExplosion = CreateExplosion("GrenadeExplosion", 3f, 0.5f, 0.9f);
        MissileExplosion = CreateExplosion("MissileExplosion", 4f, 0.6f, 1.3f);
        RocketExplosion = CreateExplosion("RocketExplosion", 2.5f, 0.4f, 0.75f);
        Fireorb = CreateFireorb(sounds, FireorbExplosion);
        Grenade = CreateGrenade(sounds, GrenadeExplosion);
        Missile = CreateMissile("RPG_Missle", sounds.MissileLaunch, sounds, MissileSpeed, 1f, MissileExplosion, flightVolume: 0.6f);
        // At size 0.6 the body is 0.48 long with a radius of 0.039, against 0.8 and 0.065 for the
        // missile. The look of the blast is scaled separately, by the 0.75 given to
        // RocketExplosion.
        Rocket = CreateMissile("Rocket", sounds.RocketLaunch, sounds, RocketSpeed, 0.6f, RocketExplosion, flightVolume: 0.2f);
    }

    public Fireorb Fireorb { get; }

    public Grenade Grenade { get; }

    /// <summary>The RPG's missile.</summary>
    public RPG_Missle Missile { get; }

    /// <summary>The rocket pod's smaller missile with a smaller blast.</summary>
    public RPG_Missle Rocket { get; }

    public ExplosionObject FireorbExplosion { get; }

    public ExplosionObject GrenadeExplosion { get; }

    public ExplosionObject MissileExplosion { get; }

    public ExplosionObject RocketExplosion { get; }

    private static Fireorb CreateFireorb(WeaponSounds sounds, ExplosionObject explosion)
    {
        var root = ProjectileRoot("Fireorb");
        var orb = root.AddComponent<Fireorb>();
        orb.vel = FireorbSpeed;
        orb.explosionObject = explosion;
        var collider = root.AddComponent<SphereCollider>();
        collider.Radius = FireorbRadius;
        collider.Enabled = false;

        var core = new Material("Fire orb core", new Color(1f, 0.78f, 0.3f)) { Unlit = true };
        var glow = new Material("Fire orb glow", new Color(1f, 0.45f, 0.08f, 0.45f)) { Unlit = true };
        var model = TemplateParts.Child(root, "Model", Vector3.Zero);
        TemplateParts.Mesh(model, "Core", MeshFactory.Sphere(FireorbRadius, 10, 7), core, Vector3.Zero);
        // The translucent shell has a radius of 0.3375 against the collider's 0.25, so the halo
        // overlaps a surface slightly before the orb touches it.
        TemplateParts.Mesh(model, "Glow", MeshFactory.Sphere(FireorbRadius * 1.35f, 10, 7), glow, Vector3.Zero, castShadows: false);
        // The flames hang from the root, not from the model, so turning the model transform given
        // to AddFlight does not turn them.
        var flames = TemplateParts.Child(root, "Flames", Vector3.Zero);
        ProjectileLooks.OrbFlames(flames.AddComponent<ParticleEffect>());

        orb.launchAudio = Sound(root, "Launch sound");
        orb.launchClips = [sounds.CatapultThrow];
        orb.hitAudio = Sound(root, "Hit sound");
        orb.hitClips = [sounds.FireorbThud];
        AddFlight(root, model.Transform, sounds.FireorbFlight, 0.5f, tumble: 0f, point: false);
        return orb;
    }

    private static Grenade CreateGrenade(WeaponSounds sounds, ExplosionObject explosion)
    {
        var root = ProjectileRoot("Grenade");
        var grenade = root.AddComponent<Grenade>();
        grenade.vel = GrenadeSpeed;
        grenade.explosionObject = explosion;
        var collider = root.AddComponent<SphereCollider>();
        collider.Radius = GrenadeRadius;
        collider.Enabled = false;

        var shell = new Material("Grenade shell", new Color(0.25f, 0.36f, 0.18f));
        var band = new Material("Grenade band", new Color(0.95f, 0.78f, 0.15f));
        var model = TemplateParts.Child(root, "Model", Vector3.Zero);
        TemplateParts.Mesh(model, "Shell", MeshFactory.Capsule(GrenadeRadius, 0.4f, 10), shell, Vector3.Zero, new Vector3(90f, 0f, 0f));
        // At 1.08 times the shell's radius, about 0.151 against 0.14, the band stands just clear
        // of the shell instead of sharing its surface.
        TemplateParts.Mesh(model, "Band", MeshFactory.Cylinder(GrenadeRadius * 1.08f, 0.05f, 10), band, new Vector3(0f, 0f, 0.05f), new Vector3(90f, 0f, 0f));
        TemplateParts.Mesh(model, "Cap", MeshFactory.Cylinder(0.07f, 0.06f, 8), band, new Vector3(0f, 0f, -0.2f), new Vector3(90f, 0f, 0f));

        // Starts at z -0.2, the same point as the cap, so the smoke leaves from the rear end. It
        // must exist before the hit sound is made, which is parented to it.
        grenade.smokeFX = Trail(root, "SmokeFX", new Vector3(0f, 0f, -0.2f), ProjectileLooks.SmokeTrail, ProjectileLooks.Fuse);
        grenade.launchAudio = Sound(root, "Launch sound");
        grenade.launchClips = [sounds.GrenadeLaunch];

        // The bang rides on the smoke, which outlives the grenade by ten seconds.
        grenade.hitAudio = Sound(grenade.smokeFX.SceneObject, "Hit sound");
        grenade.hitClips = [sounds.GrenadeBoom];
        // With no loop clip, no flight source is made and the volume of 0 goes unused. A tumble of
        // 720 is two full turns a second.
        AddFlight(root, model.Transform, null, 0f, tumble: 720f, point: false);
        return grenade;
    }

    /// <summary>
    /// One recipe serves both the missile and the rocket; size scales the body, collider and trail,
    /// while speed, blast and volume are passed separately.
    /// </summary>
    private static RPG_Missle CreateMissile(string name, AudioClip launch, WeaponSounds sounds, float speed, float size, ExplosionObject explosion, float flightVolume)
    {
        var root = ProjectileRoot(name);
        var missile = root.AddComponent<RPG_Missle>();
        missile.vel = speed;
        missile.explosionObject = explosion;
        float length = 0.8f * size;
        float radius = 0.065f * size;
        var collider = root.AddComponent<BoxCollider>();
        // Wraps the body's diameter only: at size 1 the box is 0.13 wide while the fins span
        // 0.325, so the fins are purely visual.
        collider.Size = new Vector3(radius * 2f, radius * 2f, length);
        collider.Enabled = false;

        var body = new Material($"{name} body", new Color(0.42f, 0.45f, 0.3f));
        var warhead = new Material($"{name} warhead", new Color(0.75f, 0.16f, 0.12f));
        var fin = new Material($"{name} fins", new Color(0.2f, 0.2f, 0.22f));
        var model = TemplateParts.Child(root, "Model", Vector3.Zero);
        float half = length * 0.5f;
        TemplateParts.Mesh(model, "Body", MeshFactory.Cylinder(radius, length * 0.7f, 8), body, new Vector3(0f, 0f, -length * 0.05f), new Vector3(90f, 0f, 0f));
        // Stretched 2.4 times along z to make a pointed nose. At size 1 it runs from about z 0.10
        // to 0.49, overlapping the body, which ends at 0.24, so no gap shows.
        TemplateParts.Mesh(model, "Warhead", MeshFactory.Sphere(radius * 1.25f, 8, 6), warhead, new Vector3(0f, 0f, half - (radius * 1.6f)), scale: new Vector3(1f, 1f, 2.4f));
        // Centred a tenth of the length in from the tail and a fifth long, so its rear edge is
        // flush with -half. The second box crosses it to give four fins. Their 0.015 thickness
        // does not scale with size.
        TemplateParts.Mesh(model, "Fin", MeshFactory.Box(new Vector3(radius * 5f, 0.015f, length * 0.2f)), fin, new Vector3(0f, 0f, -half + (length * 0.1f)), castShadows: false);
        TemplateParts.Mesh(model, "Fin 2", MeshFactory.Box(new Vector3(0.015f, radius * 5f, length * 0.2f)), fin, new Vector3(0f, 0f, -half + (length * 0.1f)), castShadows: false);

        missile.smokeFX = Trail(root, "SmokeFX", new Vector3(0f, 0f, -half), ProjectileLooks.Scaled(ProjectileLooks.SmokeTrail, size), ProjectileLooks.Scaled(ProjectileLooks.Exhaust, size));
        missile.launchAudio = Sound(root, "Launch sound");
        missile.launchClips = [launch];
        missile.hitAudio = Sound(missile.smokeFX.SceneObject, "Hit sound");
        missile.hitClips = [sounds.MissileBoom];
        // Missile and rocket share the same flight clip and differ only in volume.
        AddFlight(root, model.Transform, sounds.MissileFlight, flightVolume, tumble: 0f, point: true);
        return missile;
    }

    /// <summary>A blast through the structure's explosion object, with a flash, a fireball, debris and smoke.</summary>
    private static ExplosionObject CreateExplosion(string name, float radius, float force, float size, AudioClip? sound = null)
    {
        // size scales only the visuals; radius and force are set independently below, so a change
        // to a blast's reach needs a matching change of size to look right.
        var effect = ParticleLooks.Template(
            $"{name}FX",
            ProjectileLooks.Scaled(ParticleLooks.ExplosionFlash, size),
            ProjectileLooks.Scaled(ProjectileLooks.Fireball, size),
            ProjectileLooks.Scaled(ParticleLooks.ExplosionDebris, size),
            ProjectileLooks.Scaled(ProjectileLooks.BlastSmoke, size));
        // Overrides whatever looping the looks set, so the effect ends. Inactive parts are
        // included because a search that skipped them could leave one looping.
        foreach (var part in effect.GetComponentsInChildren<ParticleEffect>(includeInactive: true))
        {
            part.looping = false;
        }

        if (sound != null)
        {
            // Made directly rather than through Sound, which would switch playOnCreated off; here
            // that setting keeps its default.
            var source = TemplateParts.Child(effect, "Sound", Vector3.Zero).AddComponent<AudioSource>();
            source.clip = sound;
        }

        // The explosion is a separate object that refers to the effect as a template; the effect
        // is not its child.
        var root = new SceneObject(name);
        var explosion = root.AddComponent<ExplosionObject>();
        explosion.explosionFXTemplate = effect;
        explosion.explosionRadius = radius;
        explosion.explosionForce = force;
        return explosion;
    }

    /// <summary>
    /// The projectiles of a volley fly side by side: they never hit each other. They are the
    /// only bodies with continuous detection, and each stops at its first contact (the fire
    /// orb rolls on, slowly): one pass finds it, where more would sweep every block of a big
    /// structure again for each projectile that reaches it.
    /// </summary>
    public static void ConfigurePhysics(PhysicsWorld physics)
    {
        // Switches off only the pairing of this layer with itself; its collisions with other
        // layers are left as they were.
        physics.SetLayerCollision(ProjectileLayer, ProjectileLayer, collide: false);
        // Applies to the whole physics world, so any other body given continuous detection would
        // also get a single pass.
        physics.ContinuousPasses = 1;
    }

    private static SceneObject ProjectileRoot(string name)
    {
        // Tag and layer go on the root because that is the object each projectile's collider is
        // added to.
        var root = new SceneObject(name) { Tag = Block.ArrowTag, Layer = ProjectileLayer };
        root.AddComponent<FlightBounds>();
        return root;
    }

    /// <summary>A trail that plays at launch: the first look on the trail's own object, the rest as its children; it emits backwards.</summary>
    private static ParticleEffect Trail(SceneObject root, string name, Vector3 position, params Action<ParticleEffect>[] looks)
    {
        var trail = ParticleLooks.Template(name, looks);
        trail.Transform.SetParent(root.Transform, keepWorldPose: false);
        trail.Transform.LocalPosition = position;
        // The quarter turn about X carries the effect's local +Y onto the projectile's -Z, which
        // is its rear.
        trail.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        // Relies on at least one look being passed, since the first look is what puts a
        // ParticleEffect on this object.
        return trail.GetComponent<ParticleEffect>()!;
    }

    /// <summary>
    /// Takes the model separately from the root so that the visible part can be turned without
    /// turning the collider. A null loop leaves flightSound unset.
    /// </summary>
    private static void AddFlight(SceneObject root, Transform model, AudioClip? loop, float volume, float tumble, bool point)
    {
        var flight = root.AddComponent<InFlight>();
        flight.model = model;
        flight.tumbleDegreesPerSecond = tumble;
        flight.pointAlongFlight = point;
        if (loop != null)
        {
            flight.flightSound = Sound(root, "Flight sound");
            flight.flightSound.clip = loop;
            flight.flightSound.loop = true;
            flight.flightSound.volume = volume;
        }
    }

    /// <summary>
    /// Each sound gets its own child object, so launch, hit and flight keep separate clips and
    /// settings. Automatic play is off, which keeps a projectile silent when it is created.
    /// </summary>
    private static AudioSource Sound(SceneObject parent, string name)
    {
        var source = TemplateParts.Child(parent, name, Vector3.Zero).AddComponent<AudioSource>();
        source.playOnCreated = false;
        return source;
    }
}
