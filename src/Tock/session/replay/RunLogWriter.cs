using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Tock.Platform.Ads;
using Tock.Platform.Logging;

namespace Tock.Session.Replay;

/// <summary>
/// Writes a run log as the run goes: records gather in a buffer made once and go to the stream when
/// it fills or when <see cref="Flush"/> is called, so a crash keeps what was played up to the last
/// flush. Frames equal to the one before, with nothing before them, are counted, not written. Past
/// <see cref="RunLogFormat.MaxBytes"/> it stops writing, keeping room for the end record. What reaches
/// the stream is kept in memory too, so the finished log goes on without being read back.
/// </summary>
internal sealed class RunLogWriter : IDisposable
{
    private const int EndRoom = 16 * 1024;

    private readonly Stream stream;
    private readonly byte[] buffer = new byte[64 * 1024];
    private readonly MemoryStream written = new(256 * 1024);
    private int length;
    private long flushed;
    private long frames;
    private int sameFrames;
    private uint lastBits;
    private int lastUnits;
    private bool eventsSinceFrame;
    private bool broken;

    public RunLogWriter(Stream stream, RunHeader header)
    {
        this.stream = stream;
        RunLogFormat.Magic.CopyTo(buffer);
        length = RunLogFormat.Magic.Length;
        WriteVarUInt(RunLogFormat.Version);
        WriteVarUInt((uint)header.Rules);
        WriteString(header.Build);
        WriteVarInt(header.Seed);
        var flags = (header.StartRecord is null ? 0 : 1) | (header.ReducedMotion ? 2 : 0) | (header.PlayHintShown ? 4 : 0)
            | (header.PairHintShown ? 8 : 0) | (header.TrapHintShown ? 16 : 0) | (header.Muted ? 32 : 0) | (header.Fullscreen ? 64 : 0) | (header.Ticket is null ? 0 : 128);
        buffer[length++] = (byte)flags;
        WriteFloat(header.Volume);
        if (header.StartRecord is { } record)
        {
            WriteString(record);
        }

        if (header.Ticket is { } ticket)
        {
            WriteString(ticket);
        }

        Flush();
    }

    /// <summary>The log as the stream took it so far, byte for byte.</summary>
    public byte[] Written() => written.ToArray();

    /// <summary>True once the log reached its size limit: nothing more is written but the end.</summary>
    public bool Full { get; private set; }

    public void Frame(float delta)
    {
        var bits = BitConverter.SingleToUInt32Bits(delta);
        if (frames > 0 && !eventsSinceFrame && bits == lastBits)
        {
            sameFrames++;
            frames++;
            return;
        }

        if (!Room(16))
        {
            return;
        }

        WriteSameFrames();
        var units = MathF.Round(delta * RunLogFormat.DeltaUnitsPerSecond);
        if (units is >= 0f and < 1e7f && BitConverter.SingleToUInt32Bits(units / RunLogFormat.DeltaUnitsPerSecond) == bits)
        {
            var change = (int)units - lastUnits;
            if (change is > -RunLogFormat.SmallStepReach and < RunLogFormat.SmallStepReach)
            {
                buffer[length++] = (byte)(RunLogFormat.SmallStep + change);
            }
            else
            {
                buffer[length++] = RunLogFormat.FrameInUnits;
                WriteVarInt(change);
            }

            lastUnits = (int)units;
        }
        else
        {
            buffer[length++] = RunLogFormat.FrameRaw;
            WriteFloat(delta);
        }

        lastBits = bits;
        eventsSinceFrame = false;
        frames++;
    }

    public void Press(Vector2 world)
    {
        if (Event(RunLogFormat.Press, 8))
        {
            WriteFloat(world.X);
            WriteFloat(world.Y);
        }
    }

    public void PressControl(string name)
    {
        if (Event(RunLogFormat.PressControl, 8 + (Encoding.UTF8.GetMaxByteCount(Math.Min(name.Length, RunLogFormat.MaxText)))))
        {
            WriteString(name);
        }
    }

    public void Pointer(Vector2 world, int flags)
    {
        if (Event(RunLogFormat.Pointer, 9))
        {
            WriteFloat(world.X);
            WriteFloat(world.Y);
            buffer[length++] = (byte)flags;
        }
    }

