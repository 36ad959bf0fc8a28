namespace Tock.Platform.Ads;

/// <summary>
/// Work due at points of the advertising service's own timeline, which moves only when the host
/// advances it: real time on the desktop, whatever a test likes in tests.
/// </summary>
internal sealed class AdSchedule
{
    private readonly PriorityQueue<Action, (TimeSpan Due, long Order)> pending = new();
    private long scheduled;

    public TimeSpan Now { get; private set; }

    /// <summary>How far along the timeline the earliest pending work is due; null with none.</summary>
    public TimeSpan? UntilNext => pending.TryPeek(out _, out var at) ? at.Due - Now : null;

    public void After(TimeSpan delay, Action work) => pending.Enqueue(work, (Now + delay, scheduled++));

    /// <summary>Moves the timeline on and runs what fell due, earliest first, ties in the order scheduled.</summary>
    public void Advance(TimeSpan elapsed)
    {
        Now += elapsed;
        while (pending.TryPeek(out _, out var at) && at.Due <= Now)
        {
            pending.Dequeue()();
        }
    }
}
