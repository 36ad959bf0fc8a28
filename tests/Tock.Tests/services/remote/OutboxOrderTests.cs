using System.Text.Json;
using Tock.Services.Remote;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Services.Remote;

/// <summary>
/// The outbox's order from the file's side: each run carries on from the record the one before it
/// ended with, so the file, an outbox read back from it, and what it hands the sender all keep the
/// order the runs finished in.
/// </summary>
public sealed class OutboxOrderTests
{
    [Fact]
    public void RunsStayInTheOrderTheyFinishedInTheFileAndInAnOutboxReadBackFromIt()
    {
        using var folder = new TempFolder();
        var outbox = new Outbox(folder.Path, TimeProvider.System);
        outbox.Add([1], 1);
        outbox.Add([2], 2);
        outbox.Add([3], 3);

        Assert.Equal([1, 2, 3], ClaimsInTheFile(folder));
        var reopened = new Outbox(folder.Path, TimeProvider.System);
        Assert.Equal([1, 2, 3], reopened.Due().Select(r => r.Claim));

        reopened.Delivered(reopened.Due()[0].Id);
        reopened.Add([4], 4);

        Assert.Equal([2, 3, 4], ClaimsInTheFile(folder));
        Assert.Equal([2, 3, 4], new Outbox(folder.Path, TimeProvider.System).Due().Select(r => r.Claim));
    }

    private static int[] ClaimsInTheFile(TempFolder folder)
    {
        using var file = JsonDocument.Parse(File.ReadAllBytes(folder.File(Outbox.FileName)));
        return [.. file.RootElement.EnumerateArray().Select(run => run.GetProperty("claim").GetInt32())];
    }
}
