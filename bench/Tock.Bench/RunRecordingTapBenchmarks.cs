using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Tock.Bench;

/// <summary>
/// The frame of a good tap in a whole session, with and without its run log kept (to
/// <see cref="Stream.Null"/>), each measured on its own as in <see cref="GameFrameTapBenchmarks"/>:
/// the press is recorded as a world point, and the tap must cost no more recorded.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[MinIterationCount(60)]
[MaxIterationCount(200)]
public class RunRecordingTapBenchmarks
{
    private BusyField field = null!;
    private Vector2 press;

    [Params(false, true)]
    public bool Recording { get; set; }

    [GlobalSetup]
    public void Setup() => field = new BusyField(Recording ? Stream.Null : null);

    [GlobalCleanup]
    public void Cleanup()
    {
        field.CheckTheLogStillGrows();
        field.Dispose();
    }

    [IterationSetup]
    public void BetweenFrames()
    {
        field.Step(40);
        press = field.PressPointOfTheClock();
    }

    [IterationCleanup]
    public void CheckTheTapLanded() => field.CheckTheAimedClockWasTapped();

    [Benchmark]
    public void TapSessionFrame()
    {
        field.Scene.Input.Press(press);
        field.Session!.Step();
    }
}
