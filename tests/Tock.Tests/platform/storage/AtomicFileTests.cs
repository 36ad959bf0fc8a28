/*
 * Checks that a file is replaced as a whole or not at all. AtomicFile.Write puts the content in a
 * temp file and then installs it over the target, keeping the previous content as a ".bak" file.
 * One overload takes the install step as a delegate, which lets the tests make that step fail.
 * Every test works in its own temp folder and reads the log through a recorder.
 */
using System.Text;
using Tock.Platform.Logging;
using Tock.Platform.Storage;

namespace Tock.Tests.Platform.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly LogRecorder log = new();

    /// <summary>
    /// The two exception types an install may meet while another process holds the file; both must
    /// lead to a retry.
    /// </summary>
    public static TheoryData<Exception> SharingFailures => new()
    {
        new IOException("The process cannot access the file because it is being used by another process."),
        new UnauthorizedAccessException("Access to the path is denied."),
    };

    private string Target => folder.File("data.txt");

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void AFirstWriteCreatesTheFileWithNoBackupAndNoTempLeft()
    {
        Assert.True(AtomicFile.Write(Target, "héllo"));

        // The bytes are compared so that the encoding is pinned too: UTF-8 without a byte order
        // mark, with é as two bytes.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), File.ReadAllBytes(Target));
        Assert.Equal(["data.txt"], folder.FileNames());
    }

    [Fact]
    public void AnOverwriteKeepsThePreviousContentAsTheBackup()
    {
        AtomicFile.Write(Target, "one");

        Assert.True(AtomicFile.Write(Target, [1, 2, 3]));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(Target));
        Assert.Equal("one", File.ReadAllText(AtomicFile.BackupPathOf(Target)));
        Assert.Equal(["data.txt", "data.txt.bak"], folder.FileNames());
    }

    [Theory]
    [MemberData(nameof(SharingFailures))]
    public void ASharingFailureThatClearsUpIsRetriedAndTheWriteLands(Exception failure)
    {
        AtomicFile.Write(Target, "old");
        var calls = 0;

        // The delegate fails twice and then hands over to the real install step, so the third call
        // lands the file.
        var landed = AtomicFile.Write(Target, Encoding.UTF8.GetBytes("new"), (temp, path) =>
        {
            if (++calls <= 2)
            {
                throw failure;
            }

            AtomicFile.Install(temp, path);
        });

        Assert.True(landed);
        Assert.Equal(3, calls);
        Assert.Equal("new", File.ReadAllText(Target));
        Assert.Equal("old", File.ReadAllText(AtomicFile.BackupPathOf(Target)));
        Assert.Equal(["data.txt", "data.txt.bak"], folder.FileNames());
        // Failures that a retry overcomes leave no log line about this file.
        Assert.Empty(log.Mentioning(Target));
    }

    [Fact]
    public void AFailureThatLastsIsGivenUpWithOneLogLineAndTheOldFileIntact()
    {
        AtomicFile.Write(Target, "old");

        // The install step never succeeds, so Write must return false instead of throwing, and
        // clean up its temp file. The old file was never moved, which is why no backup appears.
        var landed = AtomicFile.Write(Target, Encoding.UTF8.GetBytes("new"), (_, _) => throw new IOException("held"));

        Assert.False(landed);
        Assert.Equal("old", File.ReadAllText(Target));
        Assert.Equal(["data.txt"], folder.FileNames());
        var line = Assert.Single(log.Mentioning(Target));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("held", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LeftoversOfOnlyThatFileAreDeleted()
    {
        // This process's own temp file is a write under way on another thread, as a read during a save finds it.
        string[] kept = ["data.txt", "data.txt.bak", "other.txt.tmp-1-1", "data.txt.corrupt-x", $"data.txt.tmp-{Environment.ProcessId}-7"];
        foreach (var name in kept.Append("data.txt.tmp-123-4").Append("data.txt.tmp-9-9"))
        {
            File.WriteAllText(folder.File(name), "x");
        }

        AtomicFile.DeleteLeftovers(Target);

        Assert.Equal(kept.Order(StringComparer.Ordinal), folder.FileNames());
    }
}
