using System.Collections.Concurrent;

namespace Tock.Platform.Threading;

/// <summary>
/// Hands work from other threads (advert notifications) to the frame thread, which runs it first
/// thing in the next frame. Posting is safe from any thread; running happens only on the frame thread.
/// </summary>
public sealed class FrameDispatcher
{
    private readonly ConcurrentQueue<Action> pending = new();

    public int PendingCount => pending.Count;

    /// <summary>
    /// Called on the posting thread after each post, so a host whose loop sleeps until its next event
    /// wakes for the work rather than at some later event.
    /// </summary>
    public Action? Posted { get; set; }

    public void Post(Action work)
    {
        pending.Enqueue(work);
        Posted?.Invoke();
    }

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void RunPending(Action<Action, Exception> onError)
    {
        var count = pending.Count;
        for (var i = 0; i < count && pending.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                onError(work, e);
            }
        }
    }
}
