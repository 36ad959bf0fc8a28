using BenchmarkDotNet.Attributes;

namespace Tock.Bench;

/// <summary>
/// A steady frame of the busy field in a whole session (adverts on), with and without its run log
/// kept. The log goes to <see cref="Stream.Null"/>, so it costs what the recorder and the writer do,
/// not a disk; a steady frame must cost no more recorded and still allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RunRecordingBenchmarks
{
    private BusyField field = null!;

    [Params(false, true)]
    public bool Recording { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        field = new BusyField(Recording ? Stream.Null : null);
        field.TapTheClock();
        field.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        field.CheckTheLogStillGrows();
        field.Dispose();
    }

    /// <summary>Two circles filling, a trap blackening, the last tapped clock still fading out.</summary>
    [Benchmark]
    public void SteadySessionFrame() => field.Session!.Step();
}
