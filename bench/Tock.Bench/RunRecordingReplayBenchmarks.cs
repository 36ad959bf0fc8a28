using BenchmarkDotNet.Attributes;
using Tock.Session;
using Tock.Session.Replay;

namespace Tock.Bench;

/// <summary>
/// How fast a log replays headless: a minute of autoplay with adverts on, recorded once, played
/// again from a fresh process's state and verified to its end, as --headless --replay does.
/// </summary>
[MemoryDiagnoser]
public class RunRecordingReplayBenchmarks
{
    private const int Frames = 60 * 60;

    private RunLog log = null!;

    [GlobalSetup]
    public void Setup()
    {
        var recorded = RecordedRun.Record(seed: 5, Frames);
        log = RunLogReader.Parse(recorded, RulesVersion.Current);
    }

    [Benchmark]
    public long ReplayAMinute()
    {
        ProcessReset.Restore();
        using var replay = new RunReplay(log);
        if (replay.Verify() is { } problem)
        {
            throw new InvalidOperationException(problem);
        }

        return replay.Frames;
    }
}
