using Tock.Platform.GameServices;
using Tock.Platform.Logging;
using Tock.Platform.Threading;

namespace Tock.Services.Remote;

/// <summary>
/// The leaderboard server as the game's services. The server only ranks runs it has replayed, so a
/// score reported during play stays on the local board, whose interface the window draws; the run
/// itself goes to the outbox when it ends (<see cref="EndRun"/>) and the sender delivers it. Opening
/// the board also fetches the server's top rows and the player's place, which reach the game on its
/// frame thread, as does a fetch that fails; the window shows those rows in place of the local ones
/// once they come. A run the server takes while the board is open fetches the player's place again.
/// A launch that has no board ticket keeps its run on the local board: the server would only refuse
/// it. A WATCH on one of the server's rows fetches that run's log (<see cref="Watched"/>).
/// </summary>
public sealed class RemoteGameServices : IGameServices, IDisposable
{
    public const int TopCount = 10;

    private readonly LocalGameServices local;
    private readonly LeaderboardClient client;
    private readonly FrameDispatcher frames;
    private long refreshesStarted;
    private long refreshShown;

    /// <param name="tickets">Where the launches' tickets come from, topped up as soon as a player signs up; null fetches none.</param>
    public RemoteGameServices(LocalGameServices local, string dataFolder, LeaderboardClient client, FrameDispatcher frames, TimeProvider clock, BoardTickets? tickets = null)
    {
        this.local = local;
        this.client = client;
        this.frames = frames;
        Outbox = new Outbox(dataFolder, clock);
        Sender = new OutboxSender(Outbox, client, new PlayerFile(dataFolder), frames);
        Watched = new WatchedRuns(dataFolder, client, frames);
        if (tickets is not null)
        {
            Sender.SignedUp += tickets.TopUpInBackground;
        }

        Sender.Accepted += accepted =>
        {
            LastAccepted = accepted;
            if (local.IsOpen)
            {
                StartRefresh();
            }
        };
        Sender.NameRefused += local.RefuseSignIn;
        local.SignedIn += () =>
        {
            if (local.SignedInPlayer is { } name)
            {
                Sender.SignUpAs(name);
            }
        };
    }

    public Outbox Outbox { get; }

    public OutboxSender Sender { get; }

    public WatchedRuns Watched { get; }

    /// <summary>This launch plays on no board ticket: its run is not sent, and the board says so.</summary>
    public bool RunStaysLocal { get; init; }

    /// <summary>The server's top rows as last fetched, with the runs they show; frame thread only.</summary>
    public IReadOnlyList<BoardRow> TopRows { get; private set; } = [];

    /// <summary>The server's top rows as last fetched, empty until one is; frame thread only.</summary>
    public IReadOnlyList<LeaderboardEntry> Board { get; private set; } = [];

    /// <summary>The player's place as last fetched; frame thread only.</summary>
    public MyRank? Mine { get; private set; }

    /// <summary>What the last fetch to come back came to; frame thread only.</summary>
    public BoardFetch Fetch { get; private set; }

    /// <summary>The last run the server took this launch; frame thread only.</summary>
    public RunAccepted? LastAccepted { get; private set; }

    /// <summary>This frame's view of the server's board, for the window to draw; frame thread only.</summary>
    public SharedBoard Shared => new(Fetch, TopRows, Mine, Outbox.Tally, RunStaysLocal, Watched.State);

    /// <summary>The fetch started last, for tests to wait on.</summary>
    internal Task Refreshing { get; private set; } = Task.CompletedTask;

    /// <summary>Starts sending what earlier launches left in the outbox.</summary>
    public void Start() => Sender.Start();

    public void ShowLeaderboardUI()
    {
        local.ShowLeaderboardUI();
        Watched.Forget();
        StartRefresh();
    }

    public void ReportScore(string board, float score, Action<bool>? completed) => local.ReportScore(board, score, completed);

    /// <summary>
    /// The finished run's log and the best score it claims, into the outbox; false, already logged,
    /// when it could not be kept or stays on this computer for want of a ticket.
    /// </summary>
    public bool EndRun(byte[] log, int claim)
    {
        if (RunStaysLocal)
        {
            Log.Info("This run was played without a board ticket: it stays on this computer's board and is not sent.");
            return false;
        }

        var kept = Outbox.Add(log, claim);
        Sender.Wake();
        return kept;
    }

    public void Dispose() => Sender.Dispose();

    /// <summary>
    /// Fetches the top rows and the player's place, handing them to the frame thread; on failure the
    /// last ones stay. A fetch that comes back after one started later is dropped.
    /// </summary>
    internal async Task RefreshAsync(TimeSpan limit)
    {
        var order = Interlocked.Increment(ref refreshesStarted);
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            var top = await client.TopAsync(TopCount, timeout.Token);
            var mine = await Sender.MineAsync(timeout.Token);
            LeaderboardEntry[] rows = [.. top.Select(r => new LeaderboardEntry((int)Math.Min(r.Rank, int.MaxValue), r.Name, r.Score))];
            frames.Post(() =>
            {
                if (Shows(order))
                {
                    (Board, TopRows, Mine, Fetch) = (rows, top, mine, BoardFetch.Fetched);
                }
            });
        }
        catch (Exception e) when (e is HttpRequestException or LeaderboardException or OperationCanceledException)
        {
            Log.Info($"Could not fetch the leaderboard ({e.Message}); showing the last one fetched");
            frames.Post(() =>
            {
                if (Shows(order))
                {
                    Fetch = BoardFetch.Failed;
                }
            });
        }
    }

    private void StartRefresh() => Refreshing = Task.Run(() => RefreshAsync(TimeSpan.FromSeconds(30)));

    // Frame thread: a fetch older than the one shown is dropped.
    private bool Shows(long order)
    {
        if (order < refreshShown)
        {
            return false;
        }

        refreshShown = order;
        return true;
    }
}
