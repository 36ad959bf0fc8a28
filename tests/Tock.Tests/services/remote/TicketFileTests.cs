using System.Globalization;
using Tock.Services.Remote;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Services.Remote;

/// <summary>
/// The spare board tickets on disk: a ticket is out of the file before the launch plays on it, the
/// oldest first; one spent or too near its end is never handed out; a damaged file is kept aside and
/// the last good one read; the file is its owner's only.
/// </summary>
public sealed class TicketFileTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 12, 26, 12, 0, 0, TimeSpan.Zero);
    private readonly TempFolder folder = new();
    private readonly TicketFile file;

    public TicketFileTests() => file = new TicketFile(folder.Path, new SetClock(Now));

    public static TheoryData<string, string, string, string> Spares() => new()
    {
        // case; tickets in the file as id:hours since issued:hours to expiry; the one taken ("-" for
        // none); those left in the file, in order
        { "the only one", "a:1:100", "a", "" },
        { "the oldest of three", "b:2:100 a:30:100 c:1:100", "a", "b c" },
        { "a spent one is dropped on the way", "a:200:-1 b:5:100", "b", "" },
        { "one expiring within the hour is not taken", "a:160:0.5 b:5:100", "b", "" },
        { "none left with time enough", "a:200:-1 b:167:0.9", "-", "" },
        { "an empty file", "", "-", "" },
    };

    [Theory]
    [MemberData(nameof(Spares))]
    public void TakeHandsOutTheOldestUsableTicketAndTheFileNoLongerHoldsIt(string what, string inFile, string taken, string left)
    {
        Assert.True(file.Add(Tickets(inFile)), what);

        var ticket = file.Take();

        Assert.True((ticket?.Id[..1] ?? "-") == taken, $"{what}: took {ticket?.Id ?? "none"}, wanted {taken}");
        var reread = new TicketFile(folder.Path, new SetClock(Now));
        Assert.True(Names(reread) == left, $"{what}: the file holds '{Names(reread)}', wanted '{left}'");
    }

    [Fact]
    public void ATicketTakenIsNeverTakenAgainNorAddedBackAndEachIdIsKeptOnce()
    {
        file.Add(Tickets("a:3:100 b:2:100"));
        var first = file.Take();
        file.Add(Tickets("b:2:100 c:1:100"));

        var rest = new[] { file.Take(), file.Take(), file.Take() };

        Assert.Equal("a", first?.Id[..1]);
        Assert.Equal(["b", "c", null], rest.Select(t => t?.Id[..1]));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("[{\"token\":\"t\",\"id\":\"../../etc/passwd\",\"seed\":1,\"issued\":\"2026-12-26T10:00:00Z\",\"expires\":\"2027-01-02T10:00:00Z\"}]")]
    public void ADamagedFileIsKeptAsideAndTheLastGoodOneServes(string damage)
    {
        file.Add(Tickets("a:2:100"));
        file.Add(Tickets("b:1:100"));
        File.WriteAllText(file.Path, damage);

        var ticket = file.Take();

        if (damage.StartsWith('['))
        {
            // Well formed, but no id of a run's: nothing to hand out, and nothing kept aside.
            Assert.Null(ticket);
            return;
        }

        Assert.Equal("a", ticket?.Id[..1]);
        Assert.Single(folder.FileNames(), name => name.StartsWith(TicketFile.FileName + ".corrupt-", StringComparison.Ordinal));
        Assert.Equal(damage, File.ReadAllText(folder.FileNames().Select(folder.File).Single(p => p.Contains(".corrupt-", StringComparison.Ordinal))));
    }

    [SkippableFact]
    public void TheFileAndItsBackupAreTheOwnersOnly()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes.");
        file.Add(Tickets("a:2:100"));
        file.Add(Tickets("b:1:100"));
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Assert.Equal(PlayerFile.OwnerOnly, File.GetUnixFileMode(file.Path));
        Assert.Equal(PlayerFile.OwnerOnly, File.GetUnixFileMode(file.Path + ".bak"));
    }

    public void Dispose() => folder.Dispose();

    // "id:hours since issued:hours to expiry", the id's letter padded to a run's 32 hex digits.
    private static RunTicket[] Tickets(string described) =>
        [.. described.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(part =>
        {
            var fields = part.Split(':');
            var id = fields[0].PadRight(RunId.Length, '0');
            return new RunTicket("token-" + id, id, id[0], Now.AddHours(-double.Parse(fields[1], CultureInfo.InvariantCulture)), Now.AddHours(double.Parse(fields[2], CultureInfo.InvariantCulture)));
        })];

    // Takes until none is left, or a few more than any case holds: a file that never gives one up is a fault too.
    private static string Names(TicketFile file)
    {
        var names = new List<string>();
        for (var tries = 0; tries < 8 && file.Take() is { } ticket; tries++)
        {
            names.Add(ticket.Id[..1]);
        }

        return string.Join(' ', names);
    }
}
