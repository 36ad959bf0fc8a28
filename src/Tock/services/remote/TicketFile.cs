using System.Text.Json;
using Tock.Platform.Logging;
using Tock.Platform.Storage;

namespace Tock.Services.Remote;

/// <summary>
/// The spare board tickets, in a file of the data folder only its owner can read (a ticket lets its
/// holder play a run as the player), replaced whole through <see cref="AtomicFile"/> and read back
/// through <see cref="GuardedFile"/>, so a kill mid-write leaves the previous file or its backup and
/// a damaged one is kept aside. Each call reads the file afresh under one lock: the file is a few
/// hundred bytes, and a change another launch made is never written over. A ticket is taken out of
/// the file, and the file written, before the run on it starts: one run per ticket, even when the
/// game is killed mid-run.
/// </summary>
public sealed class TicketFile
{
    public const string FileName = "board-tickets.json";

    /// <summary>How many tickets a launch keeps in hand for the next ones.</summary>
    public const int Spares = 3;

    /// <summary>A ticket closer than this to its end is not taken: the run on it could outlast it.</summary>
    public static readonly TimeSpan LeastLeft = TimeSpan.FromHours(1);

    private static readonly object Gate = new();
    private readonly TimeProvider clock;

    public TicketFile(string dataFolder, TimeProvider clock)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        Path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataFolder), FileName);
        this.clock = clock;
    }

    public string Path { get; }

    /// <summary>The tickets a launch could take now.</summary>
    public int Usable
    {
        get
        {
            lock (Gate)
            {
                return Good(Load()).Count;
            }
        }
    }

    /// <summary>
    /// The oldest usable ticket (the most wall time behind it), out of the file, the spent ones gone
    /// with it; null when there is none, or when the file could not be written without it (already
    /// logged), since a ticket still on disk could be played twice.
    /// </summary>
    public RunTicket? Take()
    {
        lock (Gate)
        {
            var good = Good(Load());
            if (good.Count == 0)
            {
                return null;
            }

            var oldest = good[0];
            for (var i = 1; i < good.Count; i++)
            {
                oldest = good[i].Issued < oldest.Issued ? good[i] : oldest;
            }

            good.Remove(oldest);
            return Save(good) ? oldest : null;
        }
    }

    /// <summary>Keeps new tickets beside the usable ones, each id once; false, already logged, when the file could not be written.</summary>
    public bool Add(IReadOnlyList<RunTicket> tickets)
    {
        lock (Gate)
        {
            var kept = Good(Load());
            foreach (var ticket in Good(tickets))
            {
                if (!kept.Exists(k => k.Id == ticket.Id))
                {
                    kept.Add(ticket);
                }
            }

            return Save(kept);
        }
    }

    private RunTicket[] Load() => GuardedFile.Load(Path, static (_, bytes) => Parse(bytes), "the spare board tickets") ?? [];

    private static RunTicket[] Parse(byte[] bytes) =>
        JsonSerializer.Deserialize(bytes, RemoteJsonContext.Default.RunTicketArray) ?? throw new JsonException("The ticket file holds null.");

    // Well formed, and with time enough left to play a run on.
    private List<RunTicket> Good(IReadOnlyList<RunTicket> tickets)
    {
        var usableUntil = clock.GetUtcNow() + LeastLeft;
        var good = new List<RunTicket>(tickets.Count);
        for (var i = 0; i < tickets.Count; i++)
        {
            var ticket = tickets[i];
            if (ticket is { Token.Length: > 0 } && RunId.IsValid(ticket.Id) && ticket.Expires > usableUntil)
            {
                good.Add(ticket);
            }
        }

        return good;
    }

    private bool Save(List<RunTicket> tickets)
    {
        var written = AtomicFile.Write(Path, JsonSerializer.SerializeToUtf8Bytes(tickets.ToArray(), RemoteJsonContext.Default.RunTicketArray), PlayerFile.OwnerOnly);
        if (!written)
        {
            Log.Warning("The spare board tickets could not be kept; a launch without one plays for this computer's board only.");
        }

        return written;
    }
}
