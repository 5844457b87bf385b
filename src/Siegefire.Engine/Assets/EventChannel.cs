using System.Numerics;

namespace Siegefire.Engine.Assets;

/// <summary>
/// Listener lists of one channel: the listener components set up in scene content and
/// the callbacks added by code. Raising calls the components first, then the code
/// callbacks, each group from the most recently added back to the first, so a
/// listener may remove itself while it is being called.
/// </summary>
internal sealed class ListenerLists<TCallback>
    where TCallback : class
{
    public List<TCallback> SceneListeners { get; } = [];

    public List<TCallback> Callbacks { get; } = [];

    public void Raise(Action<TCallback> call)
    {
        RaiseBackwards(SceneListeners, call);
        RaiseBackwards(Callbacks, call);
    }

    private static void RaiseBackwards(List<TCallback> list, Action<TCallback> call)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // A listener that removed others below itself shortens the list.
            if (i < list.Count)
            {
                call(list[i]);
            }
        }
    }
}

/// <summary>An event without payload that parts of the game raise and others hear.</summary>
public sealed class EventChannel : Asset
{
    private readonly ListenerLists<Action> listeners = new();

    public EventChannel(string name)
        : base(name)
    {
    }

    public int ListenerCount => listeners.SceneListeners.Count + listeners.Callbacks.Count;

    public void Raise() => listeners.Raise(static a => a());

    public void AddListener(Action callback) => listeners.Callbacks.Add(callback);

    public void RemoveListener(Action callback) => listeners.Callbacks.Remove(callback);

    internal void AddSceneListener(Action callback) => listeners.SceneListeners.Add(callback);

    internal void RemoveSceneListener(Action callback) => listeners.SceneListeners.Remove(callback);
}

/// <summary>An event with a payload of type <typeparamref name="T"/>.</summary>
public abstract class EventChannel<T> : Asset
{
    private readonly ListenerLists<Action<T>> listeners = new();

    protected EventChannel(string name)
        : base(name)
    {
    }

    public int ListenerCount => listeners.SceneListeners.Count + listeners.Callbacks.Count;

    public void Raise(T value) => listeners.Raise(a => a(value));

    public void AddListener(Action<T> callback) => listeners.Callbacks.Add(callback);

    public void RemoveListener(Action<T> callback) => listeners.Callbacks.Remove(callback);

    internal void AddSceneListener(Action<T> callback) => listeners.SceneListeners.Add(callback);

    internal void RemoveSceneListener(Action<T> callback) => listeners.SceneListeners.Remove(callback);
}

public sealed class Vector2EventChannel(string name) : EventChannel<Vector2>(name);

public sealed class Vector3EventChannel(string name) : EventChannel<Vector3>(name);

public sealed class StringEventChannel(string name) : EventChannel<string>(name);

public sealed class IntEventChannel(string name) : EventChannel<int>(name);
