using StackExchange.Redis;
using Tock.Services;

namespace Tock.Server;

/// <summary>
/// The board as one Redis sorted set of player ids. Each entry's sorted-set score packs the game
/// score and when it was reached: score * 2^32 + (2^32 - 1 - seconds since 2026), so of two equal
/// scores the earlier sorts higher, and ZADD GT keeps an equal score's first time. A double holds
/// integers exactly up to 2^53, which leaves 21 bits for the score.
/// </summary>
public sealed class Board(IConnectionMultiplexer redis, PlayerStore players)
{
    public const string Name = LoginManager.Board;
    public const int MaxScore = (1 << 21) - 1;
    public const int AroundReach = 5;

    private const double TimeSlots = 4294967296d;
    private static readonly DateTimeOffset Epoch = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Under its own hash tag, so each board is one slot of a cluster, apart from the players.</summary>
    public static RedisKey Key => $"tock:board:{{{Name}}}";

    public static double Packed(int score, DateTimeOffset reached)
    {
        var seconds = Math.Clamp((long)(reached - Epoch).TotalSeconds, 0L, (long)TimeSlots - 1);
        return (score * TimeSlots) + (TimeSlots - 1 - seconds);
    }

    public static int ScoreOf(double packed) => (int)Math.Floor(packed / TimeSlots);

    /// <summary>When the score was reached, to the second, as packed; so every row ever stored knows it.</summary>
    public static DateTimeOffset ReachedOf(double packed) => Epoch.AddSeconds(TimeSlots - 1 - (packed - (ScoreOf(packed) * TimeSlots)));

    /// <summary>The player's rank from 1, or null when not on the board.</summary>
    public async Task<long?> RankOfAsync(string id) => await redis.GetDatabase().SortedSetRankAsync(Key, id, Order.Descending) + 1;

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(int count) => Entries(await RangeAsync(0, count - 1));

    /// <summary>The top places with who holds them and when each was reached, for the board's page.</summary>
    public Task<IReadOnlyList<BoardPlace>> PlacesAsync(int count) => RangeAsync(0, count - 1);

    /// <summary>The player's place, or null when not on the board.</summary>
    public async Task<BoardPlace?> PlaceOfAsync(string id)
    {
        if (await PackedAndRankAsync(id) is not (var packed, var rank))
        {
            return null;
        }

        var row = (await players.RowsAsync([id]))[0];
        return new BoardPlace(rank, id, row.Name, ScoreOf(packed), row.BestRun, ReachedOf(packed));
    }

    /// <summary>The player's rank and score with the entries around it, or null when not on the board.</summary>
    public async Task<MyRank?> MineAsync(string id)
    {
        if (await PackedAndRankAsync(id) is not (var packed, var rank))
        {
            return null;
        }

        return new MyRank(rank, ScoreOf(packed), Entries(await RangeAsync(Math.Max(0, rank - 1 - AroundReach), rank - 1 + AroundReach)));
    }

    private async Task<(double Packed, long Rank)?> PackedAndRankAsync(string id)
    {
        var packed = await redis.GetDatabase().SortedSetScoreAsync(Key, id);
        return packed is { } score && await RankOfAsync(id) is { } rank ? (score, rank) : null;
    }

    private static BoardEntry[] Entries(IReadOnlyList<BoardPlace> places) => [.. places.Select(p => new BoardEntry(p.Rank, p.Name, p.Score, p.Run))];

    private async Task<IReadOnlyList<BoardPlace>> RangeAsync(long first, long last)
    {
        var entries = await redis.GetDatabase().SortedSetRangeByRankWithScoresAsync(Key, first, last, Order.Descending);
        var rows = await players.RowsAsync(entries.Select(e => (string)e.Element!));
        return [.. entries.Select((e, i) => new BoardPlace(first + i + 1, (string)e.Element!, rows[i].Name, ScoreOf(e.Score), rows[i].BestRun, ReachedOf(e.Score)))];
    }
}
