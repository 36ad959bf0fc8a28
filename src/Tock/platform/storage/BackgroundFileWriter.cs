using Tock.Platform.Logging;

namespace Tock.Platform.Storage;

/// <summary>
/// Keeps one file at the latest state published to it, writing from the thread pool on a timer of
/// its own, so that the thread that publishes (the frame thread) never waits on the disk. The rules:
/// <list type="bullet">
/// <item><see cref="Publish"/> stores a reference to a state that nobody changes afterwards, with a
/// volatile write: no lock, no allocation, no thread woken (waking one costs the waker tens of
/// microseconds), except the first after the timer stopped, which starts it again. The state is
/// turned into bytes on the writing thread.</item>
/// <item>Every <c>period</c> the timer looks; a state not yet written is written, so the states
/// published within one period become one write, of the latest. A write never goes back: writes
/// take turns, and each takes the latest state when it begins.</item>
/// <item>Every write goes through <see cref="AtomicFile"/>: a temp file in the same folder, flushed
/// to disk, put in place, the previous content kept as the backup.</item>
/// <item>A failed write is logged once; the timer writes again when a newer state comes, and
/// <see cref="Flush"/> retries it.</item>
/// <item><see cref="Flush"/> (sign-in, quit) writes what is published and not yet on disk, on the
/// caller's thread, after any write under way. <see cref="Dispose"/> stops the timer and flushes;
/// a state published after it is written at once by its publisher.</item>
/// </list>
/// The timer is started, on the thread pool, by the first state published, so a writer nobody
/// publishes to costs nothing.
/// </summary>
public sealed class BackgroundFileWriter<T> : IDisposable
    where T : class
{
    private readonly object writing = new();
    private readonly object starting = new();
    private readonly string path;
    private readonly Func<T, byte[]> serialize;
    private readonly string what;
    private readonly TimeSpan period;
    private readonly Func<string, byte[], bool> write;
    private T? latest;
    private volatile bool disposed;
    private Timer? timer;
    private int parked;
    private int timerAsked;

    // With `writing` held: the state on disk, and the last one whose write failed.
    private T? written;
    private T? failed;

    /// <param name="path">The file kept up to date.</param>
    /// <param name="serialize">The file's bytes for a state; runs on the writing thread.</param>
    /// <param name="what">What the file holds, for the log: "The leaderboards".</param>
    /// <param name="period">How often the timer looks for a new state: the longest one waits for the disk.</param>
    public BackgroundFileWriter(string path, Func<T, byte[]> serialize, string what, TimeSpan period)
        : this(path, serialize, what, period, AtomicFile.Write)
    {
    }

    /// <summary>As the public constructor, with the write itself swappable for tests of failures.</summary>
    internal BackgroundFileWriter(string path, Func<T, byte[]> serialize, string what, TimeSpan period, Func<string, byte[], bool> write)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(serialize);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(period, TimeSpan.Zero);
        this.path = Path.GetFullPath(path);
        this.serialize = serialize;
        this.what = what;
        this.period = period;
        this.write = write;
    }

    /// <summary>Whether the timer is stopped for want of anything to write.</summary>
    internal bool Parked => Volatile.Read(ref parked) == 1;

    /// <summary>Writes that have landed.</summary>
    public int Writes { get; private set; }

    /// <summary>Hands over the latest state and returns at once; the timer writes it within one period.</summary>
    public void Publish(T state)
    {
        ArgumentNullException.ThrowIfNull(state);
        Volatile.Write(ref latest, state);
        if (disposed)
        {
            Flush();
        }
        else if (Volatile.Read(ref parked) == 1)
        {
            Unpark();
        }
        else if (Volatile.Read(ref timer) is null && Interlocked.Exchange(ref timerAsked, 1) == 0)
        {
            // The process's first timer starts the runtime's timer thread and times its processor
            // ids, most of a millisecond: left to the pool, not to the frame that published.
            ThreadPool.UnsafeQueueUserWorkItem(static self => self.StartOnce(), this, preferLocal: false);
        }
    }

    /// <summary>
    /// Publishes <paramref name="state"/> and writes it on the caller's thread, as <see cref="Flush"/>
    /// does, without starting the timer: a writer only ever written this way never wakes a thread.
    /// </summary>
    public bool WriteNow(T state)
    {
        ArgumentNullException.ThrowIfNull(state);
        Volatile.Write(ref latest, state);
        return Flush();
    }

    /// <summary>
    /// Returns once the latest state published is on disk: after a write under way, writing here
    /// whatever is left, retrying a state whose write failed. False, already logged, when it is not.
    /// </summary>
    public bool Flush()
    {
        lock (writing)
        {
            return WriteLatest(retryFailed: true);
        }
    }

    public void Dispose()
    {
        disposed = true;
        Timer? ending;
        lock (starting)
        {
            ending = timer;
            timer = null;
        }

        ending?.Dispose();
        Flush();
    }

    private void StartOnce()
    {
        lock (starting)
        {
            if (timer is null && !disposed)
            {
                Volatile.Write(ref timer, new Timer(static self => ((BackgroundFileWriter<T>)self!).OnTimer(), this, period, period));
            }
        }
    }

    // A write still under way when the timer fires again is left to finish; the next tick looks again.
    private void OnTimer()
    {
        if (!Monitor.TryEnter(writing))
        {
            return;
        }

        try
        {
            WriteLatest(retryFailed: false);
            if (Settled())
            {
                Park();
            }
        }
        finally
        {
            Monitor.Exit(writing);
        }
    }

    // With `writing` held: the timer stops before it says so, and looks once more after, so a state
    // published meanwhile either sees it stopped and starts it, or is found by that look.
    private void Park()
    {
        lock (starting)
        {
            timer?.Change(Timeout.Infinite, Timeout.Infinite);
        }

        Volatile.Write(ref parked, 1);
        if (!Settled())
        {
            Unpark();
        }
    }

    private void Unpark()
    {
        if (Interlocked.Exchange(ref parked, 0) == 1)
        {
            lock (starting)
            {
                timer?.Change(period, period);
            }
        }
    }

    // With `writing` held: nothing published waits to be written but a state whose write failed.
    private bool Settled()
    {
        var state = Volatile.Read(ref latest);
        return state is null || ReferenceEquals(state, written) || ReferenceEquals(state, failed);
    }

    // With `writing` held. True when the latest state is on disk.
    private bool WriteLatest(bool retryFailed)
    {
        var state = Volatile.Read(ref latest);
        if (state is null || ReferenceEquals(state, written))
        {
            return true;
        }

        if (ReferenceEquals(state, failed) && !retryFailed)
        {
            return false;
        }

        if (!write(path, serialize(state)))
        {
            failed = state;
            Log.Error($"{what} are not on disk ({path}); they stay in memory and are written again with the next change or at quit");
            return false;
        }

        written = state;
        failed = null;
        Writes++;
        return true;
    }
}
