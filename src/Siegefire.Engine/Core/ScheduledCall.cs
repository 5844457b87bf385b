namespace Siegefire.Engine.Core;

/// <summary>A delayed or repeating call of one component, by operation name or by delegate.</summary>
internal sealed class ScheduledCall
{
    public ScheduledCall(Component owner, string? name, Action action, float due, float interval, long sequence)
    {
        Owner = owner;
        Name = name;
        Action = action;
        Due = due;
        Interval = interval;
        Sequence = sequence;
    }

    public Component Owner { get; }

    public string? Name { get; }

    public Action Action { get; }

    public float Due { get; set; }

    /// <summary>Seconds between repeats; 0 or less for a single call.</summary>
    public float Interval { get; }

    public long Sequence { get; }

    public bool Cancelled { get; set; }

    public bool Repeats => Interval > 0f;
}
