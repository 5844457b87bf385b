using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Game.Flow;

/// <summary>
/// Shakes the camera it sits on after a big explosion: a short jolt that fades, stronger
/// for a larger blast nearer the camera. The offset is put on after everything else has
/// moved the camera and taken off again at the start of the next frame, so the camera's
/// own place is never changed; the jolt follows real time and draws no random numbers,
/// so the game plays the same with or without it.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class CameraShake : Script
{
    /// <summary>The jolt of a blast of <see cref="referenceRadius"/> right by the camera, in units.</summary>
    public float maxAmplitude = 0.35f;

    public float referenceRadius = 4f;

    /// <summary>Blasts further than this from the camera do not shake it.</summary>
    public float reach = 40f;

    /// <summary>Jolts weaker than this are not worth showing.</summary>
    public float threshold = 0.04f;

    public float duration = 0.6f;

    public float frequency = 23f;

    private float amplitude;
    private float startedAt;
    private Vector3 applied;

    public bool IsShaking => amplitude > 0f && World.Time.RealTimeSinceStartup - startedAt < duration;

    /// <summary>A blast of this radius went off there; a big enough one near enough shakes the view.</summary>
    public void Explosion(Vector3 position, float radius)
    {
        float distance = Vector3.Distance(position, Transform.Position);
        float strength = maxAmplitude * Math.Clamp(radius / referenceRadius, 0f, 2f) * Math.Clamp(1f - (distance / reach), 0f, 1f);
        if (strength < threshold || (IsShaking && strength <= CurrentAmplitude()))
        {
            return;
        }

        amplitude = strength;
        startedAt = World.Time.RealTimeSinceStartup;
    }

    protected override void OnUpdate()
    {
        Transform.LocalPosition -= applied;
        applied = Vector3.Zero;
    }

    protected override void OnLateUpdate()
    {
        if (!IsShaking)
        {
            amplitude = 0f;
            return;
        }

        float t = World.Time.RealTimeSinceStartup - startedAt;
        float a = CurrentAmplitude();
        float phase = t * frequency * MathF.Tau;
        applied = new Vector3(MathF.Sin(phase) * a, MathF.Sin((phase * 1.37f) + 1.1f) * a * 0.7f, 0f);
        Transform.LocalPosition += applied;
    }

    private float CurrentAmplitude()
    {
        float t = World.Time.RealTimeSinceStartup - startedAt;
        float left = 1f - Math.Clamp(t / duration, 0f, 1f);
        return amplitude * left * left;
    }
}
