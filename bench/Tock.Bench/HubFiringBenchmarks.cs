using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tock.Core;

namespace Tock.Bench;

/// <summary>
/// What one firing through the hub costs next to a plain C# multicast delegate holding the same
/// handlers: six handlers, each bumping a counter on its own object, on a no-payload event (OnLose)
/// and on the int-payload one (OnNextPlay). Each pair is its own group with the delegate as baseline.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HubFiringBenchmarks
{
    public const int HandlerCount = 6;

    private readonly Counter[] counters = new Counter[HandlerCount];
    private Action multicast = null!;
    private Action<int> multicastInt = null!;

    // A field, not a constant, so the argument is really loaded and passed.
    private int payload = 7;

    [GlobalSetup]
    public void Setup()
    {
        EventsManager.RestoreInitialLists();

        // Every hub list starts with a do-nothing handler, so the delegates start with one too:
        // both sides then call the same seven handlers, and the ratio measures the calling alone.
        multicast = static () => { };
        multicastInt = static _ => { };
        for (var i = 0; i < HandlerCount; i++)
        {
            var counter = counters[i] = new Counter();
            Action handler = counter.Increment;
            Action<int> intHandler = counter.Add;
            EventsManager.OnLose += handler;
            EventsManager.OnNextPlay += intHandler;
            multicast += handler;
            multicastInt += intHandler;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EventsManager.RestoreInitialLists();

    [BenchmarkCategory("OnLose"), Benchmark(Baseline = true, Description = "Action multicast")]
    public void MulticastAction() => multicast();

    [BenchmarkCategory("OnLose"), Benchmark(Description = "EventsManager.CallOnLose")]
    public void HubCallOnLose() => EventsManager.CallOnLose();

    [BenchmarkCategory("OnNextPlay(int)"), Benchmark(Baseline = true, Description = "Action<int> multicast")]
    public void MulticastActionInt() => multicastInt(payload);

    [BenchmarkCategory("OnNextPlay(int)"), Benchmark(Description = "EventsManager.CallOnNextPlay")]
    public void HubCallOnNextPlay() => EventsManager.CallOnNextPlay(payload);

    /// <summary>The total the handlers have counted; read so the work cannot be thrown away.</summary>
    public long Total => counters.Sum(c => c.Value);

    private sealed class Counter
    {
        public long Value;

        public void Increment() => Value++;

        public void Add(int amount) => Value += amount;
    }
}
