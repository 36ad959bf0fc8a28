using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Tock.Platform.Ads;

namespace Tock.Session.Replay;

/// <summary>
/// Reads a run log whole, checking as it goes: anything that is not a run log of the rules asked
/// for, or is cut short, damaged or too large, is refused with a <see cref="RunLogException"/>
/// that says what is wrong and where. A log that simply stops (the game was killed) reads as far as
/// it goes, with no end.
/// </summary>
public static class RunLogReader
{
    public static RunLog Read(string path, int expectedRules)
    {
        long size;
        try
        {
            size = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RunLogException($"Cannot read {path}: {e.Message}");
        }

        if (size > RunLogFormat.MaxBytes)
        {
            throw new RunLogException($"{path} is {size:N0} bytes, more than a run log can be ({RunLogFormat.MaxBytes:N0})");
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RunLogException($"Cannot read {path}: {e.Message}");
        }

        return Parse(bytes, expectedRules);
    }

    /// <summary>
    /// The rules version a log names, read from its header alone, for choosing the game library that
    /// replays it; <see cref="RunLogFormat.RulesBeforeVersions"/> for a log of an older format, which named none.
    /// </summary>
    public static int RulesOf(ReadOnlySpan<byte> bytes)
    {
        var format = Magic(bytes).VarUInt();
        if (format < RunLogFormat.Version)
        {
            return RunLogFormat.RulesBeforeVersions;
        }

        var cursor = Opened(bytes);
        return Rules(ref cursor);
    }

    /// <summary>The log's records; <paramref name="outOfTime"/> stops a parse that has taken too long.</summary>
    public static RunLog Parse(ReadOnlySpan<byte> bytes, int expectedRules, CancellationToken outOfTime = default)
    {
        var cursor = Opened(bytes);
        var rules = Rules(ref cursor);
        var build = cursor.Text();
        if (rules != expectedRules)
        {
            throw new RunLogException($"The log was recorded by Tock {Printable(build)}, rules version {rules}; this game plays by rules version {expectedRules}");
        }

        var seed = (int)cursor.VarInt();
        var flags = cursor.Byte();
        var volume = cursor.Float();
        var record = (flags & 1) != 0 ? cursor.Text() : null;
        var ticket = (flags & 128) != 0 ? cursor.Text() : null;
        var header = new RunHeader(rules, build, seed, record, (flags & 2) != 0, (flags & 4) != 0, (flags & 8) != 0, (flags & 16) != 0, (flags & 32) != 0, volume, (flags & 64) != 0, ticket);

        var (frameRecords, eventCount) = Sizes(bytes);
        var frames = new List<RunFrame>(frameRecords);
        var events = new List<RunEvent>(eventCount);
        var firstEvent = 0;
        var total = 0L;
        var deltas = default(RunLogDeltas);
        RunEnd? end = null;
        while (!cursor.AtEnd)
        {
            outOfTime.ThrowIfCancellationRequested();
            var at = cursor.Position;
            var tag = cursor.Byte();
            if (end is not null)
            {
                throw new RunLogException($"Damaged at byte {at}: records after the end of the run");
            }

            if (deltas.TryRead(tag, ref cursor, at))
            {
                frames.Add(new RunFrame(deltas.Delta, 1, firstEvent, events.Count - firstEvent, null));
                firstEvent = events.Count;
                RunLogDeltas.CheckLength(++total, at);
                continue;
            }

            switch (tag)
            {
                case RunLogFormat.SameFrames:
                    var count = RunLogDeltas.Repeats(ref cursor, at, frames.Count > 0);
                    frames.Add(new RunFrame(deltas.Delta, count, events.Count, 0, null));
                    total += count;
                    RunLogDeltas.CheckLength(total, at);
                    break;
                case RunLogFormat.Press:
                    events.Add(new RunEvent(RunEventKind.Press, cursor.Point()));
                    break;
                case RunLogFormat.PressControl:
                    events.Add(new RunEvent(RunEventKind.PressControl, Text: cursor.Text()));
                    break;
                case RunLogFormat.Pointer:
                    events.Add(new RunEvent(RunEventKind.Pointer, cursor.Point(), cursor.Byte()));
                    break;
                case RunLogFormat.Captured:
                    events.Add(new RunEvent(RunEventKind.Captured, Value: cursor.Flag(at)));
                    break;
                case RunLogFormat.Focus:
                    events.Add(new RunEvent(RunEventKind.Focus, Value: cursor.Flag(at)));
                    break;
                case RunLogFormat.AppPause:
                    events.Add(new RunEvent(RunEventKind.AppPause, Value: cursor.Flag(at)));
                    break;
                case RunLogFormat.Quit:
                    events.Add(new RunEvent(RunEventKind.Quit));
                    break;
                case RunLogFormat.TogglePause:
                    events.Add(new RunEvent(RunEventKind.TogglePause));
                    break;
                case RunLogFormat.LeftUnattended:
                    events.Add(new RunEvent(RunEventKind.LeftUnattended));
                    break;
                case RunLogFormat.Muted:
                    events.Add(new RunEvent(RunEventKind.Muted, Value: cursor.Flag(at)));
                    break;
                case RunLogFormat.Fullscreen:
                    events.Add(new RunEvent(RunEventKind.Fullscreen, Value: cursor.Flag(at)));
                    break;
                case RunLogFormat.Advert:
                    events.Add(new RunEvent(RunEventKind.Advert, Notice: cursor.Notice(at)));
                    break;
                case RunLogFormat.Digest:
                    if (frames.Count == 0)
                    {
                        throw new RunLogException($"Damaged at byte {at}: a digest before any frame");
                    }

                    frames[^1] = frames[^1] with { Digest = cursor.UInt64() };
                    break;
                case RunLogFormat.End:
                    end = new RunEnd((long)cursor.VarUInt(), cursor.Text(), (int)cursor.VarUInt(), cursor.UInt64());
                    if (end.Frames != total || end.Taps < 0)
                    {
                        throw new RunLogException($"Damaged at byte {at}: the end counts {end.Frames} frames, the log holds {total}");
                    }

                    break;
                default:
                    throw new RunLogException($"Damaged at byte {at}: unknown record 0x{tag:x2}");
            }
        }

        return new RunLog(header, frames, events, firstEvent, end);
    }

