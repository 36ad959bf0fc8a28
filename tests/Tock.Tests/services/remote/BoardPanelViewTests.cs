/*
 * Checks the text of the leaderboard panel by giving a BoardPanelView plain data and reading back
 * its lines, outbox line and foot. Server and LocalRows build boards whose names and scores follow
 * from the rank, and Described turns the lines shown into one short string to compare with the
 * expected one. Update takes the signed-in name, the local entries and the server's board, where a
 * null board means that there is no server. One test leaves the view aside and checks the Outbox
 * that supplies the counts.
 */
using Tock.Platform.GameServices;
using Tock.Services.Remote;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Services.Remote;

/// <summary>
/// What the leaderboard panel's rows and lines say, from what the server answered, the local board
/// and the outbox, with no window. A case's rows read as ranks, the player's own in brackets, a gap
/// as "...", and a note by its name, top to bottom.
/// </summary>
public sealed class BoardPanelViewTests
{
    private const string Me = "Me";

    /// <summary>
    /// The panel holds nine lines. Ranks up to 7 fit in a straight run with two neighbours below;
    /// rank 8 would have only one there, so the view splits into the top three, a gap and five rows
    /// around the player. When the player is last, those five slide up, as in 36 to 40. An offline
    /// note takes a line of its own, so the split keeps just two top rows: 1 + 2 + 1 + 5 = 9.
    /// </summary>
    public static TheoryData<string, string?, BoardFetch, int, int, string> SharedBoards() => new()
    {
        // case, signed in, fetch, the player's rank (0: no place), players on the server, shown
        { "not signed up", null, BoardFetch.Fetched, 0, 30, "1 2 3 4 5 6 7 8 9" },
        { "signed up, no run taken yet", Me, BoardFetch.Fetched, 0, 30, "1 2 3 4 5 6 7 8 9" },
        { "loading", Me, BoardFetch.None, 4, 30, "loading" },
        { "first", Me, BoardFetch.Fetched, 1, 30, "[1] 2 3 4 5 6 7 8 9" },
        { "in the top ten", Me, BoardFetch.Fetched, 4, 30, "1 2 3 [4] 5 6 7 8 9" },
        { "two above the last row", Me, BoardFetch.Fetched, 7, 30, "1 2 3 4 5 6 [7] 8 9" },
        { "one above the last row", Me, BoardFetch.Fetched, 8, 30, "1 2 3 ... 6 7 [8] 9 10" },
        { "just below the top ten", Me, BoardFetch.Fetched, 11, 30, "1 2 3 ... 9 10 [11] 12 13" },
        { "far below", Me, BoardFetch.Fetched, 40, 100, "1 2 3 ... 38 39 [40] 41 42" },
        { "far below and last", Me, BoardFetch.Fetched, 40, 40, "1 2 3 ... 36 37 38 39 [40]" },
        { "one below the top ten and last", Me, BoardFetch.Fetched, 11, 11, "1 2 3 ... 7 8 9 10 [11]" },
        { "last of three", Me, BoardFetch.Fetched, 3, 3, "1 2 [3]" },
        { "the only one", Me, BoardFetch.Fetched, 1, 1, "[1]" },
        { "an empty board", Me, BoardFetch.Fetched, 0, 0, "no-scores" },
        { "offline, rows kept, far below", Me, BoardFetch.Failed, 40, 100, "offline-fetched 1 2 ... 38 39 [40] 41 42" },
        { "offline, rows kept, in the top ten", Me, BoardFetch.Failed, 2, 30, "offline-fetched 1 [2] 3 4 5 6 7 8" },
    };

    /// <summary>
    /// The same layout rules with local entries: seven players fit whole, and place 11 of 12 has
    /// only one row below it, so the window of five starts at 8.
    /// </summary>
    public static TheoryData<string, int, int, string> LocalBoards() => new()
    {
        // case, players on this computer, the player's place (0: not on it), shown
        { "nobody", 0, 0, "no-scores" },
        { "not on it", 12, 0, "1 2 3 4 5 6 7 8 9" },
        { "in the middle", 7, 4, "1 2 3 [4] 5 6 7" },
        { "below the rows", 12, 11, "1 2 3 ... 8 9 10 [11] 12" },
    };

    /// <summary>
    /// Serves both as the reason passed in and as the line expected, so the view must show the
    /// reason unchanged.
    /// </summary>
    private const string TooOld = "This version of the game is too old for the board; update";

