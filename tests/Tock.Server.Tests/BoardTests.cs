/*
 * Checks how a score and the time it was reached share one sorted-set number, and how the board's
 * pages and a player's own rank are read from it. The first two theories only pack and unpack
 * numbers. The others create players through the server, put their rows straight into Redis with
 * chosen times, and read the board back over HTTP. They compare whole pages, so each needs a board
 * holding no rows but its own.
 */
using System.Net.Http.Json;
using StackExchange.Redis;

namespace Tock.Server.Tests;

public abstract class BoardTests(ServerFixture server) : ServerTests(server)
{
    /// <summary>
    /// A fixed time, so that ranks and ties never depend on when the tests run.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    [SkippableTheory]
    [InlineData(0, "2026-01-01T00:00:00Z")]
    [InlineData(1, "2025-06-01T00:00:00Z")]
    [InlineData(Board.MaxScore, "2026-12-24T12:00:00Z")]
    [InlineData(Board.MaxScore, "2200-01-01T00:00:00Z")]
    public void APackedScoreKeepsTheScoreExactly(int score, string reached)
    {
        // The times before 2026 and in 2200 lie outside the range that can be packed; they must
        // not spill over into the score.
        var packed = Board.Packed(score, DateTimeOffset.Parse(reached, System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(score, Board.ScoreOf(packed));
        // Among equal scores a later time packs lower, so the latest time gives the next score its
        // lowest value, and even that must rank above. For the MaxScore rows this packs MaxScore +
        // 1.
        Assert.True(packed < Board.Packed(score + 1, DateTimeOffset.MaxValue), "a higher score always ranks above");
    }

    // Stored rows have always packed the time, so every row can show it; out of range it is clamped.
    [SkippableTheory]
    [InlineData(0, "2026-01-01T00:00:00Z", "2026-01-01T00:00:00Z")]
    [InlineData(7, "2026-12-24T14:34:56.900+02:00", "2026-12-24T12:34:56Z")]
    [InlineData(Board.MaxScore, "2031-07-04T23:59:59Z", "2031-07-04T23:59:59Z")]
    [InlineData(1, "2025-06-01T00:00:00Z", "2026-01-01T00:00:00Z")]
    [InlineData(Board.MaxScore, "2200-01-01T00:00:00Z", "2162-02-07T06:28:15Z")]
    public void APackedScoreGivesBackWhenItWasReachedToTheSecond(int score, string reached, string expected)
    {
        // The range runs from the start of 2026 for 2^32 - 1 seconds, which ends at
        // 2162-02-07T06:28:15Z. Within it the time comes back in UTC with the fraction dropped,
        // not rounded: 14:34:56.900+02:00 gives 12:34:56Z.
        var packed = Board.Packed(score, DateTimeOffset.Parse(reached, System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(DateTimeOffset.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), Board.ReachedOf(packed));
    }

    [SkippableFact]
    public async Task OfEqualScoresTheEarlierRanksFirstAndKeepsItsTime()
    {
        // Rows go in neither by rank nor by time, so the order read back can come only from the
        // packed values; 51 ranks first though it was reached last.
        var later = await Server.OnBoardAsync("later", 50, Noon.AddMinutes(1));
        await Server.OnBoardAsync("earlier", 50, Noon);
        await Server.OnBoardAsync("higher", 51, Noon.AddDays(1));

        // The same score again, later: ZADD GT leaves the first time in place.
        await Server.Database.SortedSetAddAsync(Board.Key, later, Board.Packed(50, Noon.AddDays(2)), SortedSetWhen.GreaterThan);

        Assert.Equal(["higher", "earlier", "later"], (await TopAsync("/boards/TopRank")).Select(e => e.Name));
        // Packing 50 two days after noon gives a smaller number than 50 at 12:01, so the
        // greater-than write changed nothing.
        Assert.Equal(Board.Packed(50, Noon.AddMinutes(1)), await Server.Database.SortedSetScoreAsync(Board.Key, later));
    }

    /// <summary>
    /// With 30 players, no query gives the default of 10, and asking for 100 gives the 30 there
    /// are.
    /// </summary>
    [SkippableTheory]
    [InlineData("", 10)]
    [InlineData("?top=1", 1)]
    [InlineData("?top=100", 30)]
    public async Task APageListsTheTopInRankOrder(string query, int expected)
    {
        await FillAsync(30);

        var page = await TopAsync("/boards/TopRank" + query);

        Assert.Equal(expected, page.Length);
        Assert.Equal(Enumerable.Range(1, expected).Select(rank => (long)rank), page.Select(e => e.Rank));
        // Scores run from 30 down, so rank 1 has 30 and rank 10 has 21.
        Assert.Equal(Enumerable.Range(0, expected).Select(i => 30 - i), page.Select(e => e.Score));
    }

    /// <summary>
    /// Rank is 31 less the score, with up to five ranks shown on either side, cut off at the ends:
    /// score 15 is rank 16 and shows 11 to 21, score 30 is rank 1 and shows 1 to 6.
    /// </summary>
    [SkippableTheory]
    [InlineData(15, 16, 11, 21)]
    [InlineData(30, 1, 1, 6)]
    [InlineData(1, 30, 25, 30)]
    public async Task MyRankComesWithTheRanksAroundIt(int myScore, long myRank, long firstShown, long lastShown)
    {
        var ids = await FillAsync(30);
        var signIn = await Server.Client.PostAsJsonAsync("/sessions", new { ids[myScore - 1].Id, ids[myScore - 1].Secret });
        var token = (await signIn.Content.ReadFromJsonAsync<SessionToken>())!.Token;

        var mine = await (await Server.SendAsync(HttpMethod.Get, "/boards/TopRank/me", token)).Content.ReadFromJsonAsync<MyRank>();

        Assert.Equal(myRank, mine!.Rank);
        Assert.Equal(myScore, mine.Score);
        Assert.Equal(firstShown, mine.Around[0].Rank);
        Assert.Equal(lastShown, mine.Around[^1].Rank);
        Assert.Contains(mine.Around, e => e.Rank == myRank && e.Name == $"player {myScore}");
    }

    // Players scoring 1 to count, the index being the score less one.
    private async Task<PlayerCreated[]> FillAsync(int count)
    {
        var players = new PlayerCreated[count];
        for (var score = 1; score <= count; score++)
        {
            players[score - 1] = await Server.CreatePlayerAsync($"player {score}");
            // Writing the row directly avoids playing a run for each player. All share one time,
            // so the score alone decides the rank.
            await Server.Database.SortedSetAddAsync(Board.Key, players[score - 1].Id, Board.Packed(score, Noon));
        }

        return players;
    }

    private async Task<BoardEntry[]> TopAsync(string path) => (await Server.Client.GetFromJsonAsync<BoardEntry[]>(path))!;
}

[Collection(ServerCollection.Name)]
public sealed class BoardOnOneRedisTests(OneRedisFixture server) : BoardTests(server);

[Collection(ClusterCollection.Name)]
public sealed class BoardOnAClusterTests(ClusterFixture server) : BoardTests(server);
