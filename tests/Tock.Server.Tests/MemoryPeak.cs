/*
 * Samples the process's memory from a background loop between construction and disposal. The
 * constructor takes its baselines before it starts the loop, which then only raises the two peaks.
 * Disposal cancels the loop and waits for it, so the peaks are final once DisposeAsync completes.
 */
namespace Tock.Server.Tests;

/// <summary>The most memory this process held while it was watched, sampled every few milliseconds: its managed heap and its working set.</summary>
public sealed class MemoryPeak : IAsyncDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly Task watching;

    public MemoryPeak()
    {
        // Collected first, so that garbage from earlier work does not inflate the baseline.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        BaseHeap = GC.GetTotalMemory(forceFullCollection: true);
        BaseWorkingSet = Environment.WorkingSet;
        watching = Task.Run(WatchAsync);
    }

    public long BaseHeap { get; }

    public long BaseWorkingSet { get; }

    public long Heap { get; private set; }

    public long WorkingSet { get; private set; }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await watching;
        stop.Dispose();
    }

    public override string ToString() =>
        $"managed heap {BaseHeap / (1 << 20)} MiB, at most {Heap / (1 << 20)} MiB; working set {BaseWorkingSet / (1 << 20)} MiB, at most {WorkingSet / (1 << 20)} MiB";

    private async Task WatchAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(5));
        // Samples before the first wait, so even a very short watch has one sample.
        do
        {
            Heap = Math.Max(Heap, GC.GetTotalMemory(forceFullCollection: false));
            WorkingSet = Math.Max(WorkingSet, Environment.WorkingSet);
        }
        while (await Ignoring(timer.WaitForNextTickAsync(stop.Token)));
    }

    /// <summary>
    /// Turns the cancelled wait into false, which ends the loop without an exception reaching
    /// DisposeAsync.
    /// </summary>
    private static async Task<bool> Ignoring(ValueTask<bool> tick)
    {
        try
        {
            return await tick;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
