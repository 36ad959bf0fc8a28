using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tock.Platform;

namespace Tock.Bench;

/// <summary>
/// Single frames of the busy field, each measured on its own: the frame in which a player's press
/// lands on the clock (a good tap that sets a record), and a frame in which nothing is pressed, with
/// nobody and with a player signed in. The setup before each frame lets the previous tap's clock fade
/// away and finds a point on the new clock clear of traps, so every measured tap frame does the same
/// work. A frame with a record-setting tap must cost no more signed in than signed out.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[MinIterationCount(60)]
[MaxIterationCount(200)]
public class GameFrameTapBenchmarks
{
    private BusyField field = null!;
    private Vector2 press;

    [Params(false, true)]
    public bool SignedIn { get; set; }

    [GlobalSetup]
    public void Setup() => field = new BusyField(SignedIn);

    [GlobalCleanup]
    public void Cleanup() => field.Dispose();

    [IterationSetup]
    public void BetweenFrames()
    {
        field.Step(40);
        press = field.PressPointOfTheClock();
    }

    [IterationCleanup(Target = nameof(RecordTapFrame))]
    public void CheckTheTapLanded() => field.CheckTheAimedClockWasTapped();

    /// <summary>A frame whose press taps the clock: a new high score, reported to the board.</summary>
    [Benchmark]
    public void RecordTapFrame()
    {
        field.Scene.Input.Press(press);
        field.Scene.Step(GameTime.FrameDelta);
    }

    /// <summary>A frame of the same field with nothing pressed.</summary>
    [Benchmark(Baseline = true)]
    public void FrameWithoutATap() => field.Scene.Step(GameTime.FrameDelta);
}
