/*
 * Exercises a writer that takes states from a publisher and saves them later through a timer, a
 * Flush or its Dispose. The tests choose which of these can act by setting the timer's interval: a
 * few milliseconds when the timer is under test, an hour when only Flush or Dispose should write.
 * Some pass their own write function to record threads, fail on demand or skip the disk, and its
 * boolean result tells the writer whether the state was saved.
 */
using System.Text;
using Tock.Platform.Storage;

namespace Tock.Tests.Platform.Storage;

/// <summary>
/// The writer that keeps a file at the latest state published to it: publishing never writes on
/// the publisher's thread, the timer writes the latest, a write never goes back, a failed write is
/// kept for the next one, and a flush or the end puts everything on disk.
/// </summary>
public sealed class BackgroundFileWriterTests : IDisposable
{
    /// <summary>
    /// Long enough that the timer does not fire during a test, so the number of writes depends only
    /// on Flush and Dispose.
    /// </summary>
    private static readonly TimeSpan Never = TimeSpan.FromHours(1);

    private readonly TempFolder folder = new();
    private readonly LogRecorder log = new();

    private string FilePath => folder.File("state.json");

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void PublishingLeavesTheDiskAloneAndTheTimerWritesTheLatestOnItsOwnThread()
    {
        var publisher = Environment.CurrentManagedThreadId;
        var writers = new List<int>();
        using var landed = new ManualResetEventSlim();
        using var writer = new BackgroundFileWriter<string>(FilePath, Encoding.UTF8.GetBytes, "The state", TimeSpan.FromMilliseconds(5), (path, bytes) =>
        {
            // The list is filled on the timer's thread and read on the test's, so both sides take
            // the lock.
            lock (writers)
            {
                writers.Add(Environment.CurrentManagedThreadId);
            }

            var wrote = AtomicFile.Write(path, bytes);
            // Set after the write call, so the waiting test goes on only once that call has
            // returned.
            landed.Set();
            return wrote;
        });

        writer.Publish("one");
        writer.Publish("two");
        Assert.False(File.Exists(FilePath));

        Assert.True(landed.Wait(TimeSpan.FromSeconds(30)), "the timer never wrote");
        // Comes before the Flush below, while the timer is the only source of writes in the list.
        lock (writers)
        {
            Assert.DoesNotContain(publisher, writers);
        }

        // The timer may have caught "one" before "two" was published; the flush makes sure that
        // the latest is on disk before it is read.
        writer.Flush();
        Assert.Equal("two", File.ReadAllText(FilePath));
    }

    [Fact]
    public void ATimerWithNothingLeftToWriteStopsAndTheNextStatePublishedStartsItAgain()
    {
        using var writer = new BackgroundFileWriter<string>(FilePath, Encoding.UTF8.GetBytes, "The state", TimeSpan.FromMilliseconds(5));
        foreach (var state in new[] { "one", "two" })
        {
            writer.Publish(state);
            // Waits for the timer to stop instead of for the file, and the 30 seconds are only a
            // limit for failure. The second round then proves that publishing wakes a parked
            // timer.
            Assert.True(SpinWait.SpinUntil(() => writer.Parked, TimeSpan.FromSeconds(30)), $"the timer still ran once '{state}' was written");
            Assert.Equal(state, File.ReadAllText(FilePath));
        }

        Assert.Equal(2, writer.Writes);
    }

    [Fact]
    public void StatesPublishedBetweenTwoWritesBecomeOneWriteOfTheLatest()
    {
        using var writer = new BackgroundFileWriter<string>(FilePath, Encoding.UTF8.GetBytes, "The state", Never);
        for (var i = 1; i <= 100; i++)
        {
            writer.Publish($"state {i}");
        }

        // The first flush writes only state 100, as the 99 before it were replaced while waiting.
        // The second finds nothing new and still reports success, without another write.
        Assert.True(writer.Flush());
        Assert.True(writer.Flush());

        Assert.Equal(1, writer.Writes);
        Assert.Equal("state 100", File.ReadAllText(FilePath));
    }

    [Fact]
    public void AFailedWriteKeepsItsStateAndTheNextFlushPutsItOnDisk()
    {
        var failing = true;
        // The lambda reads the captured flag on each write, so setting it to false later repairs
        // the same writer. While it is true the disk is not touched.
        using var writer = new BackgroundFileWriter<string>(FilePath, Encoding.UTF8.GetBytes, "The state", Never, (path, bytes) => !failing && AtomicFile.Write(path, bytes));
        writer.Publish("kept");

        Assert.False(writer.Flush());
        Assert.NotEmpty(log.Mentioning($"not on disk ({FilePath})"));
        Assert.False(File.Exists(FilePath));

        failing = false;
        // Nothing is published again in between, so the text that lands can only be the state held
        // since the failed flush.
        Assert.True(writer.Flush());
        Assert.Equal("kept", File.ReadAllText(FilePath));
    }

    [Fact]
    public void TheEndWritesWhatIsLeftAndAStatePublishedAfterItIsWrittenAtOnce()
    {
        // Has no using, because the test disposes the writer itself and then goes on publishing to
        // it.
        var writer = new BackgroundFileWriter<string>(FilePath, Encoding.UTF8.GetBytes, "The state", Never);
        writer.Publish("before the end");

        writer.Dispose();
        Assert.Equal("before the end", File.ReadAllText(FilePath));

        // There is no later flush to rely on after the end, so Publish must have written the file
        // by the time it returns.
        writer.Publish("after the end");
        Assert.Equal("after the end", File.ReadAllText(FilePath));
    }

    [Fact]
    public void WritesNeverGoBackWhileStatesArePublishedFromAnotherThread()
    {
        // Enough states for the 1 ms timer and the flushes to overlap many times. A state is its
        // own number, which makes the order of writes easy to check.
        const int States = 20_000;
        var written = new List<int>();
        var writer = new BackgroundFileWriter<string>(FilePath, Encoding.UTF8.GetBytes, "The state", TimeSpan.FromMilliseconds(1), (_, bytes) =>
        {
            // The file itself is left alone: this is about the order of the writes, thousands of them.
            lock (written)
            {
                written.Add(int.Parse(Encoding.UTF8.GetString(bytes), System.Globalization.CultureInfo.InvariantCulture));
            }

            return true;
        });
        var publisher = new Thread(() =>
        {
            for (var i = 1; i <= States; i++)
            {
                writer.Publish(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                // Flushes on the publisher's thread compete with the timer. The last one comes at
                // 19,968, leaving the final 32 states to the timer or to Dispose.
                if (i % 64 == 0)
                {
                    writer.Flush();
                }
            }
        });

        publisher.Start();
        // The publisher must be finished before Dispose, so that state 20,000 is the last thing
        // there is to write.
        publisher.Join();
        writer.Dispose();

        Assert.Equal(States, written[^1]);
        for (var i = 1; i < written.Count; i++)
        {
            // Strictly greater also rules out writing the same state twice. Gaps are fine, since
            // states in between may be skipped.
            Assert.True(written[i] > written[i - 1], $"write {i} went back from {written[i - 1]} to {written[i]}");
        }
    }
}
