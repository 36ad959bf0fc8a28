/*
 * Checks how scores and the leaderboard control reach the game service, by playing real taps
 * through a PlayHarness. Two tests use a recording service that only notes its calls, and one uses
 * the local service with a folder on disk. The service is put on the scene after the harness is
 * built and before the run or press that should reach it.
 */
using Tock.Core;
using Tock.Platform.GameServices;
using Tock.Services;
using Tock.Tests.Gameplay;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Services;

public sealed class LoginManagerTests : FreshProcess
{
    [Fact]
    public void EachPointAtOrAboveTheHighScoreReportsItOnceToTheTopBoardAsAFloat()
    {
        var services = new RecordingGameServices();
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 40, highScore: 42, fillSpeed: 9f));
        play.Scene.GameServices = services;
        play.StartRun();
        play.Step();

        // The first tap brings the score to 41, below the stored 42, so nothing is reported. The
        // next two reach 42, which equals the record, and 43, which beats it.
        play.TapCentre(play.LiveClocks()[0]);
        Assert.Empty(services.Reports);
        play.TapCentre(play.LiveClocks()[0]);
        play.TapCentre(play.LiveClocks()[0]);

        // The board's name as the service hears it, which the game's rules give.
        Assert.Equal([("TopRank", 42f, false), ("TopRank", 43f, false)], services.Reports);
    }

    [Fact]
    public void TheLeaderboardControlOpensTheServiceEachTime()
    {
        var services = new RecordingGameServices();
        using var play = new PlayHarness();
        play.Scene.GameServices = services;

        play.Press(play.FindLabel("LeaderboardTxt"));
        play.StepSeconds(1f);
        play.Press(play.FindLabel("Close"));
        // The panel is closed and given a second of frames before the control is pressed again, so
        // the second opening starts from a closed panel.
        play.StepSeconds(1f);
        play.Press(play.FindLabel("LeaderboardTxt"));

        Assert.Equal(2, services.Opened);
    }

    [Fact]
    public void ARecordTapWhileSignedInLeavesTheDiskAloneInItsFrameAndTheEndPutsItThere()
    {
        using var folder = new TempFolder();
        // With a write period of an hour no periodic write can fall inside the test, which leaves
        // Dispose as the moment the board reaches the disk.
        var services = new LocalGameServices(folder.Path, writePeriod: TimeSpan.FromHours(1));
        Assert.True(services.SignIn("Ann"));
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 40, highScore: 41, fillSpeed: 9f));
        play.Scene.GameServices = services;
        play.StartRun();
        play.Step();

        play.TapCentre(play.LiveClocks()[0]);
        play.TapCentre(play.LiveClocks()[0]);
        Assert.Equal(42, play.Record.highScore);
        Assert.Equal([new LeaderboardEntry(1, "Ann", 42f)], services.Entries(LoginManager.Board));
        // Matching on the start of the name also catches a file that merely adds a suffix to it.
        Assert.DoesNotContain(folder.FileNames(), name => name.StartsWith(LocalGameServices.FileName, StringComparison.Ordinal));

        // Must come before the load below, since it is what writes the entries held in memory.
        services.Dispose();

        var onDisk = LeaderboardFile.Load(folder.File(LocalGameServices.FileName));
        Assert.Equal([new LeaderboardEntry(1, "Ann", 42f)], onDisk.Ranked(LoginManager.Board));
    }
}
