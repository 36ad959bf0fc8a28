using Tock.Platform.Logging;

namespace Tock.Platform.Storage;

/// <summary>
/// A write-only stream whose writes reach the stream beneath on a thread of its own, so that the
/// thread writing (the frame thread, logging or keeping the run's log) never waits on the disk or a
/// pipe. <see cref="Write(byte[], int, int)"/> copies into a buffer kept from one write to the next;
/// <see cref="Flush"/> wakes the writing thread and returns; <see cref="Dispose(bool)"/> writes what
/// is left before it returns. Bytes reach the stream beneath in the order they were written. A
/// failure beneath is logged once and what comes after it is dropped: a log is a help, never a
/// reason for the game to stop.
/// </summary>
public sealed class OffThreadStream : Stream
{
    private readonly Stream inner;
    private readonly string what;
    private readonly object gate = new();
    private readonly AutoResetEvent due = new(false);
    private readonly Thread thread;
    private byte[] pending;
    private byte[] writing;
    private int pendingLength;
    private bool flushAsked;
    private bool closing;
    private bool broken;

    /// <param name="inner">The stream written to, from the writing thread only once this one has it.</param>
    /// <param name="what">What the stream holds, for the log: "The log file".</param>
    /// <param name="capacity">Bytes held without growing: more than the writer hands over between two flushes.</param>
    public OffThreadStream(Stream inner, string what, int capacity = 64 * 1024)
    {
        ArgumentNullException.ThrowIfNull(inner);
        this.inner = inner;
        this.what = what;
        pending = new byte[capacity];
        writing = new byte[capacity];
        thread = new Thread(WriteBeneath) { IsBackground = true, Name = what };
        thread.Start();
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(closing, this);
            if (broken)
            {
                return;
            }

            if (pendingLength + buffer.Length > pending.Length)
            {
                Array.Resize(ref pending, Math.Max(pending.Length * 2, pendingLength + buffer.Length));
            }

            buffer.CopyTo(pending.AsSpan(pendingLength));
            pendingLength += buffer.Length;
        }
    }

    /// <summary>Asks for what was written to go beneath, and the stream beneath flushed; does not wait.</summary>
    public override void Flush()
    {
        lock (gate)
        {
            flushAsked = true;
        }

        due.Set();
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            lock (gate)
            {
                if (closing)
                {
                    return;
                }

                closing = true;
                flushAsked = true;
            }

            due.Set();
            thread.Join();
            due.Dispose();
        }

        base.Dispose(disposing);
    }

    private void WriteBeneath()
    {
        while (true)
        {
            due.WaitOne();
            int count;
            bool last;
            lock (gate)
            {
                if (!flushAsked)
                {
                    continue;
                }

                (pending, writing) = (writing, pending);
                count = pendingLength;
                pendingLength = 0;
                flushAsked = false;
                last = closing;
            }

            Hand(count);
            if (last)
            {
                Close(inner);
                return;
            }
        }
    }

    private void Hand(int count)
    {
        if (broken)
        {
            return;
        }

        try
        {
            inner.Write(writing, 0, count);
            inner.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            lock (gate)
            {
                broken = true;
            }

            Log.Warning($"{what} can no longer be written ({e.Message}); what comes after is lost.");
        }
    }

    private void Close(Stream stream)
    {
        try
        {
            stream.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{what} could not be closed ({e.Message}).");
        }
    }
}
