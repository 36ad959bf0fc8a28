using System.Net.Http.Json;
using Tock.Platform.GameServices;
using Tock.Platform.Threading;
using Tock.Services.Remote;

namespace Tock.Server.Tests;

/// <summary>The game's sign-in screen, headless beside the real server: a name the server refuses never leaves the screen.</summary>
[Collection(ServerCollection.Name)]
public sealed class SignInScreenTests(OneRedisFixture server) : ServerTests(server), IDisposable
{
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
        var serverSays = (await (await ServerFixture.SignUpUnescapedAsync(Server.Client, name)).Content.ReadFromJsonAsync<ProblemDetails>())!.Detail;
        remote.ShowLeaderboardUI();

        local.Type(name);
        var signedIn = local.SubmitName();
        await remote.Sender.SendDueAsync(CancellationToken.None);

        Assert.False(signedIn);
        Assert.Equal(serverSays, local.Message);
        Assert.Equal(GameServicesScreen.SigningIn, local.Screen);
        Assert.Null(local.SignedInPlayer);
        Assert.Null(new PlayerFile(folder).Load());
        Assert.Equal(0, await Server.PlayersAsync());
    }
}
