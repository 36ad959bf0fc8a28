namespace Tock.Core;

/// <summary>
/// One of the hub's handler lists, lock-free. It starts with a do-nothing handler, so it is never
/// empty, and <see cref="Reset"/> puts it back to that. A published array is never changed:
/// subscribing builds a new one and swaps it in by compare-and-swap, retrying if another thread got
/// there first, so concurrent subscriptions all land and a firing walks its snapshot with no lock
/// and no copy.
/// </summary>
internal abstract class HandlerList<T>(T doNothing)
    where T : Delegate
{
    private T[] handlers = [doNothing];

    public void Reset() => Volatile.Write(ref handlers, [doNothing]);

    /// <summary>Appends <paramref name="handler"/>; a second registration of the same handler runs a second time.</summary>
    public void Add(T? handler)
    {
        if (handler is null)
        {
            return;
        }

        var read = Volatile.Read(ref handlers);
        while (true)
        {
            T[] next = [.. read, handler];
            var found = Interlocked.CompareExchange(ref handlers, next, read);
            if (ReferenceEquals(found, read))
            {
                return;
            }

            read = found;
        }
    }

    /// <summary>Removes the most recent registration equal to <paramref name="handler"/>, if any.</summary>
    public void Remove(T? handler)
    {
        if (handler is null)
        {
            return;
        }

        var read = Volatile.Read(ref handlers);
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
            var found = Interlocked.CompareExchange(ref handlers, next, read);
            if (ReferenceEquals(found, read))
            {
                return;
            }

            read = found;
        }
    }

    /// <summary>The list as it stands now; a later subscription publishes a new array and leaves this one as it is.</summary>
    protected ReadOnlySpan<T> Snapshot() => Volatile.Read(ref handlers);
}

/// <summary>Handlers of an event with no payload.</summary>
internal sealed class ActionList() : HandlerList<Action>(static () => { })
{
    public void Fire()
    {
        var handlers = Snapshot();
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }
}

/// <summary>Handlers of an event with one payload value.</summary>
internal sealed class ActionList<TArg>() : HandlerList<Action<TArg>>(static _ => { })
{
    public void Fire(TArg value)
    {
        var handlers = Snapshot();
        for (var i = 0; i < handlers.Length; i++)
        {
            handlers[i](value);
        }
    }
}
