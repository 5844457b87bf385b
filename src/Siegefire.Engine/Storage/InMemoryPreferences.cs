/*
 * Holds both kinds of value in one dictionary, so setting a key as the other kind replaces what it
 * held.
 */
namespace Siegefire.Engine.Storage;

/// <summary>Preferences that live only as long as the object: for tests and runs that must leave no trace.</summary>
public sealed class InMemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    /// <summary>
    /// A live view, not a copy: adding a key while enumerating it makes the enumeration throw.
    /// </summary>
    public IEnumerable<string> Keys => values.Keys;

    public int FlushCount { get; private set; }

    /// <summary>
    /// Texts are not parsed: after SetString("a", "5"), GetInt("a", 1) gives 1.
    /// </summary>
    public int GetInt(string key, int defaultValue) =>
        values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;

    public string GetString(string key, string defaultValue) =>
        values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    public void SetString(string key, string value)
    {
        // Throws before the store, so a null leaves the key's old value in place.
        ArgumentNullException.ThrowIfNull(value);
        values[key] = value;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    /// <summary>
    /// Only counts the call, since writes already took effect.
    /// </summary>
    public void Flush() => FlushCount++;
}
