namespace Tock.Platform.Storage;

/// <summary>A store that lives only as long as the process: for tests and headless runs.</summary>
public sealed class MemoryKeyValueStore : KeyValueStore
{
    private readonly List<(string Label, string Text)> keptAside = [];

    /// <summary>Every text passed to <see cref="KeyValueStore.KeepAside"/>, oldest first.</summary>
    public IReadOnlyList<(string Label, string Text)> KeptAside
    {
        get
        {
            lock (keptAside)
            {
                return [.. keptAside];
            }
        }
    }

    // The values are the whole store: there is nowhere to write them.
    protected override void Save(bool inBackground)
    {
    }

    protected override void KeepAsideLocked(string label, string text)
    {
        lock (keptAside)
        {
            keptAside.Add((label, text));
        }
    }
}
