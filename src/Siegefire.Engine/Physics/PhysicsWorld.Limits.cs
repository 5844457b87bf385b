using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

/// <summary>
/// Limits that keep a simulation sane whatever piles up in it: many pushes on one body add
/// up without end, and a body flung away would otherwise be simulated until the scene ends.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The fastest a body moves, in units per second. Ordinary motion stays well below it (a fall
    /// from 40 units lands at 28); at the 0.02 s step it is 1 unit a step,
    /// so a floor thicker than that is never passed through.
    /// </summary>
    public const float MaxSpeed = 50f;

    /// <summary>The fastest a body turns, in radians per second (8 turns a second).</summary>
    public const float MaxAngularSpeed = 50f;

    /// <summary>
    /// Where bodies may be: a dynamic body whose centre of mass leaves this box has its object
    /// destroyed (at the end of the frame, like any destruction). None: no limit.
    /// </summary>
    public Bounds? SimulationBounds { get; set; }

    /// <summary>Bodies taken out because they left <see cref="SimulationBounds"/> (for diagnostics and tests).</summary>
    public int BodiesLeftBounds { get; private set; }

    /// <summary>
    /// Raised for a body that left <see cref="SimulationBounds"/>, in body order, just before its
    /// object is destroyed: what it stood for can end as the game's rules say (a fall, say).
    /// </summary>
    public event Action<Rigidbody>? BodyLeftBounds;

    /// <summary>Caps every dynamic body's speed; in body order, so runs stay identical.</summary>
    private void LimitSpeeds()
    {
        foreach (var body in bodies)
        {
            var b = body.Body!;
            if (b.MotionType != MotionType.Dynamic)
            {
                continue;
            }

            if (IsOver(b.Velocity, MaxSpeed, out float speed))
            {
                b.Velocity *= MaxSpeed / speed;
            }

            if (IsOver(b.AngularVelocity, MaxAngularSpeed, out float turning))
            {
                b.AngularVelocity *= MaxAngularSpeed / turning;
            }
        }
    }

    private static bool IsOver(JVector value, float max, out float length)
    {
        float lengthSquared = value.LengthSquared();
        length = lengthSquared > max * max ? MathF.Sqrt(lengthSquared) : 0f;
        return length > 0f;
    }

    private void RemoveBodiesOutOfBounds()
    {
        if (SimulationBounds is not { } limits)
        {
            return;
        }

        foreach (var body in bodies)
        {
            var b = body.Body!;
            if (body.LeftBounds || b.MotionType != MotionType.Dynamic || limits.Contains(b.Position))
            {
                continue;
            }

            body.LeftBounds = true;
            BodiesLeftBounds++;
            BodyLeftBounds?.Invoke(body);
            World.Destroy(body.SceneObject);
        }
    }
}
