using Tock.Core;
using Tock.Session.Replay;

namespace Tock.Tests.Session;

/// <summary>
/// The measure a server takes of a log before it parses it: the same frames, events and frame time
/// the reader finds, on every log the reader reads, however damaged; never less frame time than the
/// replay's game time; a stop once a limit is passed; and nothing allocated on the way.
/// </summary>
public sealed class RunLogMeasureTests(RecordedRuns runs) : FreshProcess, IClassFixture<RecordedRuns>
{
    public static TheoryData<string, double, double, long> Limits => new()
    {
        // Log, frame seconds and events it may reach, the frames measured when it stops.
        { "an hour of one frame", 10, double.PositiveInfinity, 601 },
        { "an hour of one frame", 0, double.PositiveInfinity, 1 },
        { "a second of frames, then a million events", double.PositiveInfinity, 1000, 60 },
    };

    /// <param name="flip">The bits changed in each byte in turn; 0 cuts the log at each length instead.</param>
    [Theory]
    [InlineData(0x00)]
    [InlineData(0xFF)]
    [InlineData(0x80)]
    [InlineData(0x01)]
    public void TheMeasureFindsWhatTheReaderDoesInEveryLogTheReaderReads(byte flip)
    {
        for (var at = 0; at < runs.Good.Length; at++)
        {
            var log = flip == 0 ? runs.Good[..at] : runs.Changed(bytes => bytes[at] ^= flip);
            RunLog parsed;
            try
            {
                parsed = RunLogReader.Parse(log, RulesVersion.Current);
            }
            catch (RunLogException)
            {
                continue;
            }

            var measure = RunLogMeasure.Of(log);
            var what = flip == 0 ? $"cut to {at} bytes" : $"with byte {at} xor 0x{flip:x2}";
            Assert.True(
                (measure.Frames, measure.Events, measure.Bytes, measure.Stopped) == (parsed.FrameCount, parsed.Events.Count, log.Length, false),
                $"The log {what} measures {measure}; the reader finds {parsed.FrameCount} frames and {parsed.Events.Count} events");
            Assert.Equal(FrameSecondsOf(parsed), measure.FrameSeconds, 9);
        }
    }

    [Fact]
    public void AReplaysGameTimeIsNoMoreThanTheLogsFrameTime()
    {
        using var replay = new RunReplay(RunLogReader.Parse(runs.Good, RulesVersion.Current));
        Assert.Null(replay.Verify());

        var measure = RunLogMeasure.Of(runs.Good);

        Assert.Equal(RecordedRuns.Frames / 60d, measure.FrameSeconds, 3);
        Assert.True(replay.Scene.Time.Time <= measure.FrameSeconds, $"{replay.Scene.Time.Time} s of game time in {measure.FrameSeconds} s of frames");
        Assert.True(measure.Outlasts(TimeSpan.FromSeconds(19.9)) && !measure.Outlasts(TimeSpan.FromSeconds(20.1)));
    }

    [Theory]
    [MemberData(nameof(Limits))]
    public void TheMeasureStopsOnceALimitIsPassed(string log, double frameSeconds, double events, long frames)
    {
        var bytes = log == "an hour of one frame" ? Written(60 * 60 * 60, 0) : Written(60, 1_000_000);

        var measure = RunLogMeasure.Of(bytes, frameSeconds, events);

        Assert.True(measure.Stopped);
        Assert.Equal(frames, measure.Frames);
        Assert.True(measure.FrameSeconds > frameSeconds || measure.Events > events, $"{measure} stopped within its limits");
    }

    [Theory]
    [InlineData("the recorded run")]
    [InlineData("a second of frames, then a million events")]
    public void MeasuringALogAllocatesNothing(string log)
    {
        var bytes = log == "the recorded run" ? runs.Good : Written(60, 1_000_000);
        RunLogMeasure.Of(bytes);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var measure = RunLogMeasure.Of(bytes);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(RunLogReader.Parse(bytes, RulesVersion.Current).Events.Count, measure.Events);
    }

    private static double FrameSecondsOf(RunLog log)
    {
        var seconds = 0d;
        foreach (var frame in log.Frames)
        {
            seconds += (double)frame.Delta * frame.Count;
        }

        return seconds;
    }

    // Frames of 16.7 and 16.6 ms by turns, so each is a record of its own, then one-byte events after the last.
    private static byte[] Written(int frames, int events)
    {
        using var writer = new RunLogWriter(new MemoryStream(), RunHeader.Of(seed: 1, startRecord: null, new Settings()));
        for (var i = 0; i < frames; i++)
        {
            writer.Frame(i % 2 == 0 ? 0.0167f : 0.0166f);
        }

        for (var i = 0; i < events; i++)
        {
            writer.Mark(RunLogFormat.TogglePause);
        }

        writer.End(new RunEnd(frames, "", 0, 0));
        return writer.Written();
    }
}
