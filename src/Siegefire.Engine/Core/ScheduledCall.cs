namespace Siegefire.Engine.Core;

/// <summary>
/// A delayed or repeating call of one component, by operation name or by delegate. Records are
/// reused once their call is over (a burning block schedules three), so they are filled by
/// <see cref="Set"/> rather than made for each call.
/// </summary>
internal sealed class ScheduledCall
{
    public Component Owner { get; private set; } = null!;

    public string? Name { get; private set; }

    /// <summary>The call by delegate, or null for a call by name.</summary>
    public Action? Action { get; private set; }

    /// <summary>The named operation, called on <see cref="Owner"/>: one compiled call serves every component of the type.</summary>
    public Action<Component>? Operation { get; private set; }

    public float Due { get; set; }

    /// <summary>Seconds between repeats; 0 or less for a single call.</summary>
    public float Interval { get; private set; }

    public long Sequence { get; private set; }

    public bool Cancelled { get; set; }

    public bool Repeats => Interval > 0f;

    public void Set(Component owner, string? name, Action? action, Action<Component>? operation, float due, float interval, long sequence)
    {
        Owner = owner;
        Name = name;
        Action = action;
        Operation = operation;
        Due = due;
        Interval = interval;
        Sequence = sequence;
        Cancelled = false;
    }

    public void Invoke()
    {
        if (Action != null)
        {
            Action();
        }
        else
        {
            Operation!(Owner);
        }
    }

    /// <summary>Lets go of what the call held, for the record to wait for its next call.</summary>
    public void Clear()
    {
        Owner = null!;
        Name = null;
        Action = null;
        Operation = null;
    }
}
