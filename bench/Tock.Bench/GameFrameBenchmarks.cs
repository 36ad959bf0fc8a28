using BenchmarkDotNet.Attributes;
using Tock.Platform;

namespace Tock.Bench;

/// <summary>
/// One frame of the game at its busiest pattern, and one good tap with everything it spawns. A
/// steady frame should allocate nothing; a tap allocates its new circles (a small, fixed amount).
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private BusyField field = null!;

    [GlobalSetup]
    public void Setup()
    {
        field = new BusyField();
        field.TapTheClock();
        field.Step(10);
    }

    /// <summary>Two circles filling, a trap blackening, the last tapped clock still fading out.</summary>
    [Benchmark]
    public void SteadyFrame() => field.Scene.Step(GameTime.FrameDelta);

    /// <summary>A good tap and the 40 frames that follow it, to the tapped clock's removal.</summary>
    [Benchmark]
    public void GoodTapAndItsAftermath()
    {
        field.TapTheClock();
        field.Step(40);
    }
}
