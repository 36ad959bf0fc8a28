/*
 * Runs sessions on a leaderboard folder and compares the board with what its file holds.
 * NewSession seeds an in-memory store with a best score, so the folder receives only what the
 * session writes there. OnDisk reads the file back through a separate load, so an entry held only
 * in memory cannot pass.
 */
using Tock.Core;
using Tock.Platform.Ads;
using Tock.Platform.GameServices;
using Tock.Platform.Storage;
using Tock.Services;
using Tock.Session;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Session;

/// <summary>
/// Signing in brings the record the player already holds to the board, on disk when the sign-in
/// returns; and quitting puts every record of the run on disk.
/// </summary>
public sealed class SignInTests : FreshProcess
{
    private readonly TempFolder folder = new();

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// A saved best of 0 must leave the board empty, not add an entry of zero.
    /// </summary>
    public static TheoryData<int, LeaderboardEntry[]> Bests => new()
    {
        { 42, [new LeaderboardEntry(1, "Ann", 42f)] },
        { 0, [] },
    };

    [Theory]
    [MemberData(nameof(Bests))]
    public void SigningInSendsTheSavedBestToTheBoardAndOntoTheDisk(int highScore, LeaderboardEntry[] expected)
    {
        using var session = NewSession(highScore);

        Assert.True(session.GameServices!.SignIn("Ann"));

        Assert.Equal(expected, session.GameServices.Entries(LoginManager.Board));
        // Read while the session is still open, so the write cannot be owed to Quit or Dispose.
        Assert.Equal(expected, OnDisk());
    }

    [Fact]
    public void QuittingPutsTheRunsRecordsOnDisk()
    {
        using var session = NewSession(highScore: 5);
        session.GameServices!.SignIn("Ann");
        session.GameServices.ReportScore(LoginManager.Board, 9f, null);

        session.Quit();

        // The reported 9 replaces the 5 sent at sign-in, leaving Ann one entry.
        Assert.Equal([new LeaderboardEntry(1, "Ann", 9f)], OnDisk());
    }

    private GameSession NewSession(int highScore)
    {
        var store = new MemoryKeyValueStore();
        store.SetString(SaveDataManager.StoreKey, StoredRecord.Json(highScore: highScore));
        return new GameSession(store, seed: 3, AdMode.NoFill, folder.Path, autoplay: null);
    }

    private IReadOnlyList<LeaderboardEntry> OnDisk() =>
        LeaderboardFile.Load(folder.File(LocalGameServices.FileName)).Ranked(LoginManager.Board);
}
