using Tock.Gameplay;
using Tock.Platform.UI;
using Tock.Tests.Gameplay;
using Tock.UI;

namespace Tock.Tests.UI;

/// <summary>How the stage clear looks: a celebration in the middle of the field, apart from the stage label and the bar.</summary>
public sealed class StageClearLookTests : FreshProcess
{
    private static readonly string[] CelebrationLabels = ["Cheer", "AnimationCurrentLevel", "AnimationNextLevel"];
    private static readonly string[] BarParts = ["StageText", "CurrentLevel", "NextLevel", "CurrentLevelBadge", "NextLevelBadge"];

    [Theory]
    [InlineData(0)]
    [InlineData(14)]
    [InlineData(58)]
    public void TheCelebrationKeepsClearOfTheStageLabelAndTheBarThroughoutAndLeavesNoGhost(int stage)
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: stage, highScore: 5000));
        play.Press(play.Screen.playButton.RequireComponent<Label>());
        play.StepSeconds(AnimationManager.PlayTransition);
        play.TapUntilTheBarFills();

        var cheer = play.FindLabel("Cheer");
        var seen = 0f;
        for (var frame = 0; frame < 2.1f / PlayHarness.Frame; frame++)
        {
            play.Step();
            seen = MathF.Max(seen, cheer.Alpha);
            foreach (var name in CelebrationLabels)
            {
                var label = play.FindLabel(name);
                if (label.Alpha <= 0.02f)
                {
                    continue;
                }

                Assert.Equal(0f, label.Transform.Position.X, 0.5f);
                foreach (var part in BarParts)
                {
                    Assert.False(ScreenBox.OfText(label).Overlaps(Box(play, part)), $"{name} '{label.Text}' overlaps {part} at frame {frame}.");
                }
            }
        }

        Assert.Equal(1f, seen);
        play.StepSeconds(0.5f);
        Assert.Equal($"STAGE {stage + 2}", play.FindLabel("StageText").Text);
        foreach (var name in CelebrationLabels)
        {
            Assert.True(play.FindLabel(name).Alpha == 0f, $"{name} still shows at rest.");
        }
    }

    /// <summary>Confetti flying across the cheer or a number passes beneath it, so it never covers a letter.</summary>
    [Fact]
    public void TheConfettiFliesBeneathTheCheerAndTheNumbers()
    {
        using var play = OneTapFromAClear(stage: 4, fillSpeed: 9f);
        play.TapCentre(play.LiveClocks()[0]);
        var crossings = 0;
        for (var frame = 0; frame < 2f / PlayHarness.Frame; frame++)
        {
            play.Step();
            for (var i = 0; i < StageBarCelebration.ConfettiCount; i++)
            {
                var dot = play.Scene.Find($"Confetti{i}")!.Graphic!;
                foreach (var name in CelebrationLabels)
                {
                    var label = play.FindLabel(name);
                    if (dot.Alpha > 0.02f && label.Alpha > 0.02f && ScreenBox.Of(dot).Overlaps(ScreenBox.OfText(label)))
                    {
                        crossings++;
                        Assert.True(DrawOrder.SiblingIndex(dot.GameObject) < DrawOrder.SiblingIndex(label.GameObject), $"Confetti{i} covers {name} at frame {frame}.");
                    }
                }
            }
        }

        Assert.True(crossings > 0, "No confetti crossed the words, so nothing was seen.");
    }

    /// <summary>
    /// A tap on a clock in the very frame it fills scores, fills the bar and loses at once: the lose
    /// menu comes in over a celebration that goes to rest, no circle comes up over it, and the run
    /// ends with one loss and the stage it cleared counted.
    /// </summary>
    [Fact]
    public void ALossThatLandsDuringAClearEndsTheClearBeneathTheLoseMenu()
    {
        using var play = OneTapFromAClear(stage: 3, fillSpeed: 1f);
        var clock = play.LiveClocks()[0];
        play.StepUntil(() => clock.RequireComponent<Image>().FillAmount == 1f, "The clock filling");

        play.TapCentre(clock);
        Assert.Equal(1, play.Losses);
        var celebration = play.Scene.Find("BarWinAnimation")!;
        Assert.True(DrawOrder.SiblingIndex(celebration) < DrawOrder.SiblingIndex(play.Screen.loseMenu), "The celebration draws over the lose menu.");
        for (var frame = 0; frame < 3f / PlayHarness.Frame; frame++)
        {
            play.Step();
            Assert.Empty(play.Scene.FindGameObjectsWithTag(CircleTemplates.Tag));
            if (frame * PlayHarness.Frame > 0.25f)
            {
                Assert.All(CelebrationLabels, name => Assert.Equal(0f, play.FindLabel(name).Alpha));
            }
        }

        Assert.Equal((1, 4, 0f), (play.Losses, play.Record.currentStage, play.Screen.fillStage.FillAmount));
        Assert.Equal("STAGE 5", play.FindLabel("StageText").Text);
    }

    // A run whose first clock is up with the bar one good tap from full.
    private static PlayHarness OneTapFromAClear(int stage, float fillSpeed)
    {
        var play = new PlayHarness(stored: StoredRecord.Json(stage: stage, highScore: 5000, fillSpeed: fillSpeed));
        play.StartRun();
        play.Step();
        play.Screen.fillStage.FillAmount = 0.9f;
        return play;
    }

    private static ScreenBox Box(PlayHarness play, string name) =>
        play.Scene.Find(name)!.Graphic is Label label ? ScreenBox.OfText(label) : ScreenBox.Of(play.Scene.Find(name)!.Graphic!);
}
