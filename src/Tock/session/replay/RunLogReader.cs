using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Tock.Platform.Ads;

namespace Tock.Session.Replay;

/// <summary>
/// Reads a run log whole, checking as it goes: anything that is not a run log of this game's
/// version, or is cut short, damaged or too large, is refused with a <see cref="RunLogException"/>
/// that says what is wrong and where. A log that simply stops (the game was killed) reads as far as
/// it goes, with no end.
/// </summary>
public static class RunLogReader
{
    public static RunLog Read(string path, string expectedVersion)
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

        return Parse(bytes, expectedVersion);
    }

    public static RunLog Parse(ReadOnlySpan<byte> bytes, string expectedVersion)
    {
        if (bytes.Length > RunLogFormat.MaxBytes)
        {
            throw new RunLogException($"The log is {bytes.Length:N0} bytes, more than a run log can be ({RunLogFormat.MaxBytes:N0})");
        }

        var cursor = new Cursor(bytes);
        if (bytes.Length < RunLogFormat.Magic.Length || !bytes[..RunLogFormat.Magic.Length].SequenceEqual(RunLogFormat.Magic))
        {
            throw new RunLogException("Not a Tock run log: it does not start as one");
        }

        cursor.Position = RunLogFormat.Magic.Length;
        var format = cursor.VarUInt();
        if (format != RunLogFormat.Version)
        {
            throw new RunLogException(format < RunLogFormat.Version
                ? $"The log is in format {format}, from an older game that played without the board's tickets; this game reads format {RunLogFormat.Version} only"
                : $"The log is in format {format}; this game reads format {RunLogFormat.Version}");
        }

        var version = cursor.Text();
        if (version != expectedVersion)
        {
            throw new RunLogException($"The log was recorded by Tock {Printable(version)}; this is Tock {expectedVersion}, whose rules may differ");
        }

        var seed = (int)cursor.VarInt();
        var flags = cursor.Byte();
        var volume = cursor.Float();
        var record = (flags & 1) != 0 ? cursor.Text() : null;
        var ticket = (flags & 128) != 0 ? cursor.Text() : null;
        var header = new RunHeader(version, seed, record, (flags & 2) != 0, (flags & 4) != 0, (flags & 8) != 0, (flags & 16) != 0, (flags & 32) != 0, volume, (flags & 64) != 0, ticket);

        var frames = new List<RunFrame>();
        var events = new List<RunEvent>();
        var firstEvent = 0;
        var total = 0L;
        var delta = 0f;
        var units = 0;
        RunEnd? end = null;
        while (!cursor.AtEnd)
        {
            var at = cursor.Position;
            var tag = cursor.Byte();
            if (end is not null)
            {
                throw new RunLogException($"Damaged at byte {at}: records after the end of the run");
            }

            switch (tag)
            {
                case RunLogFormat.SameFrames:
                    var count = cursor.VarUInt();
                    if (frames.Count == 0 || count == 0 || count > int.MaxValue)
                    {
                        throw new RunLogException($"Damaged at byte {at}: a run of {count} frames where none can be");
                    }

                    frames.Add(new RunFrame(delta, (long)count, events.Count, 0, null));
                    total += (long)count;
                    CheckLength(at);
                    break;
                case RunLogFormat.FrameInUnits:
                    units = (int)Math.Clamp(units + cursor.VarInt(), int.MinValue, int.MaxValue);
                    delta = units / RunLogFormat.DeltaUnitsPerSecond;
                    AddFrame(at);
                    break;
                case RunLogFormat.FrameRaw:
                    delta = cursor.Float();
                    AddFrame(at);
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
                case > RunLogFormat.SmallStep - RunLogFormat.SmallStepReach:
                    units += tag - RunLogFormat.SmallStep;
                    delta = units / RunLogFormat.DeltaUnitsPerSecond;
                    AddFrame(at);
                    break;
                default:
                    throw new RunLogException($"Damaged at byte {at}: unknown record 0x{tag:x2}");
            }
        }

        return new RunLog(header, frames, events, firstEvent, end);

        void AddFrame(int at)
        {
            if (!float.IsFinite(delta) || delta < 0f)
            {
                throw new RunLogException($"Damaged at byte {at}: a frame of {delta} s");
            }

            frames.Add(new RunFrame(delta, 1, firstEvent, events.Count - firstEvent, null));
            firstEvent = events.Count;
            total++;
            CheckLength(at);
        }

        void CheckLength(int at)
        {
            if (total > RunLogFormat.MaxFrames)
            {
                throw new RunLogException($"Damaged at byte {at}: more than {RunLogFormat.MaxFrames:N0} frames, longer than any run");
            }
        }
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

    private ref struct Cursor(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> bytes = bytes;

        public int Position;

        public readonly bool AtEnd => Position >= bytes.Length;

        public byte Byte()
        {
            Need(1);
            return bytes[Position++];
        }

        public int Flag(int at) => Byte() switch
        {
            0 => 0,
            1 => 1,
            var other => throw new RunLogException($"Damaged at byte {at}: a flag of {other}"),
        };

        public ulong VarUInt()
        {
            var value = 0UL;
            for (var shift = 0; shift < 64; shift += 7)
            {
                var b = Byte();
                value |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                {
                    return value;
                }
            }

            throw new RunLogException($"Damaged at byte {Position}: a number that does not end");
        }

        public long VarInt()
        {
            var raw = VarUInt();
            return (long)(raw >> 1) ^ -(long)(raw & 1);
        }

        public float Float()
        {
            Need(4);
            var value = BinaryPrimitives.ReadSingleLittleEndian(bytes[Position..]);
            Position += 4;
            return value;
        }

        public ulong UInt64()
        {
            Need(8);
            var value = BinaryPrimitives.ReadUInt64LittleEndian(bytes[Position..]);
            Position += 8;
            return value;
        }

        public Vector2 Point()
        {
            var point = new Vector2(Float(), Float());
            if (!float.IsFinite(point.X) || !float.IsFinite(point.Y))
            {
                throw new RunLogException($"Damaged at byte {Position}: a point that is not a number");
            }

            return point;
        }

        public string Text()
        {
            var at = Position;
            var count = VarUInt();
            if (count > RunLogFormat.MaxText * 3)
            {
                throw new RunLogException($"Damaged at byte {at}: a text of {count} bytes");
            }

            Need((int)count);
            try
            {
                var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.Slice(Position, (int)count));
                Position += (int)count;
                return text;
            }
            catch (DecoderFallbackException)
            {
                throw new RunLogException($"Damaged at byte {at}: a text that is not UTF-8");
            }
        }

        public AdNotice Notice(int at)
        {
            var unit = Byte();
            var what = Byte();
            if (!Enum.IsDefined((AdUnit)unit) || !Enum.IsDefined((AdEvent)what))
            {
                throw new RunLogException($"Damaged at byte {at}: an advert notification {unit}/{what}");
            }

            var text = Text();
            Need(8);
            var amount = BinaryPrimitives.ReadDoubleLittleEndian(bytes[Position..]);
            Position += 8;
            return new AdNotice((AdUnit)unit, (AdEvent)what, text.Length == 0 ? null : text, amount);
        }

        private readonly void Need(int count)
        {
            if (count < 0 || Position + count > bytes.Length)
            {
                throw new RunLogException($"Cut short at byte {bytes.Length}: the log ends inside a record");
            }
        }
    }
}
