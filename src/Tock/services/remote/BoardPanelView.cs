using System.Globalization;
using Tock.Platform.GameServices;

namespace Tock.Services.Remote;

/// <summary>
/// What the leaderboard panel shows, decided away from the drawing so it can be tested: up to
/// <see cref="Slots"/> lines of rows, gap markers and notes, the signed-in line, and a line on the
/// outbox. Without a server it is the local board. With one: loading until a fetch comes back; then
/// the server's rows, or, when the last fetch failed, a warning above the last rows fetched or the
/// local ones. A player placed below the top rows sees the first few, a gap, and their own row in
/// the middle of their neighbours'; near the top, the rows run on from rank 1 with none shown twice.
/// A server's row names the run it shows, which a WATCH beside it plays. One line at the foot says
/// what the player most needs to hear: how the last WATCH went, else that this launch's run stays
/// on this computer for want of a ticket, else the outbox's tally. Everything is rebuilt only when what it is given changes, so a frame that changes nothing
/// allocates nothing.
/// </summary>
public sealed class BoardPanelView
{
    public const int Slots = 9;

    public const string Loading = "Loading the shared board…";
    public const string NoScores = "No scores yet: play a round!";
    public const string OfflineWithFetched = "Offline: showing the last scores fetched";
    public const string OfflineWithLocal = "Offline: showing this computer's scores";
    public const string StaysLocal = "This run stays on this computer: no board ticket";
    public const string WatchFetching = "Fetching the run to watch…";
    public const string WatchFailed = "Could not fetch that run; try again later";
    public const string WatchNotKept = "The server no longer keeps that run";
    public const string WatchUnplayable = "This build of the game cannot play that run";

    // The player's own row with this many above and below it, when there are.
    private const int Neighbours = 2;
    private const int Window = (2 * Neighbours) + 1;

    private readonly List<PanelLine> lines = [];
    private readonly List<Row> rows = [];
    private bool built;
    private bool ranksMayHaveHoles;
    private string? lastPlayer;
    private IReadOnlyList<LeaderboardEntry>? lastLocal;
    private BoardFetch lastFetch;
    private IReadOnlyList<BoardRow>? lastTop;
    private MyRank? lastMine;
    private bool lastHadServer;
    private OutboxTally lastTally = OutboxTally.None;

    public IReadOnlyList<PanelLine> Lines => lines;

    /// <summary>"SIGNED IN AS" the player, or "" before anyone signs in.</summary>
    public string SignedIn { get; private set; } = "";

    /// <summary>How many scores wait to be sent and how many the server refused, or "" when none.</summary>
    public string Outbox { get; private set; } = "";

    /// <summary>The line at the panel's foot, or "" for none.</summary>
    public string Foot { get; private set; } = "";

    /// <param name="player">The signed-in player, whose local row is marked.</param>
    /// <param name="local">The local board's rows, ranked.</param>
    /// <param name="shared">The server's board as the frame thread knows it, or null without a server.</param>
    public void Update(string? player, IReadOnlyList<LeaderboardEntry> local, SharedBoard? shared)
    {
        var tally = shared?.Outbox ?? OutboxTally.None;
        if (!ReferenceEquals(tally, lastTally) && tally != lastTally)
        {
            Outbox = Describe(tally);
        }

        lastTally = tally;
        Foot = (shared?.Watch ?? WatchFetch.None) switch
        {
            WatchFetch.Fetching => WatchFetching,
            WatchFetch.Failed => WatchFailed,
            WatchFetch.NotKept => WatchNotKept,
            WatchFetch.Unplayable => WatchUnplayable,
            _ => shared is { RunStaysLocal: true } ? StaysLocal : Outbox,
        };
        if (built && player == lastPlayer && ReferenceEquals(local, lastLocal) && Same(shared))
        {
            return;
        }

        if (player != lastPlayer || !built)
        {
            SignedIn = player is null ? "" : "SIGNED IN AS " + player;
        }

        (built, lastPlayer, lastLocal, lastHadServer) = (true, player, local, shared is not null);
        (lastFetch, lastTop, lastMine) = shared is { } known ? (known.Fetch, known.Top, known.Mine) : (BoardFetch.None, null, null);
        Build(player, local, shared);
    }

    // The server's word on a run it cannot replay yet is what the player must act on (update) or know (it will go).
    private static string Describe(OutboxTally tally) => (tally.Waiting, tally.Refused) switch
    {
        (0, 0) => "",
        (> 0, _) when tally.RulesUnheld is { } unheld => unheld,
        (_, 0) => $"{Scores(tally.Waiting)} waiting to be sent",
        (0, _) => $"{Scores(tally.Refused)} refused by the server",
        _ => string.Create(CultureInfo.InvariantCulture, $"{Scores(tally.Waiting)} waiting to be sent, {tally.Refused} refused"),
    };

