using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tock.Platform;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;

namespace Tock.Bench;

/// <summary>
/// N objects removed in one frame, as a cleared field or a loss removes every circle at once:
/// siblings under one parent, and roots. Each removal frame is measured alone, after a fresh spawn.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class RemovalBenchmarks
{
    private readonly List<GameObject> spawned = [];
    private Scene scene = null!;
    private GameObject parent = null!;

    [Params(10, 100, 1_000, 10_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene(new MemoryKeyValueStore(), new RandomSource(1));
        parent = scene.Spawn(new GameObject("Field"));
        scene.Step(GameTime.FrameDelta);
    }

    [IterationSetup(Target = nameof(SiblingsRemovedInOneFrame))]
    public void SpawnSiblings() => SpawnMany(parent.Transform);

    [IterationSetup(Target = nameof(RootsRemovedInOneFrame))]
    public void SpawnRoots() => SpawnMany(null);

    [Benchmark]
    public void SiblingsRemovedInOneFrame() => RemoveAllInOneFrame();

    [Benchmark]
    public void RootsRemovedInOneFrame() => RemoveAllInOneFrame();

    private void SpawnMany(Transform? under)
    {
        spawned.Clear();
        for (var i = 0; i < Objects; i++)
        {
            var obj = new GameObject("Clock");
            obj.Transform.SetParent(under, worldPositionStays: false);
            spawned.Add(scene.Spawn(obj));
        }

        scene.Step(GameTime.FrameDelta);
    }

    private void RemoveAllInOneFrame()
    {
        for (var i = 0; i < spawned.Count; i++)
        {
            scene.Destroy(spawned[i]);
        }

        scene.Step(GameTime.FrameDelta);
    }
}
