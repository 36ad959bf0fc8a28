using System.Numerics;
using Tock.Platform;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;
using Tock.Platform.UI;

namespace Tock.Tests.Platform;

/// <summary>
/// Scenes for the engine tests: an in-memory store, a seeded random source, and frames of 1/64 s,
/// a step that binary floats add up exactly, so frame counts and times in the tests are exact.
/// </summary>
internal static class TestScene
{
    public const float Frame = 1f / 64f;

    public const int FramesPerSecond = 64;

    public const int Seed = 20240607;

    public static Scene Create(int seed = Seed) => new(new MemoryKeyValueStore(), new RandomSource(seed));

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public static void StepFrames(this Scene scene, int frames, float delta = Frame)
    {
        for (var i = 0; i < frames; i++)
        {
            scene.Step(delta);
        }
    }

    /// <summary>Steps whole 1/64 s frames amounting to <paramref name="seconds"/> (rounded to a frame).</summary>
    public static void StepSeconds(this Scene scene, double seconds) =>
        scene.StepFrames((int)Math.Round(seconds * FramesPerSecond));

    /// <summary>A new root object holding <paramref name="component"/>, spawned into the scene.</summary>
    public static T SpawnWith<T>(this Scene scene, string name, T component, string tag = "")
        where T : Component
    {
        var obj = new GameObject(name, tag);
        obj.AddComponent(component);
        scene.Spawn(obj);
        return component;
    }

    /// <summary>A spawned root with an image of the given size centred at a world point.</summary>
    public static Image SpawnImage(this Scene scene, string name, float x = 0f, float y = 0f, float size = 100f)
    {
        var obj = new GameObject(name);
        obj.Transform.LocalPosition = new Vector3(x, y, 0f);
        var image = obj.AddComponent(new Image { Size = new Vector2(size, size) });
        scene.Spawn(obj);
        return image;
    }
}

/// <summary>
/// A component that writes what the scene calls on it to a journal shared by the test, and runs the
/// test's hooks from inside those calls.
/// </summary>
internal sealed class Probe(string label, List<string>? journal = null) : Component
{
    public string Label { get; } = label;

    public List<string> Journal { get; } = journal ?? [];

    public int Awakes { get; private set; }

    public int Starts { get; private set; }

    public int Updates { get; private set; }

    /// <summary>Frame in which Start ran, or -1.</summary>
    public long StartFrame { get; private set; } = -1;

    /// <summary>Frame of the first Update, or -1.</summary>
    public long FirstUpdateFrame { get; private set; } = -1;

    public long LastUpdateFrame { get; private set; } = -1;

    public Action<Probe>? OnAwake { get; set; }

    public Action<Probe>? OnStart { get; set; }

    public Action<Probe>? OnUpdate { get; set; }

    protected internal override void Awake()
    {
        Awakes++;
        Journal.Add($"{Label}.Awake");
        OnAwake?.Invoke(this);
    }

    protected internal override void Start()
    {
        Starts++;
        StartFrame = Scene.Time.FrameCount;
        Journal.Add($"{Label}.Start@{StartFrame}");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        Updates++;
        LastUpdateFrame = Scene.Time.FrameCount;
        if (FirstUpdateFrame < 0)
        {
            FirstUpdateFrame = LastUpdateFrame;
        }

        Journal.Add($"{Label}.Update@{LastUpdateFrame}");
        OnUpdate?.Invoke(this);
    }
}
