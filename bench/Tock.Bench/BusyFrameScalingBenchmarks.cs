using BenchmarkDotNet.Attributes;
using Tock.Core;
using Tock.Platform;
using Tock.Platform.Scenes;

namespace Tock.Bench;

/// <summary>
/// The busy field with many more clocks filling beside the game's own, so that a cost that grows
/// faster than the number of clocks shows: a steady frame, and a good tap with its aftermath (its
/// tweens killed, its circle removed) among that many live tweens and objects.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BusyFrameScalingBenchmarks
{
    private const float SlowFill = 1e9f;

    private BusyField field = null!;

    [Params(10, 100, 1_000, 10_000)]
    public int Clocks { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        field = new BusyField();

        // Under a holder of their own, so the field's own clock is still the one tapped, and under
        // a tag of their own, so a stage clear does not sweep them away with the field's circles.
        // They fill over years of game time: the runs of taps last about a day of it, and a clock
        // filling up would end the game.
        var record = SaveDataManager.Instance!.SaveData;
        var fillTime = record.fillSpeed;
        record.fillSpeed = SlowFill;
        var holder = field.Scene.Spawn(new GameObject("More clocks"));
        for (var i = 0; i < Clocks; i++)
        {
            field.Scene.Instantiate(field.Screen.clockWisePrefab, holder.Transform).Tag = "more";
        }

        field.Step(1);
        record.fillSpeed = fillTime;

        field.TapTheClock();
        field.Step(10);
    }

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
