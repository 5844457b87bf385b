using System.Collections;

namespace Siegefire.Engine.Core;

/// <summary>
/// A game behaviour: a component with delayed and repeating calls, timed routines and
/// short-hands for the world's services.
/// </summary>
public abstract class Script : Component
{
    protected Time Time => World.Time;

    protected Log Log => World.Log;

    protected GameRandom Random => World.Random;

    /// <summary>Calls the parameterless operation of that name after the delay (game time); 0 runs later this frame or the next, never now.</summary>
    public void Invoke(string operationName, float delaySeconds) => World.Schedule(this, operationName, delaySeconds, 0f);

    /// <summary>Calls the operation after the delay and then every <paramref name="intervalSeconds"/>.</summary>
    public void InvokeRepeating(string operationName, float delaySeconds, float intervalSeconds)
    {
        if (!(intervalSeconds > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(intervalSeconds), intervalSeconds, $"{this}: repeating call '{operationName}' needs an interval above 0");
        }

        World.Schedule(this, operationName, delaySeconds, intervalSeconds);
    }

    public void Invoke(Action action, float delaySeconds) => World.Schedule(this, action, delaySeconds, 0f);

    public void InvokeRepeating(Action action, float delaySeconds, float intervalSeconds)
    {
        if (!(intervalSeconds > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(intervalSeconds), intervalSeconds, $"{this}: repeating call needs an interval above 0");
        }

        World.Schedule(this, action, delaySeconds, intervalSeconds);
    }

    /// <summary>Cancels every pending call of this script, or those of one operation name.</summary>
    public void CancelInvoke(string? operationName = null) => World.CancelScheduled(this, operationName);

    public bool IsInvoking(string? operationName = null) => World.IsScheduled(this, operationName);

    /// <summary>Starts a routine; it runs up to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator body) => World.StartRoutine(this, body);

    public void StopRoutine(Routine? routine) => World.StopRoutine(routine);

    public void StopAllRoutines() => World.StopRoutines(this);

    protected SceneObject Instantiate(SceneObject template, Transform? parent = null) => World.Instantiate(template, parent);

    protected SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        World.Instantiate(template, position, rotation, parent);

    protected void Destroy(SceneObject obj, float delaySeconds = 0f) => World.Destroy(obj, delaySeconds);

    protected void Destroy(Component component, float delaySeconds = 0f) => World.Destroy(component, delaySeconds);

    protected T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => World.FindObjectOfType<T>(includeInactive);

    protected List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => World.FindObjectsOfType<T>(includeInactive);
}