    private static string Scores(int count) =>
        count == 1 ? "1 score" : count.ToString(CultureInfo.InvariantCulture) + " scores";

    private bool Same(SharedBoard? shared) => shared is { } known
        ? lastHadServer && known.Fetch == lastFetch && ReferenceEquals(known.Top, lastTop) && ReferenceEquals(known.Mine, lastMine)
        : !lastHadServer;

    private void Build(string? player, IReadOnlyList<LeaderboardEntry> local, SharedBoard? shared)
    {
        lines.Clear();
        if (shared is not { } board)
        {
            AddLocal(player, local, Slots);
        }
        else if (board.Fetch == BoardFetch.None)
        {
            lines.Add(PanelLine.Note(Loading));
        }
        else if (board.Fetch == BoardFetch.Fetched)
        {
            AddShared(board, Slots);
        }
        else if (board.Top.Count > 0)
        {
            lines.Add(PanelLine.Warning(OfflineWithFetched));
            AddShared(board, Slots - 1);
        }
        else
        {
            lines.Add(PanelLine.Warning(OfflineWithLocal));
            AddLocal(player, local, Slots - 1);
        }
    }

    // Equal local scores share a rank, so there the ranks say nothing of rows left out.
    private void AddLocal(string? player, IReadOnlyList<LeaderboardEntry> local, int slots)
    {
        rows.Clear();
        ranksMayHaveHoles = false;
        var own = -1;
        for (var i = 0; i < local.Count; i++)
        {
            rows.Add(new Row(local[i].Rank, local[i].Player, local[i].Score, ""));
            own = own < 0 && local[i].Player == player ? i : own;
        }

        AddRows(own, slots);
    }

    // The top rows and the rows around the player's place, each rank once, in rank order; the
    // server ranks equal scores by who reached them first, so a rank is one player's.
    private void AddShared(SharedBoard board, int slots)
    {
        rows.Clear();
        ranksMayHaveHoles = true;
        for (var i = 0; i < board.Top.Count; i++)
        {
            rows.Add(Shown(board.Top[i]));
        }

        var own = -1;
        if (board.Mine is { } mine)
        {
            for (var i = 0; i < mine.Around.Count; i++)
            {
                Merge(Shown(mine.Around[i]));
            }

            own = IndexOf(mine.Rank);
        }

        AddRows(own, slots);
    }

    private void AddRows(int own, int slots)
    {
        if (rows.Count == 0)
        {
            if (lines.Count == 0)
            {
                lines.Add(PanelLine.Note(NoScores));
            }

            return;
        }

        var first = own < 0 ? 0 : Math.Clamp(own - Neighbours, 0, Math.Max(0, rows.Count - Window));
        var last = own < 0 ? -1 : Math.Min(rows.Count - 1, first + Window - 1);
        if (last < slots && RunsOnThrough(last))
        {
            AddRun(0, Math.Min(rows.Count, slots), own);
            return;
        }

        var top = Math.Min(slots - 1 - (last - first + 1), first);
        AddRun(0, top, own);
        if (top < first || !Joined(top - 1))
        {
            lines.Add(PanelLine.Gap);
        }

        AddRun(first, last + 1, own);
    }

    // The rows from start up to end, stopping short of any rank left out.
    private void AddRun(int start, int end, int own)
    {
        for (var i = start; i < end; i++)
        {
            lines.Add(PanelLine.Row(rows[i].Rank, rows[i].Name, rows[i].Score, i == own, rows[i].Run));
            if (!Joined(i))
            {
                return;
            }
        }
    }

    private bool RunsOnThrough(int index)
    {
        for (var i = 0; i < index; i++)
        {
            if (!Joined(i))
            {
                return false;
            }
        }

        return true;
    }

    private bool Joined(int index) =>
        index < 0 || index + 1 >= rows.Count || !ranksMayHaveHoles || rows[index + 1].Rank == rows[index].Rank + 1;

    private void Merge(Row row)
    {
        var at = 0;
        while (at < rows.Count && rows[at].Rank < row.Rank)
        {
            at++;
        }

        if (at == rows.Count || rows[at].Rank != row.Rank)
        {
            rows.Insert(at, row);
        }
    }

    private int IndexOf(long rank)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i].Rank == rank)
            {
                return i;
            }
        }

        return -1;
    }

    // A run id that is not one is as good as none: it never reaches a request.
    private static Row Shown(BoardRow row) => new(row.Rank, row.Name, row.Score, RunId.IsValid(row.Run) ? row.Run : "");

    private readonly record struct Row(long Rank, string Name, float Score, string Run);
}
