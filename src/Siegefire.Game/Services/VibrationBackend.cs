using System.Numerics;
using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Services;

/// <summary>The device's vibration motor: vibrate for a number of milliseconds.</summary>
public interface IVibrationBackend
{
    void Vibrate(long milliseconds);
}

/// <summary>Remembers every vibration asked for.</summary>
public sealed class RecordingVibration : IVibrationBackend
{
    public List<long> Vibrations { get; } = [];

    public void Vibrate(long milliseconds) => Vibrations.Add(milliseconds);
}

/// <summary>
/// A desktop has no motor, so a vibration shakes the main camera instead: the longer the
/// vibration, the wider and longer the shake. The offset is laid on after every late
/// per-frame callback and taken off at the start of the next frame, so the game's own
/// code never sees or keeps the shaken position. Runs on real time, like a motor.
/// </summary>
public sealed class CameraShakeVibration : WorldModule, IVibrationBackend
{
    /// <summary>World units of shake per millisecond of vibration.</summary>
    public const float AmplitudePerMillisecond = 0.0015f;

    public const float MaximumAmplitude = 0.25f;

    /// <summary>A shake lasts this many times the vibration, at least <see cref="MinimumSeconds"/>.</summary>
    public const float DurationFactor = 3f;

    public const float MinimumSeconds = 0.08f;

    // Its own random source, so shaking never changes the game's random sequence.
    private readonly Random jitter = new(17);
    private Camera? shakenCamera;
    private Vector3 appliedOffset;
    private double endsAt;
    private float seconds;
    private float amplitude;

    /// <summary>The shake now in force: its strength in world units, 0 when still.</summary>
    public float CurrentAmplitude => World.Time.RealTime < endsAt ? amplitude : 0f;

    public static float AmplitudeFor(long milliseconds) => Math.Clamp(milliseconds * AmplitudePerMillisecond, 0f, MaximumAmplitude);

    public static float SecondsFor(long milliseconds) => MathF.Max(MinimumSeconds, milliseconds * DurationFactor / 1000f);

    public static CameraShakeVibration Of(World world) => world.GetModule<CameraShakeVibration>() ?? world.AddModule(new CameraShakeVibration());

    public void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0)
        {
            return;
        }

        float newAmplitude = AmplitudeFor(milliseconds);

        // A weaker vibration during a stronger shake does not cut it short.
        if (CurrentAmplitude > newAmplitude)
        {
            return;
        }

        amplitude = newAmplitude;
        seconds = SecondsFor(milliseconds);
        endsAt = World.Time.RealTime + seconds;
    }

    public override void BeginFrame() => RemoveOffset();

    public override void LateUpdate(float deltaTime)
    {
        RemoveOffset();
        double left = endsAt - World.Time.RealTime;
        if (left <= 0)
        {
            return;
        }

        var camera = Camera.Main(World);
        if (camera == null)
        {
            return;
        }

        float fade = (float)(left / seconds);
        var offset = new Vector3((jitter.NextSingle() * 2f) - 1f, (jitter.NextSingle() * 2f) - 1f, 0f) * (amplitude * fade);
        offset = Vector3.Transform(offset, camera.Transform.Rotation);
        camera.Transform.Position += offset;
        shakenCamera = camera;
        appliedOffset = offset;
    }

    public override void Shutdown() => RemoveOffset();

    private void RemoveOffset()
    {
        if (shakenCamera != null && shakenCamera.Exists())
        {
            shakenCamera.Transform.Position -= appliedOffset;
        }

        shakenCamera = null;
        appliedOffset = Vector3.Zero;
    }
}
