using Siegefire.Engine.Audio;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;

namespace Siegefire.Game.Weapons;

/// <summary>What arrows and explosive projectiles do alike: their sounds and how they stop where they stick.</summary>
internal static class ProjectileParts
{
    /// <summary>Plays one of the clips, drawn from the world's random source, on the source.</summary>
    public static void PlayOneOf(GameRandom random, AudioSource? source, AudioClip[] clips)
    {
        if (source == null || clips.Length == 0)
        {
            return;
        }

        source.clip = clips[random.Range(0, clips.Length)];
        source.Play();
    }

    /// <summary>
    /// Takes a stuck projectile out of the physics: its body off at once, so no further step
    /// moves it (the component itself goes at the end of the frame), and its collider off.
    /// </summary>
    public static void LeavePhysics(World world, SceneObject projectile, Rigidbody? body)
    {
        if (body != null)
        {
            body.Enabled = false;
            world.Destroy(body);
        }

        var collider = projectile.GetComponent<Collider>();
        if (collider != null)
        {
            collider.Enabled = false;
        }
    }
}
