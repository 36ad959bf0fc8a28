using Tock.Platform.Logging;

namespace Tock.Services.Remote;

/// <summary>
/// Where a launch's board ticket comes from. A spare from the <see cref="TicketFile"/> at once; with
/// none and a player known, tickets fetched for this launch and the next ones, within a limit short
/// enough that the window, which opens meanwhile, does not wait on a slow network; otherwise none,
/// and the run stays on this computer's board. The spares are topped up in the background, after a
/// launch took one and as soon as a player signs up, so the next launch finds one in hand.
/// </summary>
public sealed class BoardTickets(TicketFile file, LeaderboardClient client, PlayerFile player)
{
    /// <summary>How long a launch with no spare waits for the server's tickets.</summary>
    public static readonly TimeSpan LaunchLimit = TimeSpan.FromSeconds(1.5);

    private static readonly TimeSpan TopUpLimit = TimeSpan.FromSeconds(30);

    private readonly object gate = new();

    /// <summary>The top-up started last, for tests and the quit to wait on.</summary>
    public Task ToppingUp { get; private set; } = Task.CompletedTask;

    /// <summary>The ticket this launch plays on, out of the file before it returns; null when there is none to be had in time.</summary>
    public RunTicket? ForLaunch(TimeSpan limit)
    {
        if (file.Take() is { } spare)
        {
            return spare;
        }

        if (player.Load() is not { } me)
        {
            Log.Info("No board ticket for this launch: no player yet, so its run stays on this computer's board.");
            return null;
        }

        using var timeout = new CancellationTokenSource(limit);
        if (!FetchAsync(me, TicketFile.Spares + 1, timeout.Token).GetAwaiter().GetResult())
        {
            Log.Info($"No board ticket for this launch: the server gave none within {limit.TotalSeconds:0.0} s, so its run stays on this computer's board.");
            return null;
        }

        if (file.Take() is not { } fetched)
        {
            Log.Info("No board ticket for this launch: none of the server's could be kept with time enough to play, so its run stays on this computer's board.");
            return null;
        }

        return fetched;
    }

    /// <summary>Fetches tickets up to <see cref="TicketFile.Spares"/> in hand, off the caller's thread; one top-up at a time.</summary>
    public void TopUpInBackground()
    {
        lock (gate)
        {
            var before = ToppingUp;
            ToppingUp = Task.Run(async () =>
            {
                await before;
                await TopUpAsync();
            });
        }
    }

    private async Task TopUpAsync()
    {
        var wanted = TicketFile.Spares - file.Usable;
        if (wanted <= 0 || player.Load() is not { } me)
        {
            return;
        }

        using var timeout = new CancellationTokenSource(TopUpLimit);
        await FetchAsync(me, wanted, timeout.Token);
    }

    // True once the tickets are in the file.
    private async Task<bool> FetchAsync(PlayerCredentials me, int count, CancellationToken cancel)
    {
        try
        {
            var token = await client.TokenAsync(me, cancel);
            var tickets = await client.TicketsAsync(token, count, cancel);
            return file.Add(tickets);
        }
        catch (Exception e) when (e is HttpRequestException or LeaderboardException or OperationCanceledException or System.Text.Json.JsonException)
        {
            Log.Info($"Could not fetch board tickets ({e.Message})");
            return false;
        }
    }
}
