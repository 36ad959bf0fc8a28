/*
 * Covers signing in and what a bearer token permits, through real HTTP calls and then a look into
 * Redis. The tests sit in an abstract class and run once for each sealed class below, against a
 * single Redis and against a cluster. Each starts from an empty Redis, but the clock belongs to
 * the shared fixture and only moves forward, so tests must not rely on an absolute time.
 */
using System.Net;
using System.Net.Http.Json;

namespace Tock.Server.Tests;

public abstract class SignInTests(ServerFixture server) : ServerTests(server)
{
    public static TheoryData<string> BadTokens => ["none", "not a token", "mac changed", "another player's id", "expiry moved", "basic scheme", "expired"];

    [SkippableFact]
    public async Task AGoodTokenSubmitsARun()
    {
        var (_, token) = await Server.SignedInAsync("ann");
        var run = await Server.PlayedAsync(token);

        var answer = await Server.SubmitAsync(token, run.Log, 0);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    [SkippableTheory]
    [MemberData(nameof(BadTokens))]
    public async Task ABadTokenIsRefusedAndChangesNothing(string kind)
    {
        var (id, token) = await Server.SignedInAsync("ann");
        var (otherId, _) = await Server.SignedInAsync("bob");
        // The run is a real one on the player's own ticket, so the token is the only thing wrong
        // with the submission.
        var run = await Server.PlayedAsync(token);
        var parts = token.Split('.');
        // A token is the player's id, the expiry in Unix seconds and a mac, joined by dots. Each
        // edit alters one part and keeps the other two, so the mac no longer fits them. The values
        // carry their scheme because SendAsync passes text containing a space as it stands and
        // puts Bearer before anything else.
        var sent = kind switch
        {
            "none" => null,
            "not a token" => "Bearer abc",
            "mac changed" => $"Bearer {parts[0]}.{parts[1]}.{(parts[2][0] == 'A' ? 'B' : 'A')}{parts[2][1..]}",
            "another player's id" => $"Bearer {otherId}.{parts[1]}.{parts[2]}",
            "expiry moved" => $"Bearer {parts[0]}.{long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) + 3600}.{parts[2]}",
            "basic scheme" => $"Basic {token}",
            "expired" => Expire(token),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        var answer = await Server.SendAsync(HttpMethod.Post, "/runs?score=0", sent, ServerFixture.Octets(run.Log));

        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        // The status alone would not show a late refusal, so the board, the used tickets and the
        // player's record are each checked for a write.
        Assert.Equal(0, await Server.Database.SortedSetLengthAsync(Board.Key));
        Assert.False(await Server.Database.KeyExistsAsync(UsedTickets.KeyOf(id)));
        Assert.DoesNotContain(await Server.Database.HashGetAllAsync(PlayerStore.KeyOf(id)), e => e.Name == PlayerStore.RecordField);
    }

    [SkippableTheory]
    [InlineData("wrong secret")]
    [InlineData("unknown id")]
    [InlineData("id that is a path")]
    public async Task SigningInWithoutTheRightSecretIsRefused(string kind)
    {
        var player = await Server.CreatePlayerAsync("ann");
        // The last two cases send the right secret, so only the id can cause the refusal.
        object body = kind switch
        {
            "wrong secret" => new { player.Id, Secret = player.Secret[..^1] + (player.Secret[^1] == 'A' ? 'B' : 'A') },
            "unknown id" => new { Id = new string('0', 32), player.Secret },
            _ => new { Id = "../" + player.Id, player.Secret },
        };

        var answer = await Server.Client.PostAsJsonAsync("/sessions", body);

        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
    }

    [SkippableFact]
    public async Task OnlyAHashOfTheSecretIsStored()
    {
        var player = await Server.CreatePlayerAsync("ann");

        var stored = await Server.Database.HashGetAllAsync(PlayerStore.KeyOf(player.Id));

        Assert.Equal("ann", stored.Single(e => e.Name == PlayerStore.NameField).Value.ToString());
        var secret = System.Buffers.Text.Base64Url.DecodeFromChars(player.Secret);
        Assert.Equal(32, secret.Length);
        // Looks for the secret both as the text the player holds and as its 32 decoded bytes,
        // anywhere within a stored value, since storing either form would reveal it.
        Assert.DoesNotContain(stored, e => e.Value.ToString().Contains(player.Secret, StringComparison.Ordinal)
            || ((byte[])e.Value!).AsSpan().IndexOf(secret) >= 0);
    }

    /// <summary>
    /// Moves the shared clock a full token lifetime on, on top of the time the run already took, so
    /// the token is past its expiry when sent. Only the expired case calls this.
    /// </summary>
    private string Expire(string token)
    {
        Server.Clock.Advance(TimeSpan.FromSeconds(TockServer.TokenLifetimeSeconds));
        return $"Bearer {token}";
    }
}

[Collection(ServerCollection.Name)]
public sealed class SignInOnOneRedisTests(OneRedisFixture server) : SignInTests(server);

/// <summary>
/// The same tests with keys spread over several primaries, where code touching more than one key
/// can behave differently.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class SignInOnAClusterTests(ClusterFixture server) : SignInTests(server);
