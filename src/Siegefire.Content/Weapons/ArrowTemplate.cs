using System.Numerics;
using Siegefire.Content.Art;
using Siegefire.Engine.Audio;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Structure;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Weapons;

/// <summary>
/// The burning arrow: a shaft with a head and feathers along its forward axis, its origin
/// in the middle and its tail marker at the rear end, a flame at the head, a box collider
/// that stays off while the arrow is loaded, and a launch and a hit sound. Tagged "Arrow"
/// so blocks and humans react to it; on "Ignore Raycast" with the other projectiles, so
/// aiming rays pass through it and the arrows of a volley never hit each other.
/// </summary>
internal static class ArrowTemplate
{
    public const float Length = 1.2f;
    public const float LaunchSpeed = 22f;

    public static Arrow Create(AudioClip launchSound, AudioClip hitSound)
    {
        var root = new SceneObject("Arrow") { Tag = Block.ArrowTag, Layer = ProjectileTemplates.ProjectileLayer };
        var arrow = root.AddComponent<Arrow>();
        arrow.vel = LaunchSpeed;
        arrow.headOffset = Length * 0.5f;

        var collider = root.AddComponent<BoxCollider>();
        collider.Size = new Vector3(0.12f, 0.12f, Length);
        collider.Enabled = false;
        root.AddComponent<FlightBounds>();

        float half = Length * 0.5f;
        var wood = new Material("Arrow shaft", new Color(0.55f, 0.36f, 0.2f));
        var iron = new Material("Arrow head", new Color(0.35f, 0.35f, 0.4f));
        var feather = new Material("Arrow feathers", new Color(0.92f, 0.22f, 0.18f));
        TemplateParts.Mesh(root, "Shaft", MeshFactory.Cylinder(0.025f, Length, 8), wood, Vector3.Zero, new Vector3(90f, 0f, 0f));
        TemplateParts.Mesh(root, "Head", MeshFactory.Box(new Vector3(0.09f, 0.09f, 0.09f)), iron, new Vector3(0f, 0f, half), new Vector3(0f, 0f, 45f), new Vector3(1f, 1f, 2.2f));
        TemplateParts.Mesh(root, "Feathers", MeshFactory.Box(new Vector3(0.16f, 0.01f, 0.22f)), feather, new Vector3(0f, 0f, 0.14f - half), castShadows: false);
        TemplateParts.Mesh(root, "Feathers 2", MeshFactory.Box(new Vector3(0.01f, 0.16f, 0.22f)), feather, new Vector3(0f, 0f, 0.14f - half), castShadows: false);
        arrow.tail = TemplateParts.Child(root, "Tail", new Vector3(0f, 0f, -half)).Transform;

        var flame = TemplateParts.Child(root, "FireFX", new Vector3(0f, 0f, half - 0.05f));
        arrow.FireFX = flame.AddComponent<ParticleEffect>();
        ParticleLooks.Fire(arrow.FireFX);
        arrow.FireFX.startSize = 0.16f;
        arrow.FireFX.startLifetime = 0.35f;
        arrow.FireFX.startSpeed = 0.6f;
        arrow.FireFX.rateOverTime = 30f;
        arrow.FireFX.shapeRadius = 0.04f;

        arrow.launchAudio = Sound(root, "Launch sound");
        arrow.launchClips = [launchSound];
        arrow.hitAudio = Sound(root, "Hit sound");
        arrow.hitClips = [hitSound];
        return arrow;
    }

    private static AudioSource Sound(SceneObject root, string name)
    {
        var source = TemplateParts.Child(root, name, Vector3.Zero).AddComponent<AudioSource>();
        source.playOnCreated = false;
        return source;
    }
}