    // Runs still to send, refused, why the first still to send waits for the server to hold its rules, the line.
    public static TheoryData<int, int, string?, string> Outboxes() => new()
    {
        { 0, 0, null, "" },
        { 1, 0, null, "1 score waiting to be sent" },
        { 2, 0, null, "2 scores waiting to be sent" },
        { 0, 1, null, "1 score refused by the server" },
        { 0, 3, null, "3 scores refused by the server" },
        { 2, 1, null, "2 scores waiting to be sent, 1 refused" },
        { 1, 0, TooOld, TooOld },
        { 2, 1, TooOld, TooOld },
    };

    [Theory]
    [MemberData(nameof(SharedBoards))]
    public void TheSharedBoardShowsTheTopRowsAndThePlayersPlaceAmongItsNeighbours(string what, string? player, BoardFetch fetch, int rank, int players, string shown)
    {
        var view = new BoardPanelView();

        // Three local rows are passed in every case, so "no-scores" for an empty fetched board
        // shows that local rows do not fill in for it.
        view.Update(player, LocalRows(3, 0), Server(fetch, rank, players));

        // Uses True rather than Equal so that a failure names the case and prints both strings.
        Assert.True(shown == Described(view), $"{what}: wanted {shown}, shown {Described(view)}");
    }

    [Theory]
    [MemberData(nameof(LocalBoards))]
    public void WithoutAServerTheLocalBoardIsShownTheSameWay(string what, int players, int place, string shown)
    {
        var view = new BoardPanelView();

        view.Update(Me, LocalRows(players, place), null);

        Assert.True(shown == Described(view), $"{what}: wanted {shown}, shown {Described(view)}");
    }

    [Theory]
    [InlineData(3, "offline-local 1 [2] 3")]
    [InlineData(0, "offline-local")]
    public void OfflineBeforeAnyFetchTheLocalRowsAreShownUnderTheWarning(int localPlayers, string shown)
    {
        var view = new BoardPanelView();

        // A failed fetch with no rows kept is what sends the view to the local entries. With no
        // local players only the warning remains, without a "no-scores" line under it.
        view.Update(Me, LocalRows(localPlayers, 2), Server(BoardFetch.Failed, 0, 0));

        Assert.Equal(shown, Described(view));
    }

    [Fact]
    public void EqualLocalScoresShareARankWithoutAGapBetweenThem()
    {
        // Two entries share rank 1, so the next rank is 3. That jump is not a gap in the board,
        // and the view must not draw "..." for it.
        LeaderboardEntry[] local = [new(1, "Ada", 9f), new(1, "Bo", 9f), new(3, Me, 4f), new(4, "Cy", 2.5f)];
        var view = new BoardPanelView();

        view.Update(Me, local, null);

        Assert.Equal("1 1 [3] 4", Described(view));
        Assert.Equal(("Bo", "9", "2.5"), (view.Lines[1].Text, view.Lines[1].Score, view.Lines[3].Score));
        // Both entries of rank 1 are leaders: the mark goes by rank and not by position.
        Assert.Equal([true, true, false, false], view.Lines.Select(l => l.IsLeader));
    }

    [Fact]
    public void TheNamesAndScoresAreTheServersAndOnlyRankOneIsTheLeaders()
    {
        var view = new BoardPanelView();

        view.Update(Me, [], Server(BoardFetch.Fetched, 40, 100));

        var own = Assert.Single(view.Lines, l => l.IsOwn);
        // Server gives 1100 less the rank, so rank 40 scores 1060 and rank 1 scores 1099.
        Assert.Equal(("40", Me, "1060"), (own.Rank, own.Text, own.Score));
        Assert.Equal(("1", "P1", "1099"), (view.Lines[0].Rank, view.Lines[0].Text, view.Lines[0].Score));
        // Comparing with a list of one `true` checks two things at once: exactly one line is the
        // leader's, and its rank is 1.
        Assert.Equal([true], view.Lines.Where(l => l.IsLeader).Select(l => l.Rank == "1"));
        Assert.Equal("SIGNED IN AS Me", view.SignedIn);
    }

    [Theory]
    [MemberData(nameof(Outboxes))]
    public void TheOutboxLineCountsTheScoresWaitingAndThoseRefusedOrSaysWhyTheServerCannotTakeThemYet(int waiting, int refused, string? unheld, string line)
    {
        var view = new BoardPanelView();

        view.Update(Me, [], Server(BoardFetch.Fetched, 1, 1) with { Outbox = new OutboxTally(waiting, refused, unheld) });

        Assert.Equal(line, view.Outbox);
    }

