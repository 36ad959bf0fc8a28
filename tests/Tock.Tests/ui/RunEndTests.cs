using System.Text.Json;
using Tock.Core;
using Tock.Platform.UI;
using Tock.Tests.Gameplay;
using Tock.Tests.Services;

namespace Tock.Tests.UI;

/// <summary>
/// A run ends once, however many losses its last frame brings: a pair whose clocks fill together, a
/// trap pressed again before the field clears. Each still fires OnLose; the lose menu counts one loss,
/// paces the interstitial by one and turns the second chance over once, and the record is stored as
/// the menu comes in.
/// </summary>
public sealed class RunEndTests : FreshProcess
{
    // Losses counted before this run, whether the interstitial comes, and the count after.
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(2, false, 3)]
    [InlineData(3, true, 0)]
    public void APairFillingTogetherIsOneLoss(int loseTimeBefore, bool interstitial, int loseTimeAfter)
    {
        var ads = new ScriptedAdService();
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 10, fillSpeed: 2f, loseTime: loseTimeBefore), ads: ads);
        ads.Interstitials[^1].Loaded = true;
        play.Press(LabelOf(play.Screen.playButton));
        play.TapCentre(play.LiveClocks()[0]);
        Assert.Equal(2, play.LiveClocks().Count);

        play.StepSeconds(3f);

        Assert.Equal(2, play.Losses);
        Assert.Equal(loseTimeAfter, play.Record.loseTime);
        Assert.Equal(interstitial ? 1 : 0, ads.Interstitials.Sum(a => a.Shows));
        Assert.True(play.Screen.secondChance.RequireComponent<Button>().Interactable);
        Assert.False(play.Record.ChanceOnce);
    }

    [Fact]
    public void ATrapPressedThreeTimesInOneFrameIsOneLoss()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 21, loseTime: 1));
        play.Press(LabelOf(play.Screen.playButton));
        play.TapCentre(play.LiveClocks()[0]);

        play.Tap(play.Traps()[0], presses: 3);
        play.StepSeconds(1f);

        Assert.Equal(3, play.Losses);
        Assert.Equal(2, play.Record.loseTime);
        Assert.False(play.Record.ChanceOnce);
    }

    [Fact]
    public void TheNextRunsLossCountsAgain()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 10, highScore: 500, fillSpeed: 2f));
        for (var run = 1; run <= 2; run++)
        {
            if (run == 1)
            {
                play.Press(LabelOf(play.Screen.playButton));
            }
            else
            {
                EventsManager.CallOnRestart();
            }

            play.TapCentre(play.LiveClocks()[0]);
            play.StepSeconds(3f);
        }

        Assert.Equal(2, play.Record.loseTime);
        Assert.True(play.Record.ChanceOnce);
    }

    [Fact]
    public void TheRecordIsStoredOnceAsTheRunEndsAndTheRunCanStillGoOn()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 10, highScore: 5, fillSpeed: 2f));
        play.Press(LabelOf(play.Screen.playButton));
        play.TapCentre(play.LiveClocks()[0]);
        Assert.Equal(0, play.Store.BackgroundWrites);

        play.StepSeconds(3f);

        // Beside the harness's own write of the starting record, nothing waited on the disk.
        Assert.Equal((1, 1), (play.Store.BackgroundWrites, play.Store.Writes));
        using var stored = JsonDocument.Parse(play.Store.GetString(SaveDataManager.StoreKey));
        var record = stored.RootElement;
        Assert.Equal(
            (0, 11, 10, 1, false, true),
            (record.GetProperty("score").GetInt32(), record.GetProperty("highScore").GetInt32(), record.GetProperty("currentStage").GetInt32(),
                record.GetProperty("loseTime").GetInt32(), record.GetProperty("ChanceOnce").GetBoolean(), record.GetProperty("firstTime").GetBoolean()));

        // The live record keeps the run's score for a second chance.
        Assert.Equal(11, play.Record.score);
    }

    private static Label LabelOf(Tock.Platform.Scenes.GameObject obj) => obj.RequireComponent<Label>();
}
