using System.Collections;

namespace Siegefire.Game.Services;

/// <summary>
/// The parameters of one analytics event: names mapped to a whole number, a text or a
/// flag, kept in the order they were added, each name at most once.
/// </summary>
public sealed class AnalyticsParameters : IEnumerable<KeyValuePair<string, object>>
{
    private readonly List<KeyValuePair<string, object>> entries = [];

    public int Count => entries.Count;

    public IEnumerable<string> Names => entries.Select(e => e.Key);

    public object this[string name] =>
        TryGet(name, out var value) ? value : throw new KeyNotFoundException($"analytics parameter \"{name}\" is not in this event");

    public AnalyticsParameters Add(string name, int value) => AddValue(name, value);

    public AnalyticsParameters Add(string name, string value) => AddValue(name, value ?? throw new ArgumentNullException(nameof(value), $"analytics parameter \"{name}\" needs a text"));

    public AnalyticsParameters Add(string name, bool value) => AddValue(name, value);

    /// <summary>Gives an existing parameter a new text, keeping its place in the order.</summary>
    public AnalyticsParameters Replace(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int index = IndexOf(name);
        if (index < 0)
        {
            throw new KeyNotFoundException($"analytics parameter \"{name}\" cannot be replaced: it is not in this event");
        }

        entries[index] = new KeyValuePair<string, object>(name, value);
        return this;
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    public bool TryGet(string name, out object value)
    {
        int index = IndexOf(name);
        value = index >= 0 ? entries[index].Value : null!;
        return index >= 0;
    }

    /// <summary>A separate copy, so a reporter can keep what it was given.</summary>
    public AnalyticsParameters Clone()
    {
        var copy = new AnalyticsParameters();
        copy.entries.AddRange(entries);
        return copy;
    }

    public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private AnalyticsParameters AddValue(string name, object value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (IndexOf(name) >= 0)
        {
            throw new ArgumentException($"analytics parameter \"{name}\" is already in this event; an event carries each parameter once", nameof(name));
        }

        entries.Add(new KeyValuePair<string, object>(name, value));
        return this;
    }

    private int IndexOf(string name) => entries.FindIndex(e => e.Key == name);
}
