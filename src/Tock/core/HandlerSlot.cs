namespace Tock.Core;

/// <summary>
/// Lock-free handler lists. A published array is never changed: subscribing builds a new one and
/// swaps it in by compare-and-swap, retrying if another thread got there first, so concurrent
/// subscriptions all land and a firing can walk its snapshot with no lock and no copy.
/// </summary>
internal static class HandlerSlot
{
    public static void Add<T>(ref T[] slot, T? handler)
        where T : Delegate
    {
        if (handler is null)
        {
            return;
        }

        var read = Volatile.Read(ref slot);
        while (true)
        {
            T[] next = [.. read, handler];
            var found = Interlocked.CompareExchange(ref slot, next, read);
            if (ReferenceEquals(found, read))
            {
                return;
            }

            read = found;
        }
    }

    /// <summary>Removes the most recent registration equal to <paramref name="handler"/>, if any.</summary>
    public static void Remove<T>(ref T[] slot, T? handler)
        where T : Delegate
    {
        if (handler is null)
        {
            return;
        }

        var read = Volatile.Read(ref slot);
        while (true)
        {
            var index = Array.LastIndexOf(read, handler);
            if (index < 0)
            {
                return;
            }

            var next = new T[read.Length - 1];
            Array.Copy(read, 0, next, 0, index);
            Array.Copy(read, index + 1, next, index, read.Length - index - 1);
            var found = Interlocked.CompareExchange(ref slot, next, read);
            if (ReferenceEquals(found, read))
            {
                return;
            }

            read = found;
        }
    }
}
