using System.Collections.Concurrent;
using System.Diagnostics;
using Tock.Platform.Logging;

namespace Tock.Platform.Ads;

/// <summary>
/// The advertising service's own thread. Notifications are queued in the order the service decided
/// them and delivered one at a time; a handler that calls back into the service (a re-request from a
/// failure handler) only queues more work, so nothing ever waits on itself.
/// </summary>
internal sealed class AdNotificationThread : IDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(2);

    // Never disposed: a handler that posts after Dispose must find the queue completed, not gone.
    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread thread;

    // Counted so a host can tell at once, without a round trip through the thread, that every
    // notification so far has been handled.
    private long posted;
    private long delivered;

    public AdNotificationThread()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "Ad notifications" };
        thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == thread;

    /// <summary>Queues a notification; after <see cref="Dispose"/> it is dropped, as a stopped service drops them.</summary>
    public void Post(Action notification)
    {
        Interlocked.Increment(ref posted);
        try
        {
            queue.Add(notification);
        }
        catch (InvalidOperationException)
        {
            // Stopped.
            Interlocked.Decrement(ref posted);
        }
    }

    /// <summary>
    /// Waits until every notification posted so far, and every one their handlers posted in turn, has
    /// been handled; false when the wait ran out. Returns at once when nothing is outstanding, which is
    /// nearly every frame, and allocates nothing.
    /// </summary>
    public bool Settle(TimeSpan timeout)
    {
        if (IsCurrent)
        {
            throw new InvalidOperationException("The notification thread cannot wait for its own queue.");
        }

        if (Interlocked.Read(ref delivered) == Interlocked.Read(ref posted))
        {
            return true;
        }

        var started = Stopwatch.GetTimestamp();
        var spinner = default(SpinWait);
        while (Interlocked.Read(ref delivered) != Interlocked.Read(ref posted))
        {
            if (Stopwatch.GetElapsedTime(started) > timeout)
            {
                return false;
            }

            spinner.SpinOnce();
        }

        return true;
    }

    /// <summary>Delivers what is already queued, then stops the thread.</summary>
    public void Dispose()
    {
        queue.CompleteAdding();
        if (!IsCurrent && !thread.Join(StopTimeout))
        {
            Log.Warning("The advert notification thread did not stop in time; a handler may be stuck.");
        }
    }

    private void Run()
    {
        foreach (var notification in queue.GetConsumingEnumerable())
        {
            try
            {
                notification();
            }
            catch (Exception e)
            {
                Log.Error($"An advert notification handler threw: {e}");
            }
            finally
            {
                Interlocked.Increment(ref delivered);
            }
        }
    }
}
