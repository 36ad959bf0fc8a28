/*
 * Checks score boards from the first report through ranking to the stored file that the next run
 * loads. A test takes a service from NewRun or SignedIn, reports scores, and reads the result back
 * through Rows or Entries. Services made within one test share their stored boards, so a second
 * player or a later run sees what an earlier service recorded. The last tests write or delete the
 * stored file themselves before making a new service, because loading is what they examine.
 */
using Tock.Platform.GameServices;

namespace Tock.Tests.Platform.GameServices;

public sealed class LeaderboardTests : GameServicesFixture
{
    /// <summary>
    /// The best report comes last, first or in the middle, so keeping the latest or the first would
    /// fail some row. With -1 and -5 the best is -1, which rules out a board that starts from zero.
    /// </summary>
    public static TheoryData<float[], float> ReportsAndBest => new()
    {
        { [10f, 5f, 20f], 20f },
        { [7f], 7f },
        { [3f, 3f], 3f },
        { [-1f, -5f], -1f },
        { [0.1f, 0.2f, 0.15f], 0.2f },
    };

    [Theory]
    [InlineData("ShowLeaderboardUI")]
    [InlineData("ReportScore")]
    public void TheFirstCallStartsTheServiceAndLaterCallsDoNotRestartIt(string firstCall)
    {
        var services = NewRun();
        Assert.False(services.IsStarted);
        Assert.Empty(Log.Mentioning("Game services started"));

        Action call = firstCall == "ShowLeaderboardUI" ? services.ShowLeaderboardUI : () => services.ReportScore(Board, 1f, null);
        call();
        call();

        Assert.True(services.IsStarted);
        Assert.Single(Log.Mentioning("Game services started"));
    }

    [Theory]
    [MemberData(nameof(ReportsAndBest))]
    public void APlayerKeepsTheirBestReport(float[] reports, float best)
    {
        var services = SignedIn("Ann");
        var completions = new List<bool>();

        foreach (var score in reports)
        {
            services.ReportScore(Board, score, completions.Add);
        }

        Assert.Equal([("Ann", best)], Rows(services));
        // A report that doesn't improve the score still completes with true: 10, 5, 20 gives
        // three.
        Assert.Equal(reports.Select(_ => true), completions);
    }

    [Fact]
    public void PlayersRankBestFirstAndEqualScoresShareARank()
    {
        foreach (var (player, score) in new[] { ("Cy", 20f), ("Ann", 20f), ("Bob", 30f), ("Dee", 5f) })
        {
            SignedIn(player).ReportScore(Board, score, null);
        }

        // Bob signs in again with a worse score, and his 30 must stand.
        SignedIn("Bob").ReportScore(Board, 1f, null);

        // The two scores of 20 share rank 2 and use up rank 3, so Dee gets 4. Ann comes before Cy
        // although Cy reported first, so ties are listed by name.
        Assert.Equal(
            [new(1, "Bob", 30f), new(2, "Ann", 20f), new(2, "Cy", 20f), new(4, "Dee", 5f)],
            NewRun().Entries(Board));
    }

    [Fact]
    public void ReportsBeforeSignInWaitAndTheirBestPerBoardGoesToThePlayerWhoSignsIn()
    {
        // Ann already holds 70 here, so the 60 that waits below must not replace it at sign-in.
        SignedIn("Ann").ReportScore("Weekly", 70f, null);
        var services = NewRun();
        var completions = new List<bool>();

        services.ReportScore(Board, 30f, completions.Add);
        services.ReportScore(Board, 50f, completions.Add);
        services.ReportScore(Board, 40f, null);
        services.ReportScore("Weekly", 60f, completions.Add);
        services.ShowLeaderboardUI();
        Assert.Empty(completions);
        Assert.Empty(services.Entries(Board));

        // A refused name must neither complete the waiting reports nor drop them.
        Assert.False(services.SignIn(" "));
        Assert.Empty(completions);

        Assert.True(services.SignIn("Ann"));
        // Four reports waited but one passed null as its callback, hence three completions. The 30
        // counts as completed although 50 beat it.
        Assert.Equal([true, true, true], completions);
        Assert.Equal([("Ann", 50f)], Rows(services));
        Assert.Equal([("Ann", 70f)], Rows(services, "Weekly"));

        services.ReportScore(Board, 55f, completions.Add);
        Assert.Equal([("Ann", 55f)], Rows(services));
        Assert.Equal(4, completions.Count);
    }

