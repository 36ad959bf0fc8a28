using Tock.Core;
using Tock.Services;
using Tock.Tests.Gameplay;

namespace Tock.Tests.Services;

public sealed class LoginManagerTests : FreshProcess
{
    [Fact]
    public void Each_point_at_or_above_the_high_score_reports_it_once_to_the_top_board_as_a_float()
    {
        var services = new RecordingGameServices();
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 40, highScore: 42, fillSpeed: 9f));
        play.Scene.GameServices = services;
        play.StartRun();
        play.Step();

        play.TapAvoidingTraps(play.LiveClocks()[0]);
        Assert.Empty(services.Reports);
        play.TapAvoidingTraps(play.LiveClocks()[0]);
        play.TapAvoidingTraps(play.LiveClocks()[0]);

        Assert.Equal([(LoginManager.Board, 42f, false), (LoginManager.Board, 43f, false)], services.Reports);
        Assert.Equal("TopRank", LoginManager.Board);
    }

    [Fact]
    public void The_leaderboard_control_opens_the_service_each_time()
    {
        var services = new RecordingGameServices();
        using var play = new PlayHarness();
        play.Scene.GameServices = services;

        play.Press(play.FindLabel("LeaderboardTxt"));
        play.StepSeconds(1f);
        play.Press(play.FindLabel("Close"));
        play.StepSeconds(1f);
        play.Press(play.FindLabel("LeaderboardTxt"));

        Assert.Equal(2, services.Opened);
    }
}
