namespace Tock.Platform.Storage;

/// <summary>
/// A small persistent store of string values by key, in the manner of an engine's player
/// preferences. Values survive the process; implementations never throw on a failed save.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);

    /// <summary>The stored value, or "" when the key is absent.</summary>
    string GetString(string key);

    /// <summary>Stores the value and saves the whole store at once.</summary>
    void SetString(string key, string value);

    /// <summary>
    /// Stores the value at once, as <see cref="SetString"/> does, and saves the whole store off the
    /// calling thread, moments later; a frame never waits on the disk for it.
    /// </summary>
    void SetStringInBackground(string key, string value);

    /// <summary>
    /// Keeps <paramref name="text"/> in a file of its own beside the store, never replacing an
    /// earlier one, so a saved value that could not be understood is not lost.
    /// </summary>
    void KeepAside(string label, string text);
}
