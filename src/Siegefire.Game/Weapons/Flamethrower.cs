using System.Numerics;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Audio;
using Siegefire.Engine.Rendering;
using Siegefire.Game.Characters;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Weapons;

/// <summary>
/// The weapon that fires while the button is held: every frame of the drag it aims, keeps
/// its flame burning and spends ammunition by time (the count is whole seconds of fire),
/// and casts one slightly scattered ray that sets the block or human it hits on fire at
/// once. Every release, whether it counts as a shot or not, puts the flame out; its looping sound fades in and out by volume.
/// </summary>
public class Flamethrower : Weapon
{
    public const string ShootingParameter = "IsShooting";

    /// <summary>How far the ray strays from the nozzle's forward axis on the world's x and z.</summary>
    public const float Scatter = 0.2f;

    /// <summary>How fast the sound's volume follows its target, per second.</summary>
    public const float VolumeRate = 7f;

    public ParticleEffect? flame;

    /// <summary>Seconds of fire left, with their fraction; the count is this without the fraction.</summary>
    public float floatCount;

    public Animator? anim;

    /// <summary>Loops by itself; heard only through the volume set every frame.</summary>
    public AudioSource? flameSound;

    public float flameSoundTargetVolume;
    public float maxVolume = 0.5f;
    public float currentFlameVolume;

    public override void Init()
    {
        base.Init();
        if (weaponConfig != null)
        {
            floatCount = weaponConfig.Count;
        }
    }

    /// <summary>Writes the count; ammunition added from outside (a purchase) lifts the seconds left, nothing lowers them.</summary>
    public override void SetCount(int value)
    {
        base.SetCount(value);
        if (weaponConfig != null && floatCount < weaponConfig.Count)
        {
            floatCount = weaponConfig.Count;
        }
    }

    public override void OnMoving(Vector3 touch)
    {
        if (!HasAmmoElseOffer() || !IsSelected)
        {
            return;
        }

        if (floatCount < weaponConfig.Count)
        {
            UpdateCount();
        }

        base.OnMoving(touch);
        if (weaponConfig.HasAmmo)
        {
            Burn();
        }
        else
        {
            flame?.Stop();
        }
    }

    /// <summary>Every release puts the flame out, selected or not.</summary>
    public override void OnRelease(Vector3 point) => PutOut();

    /// <summary>The touch ended, a shot or too short to count: the flame goes out as well.</summary>
    public override void ResetAim()
    {
        base.ResetAim();
        PutOut();
    }

    /// <summary>Also when the fire runs out mid-drag: the roar fades, the flame plays on until the release.</summary>
    protected override void ReturnToRest()
    {
        base.ReturnToRest();
        flameSoundTargetVolume = 0f;
    }

    public override void Tick()
    {
        base.Tick();
        float factor = Math.Clamp(Time.FrameDeltaTime * VolumeRate, 0f, 1f);
        currentFlameVolume = float.Lerp(currentFlameVolume, flameSoundTargetVolume, factor);
        if (flameSound != null)
        {
            flameSound.volume = currentFlameVolume;
        }
    }

    private void PutOut()
    {
        flame?.Stop();
        anim?.SetFloat(ShootingParameter, 0f);
    }

    private void Burn()
    {
        if (flame != null && !flame.IsPlaying)
        {
            flame.Play();
            flameSoundTargetVolume = maxVolume;
            anim?.SetFloat(ShootingParameter, 1f);
        }

        RaiseFired();
        floatCount -= Time.FrameDeltaTime;
        SetCount((int)floatCount);

        float sideways = Random.Range(-Scatter, Scatter);
        float along = Random.Range(-Scatter, Scatter);
        var direction = Transform.Forward + new Vector3(sideways, 0f, along);
        if (!World.Physics.Raycast(Transform.Position, direction, out var hit))
        {
            return;
        }

        var target = hit.Collider.SceneObject;
        target.GetComponent<Block>()?.Ignite(true, true);
        target.GetComponent<Human>()?.SetOnFire(0f);
    }
}