    /// <summary>
    /// The cases fix an order of precedence: a watch that is fetching or went wrong comes first,
    /// then the note that the run stays local, then the outbox. None and Ready have nothing to say
    /// and let the next one through.
    /// </summary>
    public static TheoryData<string, WatchFetch, bool, int, string> Feet() => new()
    {
        // case, the last WATCH, the run stays local, runs waiting, the foot's line
        { "nothing to say", WatchFetch.None, false, 0, "" },
        { "the outbox alone", WatchFetch.None, false, 2, "2 scores waiting to be sent" },
        { "no ticket, over the outbox", WatchFetch.None, true, 2, BoardPanelView.StaysLocal },
        { "a run on its way, over everything", WatchFetch.Fetching, true, 2, BoardPanelView.WatchFetching },
        { "a fetch that failed", WatchFetch.Failed, false, 0, BoardPanelView.WatchFailed },
        { "a run the server does not keep", WatchFetch.NotKept, true, 0, BoardPanelView.WatchNotKept },
        { "a log this build cannot play", WatchFetch.Unplayable, false, 1, BoardPanelView.WatchUnplayable },
        { "a log in hand says nothing", WatchFetch.Ready, true, 0, BoardPanelView.StaysLocal },
    };

    [Theory]
    [MemberData(nameof(Feet))]
    public void TheFootSaysHowTheLastWatchWentElseThatTheRunStaysLocalElseTheOutbox(string what, WatchFetch watch, bool staysLocal, int waiting, string foot)
    {
        var view = new BoardPanelView();

        view.Update(Me, [], Server(BoardFetch.Fetched, 1, 3) with { Outbox = new OutboxTally(waiting, 0), RunStaysLocal = staysLocal, Watch = watch });

        Assert.True(foot == view.Foot, $"{what}: wanted '{foot}', the foot says '{view.Foot}'");
    }

    [Fact]
    public void EveryServerRowCarriesItsRunAndOnlyAnIdOfARunsReachesTheLine()
    {
        // The form a run id must have to be passed on: 32 lower-case hexadecimal digits. The rows
        // below try a path, the same id in upper case and no id, and each must come out as an
        // empty string.
        const string good = "0123456789abcdef0123456789abcdef";
        BoardRow[] top = [new(1, "Ada", 30, good), new(2, "Bo", 20, "../../etc/passwd"), new(3, "Cy", 10, good.ToUpperInvariant()), new(4, "Di", 5)];
        // Rank 4 is both in the top rows and among the neighbours, yet must be shown once, so five
        // lines are expected.
        MyRank mine = new(5, 4, [new(4, "Di", 5), new(5, Me, 4, "fedcba9876543210fedcba9876543210")]);
        var view = new BoardPanelView();

        view.Update(Me, [new LeaderboardEntry(1, "Local", 99f)], new SharedBoard(BoardFetch.Fetched, top, mine, OutboxTally.None));

        // The fifth line is the player's, and its id comes from the neighbours, as the top rows
        // end at rank 4.
        Assert.Equal([good, "", "", "", "fedcba9876543210fedcba9876543210"], view.Lines.Select(l => l.Run));
        view.Update(Me, [new LeaderboardEntry(1, "Local", 99f)], null);
        // With no server the local entry takes over, and its line has an empty run.
        Assert.Equal([""], view.Lines.Select(l => l.Run));
    }

    [Fact]
    public void TheOutboxsTallyCountsItsRunsAsTheyChangeAndATallyReadStaysAsItWas()
    {
        using var folder = new TempFolder();
        var outbox = new Outbox(folder.Path, TimeProvider.System);
        // Read before any run is added and checked at the end, to prove that a tally is a snapshot
        // that later changes do not touch.
        var empty = outbox.Tally;
        outbox.Add([1], 1);
        outbox.Add([2], 2);
        outbox.Add([3], 3);
        var three = outbox.Tally;

        // Of three waiting runs one is refused and one delivered. The refused run moves to the
        // other count and the delivered one leaves both, which gives (1, 1).
        outbox.Refused(outbox.Runs[0].Id, "forged");
        outbox.Delivered(outbox.Runs[1].Id);

        Assert.Equal((0, 0), (empty.Waiting, empty.Refused));
        Assert.Equal((3, 0), (three.Waiting, three.Refused));
        Assert.Equal(new OutboxTally(1, 1), outbox.Tally);
        // A second Outbox on the same folder must reach the same counts from what the first one
        // stored there.
        Assert.Equal(new OutboxTally(1, 1), new Outbox(folder.Path, TimeProvider.System).Tally);
    }

