namespace Siegefire.Engine.Core;

/// <summary>
/// A subsystem that runs inside the frame loop (physics, animation, particles,
/// interface, rendering). The world calls these hooks in the frame order; a module
/// does nothing it does not override.
/// </summary>
public abstract class WorldModule
{
    public World World { get; internal set; } = null!;

    /// <summary>Lower runs first among modules in each hook.</summary>
    public virtual int Order => 0;

    /// <summary>Once, when added to the world.</summary>
    public virtual void OnAttached()
    {
    }

    /// <summary>After input is sampled, before the physics steps.</summary>
    public virtual void BeginFrame()
    {
    }

    /// <summary>One physics step, after the scripts' physics-step callbacks.</summary>
    public virtual void PhysicsStep(float deltaTime)
    {
    }

    /// <summary>After per-frame callbacks, delayed calls and routines, before late per-frame callbacks.</summary>
    public virtual void Update(float deltaTime)
    {
    }

    /// <summary>After late per-frame callbacks: the poses of this frame are final.</summary>
    public virtual void LateUpdate(float deltaTime)
    {
    }

    /// <summary>Draws the frame (backends only).</summary>
    public virtual void Render()
    {
    }

    /// <summary>A component of a live object is gone for good.</summary>
    public virtual void ComponentDestroyed(Component component)
    {
    }

    /// <summary>An object was re-parented or re-ordered among its siblings.</summary>
    public virtual void HierarchyChanged(SceneObject obj)
    {
    }

    /// <summary>A scene was built and its objects created.</summary>
    public virtual void SceneLoaded(Scene scene)
    {
    }

    /// <summary>The world is closing.</summary>
    public virtual void Shutdown()
    {
    }
}

/// <summary>How a world is set up; tests give each world its own data folder.</summary>
public sealed class WorldOptions
{
    /// <summary>Seed of the world's random source; none for a time-based seed.</summary>
    public int? Seed { get; init; }

    /// <summary>Where saves and logs go; the user's data folder when null.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Let exceptions from callbacks escape (tests) instead of logging them and going on (the game).</summary>
    public bool RethrowExceptions { get; init; }

    public bool LogToStandardError { get; init; } = true;

    public bool CaptureLog { get; init; }

    /// <summary>Write the log file beside the saves.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>
    /// Threads that step the physics (1 to <see cref="Physics.PhysicsWorld.MaxStepThreads"/>). The step
    /// solves in a fixed order, so a scene plays the same on any number of them; they are only used
    /// while bodies do not sleep (<see cref="Physics.PhysicsWorld.BodiesSleep"/>).
    /// </summary>
    public int PhysicsThreads { get; init; } = 1;
}
