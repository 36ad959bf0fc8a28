namespace Tock.Platform.Storage;

/// <summary>A store that lives only as long as the process: for tests and headless runs.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly object gate = new();
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly List<(string Label, string Text)> keptAside = [];

    /// <summary>Every text passed to <see cref="KeepAside"/>, oldest first.</summary>
    public IReadOnlyList<(string Label, string Text)> KeptAside
    {
        get
        {
            lock (gate)
            {
                return [.. keptAside];
            }
        }
    }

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

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            values[key] = value;
        }
    }

    public void SetStringInBackground(string key, string value) => SetString(key, value);

    public void KeepAside(string label, string text)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(text);
        lock (gate)
        {
            keptAside.Add((label, text));
        }
    }
}
