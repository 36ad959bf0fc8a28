using BenchmarkDotNet.Attributes;
using Tock.Platform;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;
using Tock.Platform.Tweens;
using Tock.Platform.UI;

namespace Tock.Bench;

/// <summary>
/// N images each sweeping under a fill tween; every one has its tweens killed and a new sweep
/// started, as a tapped clock does, and one frame runs the tweens. The kills should cost in
/// proportion to N, not to N times the live tweens.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenKillBenchmarks
{
    private const float Sweep = 1_000f;

    private Image[] images = [];
    private Scene scene = null!;

    [Params(10, 100, 1_000, 10_000)]
    public int Targets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene(new MemoryKeyValueStore(), new RandomSource(1));
        images = new Image[Targets];
        for (var i = 0; i < Targets; i++)
        {
            var obj = new GameObject("Clock");
            images[i] = obj.AddComponent(new Image());
            scene.Spawn(obj);
            images[i].FillTo(1f, Sweep);
        }

        scene.Step(GameTime.FrameDelta);
    }

    [Benchmark]
    public void KillEachTargetsTweensAndRestart()
    {
        for (var i = 0; i < images.Length; i++)
        {
            images[i].KillTweens();
            images[i].FillTo(1f, Sweep);
        }

        scene.Step(GameTime.FrameDelta);
    }
}
