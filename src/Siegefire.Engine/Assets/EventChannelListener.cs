using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Engine.Assets;

/// <summary>
/// A listener set up in scene content: while enabled it hears its channel and runs its
/// response. It stops listening when disabled or destroyed, since the channel outlives it.
/// </summary>
public sealed class EventChannelListener : Component
{
    public EventChannel? channel;
    public EventResponse response = new();

    private Action? registered;

    protected override void OnEnabled()
    {
        if (channel != null)
        {
            registered = response.Invoke;
            channel.AddSceneListener(registered);
        }
    }

    protected override void OnDisabled()
    {
        if (channel != null && registered != null)
        {
            channel.RemoveSceneListener(registered);
            registered = null;
        }
    }
}

/// <summary>A scene listener for channels with a payload; see <see cref="EventChannelListener"/>.</summary>
public abstract class EventChannelListener<T, TChannel> : Component
    where TChannel : EventChannel<T>
{
    public TChannel? channel;
    public EventResponse<T> response = new();

    private Action<T>? registered;

    protected override void OnEnabled()
    {
        if (channel != null)
        {
            registered = response.Invoke;
            channel.AddSceneListener(registered);
        }
    }

    protected override void OnDisabled()
    {
        if (channel != null && registered != null)
        {
            channel.RemoveSceneListener(registered);
            registered = null;
        }
    }
}

public sealed class Vector2EventChannelListener : EventChannelListener<Vector2, Vector2EventChannel>;

public sealed class Vector3EventChannelListener : EventChannelListener<Vector3, Vector3EventChannel>;

public sealed class StringEventChannelListener : EventChannelListener<string, StringEventChannel>;

public sealed class IntEventChannelListener : EventChannelListener<int, IntEventChannel>;