    [Fact]
    public void AScoreThatIsNotANumberIsRefused()
    {
        var services = SignedIn("Ann");
        var completions = new List<bool>();

        services.ReportScore(Board, float.NaN, completions.Add);
        // Infinity is refused like NaN: the score has to be finite.
        services.ReportScore(Board, float.PositiveInfinity, completions.Add);

        Assert.Equal([false, false], completions);
        Assert.Empty(services.Entries(Board));
    }

    [Fact]
    public void BoardsSurviveIntoTheNextRunExactly()
    {
        var first = SignedIn("Zoë");
        first.ReportScore(Board, 123456.7f, null);
        first.ReportScore("Weekly", 0.1f, null);
        SignedIn("Bob").ReportScore(Board, 3f, null);

        var next = NewRun();

        // The floats are compared without tolerance, so the stored text has to read back as the
        // same value.
        Assert.Equal([("Zoë", 123456.7f), ("Bob", 3f)], Rows(next));
        Assert.Equal([("Zoë", 0.1f)], Rows(next, "Weekly"));
        Assert.Equal(["TopRank", "Weekly"], next.BoardNames);
        Assert.DoesNotContain(Folder.FileNames(), name => name.Contains(".tmp-", StringComparison.Ordinal));
    }

    [Fact]
    public void ANameKeptUncomposedLoadsComposedWithTheBestOfBothSpellings()
    {
        // The doubled backslashes put JSON escapes in the file, giving two keys that compose to
        // one name. Their scores 4 and 7 merge to 7.
        File.WriteAllText(BoardsFile, "{\"TopRank\": {\"Zoe\\u0308\": 4, \"Zo\\u00EB\": 7, \"Bob\": 5}}");

        Assert.Equal([("Zo\u00EB", 7f), ("Bob", 5f)], Rows(NewRun()));
    }

    /// <summary>
    /// Some rows are broken JSON; others parse but hold the wrong shape or a bad value. For
    /// instance, 1e39 is a valid JSON number beyond the range of a float.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"TopRank\": {\"Ann\": 4")]
    [InlineData("[\"TopRank\"]")]
    [InlineData("{\"TopRank\": {\"Ann\": \"many\"}}")]
    [InlineData("{\"TopRank\": {\"Ann\": 1e39}}")]
    [InlineData("{\"TopRank\": {\"A\\tB\": 4}}")]
    [InlineData("{\"TopRank\": 4}")]
    [InlineData("{\"TopRank\": {\"\\uD800\": 4}}")]
    public void AFileThatCannotBeUnderstoodIsKeptAsideAndTheBoardsStartEmpty(string contents)
    {
        File.WriteAllText(BoardsFile, contents);

        var services = NewRun();
        Assert.Empty(services.Entries(Board));

        var aside = Assert.Single(Folder.FileNames(), name => name.StartsWith("leaderboards.json.corrupt-", StringComparison.Ordinal));
        Assert.Equal(contents, File.ReadAllText(Folder.File(aside)));
        Assert.NotEmpty(Log.Mentioning("start empty"));

        // Setting the bad file aside must leave the service able to store new scores.
        services.SignIn("Ann");
        services.ReportScore(Board, 9f, null);
        Assert.Equal([("Ann", 9f)], Rows(NewRun()));
    }

    [Fact]
    public void AWriteCutShortBeforeTheFileWasPutBackLeavesTheBackupWhichIsLoaded()
    {
        var services = SignedIn("Ann");
        services.ReportScore(Board, 1f, null);
        // Two flushes are needed: the second write leaves the first one's content as the backup.
        // With the main file deleted, the load finds 1 and not 2.
        services.Flush();
        services.ReportScore(Board, 2f, null);
        services.Flush();
        File.Delete(BoardsFile);

        Assert.Equal([("Ann", 1f)], Rows(NewRun()));
    }
}
