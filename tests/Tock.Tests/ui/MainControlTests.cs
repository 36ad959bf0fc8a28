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

    // Named the frame the flow starts a screen's tweens, not once its controls have slid into place:
    // a key pressed while the title slides away presses nothing, and the panel's CLOSE is the key's at once.
    [Fact]
    public void TheScreenIsNamedTheFrameTheFlowStartsItAndThePauseAndSettingsStandOverIt()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 0));
        var main = play.FindComponent<MainControl>();
        var screen = play.Screen;
        var close = play.FindLabel("Close").GameObject.RequireComponent<Button>();
        play.StepSeconds(1f);
        Assert.Equal(ScreenState.Title, main.Screen);

        play.Press(screen.leaderboardtxt.RequireComponent<Label>());
        Assert.Equal((ScreenState.Leaderboard, close), (main.Screen, main.Current));
        play.StepSeconds(1f);
        play.Press(play.FindLabel("Close"));
        Assert.Equal(ScreenState.Title, main.Screen);
        play.StepSeconds(1f);

        play.Press(screen.playButton.RequireComponent<Label>());
        Assert.Equal((ScreenState.Play, null), (main.Screen, main.Current));
        main.pause.Toggle();
        Assert.Equal((ScreenState.Paused, main.resume), (main.Screen, main.Current));
        main.settings.Open();
        Assert.Equal((ScreenState.Settings, main.settingsDone), (main.Screen, main.Current));
        main.pause.Toggle();
        main.pause.Toggle();
        Assert.Equal(ScreenState.Play, main.Screen);

        play.StepSeconds(15f);
        Assert.Equal((ScreenState.LoseMenu, main.restart), (main.Screen, main.Current));
    }

    private static void PressMain(PlayHarness play, MainControl main)
    {
        play.Scene.Input.Press(main.Current!);
        play.Step();
    }
}
