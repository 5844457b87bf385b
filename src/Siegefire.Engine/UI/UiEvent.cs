using System.Reflection;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.UI;

/// <summary>
/// An operation that content binds to an interface event by name: the target (a
/// component or any asset) and the name of a public or private operation on it taking
/// no argument, or one argument of the event's value type.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public object? Target;
    public string Operation = "";
}

/// <summary>
/// The listeners of an interface event: calls bound by content (copied with the
/// object, references into the copied tree remapped) and callbacks added by code
/// (not copied). Bound calls run first, then callbacks, each in the order added.
/// </summary>
[Serializable]
public class UiEventBase
{
    // Not private: the object copier reads the fields of the derived event types.
    private protected List<PersistentCall> persistentCalls = [];

    public int PersistentCallCount => persistentCalls.Count;

    /// <summary>Binds an operation by name, as an editor would.</summary>
    public void AddPersistentCall(object target, string operation)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrWhiteSpace(operation);
        persistentCalls.Add(new PersistentCall { Target = target, Operation = operation });
    }

    public void RemoveAllPersistentCalls() => persistentCalls.Clear();

    /// <summary>Runs the bound operations; a missing one is logged naming the target and the event's owner.</summary>
    protected void InvokePersistent(Component owner, object? argument, Type? argumentType)
    {
        foreach (var call in persistentCalls.ToArray())
        {
            if (call.Target is null || (call.Target is Component c && !c.Exists()))
            {
                continue;
            }

            var type = call.Target.GetType();
            var method = OperationFinder.Find(type, call.Operation, argumentType);
            if (method == null)
            {
                owner.World.Log.Error($"{owner}: bound operation '{call.Operation}' does not exist on {type.Name}");
                continue;
            }

            try
            {
                method.Invoke(call.Target, method.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                owner.World.Log.Error($"{owner}: bound operation '{call.Operation}' failed: {e.InnerException}");
            }
        }
    }
}

/// <summary>An interface event without a value (a click).</summary>
[Serializable]
public sealed class UiEvent : UiEventBase
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(Component owner)
    {
        InvokePersistent(owner, null, null);
        foreach (var listener in listeners.ToArray())
        {
            listener();
        }
    }
}

/// <summary>An interface event with a value (a toggle's state, a slider's value, a scroll position).</summary>
[Serializable]
public sealed class UiEvent<T> : UiEventBase
{
    private readonly List<Action<T>> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(Component owner, T value)
    {
        InvokePersistent(owner, value, typeof(T));
        foreach (var listener in listeners.ToArray())
        {
            listener(value);
        }
    }
}
