/*
 * Tests OffThreadStream, which takes writes on the caller's thread and passes them to a slower
 * stream beneath. Two private streams stand in for a bad disk: StuckStream blocks until released,
 * FailingStream throws on every write. The tests check that the caller is not held up, that bytes
 * arrive complete and in order by the time the stream is closed, that a failure is reported once,
 * and that warm writes do not allocate.
 */
using Tock.Platform.Logging;
using Tock.Platform.Storage;

namespace Tock.Tests.Platform.Storage;

public sealed class OffThreadStreamTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void WritesAndFlushesReturnWhileTheStreamBeneathIsStuckAndEveryByteArrivesInOrderAtTheClose()
    {
        using var stuck = new StuckStream();
        var expected = new MemoryStream();
        var reached = false;
        // Runs on its own thread so that a write that blocks shows up as a failed Join instead of
        // hanging the test run.
        var writer = new Thread(() =>
        {
            // Past the capacity many times over, with flushes between, as a run's log once a second.
            using var stream = new OffThreadStream(stuck, "The test's stream", capacity: 16);
            for (var i = 0; i < 2_000; i++)
            {
                // Eight bytes that differ for every i, so a lost or swapped chunk changes the
                // result. In all 16,000 bytes pass through a capacity of 16.
                var chunk = BitConverter.GetBytes(i * 7919L);
                stream.Write(chunk);
                expected.Write(chunk);
                if (i % 50 == 0)
                {
                    stream.Flush();
                }
            }

            // By now all 2,000 writes have returned while the stream beneath is still blocked.
            // Release must come before the using scope ends, because the close waits for the
            // remaining bytes.
            reached = stuck.Entered.Wait(Patience);
            stuck.Release();
        });
        writer.Start();

        Assert.True(writer.Join(Patience), "A write or a flush waited on the stuck stream beneath.");
        Assert.True(reached, "Nothing reached the stream beneath after a flush.");
        Assert.Equal(expected.ToArray(), stuck.Received.ToArray());
        Assert.True(stuck.Closed);
    }

    [Fact]
    public void AStreamBeneathThatFailsIsLoggedOnceAndTheWriterGoesOn()
    {
        using var log = new LogRecorder();
        var failing = new FailingStream();
        using (var stream = new OffThreadStream(failing, "The failing test stream"))
        {
            for (var i = 0; i < 5; i++)
            {
                stream.Write([1, 2, 3]);
                stream.Flush();
            }
        }

        var warnings = log.Mentioning("The failing test stream can no longer be written");
        Assert.Equal(LogLevel.Warning, Assert.Single(warnings).Level);
        Assert.Contains("the disk is full", warnings[0].Message, StringComparison.Ordinal);
        // Five rounds of write and flush, yet one attempt beneath: after the first failure the
        // stream is not tried again.
        Assert.Equal(1, failing.Writes);
    }

    [Fact]
    public void WritesWithinTheCapacityAllocateNothingOnceWarm()
    {
        // Room for all of it, as a run's log has room for what it hands over between two writes beneath.
        using var stream = new OffThreadStream(new MemoryStream(), "The quiet test stream", capacity: 128 * 1024);
        var chunk = new byte[100];
        // The warm-up lets one-time allocations happen before counting starts.
        stream.Write(chunk);
        stream.Flush();

        // Counts this thread's allocations alone, so work done on another thread does not show.
        // The 1,000 writes of 100 bytes fit within the 131,072 bytes of capacity.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1_000; i++)
        {
            stream.Write(chunk);
            stream.Flush();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A disk that blocks: its first write waits until the test releases it.</summary>
    private sealed class StuckStream : MemoryStream
    {
        private readonly ManualResetEventSlim released = new(false);

        public ManualResetEventSlim Entered { get; } = new(false);

        public MemoryStream Received { get; } = new();

        public bool Closed { get; private set; }

        public void Release() => released.Set();

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Signals before blocking, so the test can tell that a write has arrived while it is
            // still held.
            Entered.Set();
            released.Wait();
            Received.Write(buffer, offset, count);
        }

        protected override void Dispose(bool disposing)
        {
            Closed = true;
            base.Dispose(disposing);
        }
    }

    private sealed class FailingStream : MemoryStream
    {
        public int Writes { get; private set; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Writes++;
            throw new IOException("the disk is full");
        }
    }
}
