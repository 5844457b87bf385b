using System.Reflection;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Assets;

/// <summary>One reaction set up by content: an operation of a component, by name.</summary>
[Serializable]
public sealed class ResponseCall
{
    public Component? target;
    public string operation = "";

    public ResponseCall()
    {
    }

    public ResponseCall(Component target, string operation)
    {
        this.target = target;
        this.operation = operation;
    }

    /// <summary>Calls the operation: with the payload when it takes one, else without.</summary>
    internal void Invoke(object? payload, Type? payloadType)
    {
        if (!target.Exists())
        {
            return;
        }

        var type = target!.GetType();
        var method = OperationFinder.Find(type, operation, payloadType);
        if (method == null)
        {
            target.World.Log.Error($"{type.Name} on '{target.SceneObject.Name}' has no operation '{operation}' for this event");
            return;
        }

        method.Invoke(target, method.GetParameters().Length == 0 ? null : [payload]);
    }
}

/// <summary>
/// What a listener component does when its channel is raised: operations set up by
/// content (copied and re-pointed with templates) and callbacks added by code.
/// </summary>
[Serializable]
public sealed class EventResponse
{
    public List<ResponseCall> calls = [];

    [NonSerialized]
    private List<Action>? runtime;

    public void Add(Component target, string operation) => calls.Add(new ResponseCall(target, operation));

    public void Add(Action callback) => (runtime ??= []).Add(callback);

    public void Invoke()
    {
        foreach (var call in calls)
        {
            call.Invoke(null, null);
        }

        if (runtime != null)
        {
            foreach (var action in runtime.ToArray())
            {
                action();
            }
        }
    }
}

/// <summary>An <see cref="EventResponse"/> for channels with a payload.</summary>
[Serializable]
public sealed class EventResponse<T>
{
    public List<ResponseCall> calls = [];

    [NonSerialized]
    private List<Action<T>>? runtime;

    public void Add(Component target, string operation) => calls.Add(new ResponseCall(target, operation));

    public void Add(Action<T> callback) => (runtime ??= []).Add(callback);

    public void Invoke(T value)
    {
        foreach (var call in calls)
        {
            call.Invoke(value, typeof(T));
        }

        if (runtime != null)
        {
            foreach (var action in runtime.ToArray())
            {
                action(value);
            }
        }
    }
}
