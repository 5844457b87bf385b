namespace Siegefire.Engine.Storage;

/// <summary>
/// The key-value store that keeps the player's progress between runs: 32-bit integers
/// and texts under string keys. A read of a key that is absent, or that holds the other
/// kind of value, yields the given default. Writes are visible to the next read at once.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue);

    void SetInt(string key, int value);

    string GetString(string key, string defaultValue);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Writes pending values to permanent storage; the game leaves this to the store.</summary>
    void Flush();
}
