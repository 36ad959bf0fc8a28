using Tock.Platform.Threading;
using Tock.Services.Remote;
using Tock.Tests.Desktop;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Services.Remote;

/// <summary>
/// The server's answer to a run, as the outbox's sender files it, against a stand-in on loopback: a
/// run taken for the board and one held for review both leave the outbox (the player's record moved
/// on either way), the held one logged as held, with the reason the server gave, and heard as held.
/// </summary>
public sealed class HeldRunTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly FrameDispatcher frames = new();

    [Theory]
    [InlineData("""{"score":12,"rank":3}""", false, "A run is on the leaderboard: score 12, rank 3")]
    [InlineData("""{"score":12,"rank":0,"held":true,"heldBecause":"every tap 17 ms after its clock"}""", true, "holds it for review, off the public board: every tap 17 ms after its clock")]
    public async Task ATakenRunLeavesTheOutboxAndOneHeldForReviewIsLoggedAsHeldWithWhy(string answer, bool held, string logged)
    {
        using var log = new LogRecorder();
        using var board = new LoopbackBoard("[]", new Dictionary<string, byte[]>(), runAnswer: answer);
        var player = new PlayerFile(folder.Path);
        Assert.True(player.Save(new PlayerCredentials("p1", "secret")));
        var outbox = new Outbox(folder.Path, TimeProvider.System);
        Assert.True(outbox.Add([1, 2, 3], 12));
        using var sender = new OutboxSender(outbox, LeaderboardClient.For(new Uri(board.Address)), player, frames);
        var heard = new List<RunAccepted>();
        sender.Accepted += heard.Add;

        Assert.True(await sender.SendDueAsync(CancellationToken.None));
        frames.RunPending((_, e) => throw e);

        Assert.Empty(outbox.Runs);
        Assert.Equal([(12, held)], heard.Select(a => (a.Score, a.Held)));
        Assert.Single(log.Mentioning(logged));
        Assert.Equal(held, log.Mentioning("review").Count == 1);
    }

    public void Dispose() => folder.Dispose();
}
