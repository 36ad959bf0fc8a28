namespace Tock.Platform.Storage;

/// <summary>
/// The part every store shares: the values by key under one gate, the argument checks, and the
/// order of a set (the value lands, then the store saves, both under the gate, so two sets from two
/// threads are saved in the order they were made).
/// </summary>
public abstract class KeyValueStore : IKeyValueStore
{
    private readonly object gate = new();
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.GetValueOrDefault(key, "");
        }
    }

    /// <summary>A save that fails is logged, not thrown; the value stays set and the next set saves it again.</summary>
    public void SetString(string key, string value) => Set(key, value, inBackground: false);

    public void SetStringInBackground(string key, string value) => Set(key, value, inBackground: true);

    public void KeepAside(string label, string text)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(text);
        lock (gate)
        {
            KeepAsideLocked(label, text);
        }
    }

    /// <summary>Called under the gate once a value has landed.</summary>
    protected abstract void Save(bool inBackground);

    /// <summary>Called under the gate.</summary>
    protected abstract void KeepAsideLocked(string label, string text);

    /// <summary>The whole store as a copy nobody changes; for <see cref="Save"/>, under the gate.</summary>
    protected KeyValuePair<string, string>[] Snapshot() => [.. values];

    /// <summary>Fills the store with what was loaded; for a constructor, before the store is shared.</summary>
    protected void Load(Dictionary<string, string> loaded)
    {
        foreach (var (key, value) in loaded)
        {
            values[key] = value;
        }
    }

    private void Set(string key, string value, bool inBackground)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            values[key] = value;
            Save(inBackground);
        }
    }
}