    public void Flag(byte tag, bool value)
    {
        if (Event(tag, 1))
        {
            buffer[length++] = value ? (byte)1 : (byte)0;
        }
    }

    public void Mark(byte tag) => Event(tag, 0);

    public void Advert(AdNotice notice)
    {
        var text = notice.Text ?? "";
        if (Event(RunLogFormat.Advert, 20 + Encoding.UTF8.GetMaxByteCount(Math.Min(text.Length, RunLogFormat.MaxText))))
        {
            buffer[length++] = (byte)notice.Unit;
            buffer[length++] = (byte)notice.Event;
            WriteString(text);
            WriteDouble(notice.Amount);
        }
    }

    /// <summary>The scene's digest after the frame just written.</summary>
    public void Digest(ulong digest)
    {
        if (frames == 0 || !Room(9))
        {
            return;
        }

        WriteSameFrames();
        buffer[length++] = RunLogFormat.Digest;
        WriteUInt64(digest);
    }

    public void End(RunEnd end)
    {
        if (length > buffer.Length - EndRoom)
        {
            Flush();
        }

        WriteSameFrames();
        Full = false;
        buffer[length++] = RunLogFormat.End;
        WriteVarUInt((ulong)end.Frames);
        WriteString(end.Record);
        WriteVarUInt((ulong)end.Taps);
        WriteUInt64(end.Digest);
        Flush();
    }

    /// <summary>
    /// Hands what is buffered to the stream and the stream's buffer to the system. A stream that fails
    /// (a full disk, a folder gone) ends the log with a warning; the game plays on without it.
    /// </summary>
    public void Flush()
    {
        if (broken)
        {
            length = 0;
            return;
        }

        try
        {
            stream.Write(buffer, 0, length);
            stream.Flush();
            written.Write(buffer, 0, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Log.Warning($"The run's log can no longer be written ({e.Message}); the run goes on without it.");
            broken = true;
            Full = true;
        }

        flushed += length;
        length = 0;
    }

    /// <summary>Puts what it holds on the stream first, so a run that ends without its quit keeps every frame it played.</summary>
    public void Dispose()
    {
        try
        {
            WriteSameFrames();
            Flush();
        }
        finally
        {
            stream.Dispose();

            // What it wrote stays readable.
            written.Dispose();
        }
    }

    private bool Event(byte tag, int size)
    {
        if (!Room(size + 8))
        {
            return false;
        }

        WriteSameFrames();
        buffer[length++] = tag;
        eventsSinceFrame = true;
        return true;
    }

    // Room in the buffer for a record of this size, flushing when it is full; false once the log is at its limit.
    private bool Room(int size)
    {
        if (Full)
        {
            return false;
        }

        if (flushed + length + size > RunLogFormat.MaxBytes - EndRoom)
        {
            Full = true;
            return false;
        }

        if (length + size + 8 > buffer.Length)
        {
            Flush();
        }

        return true;
    }

    private void WriteSameFrames()
    {
        if (sameFrames == 0)
        {
            return;
        }

        buffer[length++] = RunLogFormat.SameFrames;
        WriteVarUInt((ulong)sameFrames);
        sameFrames = 0;
    }

    private void WriteVarUInt(ulong value)
    {
        while (value >= 0x80)
        {
            buffer[length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        buffer[length++] = (byte)value;
    }

    private void WriteVarInt(long value) => WriteVarUInt((ulong)((value << 1) ^ (value >> 63)));

    private void WriteFloat(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(length), value);
        length += 4;
    }

    private void WriteDouble(double value)
    {
        BinaryPrimitives.WriteDoubleLittleEndian(buffer.AsSpan(length), value);
        length += 8;
    }

    private void WriteUInt64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(length), value);
        length += 8;
    }

    private void WriteString(string text)
    {
        if (text.Length > RunLogFormat.MaxText)
        {
            text = text[..RunLogFormat.MaxText];
        }

        var bytes = Encoding.UTF8.GetByteCount(text);
        if (length + bytes + 8 > buffer.Length)
        {
            Flush();
        }

        WriteVarUInt((ulong)bytes);
        length += Encoding.UTF8.GetBytes(text, buffer.AsSpan(length));
    }
}
