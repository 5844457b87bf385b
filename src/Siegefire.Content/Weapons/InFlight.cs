using System.Numerics;
using Siegefire.Engine.Audio;
using Siegefire.Engine.Core;
using Siegefire.Engine.Physics;

namespace Siegefire.Content.Weapons;

/// <summary>
/// How a projectile looks and sounds while it flies, without touching its physics: its
/// flight sound loops while it has a body, and its model either tumbles or points along the
/// flight. Loaded on a weapon or stuck, it is silent and still.
/// </summary>
public sealed class InFlight : Script
{
    public AudioSource? flightSound;

    /// <summary>The drawn part that turns; the body itself never does.</summary>
    public Transform? model;

    /// <summary>Degrees per second about the model's own x axis; 0 for none.</summary>
    public float tumbleDegreesPerSecond;

    /// <summary>The model faces where the projectile goes.</summary>
    public bool pointAlongFlight;

    private Rigidbody? body;

    protected override void OnUpdate()
    {
        body ??= GetComponent<Rigidbody>();
        bool flying = body != null && body.IsActiveAndEnabled;
        if (flightSound != null && flying != flightSound.IsPlaying)
        {
            if (flying)
            {
                flightSound.Play();
            }
            else
            {
                flightSound.Stop();
            }
        }

        if (!flying || model == null)
        {
            return;
        }

        if (tumbleDegreesPerSecond != 0f)
        {
            model.Rotate(new Vector3(tumbleDegreesPerSecond * Time.DeltaTime, 0f, 0f), Space.Self);
        }

        var velocity = body!.Velocity;
        if (pointAlongFlight && velocity.LengthSquared() > 0.01f)
        {
            model.Rotation = LookRotation.FromForward(velocity, Vector3.UnitY);
        }
    }
}

/// <summary>
/// Keeps a looping sound running whenever its object is shown: the engine silences a source
/// while it is hidden, and a weapon is hidden whenever another one is in hand.
/// </summary>
public sealed class LoopWhileShown : Script
{
    public AudioSource? source;

    protected override void OnEnabled()
    {
        if (source != null && !source.IsPlaying)
        {
            source.loop = true;
            source.Play();
        }
    }
}
