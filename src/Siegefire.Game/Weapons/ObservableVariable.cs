namespace Siegefire.Game.Weapons;

/// <summary>
/// A value that tells its listeners about every write, with the old and the new value,
/// even when the two are equal: a repeated selection must reach every weapon again.
/// </summary>
public sealed class ObservableVariable<T>
{
    private readonly List<Action<T, T>> listeners = [];
    private T current;

    public ObservableVariable(T initialValue = default!)
    {
        current = initialValue;
    }

    /// <summary>Old value, new value; called in the order the listeners were added.</summary>
    public event Action<T, T> OnValueChanged
    {
        add => listeners.Add(value ?? throw new ArgumentNullException(nameof(value)));
        remove => listeners.Remove(value);
    }

    public int ListenerCount => listeners.Count;

    public T Value
    {
        get => current;
        set
        {
            var old = current;
            current = value;

            // A listener may add or remove listeners while it is called.
            foreach (var listener in listeners.ToArray())
            {
                listener(old, value);
            }
        }
    }

    public void ClearInvokationList() => listeners.Clear();
}
