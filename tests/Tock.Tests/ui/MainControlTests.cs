using Tock.Platform.UI;
using Tock.Tests.Gameplay;
using Tock.UI;

namespace Tock.Tests.UI;

/// <summary>The control a key stands for follows the screen in view, and pressing it plays as a click would.</summary>
public sealed class MainControlTests : FreshProcess
{
    [Fact]
    public void PlayOnTheTitleNoneDuringARunRestartOnTheLoseMenu()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 0));
        var main = play.FindComponent<MainControl>();
        var playButton = play.FindLabel("PlayButton").GameObject.RequireComponent<Button>();
        var restart = play.FindLabel("Restart").GameObject.RequireComponent<Button>();
        play.StepSeconds(1f);
        Assert.Same(playButton, main.Current);

        PressMain(play, main);
        Assert.Single(play.LiveClocks());
        play.StepSeconds(1f);
        Assert.Null(main.Current);

        play.StepSeconds(15f);
        Assert.Equal(1, play.Losses);
        Assert.Same(restart, main.Current);

        PressMain(play, main);
        play.StepSeconds(1f);
        Assert.Single(play.LiveClocks());
        Assert.Null(main.Current);
    }

    private static void PressMain(PlayHarness play, MainControl main)
    {
        play.Scene.Input.Press(main.Current!);
        play.Step();
    }
}