    [Fact]
    public void AViewGivenWhatItAlreadyShowsAllocatesNothing()
    {
        var view = new BoardPanelView();
        var local = LocalRows(12, 11);
        var server = Server(BoardFetch.Fetched, 40, 100) with { Outbox = new OutboxTally(2, 1) };
        // The first update builds the lines and may allocate, so it runs before the measurement
        // starts.
        view.Update(Me, local, server);
        var outboxLine = view.Outbox;

        // The outbox swaps in a new tally on every change, one of the same counts included.
        var same = server with { Outbox = new OutboxTally(2, 1) };
        // Counts this thread's allocations only, so tests running in parallel do not disturb it.
        // It is read after `same` is made, which keeps that object out of the sum.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 120; frame++)
        {
            // The first 60 frames pass the very same board, the other 60 an equal tally in a new
            // object, so the view has to compare counts and not only references.
            view.Update(Me, local, frame < 60 ? server : same);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Same and not Equal: the text must be the very string built at first, not a new one with
        // equal content.
        Assert.Same(outboxLine, view.Outbox);
        Assert.Equal("1 2 3 ... 38 39 [40] 41 42", Described(view));
    }

    [Fact]
    public void NewRowsFromTheServerReplaceTheLinesShown()
    {
        var view = new BoardPanelView();
        // One view goes through all four states, so lines left over from an earlier state would
        // show up in the next comparison.
        view.Update(Me, LocalRows(7, 4), Server(BoardFetch.None, 0, 0));
        Assert.Equal("loading", Described(view));

        view.Update(Me, LocalRows(7, 4), Server(BoardFetch.Fetched, 40, 100));
        Assert.Equal("1 2 3 ... 38 39 [40] 41 42", Described(view));

        view.Update(Me, LocalRows(7, 4), Server(BoardFetch.Fetched, 2, 100));
        Assert.Equal("1 [2] 3 4 5 6 7 8 9", Described(view));

        view.Update(Me, LocalRows(7, 4), null);
        Assert.Equal("1 2 3 [4] 5 6 7", Described(view));
    }

    // Players P1, P2, ... best first, 1100 less their rank each; the player, if placed, at their rank.
    private static SharedBoard Server(BoardFetch fetch, int rank, int players)
    {
        BoardRow Row(long at) => new(at, at == rank ? Me : $"P{at}", 1100 - (int)at);
        // At most ten top rows, and fewer when the board has fewer players.
        var top = Enumerable.Range(1, Math.Min(10, players)).Select(at => Row(at)).ToArray();
        MyRank? mine = rank == 0
            ? null
            : new MyRank(rank, 1100 - rank, [.. Enumerable.Range(Math.Max(1, rank - 5), Math.Min(players, rank + 5) - Math.Max(1, rank - 5) + 1).Select(at => Row(at))]);
        // Before any fetch both parts are dropped, whatever rank was asked for. A failed fetch
        // keeps them, as rows left from an earlier success.
        return new SharedBoard(fetch, fetch == BoardFetch.None ? [] : top, fetch == BoardFetch.None ? null : mine, OutboxTally.None);
    }

    // Local players L1, L2, ... and the player at their place.
    private static LeaderboardEntry[] LocalRows(int players, int place) =>
        [.. Enumerable.Range(1, players).Select(at => new LeaderboardEntry(at, at == place ? Me : $"L{at}", 100 - at))];

    /// <summary>
    /// Notes are matched as constant patterns, so those members of BoardPanelView have to stay
    /// constants. A note that matches none is given in full, which makes an unexpected one readable
    /// in the failure message.
    /// </summary>
    private static string Described(BoardPanelView view) => string.Join(' ', view.Lines.Select(line => line.Kind switch
    {
        PanelLineKind.Row => line.IsOwn ? $"[{line.Rank}]" : line.Rank,
        PanelLineKind.Gap => "...",
        _ => line.Text switch
        {
            BoardPanelView.Loading => "loading",
            BoardPanelView.NoScores => "no-scores",
            BoardPanelView.OfflineWithFetched => "offline-fetched",
            BoardPanelView.OfflineWithLocal => "offline-local",
            _ => line.Text,
        },
    }));
}
