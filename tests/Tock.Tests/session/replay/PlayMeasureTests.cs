using Tock.Core;
using Tock.Session.Replay;

namespace Tock.Tests.Session.Replay;

/// <summary>
/// The figures' arithmetic against players whose play is known exactly: how many frames each waits,
/// where on the face it presses, how far its pointer goes. The expected values come from those
/// choices, not from the measure: a frame is 1/60 s, an aim of a half lands 37.5 units off a
/// 75-unit radius, a pointer that overshoots by a quarter and comes back goes 1.5 times the way.
/// </summary>
public sealed class PlayMeasureTests : FreshProcess
{
    private const int Frames = 30 * 60;

    // Player, then the reaction (ms), aim, share at the centre, and for a mouse the pointer moves a press and the path ratio.
    public static TheoryData<ScriptedPlayer, double, double, double, double?, double?> Players => new()
    {
        { ScriptedPlayer.FramePerfect, 1000.0 / 60, 0, 1, null, null },
        { new ScriptedPlayer(30, Aim: 0.5f), 500, 0.5, 0, null, null },
        { new ScriptedPlayer(9, Aim: 0.015f), 150, 0.015, 1, null, null },
        { new ScriptedPlayer(20, Aim: 0.3f, Overshoot: 0.25f), 1000.0 / 3, 0.3, 0, 2, 1.5 },
    };

    [Theory]
    [MemberData(nameof(Players))]
    public void TheFiguresAreThoseOfHowThePlayerPlayed(ScriptedPlayer player, double reactionMs, double aim, double atCentre, double? moves, double? pathRatio)
    {
        var log = player.Record(seed: 4, Frames);
        using var replay = new RunReplay(RunLogReader.Parse(log, RulesVersion.Current));
        Assert.Null(replay.Verify());
        var f = replay.Figures();

        Assert.True(f.ScoringPresses >= 20 && f.Presses == f.ScoringPresses + 1, f.ToString());
        Assert.Equal(reactionMs, f.ReactionMedianMs, 0.01);
        Assert.Equal(0, f.ReactionSpreadMs, 0.01);
        Assert.Equal(aim, f.AimMedian, 0.0001);
        Assert.Equal(atCentre, f.CentreShare);
        Assert.Equal(moves is not null, f.MouseRun);
        Assert.Equal(moves ?? double.NaN, f.PointerMovesMedian);
        Assert.Equal(pathRatio ?? double.NaN, f.PathRatioMedian, 0.001);
        Assert.Equal(moves is null ? 0 : f.Presses - 1, f.PointerPresses);

        // No loss in the first stages at these speeds, so the points are the record's best score.
        var end = SaveDataReader.Read(RunLogReader.Parse(log, RulesVersion.Current).End!.Record).Record;
        Assert.Equal((0, end.highScore, Frames / 60.0), (f.Losses, f.Points, Math.Round(f.GameSeconds, 3)));
    }

    [Theory]
    [InlineData(new float[] { 5 }, 0.5, 5)]
    [InlineData(new float[] { 1, 2, 3, 4 }, 0.5, 2.5)]
    [InlineData(new float[] { 1, 2, 3, 4 }, 0.25, 1.75)]
    [InlineData(new float[] { 1, 2, 3, 4 }, 0.75, 3.25)]
    [InlineData(new float[] { 1, 2, 3, 4, 5 }, 0.75, 4)]
    [InlineData(new float[] { }, 0.5, double.NaN)]
    public void AQuantileLiesBetweenTheTwoNearestSortedValues(float[] sorted, double share, double expected) =>
        Assert.Equal(expected, PlayMeasure.Quantile([.. sorted], share), 1e-9);
}
