/*
 * Runs the game's local and remote sign-in services against the shared server to see which names
 * leave the screen and what comes back. The local service holds the typed name, message and
 * screen; the remote one sends what is due through its Sender. A server answer reaches the screen
 * only once the frame dispatcher runs its pending work, so a test must submit, send and then run
 * the frames, in that order. Both services keep their files in one temporary folder.
 */
using System.Net.Http.Json;
using Tock.Platform.GameServices;
using Tock.Platform.Threading;
using Tock.Services.Remote;

namespace Tock.Server.Tests;

/// <summary>
/// The game's sign-in screen, headless beside the real server: a name the server refuses never
/// leaves the screen, and one that looks like a taken name comes back to it with the server's reason.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class SignInScreenTests(OneRedisFixture server) : ServerTests(server), IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each gets its own empty folder and no saved
    /// player carries over.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tock-sign-in-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableTheory]
    [MemberData(nameof(NameTests.HiddenNames), MemberType = typeof(NameTests))]
    public async Task TheScreenRefusesANameTheServerRefusesWithTheServersReasonAndSignsNobodyUp(string name, string _)
    {
        var client = new LeaderboardClient(Server.Client);
        var frames = new FrameDispatcher();
        using var local = new LocalGameServices(folder);
        using var remote = new RemoteGameServices(local, folder, client, frames, Server.Clock);
        // The server's own refusal is fetched first as the expected text. A refused sign-up stores
        // no player, so the count at the end can still be zero.
        var serverSays = (await (await ServerFixture.SignUpUnescapedAsync(Server.Client, name)).Content.ReadFromJsonAsync<ProblemDetails>())!.Detail;
        remote.ShowLeaderboardUI();

        local.Type(name);
        var signedIn = local.SubmitName();
        // Sending after the refusal shows that nothing was queued: a waiting sign-up would go out
        // here.
        await remote.Sender.SendDueAsync(CancellationToken.None);

        Assert.False(signedIn);
        Assert.Equal(serverSays, local.Message);
        Assert.Equal(GameServicesScreen.SigningIn, local.Screen);
        Assert.Null(local.SignedInPlayer);
        Assert.Null(new PlayerFile(folder).Load());
        Assert.Equal(0, await Server.PlayersAsync());
    }

    [SkippableFact]
    public async Task ANameThatLooksTakenBringsTheScreenBackWithTheServersReasonAndIsNotAskedForAgain()
    {
        await Server.CreatePlayerAsync("Ann");
        var frames = new FrameDispatcher();
        using var local = new LocalGameServices(folder);
        using var remote = new RemoteGameServices(local, folder, new LeaderboardClient(Server.Client), frames, Server.Clock);
        remote.ShowLeaderboardUI();
        // The first letter is the Cyrillic capital A (U+0410), which looks like the Latin A of the
        // taken name Ann but is a different character. The local check lets it through, so only
        // the server can refuse it.
        local.Type("\u0410nn");
        Assert.True(local.SubmitName());

        await remote.Sender.SendDueAsync(CancellationToken.None);
        // Applies the server's answer to the screen; rethrowing makes an exception in a queued
        // callback fail the test.
        frames.RunPending((_, e) => throw e);

        Assert.Equal(GameServicesScreen.SigningIn, local.Screen);
        Assert.Null(local.SignedInPlayer);
        Assert.Equal("\u0410nn", local.TypedName);
        Assert.Equal(PlayerEndpoints.LooksTakenMessage, local.Message);
        // Dropping the earlier lines leaves only requests made by the second send, so a repeated
        // sign-up would show as a /players line.
        Server.Lines.Clear();
        await remote.Sender.SendDueAsync(CancellationToken.None);
        Assert.DoesNotContain(Server.Lines.Lines, line => line.Contains("/players", StringComparison.Ordinal));
        Assert.Null(new PlayerFile(folder).Load());
        // The one player is Ann, created at the start.
        Assert.Equal(1, await Server.PlayersAsync());
    }
}
