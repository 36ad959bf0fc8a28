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
        while (play.Screen.fillStage.FillAmount != 1f)
        {
            while (play.LiveClocks().Count == 0)
            {
                play.Step();
            }

            play.TapCentre(play.LiveClocks()[0]);
        }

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

    private static ScreenBox Box(PlayHarness play, string name) =>
        play.Scene.Find(name)!.Graphic is Label label ? ScreenBox.OfText(label) : ScreenBox.Of(play.Scene.Find(name)!.Graphic!);
}
