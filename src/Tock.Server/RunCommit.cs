using StackExchange.Redis;

namespace Tock.Server;

/// <summary>
/// The player's commit of an accepted run, as one script in the player's hash slot: it holds only if
/// no other run of the player's was accepted since their state was read, none on this ticket, no
/// approval changed their best and the operator did not remove them meanwhile; then it moves the
/// chain on, counts the run, marks its ticket used with its answer, and trims the expired tickets.
/// A script rather than a watched transaction, so the write connection is not held for the round
/// trip of the checks, and the expired tickets are found where they are dropped.
/// </summary>
public static class RunCommit
{
    // ARGV: accepted, ticket, best run ('' for none), now and the ticket's expiry in Unix seconds, the answer, then the fields to set.
    private static readonly string Script = $"""
        if redis.call('HGET', KEYS[1], '{PlayerStore.AcceptedField}') ~= ARGV[1]
            or redis.call('ZSCORE', KEYS[2], ARGV[2])
            or (redis.call('HGET', KEYS[1], '{PlayerStore.BestRunField}') or '') ~= ARGV[3]
            or redis.call('HEXISTS', KEYS[1], '{PlayerStore.RemovedField}') == 1 then
            return 0
        end
        local expired = redis.call('ZRANGEBYSCORE', KEYS[2], '-inf', ARGV[4])
        redis.call('HSET', KEYS[1], unpack(ARGV, 7))
        redis.call('HINCRBY', KEYS[1], '{PlayerStore.AcceptedField}', 1)
        redis.call('ZADD', KEYS[2], ARGV[5], ARGV[2])
        redis.call('HSET', KEYS[3], ARGV[2], ARGV[6])
        -- In slices, as Lua's unpack takes only so many values at once.
        for first = 1, #expired, 500 do
            local last = math.min(first + 499, #expired)
            redis.call('ZREM', KEYS[2], unpack(expired, first, last))
            redis.call('HDEL', KEYS[3], unpack(expired, first, last))
        end
        return 1
        """;

    /// <summary>
    /// Whether the commit held; false when its checks failed or a node refused it (a cluster failing
    /// over, say). A full Redis is thrown, as trying again will not help until it has room.
    /// </summary>
    public static async Task<bool> CommitAsync(IDatabase database, string player, PlayerState state, SignedTicket ticket, UsedTicket answer, DateTimeOffset now, HashEntry[] fields)
    {
        RedisValue[] arguments =
        [
            state.Accepted, ticket.Id, state.BestRun ?? "", now.ToUnixTimeSeconds(), ticket.Expires.ToUnixTimeSeconds(), UsedTickets.Answer(answer),
            .. fields.SelectMany(field => new[] { field.Name, field.Value }),
        ];
        try
        {
            return (int)await database.ScriptEvaluateAsync(Script, [PlayerStore.KeyOf(player), UsedTickets.KeyOf(player), UsedTickets.AnswersKeyOf(player)], arguments) == 1;
        }
        catch (RedisServerException e) when (!StoreFull.Is(e))
        {
            return false;
        }
    }
}
