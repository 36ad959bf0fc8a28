/*
 * Plays scripted runs on the headless game screen and checks what good taps do to the score, the
 * high score, its reports and the pitch of the click. PlayHarness loads a stored record, presses a
 * circle and steps the frame that handles it, after which the tests read the live record, the
 * label and the AudioSource. The expected numbers rest on two sums: score is the stage plus the
 * taps counted since the last reset, and pitch is 0.75 plus 0.02 for each point of the score
 * modulo 50.
 */
using Tock.Core;
using Tock.Gameplay;
using Tock.Platform.Audio;

namespace Tock.Tests.Gameplay;

public sealed class ScoreAndSoundTests : FreshProcess
{
    [Fact]
    public void ANewPlayersFirstTapSetsTheHighScoreReportsItAndRearmsTheChance()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(highScore: 0, stage: 0, fillSpeed: 9f, chance: false));
        var score = play.Screen.GameObject.RequireComponent<ScoreManager>();
        Assert.Equal("HIGHSCORE:0", score.highScoreTxt.Text);

        play.Tap(play.StartRun());

        Assert.Equal((1, 1, 1, true), (play.Record.score, play.Record.highScore, play.Reports, play.Record.ChanceOnce));
        Assert.Equal("HIGHSCORE:1", score.highScoreTxt.Text);
    }

    /// <summary>
    /// A score equal to the high score already reports. From a high score of 3 at stage 0, five
    /// taps score 1 to 5 and report at 3, 4 and 5; from 12 at stage 2, only the tenth tap gets
    /// there.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 2, 0)]
    [InlineData(3, 0, 3, 1)]
    [InlineData(3, 0, 5, 3)]
    [InlineData(12, 2, 10, 1)]
    public void ReportsComeOncePerTapAtOrAboveTheHighScore(int highScore, int stage, int taps, int reports)
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(highScore: highScore, stage: stage, fillSpeed: 9f, chance: false));
        play.Screen.fillStage.FillAmount = 0f;
        play.StartRun();
        play.Step();

        for (var i = 0; i < taps; i++)
        {
            play.Tap(play.LiveClocks()[0]);
        }

        Assert.Equal(reports, play.Reports);
        Assert.Equal(reports > 0, play.Record.ChanceOnce);
        Assert.Equal(Math.Max(highScore, stage + taps), play.Record.highScore);
        Assert.Equal($"HIGHSCORE:{play.Record.highScore}", play.Screen.GameObject.RequireComponent<ScoreManager>().highScoreTxt.Text);
    }

    [Fact]
    public void TheFirstTapAfterAClearAddsTwoAndThePitchSkipsAStep()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(highScore: 100, stage: 0, fillSpeed: 9f, chance: false));
        var source = play.Screen.GameObject.RequireComponent<AudioSource>();
        play.StartRun();
        play.Step();
        for (var i = 0; i < 5; i++)
        {
            play.Tap(play.LiveClocks()[0]);
        }

        Assert.Equal((5, 0.85f), (play.Record.score, source.Pitch));
        // The next clock comes 2 s after the clear and the stage rises a tenth of a second later,
        // so the wait must cover both. The sixth tap then scores 1 + 6 = 7, and the pitch gains
        // 0.04 instead of 0.02.
        play.StepSeconds(2.1f);

        play.Tap(play.LiveClocks()[0]);
        Assert.Equal((7, 0.89f), (play.Record.score, source.Pitch));
        play.Tap(play.LiveClocks()[0]);
        Assert.Equal(8, play.Record.score);
    }

    [Fact]
    public void ResettingTheScoreZeroesTheTapCountOnly()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(highScore: 100, stage: 3, fillSpeed: 9f, chance: false));
        play.StartRun();
        play.Step();
        play.Tap(play.LiveClocks()[0]);
        play.Tap(play.LiveClocks()[0]);
        Assert.Equal(5, play.Record.score);

        // The reset leaves the record at 5 until the next tap works the score out again as 3 + 1,
        // so the score drops to 4.
        EventsManager.CallResetScore();
        Assert.Equal(5, play.Record.score);

        play.Tap(play.LiveClocks()[0]);
        Assert.Equal(4, play.Record.score);
    }

    /// <summary>
    /// The rows sit on both sides of the wrap: 49 gives 0.75 + 0.98 = 1.73 and 50 falls back to
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(0, 0.75f)]
    [InlineData(1, 0.77f)]
    [InlineData(10, 0.95f)]
    [InlineData(25, 1.25f)]
    [InlineData(49, 1.73f)]
    [InlineData(50, 0.75f)]
    [InlineData(51, 0.77f)]
    [InlineData(99, 1.73f)]
    [InlineData(100, 0.75f)]
    public void ThePitchClimbsInFiftySteps(int score, float pitch)
    {
        Assert.Equal(pitch, SoundManager.PitchFor(score), 5);
    }

    [Fact]
    public void EachScoredTapCarriesWhatTheRecordGainedAndThePitchItsClickPlays()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(highScore: 100, stage: 3, fillSpeed: 9f, chance: false));
        var source = play.Screen.GameObject.RequireComponent<AudioSource>();
        var seen = new List<(int Gain, float Carried, float Played)>();
        // Played stays NaN until the tap's frame is over and the source's pitch can be read. A
        // second event in one frame would leave a NaN behind and fail the final comparison.
        PlayEvents.OnScoredTap += tap => seen.Add((tap.Gain, tap.Pitch, float.NaN));
        play.Tap(play.StartRun());
        seen[^1] = seen[^1] with { Played = source.Pitch };
        for (var i = 0; i < 2; i++)
        {
            play.Tap(play.LiveClocks()[0]);
            seen[^1] = seen[^1] with { Played = source.Pitch };
        }

        // The first tap of a run at stage 3 lifts the record from 0 to 4, each after it by one.
        Assert.Equal([(4, 0.83f, 0.83f), (1, 0.85f, 0.85f), (1, 0.87f, 0.87f)], seen.Select(s => (s.Gain, MathF.Round(s.Carried, 2), MathF.Round(s.Played, 2))));
    }

    [Fact]
    public void EachGoodTapPlaysOneClickAtTheNewScoresPitchAndCheckingPlaysNothing()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(highScore: 100, stage: 3, fillSpeed: 9f, chance: false));
        var source = play.Screen.GameObject.RequireComponent<AudioSource>();

        play.Tap(play.StartRun());
        Assert.Equal((1, 0.83f), (source.PlayCount, source.Pitch));
        Assert.Equal(1, play.Scene.Audio.Count);

        // Setting the score by hand moves the pitch without a tap, so a play count still at 1
        // shows that the check itself makes no sound.
        play.Record.score = 49;
        EventsManager.CallCheckSound();
        play.Step();
        Assert.Equal((1, 1.73f), (source.PlayCount, source.Pitch));
    }
}
