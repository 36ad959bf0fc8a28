/*
 * Wraps a memory store and passes every call on to it, counting foreground and background writes
 * separately so a test can tell which way a save went.
 */
using Tock.Platform.Storage;

namespace Tock.Tests;

/// <summary>An in-memory store that counts its writes, for "one save per notification" checks.</summary>
public sealed class CountingStore : IKeyValueStore
{
    private readonly MemoryKeyValueStore inner = new();

    public int Writes { get; private set; }

    public int BackgroundWrites { get; private set; }

    public IReadOnlyList<(string Label, string Text)> KeptAside => inner.KeptAside;

    public bool HasKey(string key) => inner.HasKey(key);

    public string GetString(string key) => inner.GetString(key);

    public void SetString(string key, string value)
    {
        Writes++;
        inner.SetString(key, value);
    }

    /// <summary>
    /// Stores the value before returning, with no real background work, so a read straight
    /// afterwards already sees it.
    /// </summary>
    public void SetStringInBackground(string key, string value)
    {
        BackgroundWrites++;
        inner.SetString(key, value);
    }

    public void KeepAside(string label, string text) => inner.KeepAside(label, text);
}
