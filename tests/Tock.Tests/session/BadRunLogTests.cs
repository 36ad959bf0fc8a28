/*
 * Turns one good recorded run, shared through the class fixture, into many bad ones and checks how
 * each is turned down. Named cases pair a way of making the bytes with a phrase the message must
 * hold; the reader is tried on them in process and the desktop program through a headless run. Two
 * sweeps then cut the log at each length and damage it at each byte, where a refusal is as good as
 * a clean read. Exit codes tell the program's outcomes apart: 0 for a replay that matches, 1 for
 * one that departs, 2 for a log it cannot replay.
 */
using System.Text;
using Tock.Session.Replay;
using Tock.Tests.Desktop;

namespace Tock.Tests.Session;

/// <summary>
/// Run logs that cannot be replayed, each made from a real recorded run: damaged, cut short, too
/// large, not a run log at all, from another version, or without the run's end. The reader refuses
/// each with a message that says what is wrong, and the desktop program's headless replay ends with
/// exit 2 and that message as its one line on standard error, promptly.
/// </summary>
public sealed class BadRunLogTests(RecordedRuns runs) : FreshProcess, IClassFixture<RecordedRuns>
{
    /// <summary>
    /// The time limit handed to each launch of the desktop program.
    /// </summary>
    private static readonly TimeSpan Launch = TimeSpan.FromSeconds(30);

    // Where the build's length stands: after the magic, a one-byte format number and a one-byte rules version.
    private static readonly int VersionLength = RunLogFormat.Magic.Length + 2;

