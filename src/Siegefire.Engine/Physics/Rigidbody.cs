using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Physics;

public enum ForceMode
{
    /// <summary>A force over the physics step (mass matters).</summary>
    Force,
    /// <summary>An acceleration over the physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant push (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum RigidbodyInterpolation
{
    None,
    Interpolate,
}

public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
}

/// <summary>
/// Makes its object, and every collider beneath it that belongs to no deeper body, one
/// moving rigid body. Mass is what the game sets; inertia follows the shapes.
/// </summary>
public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;

    public Vector3 Velocity { get; set; }

    /// <summary>Radians per second about the world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    public float Drag { get; set; }

    public float AngularDrag { get; set; }

    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    public RigidbodyConstraints Constraints { get; set; }

    public RigidbodyInterpolation Interpolation { get; set; }

    public CollisionDetectionMode CollisionDetection { get; set; }

    public Vector3 WorldCenterOfMass => Transform.Position;

    public bool IsSleeping => false;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => throw new NotImplementedException();

    /// <summary>Pushes away from the position, fading with distance up to the radius.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) =>
        throw new NotImplementedException();

    public void WakeUp()
    {
    }

    public void Sleep()
    {
    }

    public void MovePosition(Vector3 position) => throw new NotImplementedException();

    public void MoveRotation(Quaternion rotation) => throw new NotImplementedException();
}
