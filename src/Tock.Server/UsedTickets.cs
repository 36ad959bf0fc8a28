using System.Text.Json;
using StackExchange.Redis;

namespace Tock.Server;

/// <summary>
/// The tickets a player's runs used, in the player's hash slot and with no expiry, so no eviction
/// of an expiring key can let a ticket count twice: a sorted set of ticket ids scored by when each
/// ticket expires (trimmed of expired ones, which are refused anyway), and beside it what each run
/// was answered, with a SHA-256 of its log, so the same log sent again is answered as then.
/// </summary>
public static class UsedTickets
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static RedisKey KeyOf(string player) => $"tock:player:{{{player}}}:tickets";

    public static RedisKey AnswersKeyOf(string player) => $"tock:player:{{{player}}}:answers";

    public static RedisValue Answer(UsedTicket used) => JsonSerializer.Serialize(used, Json);

    /// <summary>What the run on the ticket was answered, or null when no run used it.</summary>
    public static async Task<UsedTicket?> AnswerOfAsync(IDatabase database, string player, string ticket) =>
        await database.HashGetAsync(AnswersKeyOf(player), ticket) is { IsNull: false } text
            ? JsonSerializer.Deserialize<UsedTicket>((string)text!, Json)
            : null;
}