    /// <summary>
    /// Room for the log's frame records and events, from a walk that keeps nothing, so a large log's
    /// lists are made once rather than grown and copied as they fill. A log the walk refuses gets
    /// none: the parse refuses it too, with the reason where it is first wrong.
    /// </summary>
    private static (int FrameRecords, int Events) Sizes(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var measure = RunLogMeasure.Of(bytes);
            return ((int)Math.Min(measure.Frames, bytes.Length), (int)measure.Events);
        }
        catch (RunLogException)
        {
            return (0, 0);
        }
    }

    /// <summary>A cursor past the magic and the format number, once both are this game's.</summary>
    internal static RunLogCursor Opened(ReadOnlySpan<byte> bytes)
    {
        var cursor = Magic(bytes);
        var format = cursor.VarUInt();
        if (format != RunLogFormat.Version)
        {
            throw new RunLogException(format < RunLogFormat.Version
                ? $"The log is in format {format}, from an older release of the game; this game reads format {RunLogFormat.Version} only"
                : $"The log is in format {format}; this game reads format {RunLogFormat.Version}");
        }

        return cursor;
    }

    private static RunLogCursor Magic(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > RunLogFormat.MaxBytes)
        {
            throw new RunLogException($"The log is {bytes.Length:N0} bytes, more than a run log can be ({RunLogFormat.MaxBytes:N0})");
        }

        if (bytes.Length < RunLogFormat.Magic.Length || !bytes[..RunLogFormat.Magic.Length].SequenceEqual(RunLogFormat.Magic))
        {
            throw new RunLogException("Not a Tock run log: it does not start as one");
        }

        return new RunLogCursor(bytes) { Position = RunLogFormat.Magic.Length };
    }

    private static int Rules(ref RunLogCursor cursor)
    {
        var at = cursor.Position;
        var rules = cursor.VarUInt();
        return rules is > 0 and <= int.MaxValue ? (int)rules : throw new RunLogException($"Damaged at byte {at}: rules version {rules} is none a game plays by");
    }

    // A version read from a damaged or foreign log may hold anything; shown raw, a control character would break the message's line.
    private static string Printable(string text)
    {
        var shown = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                shown.Append($"\\u{(int)c:x4}");
            }
            else
            {
                shown.Append(c);
            }
        }

        return shown.ToString();
    }
}