    /// <summary>
    /// Each case edits the good log where a record starts. A press is a tag byte and two four-byte
    /// floats, so filling bytes 3 and 4 with 0xFF sets the top half of x, which makes it NaN.
    /// Numbers are stored seven bits to a byte, lowest first, with the high bit meaning more
    /// follows: FF FF FF FF 0F is 28 ones and then four more, 4294967295. Raising the end's first
    /// count byte by one adds one frame only while its low seven bits are not all ones.
    /// </summary>
    private static readonly Dictionary<string, BadLog> Refused = new BadLog[]
    {
        new("unknown record tag", r => r.Changed(log => log[r.First(RunLogFormat.Digest).Start] = 0x55), "unknown record 0x55"),
        new("press at a point that is not a number", r => r.Changed(log => log.AsSpan(r.First(RunLogFormat.Press).Start + 3, 2).Fill(0xFF)), "a point that is not a number"),
        new("advert of no known kind", r => r.Changed(log => log[r.First(RunLogFormat.Advert).Start + 1] = 0xEE), "an advert notification 238/"),
        new("run of no frames", r => r.Changed(log => log[r.First(RunLogFormat.SameFrames).Start + 1] = 0), "a run of 0 frames"),
        new("end counting a frame more", r => r.Changed(log => log[r.First(RunLogFormat.End).Start + 1]++), $"the end counts {RecordedRuns.Frames + 1} frames, the log holds {RecordedRuns.Frames}"),
        new("records after the end", r => [.. r.Good, RunLogFormat.Quit], "records after the end"),
        new("text running past the end", r => WithEndTextLength(r, RunLogFormat.MaxText * 3), "the log ends inside a record"),
        new("text longer than any", r => Spliced(r.Good, VersionLength, 1, [0xFF, 0xFF, 0xFF, 0xFF, 0x0F]), "a text of 4294967295 bytes"),
        new("text that is not UTF-8", r => r.Changed(log => log[VersionLength + 1] = 0xFF), "a text that is not UTF-8"),
        new("number that never ends", r => Spliced(r.Good, RunLogFormat.Magic.Length, 1, Enumerable.Repeat((byte)0xFF, 12).ToArray()), "a number that does not end"),
        new("cut inside the header", r => r.Good[..(r.HeaderLength - 5)], "the log ends inside a record"),
        new("cut inside a record in the middle", r => r.Good[..(Middle(r, RunLogFormat.Digest) + 4)], "the log ends inside a record"),
        new("only the magic", _ => RunLogFormat.Magic.ToArray(), "the log ends inside a record"),
        new("longer than a log can be", r => [.. r.Good, .. new byte[RunLogFormat.MaxBytes + 1 - r.Good.Length]], "more than a run log can be (8,388,608)"),
        new("empty file", _ => [], "Not a Tock run log"),
        new("cut inside the magic", r => r.Good[..4], "Not a Tock run log"),
        new("start of a PNG", _ => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52], "Not a Tock run log"),
        new("line of text", _ => Encoding.UTF8.GetBytes("high score 120, stage 4\n"), "Not a Tock run log"),
        new("other rules", r => WithHeader(r, h => h with { Rules = RulesVersion.Current + 1, Build = "9.0.0+elsewhere" }),
            $"recorded by Tock 9.0.0+elsewhere, rules version {RulesVersion.Current + 1}; this game plays by rules version {RulesVersion.Current}"),
        new("other rules from a build with a line break", r => WithHeader(r, h => h with { Rules = RulesVersion.Current + 1, Build = "1.0\n0" }), "recorded by Tock 1.0\\u000a0, rules"),
        new("rules version 0", r => WithHeader(r, h => h with { Rules = 0 }), $"Damaged at byte {RunLogFormat.Magic.Length + 1}: rules version 0 is none a game plays by"),
        new("rules version past any number", r => Spliced(r.Good, RunLogFormat.Magic.Length + 1, 1, [0xFF, 0xFF, 0xFF, 0xFF, 0x7F]), "rules version 34359738367 is none"),
        new("another format", r => r.Changed(log => log[RunLogFormat.Magic.Length] = RunLogFormat.Version + 1), $"in format {RunLogFormat.Version + 1}; this game reads format {RunLogFormat.Version}"),
        new("the format before rules versions", r => r.Changed(log => log[RunLogFormat.Magic.Length] = RunLogFormat.Version - 1),
            $"in format {RunLogFormat.Version - 1}, from an older release of the game; this game reads format {RunLogFormat.Version} only"),
    }.ToDictionary(c => c.Name);

    // Logs that read, but stop before the run's end, as a game killed or stopped without quitting leaves them.
    private static readonly Dictionary<string, BadLog> Unfinished = new BadLog[]
    {
        new("never quit", r => r.Unfinished, "ends before its run did"),
        new("cut where a record starts in the middle", r => r.Good[..Middle(r, RunLogFormat.Press)], "ends before its run did"),
        new("cut before its end record", r => r.Good[..r.First(RunLogFormat.End).Start], "ends before its run did"),
    }.ToDictionary(c => c.Name);

    /// <summary>
    /// A new name for each test, as xUnit makes a new instance of the class per test, so tests
    /// never share a folder. Nothing is created until a test writes.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tock-bad-run-logs", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Theories are given names only; each test looks its case up and makes the bytes then, because
    /// the fixture they are made from does not exist yet when static data is built.
    /// </summary>
    public static TheoryData<string> RefusedNames => [.. Refused.Keys];

    public static TheoryData<string> UnfinishedNames => [.. Unfinished.Keys];

    /// <summary>
    /// A name must be in one dictionary only, since the program's test looks in Refused first and
    /// falls back to Unfinished.
    /// </summary>
    public static TheoryData<string> AllNames => [.. Refused.Keys.Concat(Unfinished.Keys)];

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void TheReaderRefusesABadLogSayingWhatIsWrong(string name)
    {
        var bad = Refused[name];
        var path = Write(bad.Make(runs));

        var refusal = Assert.Throws<RunLogException>(() => RunLogReader.Read(path, RulesVersion.Current));

        // Only a fragment is compared, so the rest of the message can be reworded without touching
        // the cases.
        Assert.Contains(bad.Phrase, refusal.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(UnfinishedNames))]
    public void ALogWithoutItsEndReadsAsFarAsItGoesButCannotBeVerified(string name)
    {
        var bad = Unfinished[name];

        // Reading must succeed here: the missing end is reported by Verify, not by the reader.
        var log = RunLogReader.Read(Write(bad.Make(runs)), RulesVersion.Current);
        using var replay = new RunReplay(log);

        Assert.Null(log.End);
        Assert.Contains(bad.Phrase, replay.Verify(), StringComparison.Ordinal);
    }

    [Fact]
    public void ASessionDisposedWithoutQuittingKeepsEveryFramePlayed()
    {
        // Parsed from memory, without a file. The frame count shows that disposing the session
        // wrote out the frames still to be recorded.
        var log = RunLogReader.Parse(runs.Unfinished, RulesVersion.Current);

        Assert.Null(log.End);
        Assert.Equal(RecordedRuns.Frames, log.FrameCount);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("folder")]
    public void APathThatIsNoFileIsRefusedByTheReaderAndTheProgram(string kind)
    {
        var path = Path.Combine(folder, "run.tockrun");
        // For "folder" the log's own path becomes a directory; for "missing" only its parent is
        // made, so that nothing but the last name is absent.
        Directory.CreateDirectory(kind == "folder" ? path : folder);

        var refusal = Assert.Throws<RunLogException>(() => RunLogReader.Read(path, RulesVersion.Current));
        var result = Replay(path);

        Assert.StartsWith($"Cannot read {path}", refusal.Message, StringComparison.Ordinal);
        // The whole of the reader's message is the phrase here, so the program must pass it on
        // unchanged.
        AssertCannotReplay(result, refusal.Message);
    }

    [Fact]
    public void EveryCutOfTheLogReadsWithoutAnEndOrIsRefused()
    {
        // Stops one byte short of the full log, which does have an end. A refused cut gives null
        // and passes the check below as well.
        for (var length = 0; length < runs.Good.Length; length++)
        {
            var log = ReadOrRefuse(runs.Good.AsSpan(0, length), $"cut to {length} bytes");
            Assert.True(log?.End is null, $"A log cut to {length} bytes reads with an end.");
        }
    }

    /// <param name="flip">The bits changed: every one, a varint's continuation or a float's sign, the lowest (a flag, a kind).</param>
    [Theory]
    [InlineData(0xFF)]
    [InlineData(0x80)]
    [InlineData(0x01)]
    public void EveryByteDamagedIsRefusedOrReplaysToAVerdict(byte flip)
    {
        // A copy, because the fixture's bytes are shared with the other tests.
        var damaged = (byte[])runs.Good.Clone();
        for (var at = 0; at < damaged.Length; at++)
        {
            damaged[at] ^= flip;
            if (ReadOrRefuse(damaged, $"with byte {at} xor 0x{flip:x2}") is { } log)
            {
                // Clears what the previous replay left in process-wide state, so that each damaged
                // log is replayed from a fresh start.
                Reset();
                using var replay = new RunReplay(log);
                // Any verdict will do, matching or not; only an exception fails the test.
                var verdict = Record.Exception(replay.Verify);
                Assert.True(verdict is null, $"The log with byte {at} xor 0x{flip:x2} reads, but its replay throws: {verdict}");
            }

            // The same xor again restores the byte, so exactly one byte is wrong at a time.
            damaged[at] ^= flip;
        }
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void TheDesktopProgramCannotReplayABadLogAndSaysWhyOnOneLine(string name)
    {
        var bad = Refused.GetValueOrDefault(name) ?? Unfinished[name];

        var result = Replay(Write(bad.Make(runs)));

        AssertCannotReplay(result, bad.Phrase);
    }

    [Fact]
    public void TheDesktopProgramReplaysTheGoodLogToItsEndAndGivesTheScore()
    {
        var result = Replay(Write(runs.Good));

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains($"Replayed {RecordedRuns.Frames:N0} frames", result.Output, StringComparison.Ordinal);
        Assert.Contains("the run ends as recorded, with a high score of ", result.Output, StringComparison.Ordinal);
        Assert.Equal("", result.Error);
    }

    [Fact]
    public void TheDesktopProgramSaysAtWhichFrameAReplayWithAMovedPressDeparts()
    {
        // The two floats of the point follow the tag: x at offset 1, y at offset 5. The log stays
        // well formed, so this is a replay that departs and not a refusal.
        var press = runs.First(RunLogFormat.Press).Start;
        var moved = runs.Changed(log =>
        {
            BitConverter.TryWriteBytes(log.AsSpan(press + 1), 2000f);
            BitConverter.TryWriteBytes(log.AsSpan(press + 5), 2000f);
        });

        // The first digest after the press's frame is the first that can tell.
        var pressedAt = FrameOfFirstPress(RunLogReader.Parse(runs.Good, RulesVersion.Current));
        // Rounds the frame up to the next multiple of DigestEvery. With a digest every 60 frames,
        // a press at frame 61 gives (61 + 59) / 60 * 60 = 120, while one at frame 60 gives 60
        // itself.
        var told = (pressedAt + RunLogFormat.DigestEvery - 1) / RunLogFormat.DigestEvery * RunLogFormat.DigestEvery;
        var result = Replay(Write(moved));

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains($"departs from the run at frame {told}:", result.Output, StringComparison.Ordinal);
    }

    public override void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        base.Dispose();
    }

    /// <summary>
    /// Gives the log if it reads and null if it is refused with a RunLogException; any other
    /// exception fails the test, with what naming the damage.
    /// </summary>
    private static RunLog? ReadOrRefuse(ReadOnlySpan<byte> bytes, string what)
    {
        try
        {
            return RunLogReader.Parse(bytes, RulesVersion.Current);
        }
        catch (RunLogException)
        {
            return null;
        }
        catch (Exception e)
        {
            Assert.Fail($"The log {what} throws {e.GetType().Name} instead of a refusal: {e}");
            // Not reached, as Assert.Fail throws, but the compiler needs this path to end without
            // a return value.
            throw;
        }
    }

    private static void AssertCannotReplay(ToolResult result, string phrase)
    {
        // Empty entries are dropped so that the closing line break does not count as a second
        // line.
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.True(lines.Length == 1, $"Standard error holds {lines.Length} lines: {result}");
        Assert.Contains(phrase, lines[0], StringComparison.Ordinal);
        Assert.Equal("", result.Output);
    }

    // The frame, counted from 1, before which the run's first press entered the scene.
    private static long FrameOfFirstPress(RunLog log)
    {
        // Counts the frames of the groups already passed. Each entry stands for Count frames, so
        // if the entries before the press hold 5 frames in all, the press belongs to frame 6.
        var frame = 0L;
        foreach (var f in log.Frames)
        {
            if (Enumerable.Range(f.FirstEvent, f.EventCount).Any(i => log.Events[i].Kind == RunEventKind.Press))
            {
                return frame + 1;
            }

            frame += f.Count;
        }

        throw new InvalidOperationException("The recorded run has no press.");
    }

    // A record of this kind halfway through the log.
    private static int Middle(RecordedRuns r, byte tag) =>
        r.Starts.Where(s => s < r.Good.Length && r.Good[s] == tag).SkipWhile(s => s < r.Good.Length / 2).First();

    /// <summary>
    /// Replaces remove bytes at position at with insert, which may be of another length, in a new
    /// array; the log passed in is left as it was.
    /// </summary>
    private static byte[] Spliced(byte[] log, int at, int remove, byte[] insert) => [.. log[..at], .. insert, .. log[(at + remove)..]];

    private static byte[] WithHeader(RecordedRuns r, Func<RunHeader, RunHeader> change)
    {
        // The writer is opened and disposed with no records in between, so the stream holds a
        // header alone, which then takes the place of the good log's first HeaderLength bytes.
        // ToArray works even on a closed MemoryStream.
        var header = new MemoryStream();
        using (new RunLogWriter(header, change(RunLogReader.Parse(r.Good, RulesVersion.Current).Header)))
        {
        }

        return [.. header.ToArray(), .. r.Good[r.HeaderLength..]];
    }

    // The end record's text (the record as stored) given another length: its frame count, then the text's length.
    private static byte[] WithEndTextLength(RecordedRuns r, int length)
    {
        // Steps over the end record's tag, then over its frame count, whose bytes have the high
        // bit set on all but the last.
        var at = r.First(RunLogFormat.End).Start + 1;
        while ((r.Good[at] & 0x80) != 0)
        {
            at++;
        }

        at++;
        // From here at marks the first byte of the text's length and old moves on to its last, so
        // old + 1 - at bytes are replaced.
        var old = at;
        while ((r.Good[old] & 0x80) != 0)
        {
            old++;
        }

        // Two bytes hold lengths from 128 to 16,383: 300 becomes AC 02, that is 44 with the high
        // bit set, then 300 >> 7 = 2. The text itself keeps its old size.
        return Spliced(r.Good, at, old + 1 - at, [(byte)(length | 0x80), (byte)(length >> 7)]);
    }

    private string Write(byte[] bytes)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"{Guid.NewGuid():N}.tockrun");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The data path lies inside the test's folder, so Dispose removes it along with the logs.
    /// </summary>
    private ToolResult Replay(string path) => HeadlessReplayRun.Check(path, Path.Combine(folder, "data"), Launch);

    /// <summary>A bad log made from the recorded runs, and what its refusal must say.</summary>
    public sealed record BadLog(string Name, Func<RecordedRuns, byte[]> Make, string Phrase);
}
