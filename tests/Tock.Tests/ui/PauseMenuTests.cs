/*
 * Runs sessions on a temporary folder and opens the pause menu through Session.Pause, or through
 * LeftUnattended as when the player goes away. The tests compare game time, the clock's fill and
 * the tween and routine counters before, during and after the pause. RunUnderWay supplies a run
 * already started, and Press and LiveClock reach its controls and its single clock.
 */
using Tock.Gameplay;
using Tock.Platform.UI;
using Tock.Tests.Platform.Storage;
using Tock.Tests.Session;
using Tock.UI;

namespace Tock.Tests.UI;

/// <summary>
/// The pause menu: game time stands still under it and nothing beneath it can be pressed; Resume
/// (or Enter) carries on where the run stood, Quit asks the host to close; a run the player left
/// comes back paused, waiting for a tap anywhere.
/// </summary>
public sealed class PauseMenuTests : FreshProcess
{
    /// <summary>
    /// Kept for the whole test, since RunUnderWay opens a session on it; the test's own using
    /// disposes that session before Dispose removes the folder.
    /// </summary>
    private readonly TempFolder folder = new();

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }
    [Fact]
    public void GameTimeStandsStillInThePauseMenuAndResumeCarriesOn()
    {
        using var game = RunUnderWay();
        var clock = LiveClock(game);
        var fill = clock.FillAmount;
        var time = game.Scene.Time.Time;

        game.Session.Pause.Toggle();
        game.StepSeconds(20f);
        Assert.Equal(time, game.Scene.Time.Time);
        Assert.Equal(fill, clock.FillAmount);
        Assert.False(clock.GameObject.GetComponent<ClockWise>()!.isLosing);

        // Enter stands for Resume while the menu shows.
        game.PressMainControl();
        Assert.False(game.Session.Pause.IsShowing);
        game.StepSeconds(1f);
        // One second was played after twenty paused ones, so the 0.9 to 1.1 range shows the pause
        // is not caught up afterwards.
        Assert.InRange(game.Scene.Time.Time - time, 0.9, 1.1);
        Assert.True(clock.FillAmount > fill);
    }

    [Fact]
    public void UnderThePauseMenuTheClocksTweenRunsButMovesNothingSoAWindowCanWait()
    {
        using var game = RunUnderWay();
        game.Session.Pause.Toggle();
        // One frame goes by before the counters are read, so work done as the menu comes up is not
        // taken for movement under it.
        game.Session.Step(Gameplay.PlayHarness.Frame);
        var moves = game.Scene.Tweens.Moves;
        var steps = game.Scene.Routines.StepsRun;

        game.StepSeconds(5f);

        Assert.True(game.Scene.Tweens.ActiveCount > 0);
        Assert.Equal(moves, game.Scene.Tweens.Moves);
        Assert.Equal(steps, game.Scene.Routines.StepsRun);

        game.PressMainControl();
        game.StepSeconds(0.1f);
        Assert.True(game.Scene.Tweens.Moves > moves);
    }

    [Fact]
    public void AClickOnAClockBeneathThePauseMenuDoesNotTapIt()
    {
        using var game = RunUnderWay();
        var clock = LiveClock(game);

        game.Session.Pause.Toggle();
        game.ClickAt(clock.Transform.Position);
        // The menu is closed and the run goes on for a moment, so a click merely held back by the
        // pause would show up as a tap.
        game.Session.Pause.Toggle();
        game.StepSeconds(0.1f);

        Assert.False(clock.GameObject.GetComponent<ClockWise>()!.isLosing);
        Assert.False(clock.GameObject.IsDestroyed);
        Assert.Equal(0, Tock.Core.SaveDataManager.Instance!.SaveData.score);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AClickAwayFromTheChoicesResumesOnlyWhenTheGamePausedItself(bool byItself, bool stillPaused)
    {
        using var game = RunUnderWay();

        // With byItself true the click on an empty spot closes the menu; with false it stays, and
        // TapToResume is not shown.
        game.Session.Pause.Show(byItself);
        Assert.Equal(byItself, game.Label("TapToResume").GameObject.ActiveInHierarchy);
        game.ClickAt(new System.Numerics.Vector3(-400f, 700f, 0f));

        Assert.Equal(stillPaused, game.Session.Pause.IsShowing);
    }

    [Fact]
    public void QuitAsksTheHostToCloseAndResumeDoesNot()
    {
        using var game = new SessionDriver(folder.Path, StoredRecord.Json(stage: 0));
        game.Session.Pause.Toggle();
        Press(game, "Resume");
        Assert.False(game.Session.QuitChosen);

        game.Session.Pause.Toggle();
        Press(game, "Quit");
        Assert.True(game.Session.QuitChosen);
    }

    [Fact]
    public void LeavingTheWindowPausesARunButNotTheTitleOrTheLoseMenu()
    {
        // The clock fills in one second: half a second in, the run is still live and pauses, while
        // three seconds after the resume it is lost and the lose menu is up.
        using var game = new SessionDriver(folder.Path, StoredRecord.Json(stage: 0, fillSpeed: 1f));
        game.StepSeconds(1f);
        game.Session.LeftUnattended();
        Assert.False(game.Session.Pause.IsShowing);

        game.PressMainControl();
        game.StepSeconds(0.5f);
        game.Session.LeftUnattended();
        Assert.True(game.Session.Pause.IsShowing);
        Assert.True(game.Label("TapToResume").GameObject.ActiveInHierarchy);

        game.ClickAt(new System.Numerics.Vector3(0f, 0f, 0f));
        game.StepSeconds(3f);
        game.Session.LeftUnattended();
        Assert.False(game.Session.Pause.IsShowing);
    }

    // A run one second in, its first clock filling at the new player's pace.
    private SessionDriver RunUnderWay()
    {
        var game = new SessionDriver(folder.Path, StoredRecord.Json(stage: 0));
        game.PressMainControl();
        game.StepSeconds(1f);
        return game;
    }

    private static void Press(SessionDriver game, string control)
    {
        game.Scene.Input.Press(game.Label(control).GameObject.RequireComponent<Button>());
        // The press takes effect in the step that follows it, so callers can check the outcome at
        // once.
        game.Session.Step(Gameplay.PlayHarness.Frame);
    }

    private static Image LiveClock(SessionDriver game) =>
        Assert.Single(game.Scene.FindGameObjectsWithTag(CircleTemplates.Tag)).RequireComponent<Image>();
}
