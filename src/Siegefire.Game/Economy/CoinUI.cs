using System.Collections;
using System.Numerics;
using Siegefire.Engine.Animation;
using Siegefire.Engine.Audio;
using Siegefire.Engine.Core;

namespace Siegefire.Game.Economy;

/// <summary>
/// One coin image of the reward flight: it waits invisible, then flies on an arc from the
/// middle of the screen to its target, scaled by its curve over the flight, and rings on
/// arrival. The target is followed where it is each frame. Runs on game time.
/// </summary>
public class CoinUI : Script
{
    /// <summary>Scale factor over the flight time 0..1.</summary>
    public AnimationCurve coinScale = AnimationCurve.Constant(0f, 1f, 1f);

    /// <summary>Played once on arrival.</summary>
    public AudioSource? sound;

    public event Action? OnLaunched;

    public event Action? OnArrived;

    /// <summary>Makes the coin invisible and starts its flight after the delay.</summary>
    public void Launch(float delay, Transform target, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        Transform.LocalScale = Vector3.Zero;
        StartRoutine(Fly(delay, target, duration));
    }

    /// <summary>
    /// Interpolates two positions taken as vectors from the origin: the direction turns by
    /// the fraction t of the angle between them and the length goes linearly, so the path
    /// is an arc. t is clamped to 0..1.
    /// </summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float fromLength = from.Length();
        float toLength = to.Length();
        if (fromLength < 1e-6f || toLength < 1e-6f)
        {
            return Vector3.Lerp(from, to, t);
        }

        var a = from / fromLength;
        var b = to / toLength;
        float cos = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(cos);
        float length = fromLength + ((toLength - fromLength) * t);
        if (angle < 1e-5f)
        {
            return a * length;
        }

        // Directions that point apart have no plane of their own; any perpendicular will do.
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f)
        {
            axis = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }

        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t);
        return Vector3.Transform(a, turn) * length;
    }

    private IEnumerator Fly(float delay, Transform target, float duration)
    {
        float t = 0f;
        yield return new WaitSeconds(delay);
        OnLaunched?.Invoke();
        var start = new Vector3(World.Input.ScreenWidth * 0.5f, World.Input.ScreenHeight * 0.5f, 0f);
        float endTime = Time.GameTime + duration;
        while (t <= 1f)
        {
            t = duration > 0f ? 1f - ((endTime - Time.GameTime) / duration) : 2f;
            Transform.LocalScale = Vector3.One * coinScale.Evaluate(t);
            var end = target.Exists() ? target.Position : start;
            Transform.Position = Slerp(start, end, t);
            yield return null;
        }

        sound?.Play();
        OnArrived?.Invoke();
    }
}
