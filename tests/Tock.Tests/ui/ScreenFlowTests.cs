/*
 * Walks the game through its screens, title, play, lose menu, second chance, restart, home and
 * leaderboard, and checks where things stand, how visible they are and what the record holds after
 * each move. PlayHarness presses the labels and steps time, while ScriptedAdService decides
 * whether an interstitial or a video is loaded and when the reward is paid. LoseOnce is the common
 * path to the lose menu: it may start a run, waits for a loss and lets the menu settle. Positions
 * are compared exactly, so the tests first step long enough for the slides to finish.
 */
using System.Numerics;
using Tock.Core;
using Tock.Gameplay;
using Tock.Platform.Scenes;
using Tock.Platform.UI;
using Tock.Tests.Gameplay;
using Tock.Tests.Services;
using Tock.UI;

namespace Tock.Tests.UI;

public sealed class ScreenFlowTests : FreshProcess
{
    private static Label LabelOf(GameObject obj) => obj.RequireComponent<Label>();

    [Fact]
    public void TheTitleScreenFadesInAndSweepsItsClock()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 4));
        var screen = play.Screen;
        play.StepSeconds(1f);

        // The four title items have faded in, while the stage label is still invisible though its
        // text is already set. Stages are stored from zero, so a stored 4 reads as STAGE 5, with 5
        // and 6 beside the bar.
        Assert.All([screen.title, screen.playButton, screen.highScoreTxt, screen.leaderboardtxt], o => Assert.Equal(1f, LabelOf(o).Alpha));
        Assert.Equal(0f, LabelOf(screen.stagetxt).Alpha);
        Assert.Equal("STAGE 5", LabelOf(screen.stagetxt).Text);
        Assert.Equal(("5", "6", "5", "6"), (screen.currentLevel.Text, screen.nextLevel.Text, screen.animationCurrentLevel.Text, screen.animationNextLevel.Text));
        // The sweep is under way after one second and complete after five.
        Assert.InRange(screen.clockwiseMain.RequireComponent<Image>().FillAmount, 0.3f, 0.5f);
        play.StepSeconds(4f);
        Assert.Equal(1f, screen.clockwiseMain.RequireComponent<Image>().FillAmount);
        Assert.Equal(Vector3.One, screen.title.Transform.LocalScale);
    }

    [Fact]
    public void PlayTurnsTheScreenWhiteMovesTheTitleAsideAndPutsTheFirstCircleAtItsPlace()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 2));
        var screen = play.Screen;
        play.StepSeconds(1f);

        play.Press(LabelOf(screen.playButton));
        play.StepSeconds(1f);

        Assert.Equal(Color.White, screen.cameraColor.BackgroundColor);
        // Place 0 of targetPos is the title's X, 1 is the X shared by the play button and the
        // leaderboard label, and 2 is the Y of the title's clock. Reordering the array would send
        // them to each other's places.
        Assert.Equal((screen.targetPos[0], screen.targetPos[1], screen.targetPos[2]), (screen.title.Transform.LocalX, screen.playButton.Transform.LocalX, screen.clockwiseMain.Transform.LocalY));
        Assert.Equal(screen.targetPos[1], screen.leaderboardtxt.Transform.LocalX);
        Assert.Equal(0f, screen.barFill.Transform.LocalY);
        Assert.Equal((0f, 0f, 1f), (screen.clockwiseMain.RequireComponent<Image>().Alpha, LabelOf(screen.highScoreTxt).Alpha, LabelOf(screen.stagetxt).Alpha));
        var first = Assert.Single(play.LiveClocks());
        Assert.Same(screen.parent, first.Transform.Parent);
        Assert.Equal(CircleTemplates.FirstPlace, first.Transform.LocalPosition);
        Assert.Equal("STAGE 3", LabelOf(screen.stagetxt).Text);
    }

    [Fact]
    public void ALossClearsTheFieldAndSlidesInTheLoseMenuWithTheScores()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 21, highScore: 40));
        var screen = play.Screen;
        play.Press(LabelOf(screen.playButton));
        // Two taps at stage 21 score 22 and then 1, which makes the 23 read below and leaves the
        // best of 40 standing. They also bring out the trap that ends the run.
        play.TapCentre(play.LiveClocks()[0]);
        play.TapCentre(play.LiveClocks()[0]);
        Assert.NotEmpty(play.Traps());

        play.Tap(play.Traps()[0]);
        play.StepSeconds(1f);

        Assert.Empty(play.Scene.FindGameObjectsWithTag(CircleTemplates.Tag));
        Assert.Equal(Color.Black, screen.cameraColor.BackgroundColor);
        Assert.Equal(0f, screen.loseMenu.Transform.LocalX);
        Assert.Equal(("23", "40"), (screen.score.Text, screen.highScore.Text));
        Assert.Equal(0f, LabelOf(screen.stagetxt).Alpha);
        Assert.Equal(GameScreen.BarHiddenY, screen.barFill.Transform.LocalY);
        Assert.Equal(1, play.Record.loseTime);
    }

    [Fact]
    public void EveryFourthLossAsksForTheInterstitialAndTheCountCarriesAcrossLaunches()
    {
        var ads = new ScriptedAdService();
        string stored;
        using (var play = new PlayHarness(stored: StoredRecord.Json(fillSpeed: 2f), ads: ads))
        {
            var asked = new List<int>();
            for (var loss = 1; loss <= 6; loss++)
            {
                // The fourth loss is the one that falls due, and it finds nothing loaded. The
                // count starts again from 0 all the same, so the fifth and sixth losses leave it
                // at 2 and show nothing, though one is loaded.
                ads.Interstitials[^1].Loaded = loss != 4;
                // Shows are summed over the whole list, so one counts whichever interstitial it
                // was made on.
                var shows = ads.Interstitials.Sum(a => a.Shows);
                LoseOnce(play);
                if (ads.Interstitials.Sum(a => a.Shows) > shows)
                {
                    asked.Add(loss);
                }
            }

            Assert.Empty(asked);
            Assert.Equal(2, play.Record.loseTime);
            // The quit comes before the record is read from the store, and that text is all the
            // relaunched game gets of the count.
            play.Scene.RaiseQuit();
            stored = play.Store.GetString(SaveDataManager.StoreKey);
        }

        Reset();
        using var relaunched = new PlayHarness(stored: stored, ads: ads);
        ads.Interstitials[^1].Loaded = true;
        // The count goes on from the stored 2: this loss makes it 3, and the next one shows the
        // interstitial and sets it to 0.
        LoseOnce(relaunched);
        Assert.Equal(3, relaunched.Record.loseTime);
        LoseOnce(relaunched);
        Assert.Equal(0, relaunched.Record.loseTime);
        Assert.Equal(1, ads.Interstitials[^1].Shows);
    }

    [Fact]
    public void TheInterstitialShowsOnLossesFourAndEightWhenOneIsLoaded()
    {
        var ads = new ScriptedAdService();
        using var play = new PlayHarness(stored: StoredRecord.Json(fillSpeed: 2f), ads: ads);
        var asked = new List<int>();
        for (var loss = 1; loss <= 8; loss++)
        {
            // Loaded again before each loss on the newest interstitial, so the count alone decides
            // when one shows.
            ads.Interstitials[^1].Loaded = true;
            var shows = ads.Interstitials[^1].Shows;
            LoseOnce(play);
            if (ads.Interstitials[^1].Shows > shows)
            {
                asked.Add(loss);
            }
        }

        Assert.Equal([4, 8], asked);
    }

    [Fact]
    public void TheSecondChanceIsOfferedOnEveryOtherLossBelowTheHighScore()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(highScore: 500));
        var control = play.Screen.secondChance;
        var offers = new List<bool>();
        for (var loss = 1; loss <= 5; loss++)
        {
            LoseOnce(play);
            var button = control.RequireComponent<Button>();
            // The button, its label and the pill behind it have to agree; a refused offer leaves
            // neither text nor backing on the menu.
            Assert.Equal(button.Interactable ? 1f : 0f, LabelOf(control).Alpha);
            Assert.Equal(button.Interactable, play.Scene.Find("SecondChanceBack")!.ActiveInHierarchy);
            offers.Add(button.Interactable);
        }

        // No taps are made, so the score stays under the best of 500 and the offer simply
        // alternates, beginning with the first loss.
        Assert.Equal([true, false, true, false, true], offers);
    }

    /// <summary>
    /// Without the second chance the lose menu's column closes up: RESTART takes its place under the
    /// best, HOME follows at the usual step, and the card ends as far below HOME as it does below a
    /// full column; with the chance offered again, the column opens again.
    /// </summary>
    [Fact]
    public void TheLoseMenuClosesUpWhereTheSecondChanceIsNotOfferedAndOpensWhenItIs()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(highScore: 500));
        var looks = new List<(bool Offered, float Top, float Gap, float Margin)>();
        // Three losses give a full column, a closed one and a full one again, so both the closing
        // and the reopening are seen.
        for (var loss = 1; loss <= 3; loss++)
        {
            LoseOnce(play);
            string[] names = play.Screen.secondChance.RequireComponent<Button>().Interactable ? ["SecondChanceBack", "RestartBack", "HomeBack"] : ["RestartBack", "HomeBack"];
            Assert.All(names, n => Assert.True(play.Scene.Find(n)!.ActiveInHierarchy, $"{n} is hidden."));
            var pills = names.Select(n => ScreenBox.Of(play.Scene.Find(n)!.Graphic!)).ToList();
            var card = ScreenBox.Of(play.Scene.Find("Card")!.Graphic!);
            // The pills are listed from top to bottom, so each gap is the upper one's bottom less
            // the lower one's top. The full column has two gaps and the larger is kept; the short
            // one has only the gap between RESTART and HOME.
            var gap = pills.Zip(pills.Skip(1), (upper, lower) => upper.Bottom - lower.Top).Max();
            looks.Add((names.Length == 3, pills[0].Top, gap, pills[^1].Bottom - card.Bottom));
        }

        Assert.Equal([true, false, true], looks.Select(l => l.Offered));
        // The first look, with the full column, is the measure: the top pill and the space below
        // the last one must match it to within 0.01.
        Assert.All(looks, l => Assert.Equal(looks[0].Top, l.Top, 0.01f));
        Assert.All(looks, l => Assert.Equal(looks[0].Margin, l.Margin, 0.01f));

        // With the chance, its "no video" line has room beneath it; without, the step is the usual one.
        Assert.True(looks[1].Gap <= looks[0].Gap, $"A gap of {looks[1].Gap} between RESTART and HOME.");
        Assert.InRange(looks[1].Gap, 1f, 40f);
    }

    [Fact]
    public void ReachingTheHighScoreAlwaysEndsTheRunWithTheOffer()
    {
        // The chance is stored as already used, which below the best would mean no offer at this
        // loss. One tap scores 1 and equals the best, which is enough to bring the offer.
        using var play = new PlayHarness(stored: StoredRecord.Json(highScore: 1, chance: false));
        play.Press(LabelOf(play.Screen.playButton));
        play.Tap(play.LiveClocks()[0]);

        LoseOnce(play, pressPlay: false);

        Assert.True(play.Screen.secondChance.RequireComponent<Button>().Interactable);
        Assert.False(play.Record.ChanceOnce);
    }

    [Fact]
    public void ASecondChanceGoesOnWithTheSameRun()
    {
        var ads = new ScriptedAdService();
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 1, highScore: 50), ads: ads);
        play.Press(LabelOf(play.Screen.playButton));
        play.Tap(play.LiveClocks()[0]);
        play.Tap(play.LiveClocks()[0]);
        LoseOnce(play, pressPlay: false);
        ads.Video.Loaded = true;

        play.Press(LabelOf(play.Screen.secondChance));
        Assert.Equal(1, ads.Video.Shows);
        // The reward is paid on another thread. Join makes sure it has arrived before the step,
        // and the run is looked at only after that step on the test's own thread.
        var payer = new Thread(() => ads.Video.PayOut("coins", 10));
        payer.Start();
        payer.Join();
        play.Step();
        play.StepSeconds(1f);

        Assert.Equal(Layout.LoseMenuHiddenX, play.Screen.loseMenu.Transform.LocalX);
        // The bar keeps what the two taps before the loss filled, and the score keeps their 2 and
        // 1. The next tap gains 1, not the stage's opening 2, because the run goes on.
        Assert.Equal(0.2f, play.Screen.fillStage.FillAmount, 5);
        Assert.Equal(3, play.Record.score);
        play.Tap(play.LiveClocks()[0]);
        Assert.Equal(4, play.Record.score);
    }

    [Fact]
    public void ASecondChanceAtAFastStageGivesAClockThatTakesAPressWhileTheLoseMenuSlidesAway()
    {
        var ads = new ScriptedAdService();
        // A clock here fills in one second, so the player cannot wait for the lose menu to slide
        // away before tapping.
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 47, fillSpeed: 1f, highScore: 500), ads: ads);
        play.Press(LabelOf(play.Screen.playButton));
        LoseOnce(play, pressPlay: false);
        ads.Video.Loaded = true;
        play.Press(LabelOf(play.Screen.secondChance));
        ads.Video.PayOut("coins", 10);
        play.Step();
        var clock = Assert.Single(play.LiveClocks());
        play.StepSeconds(0.1f);
        var centre = clock.Transform.Position;
        // The menu's card must still lie over the clock's centre, otherwise the tap below would
        // succeed without proving anything.
        Assert.True(play.Scene.Find("Card")!.Graphic!.Contains(new Vector2(centre.X, centre.Y)), "The lose menu has already slid off the clock.");

        play.Tap(clock);

        // The lost run had no taps, so this is its first and gains 48 at stored stage 47.
        Assert.Equal(48, play.Record.score);
        Assert.True(clock.RequireComponent<ClockWise>().isClicked);
        // A lower sibling index draws earlier, so the lose menu has to come before the field's
        // parent for the clocks to stay visible above it.
        Assert.True(DrawOrder.SiblingIndex(play.Screen.loseMenu) < DrawOrder.SiblingIndex(play.Screen.parent.GameObject), "The lose menu draws over the field.");
    }

    [Fact]
    public void ARestartStartsANewRunAtTheSameStage()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 3, highScore: 50));
        play.Press(LabelOf(play.Screen.playButton));
        play.Tap(play.LiveClocks()[0]);
        play.Tap(play.LiveClocks()[0]);
        LoseOnce(play, pressPlay: false);
        // Read after the loss, which itself changes the loss count and the chance, so a difference
        // later could only come from the restart.
        var (loseTime, chance, fill) = (play.Record.loseTime, play.Record.ChanceOnce, play.Record.fillSpeed);

        play.Press(play.FindLabel("Restart"));
        play.StepSeconds(1f);

        Assert.Equal(0, play.Record.score);
        Assert.Equal(0f, play.Screen.fillStage.FillAmount);
        Assert.Equal((3, loseTime, chance, fill), (play.Record.currentStage, play.Record.loseTime, play.Record.ChanceOnce, play.Record.fillSpeed));
        Assert.Equal(Layout.LoseMenuHiddenX, play.Screen.loseMenu.Transform.LocalX);
        // The new run opens with the full first gain again: stored stage 3 gives 4.
        play.Tap(Assert.Single(play.LiveClocks()));
        Assert.Equal(4, play.Record.score);
    }

    [Theory]
    [InlineData("PlayButton", true)]
    [InlineData("PlayButton", false)]
    [InlineData("Restart", true)]
    [InlineData("Restart", false)]
    public void AStartControlPressedTwiceStartsOneRun(string control, bool inOneFrame)
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 3, highScore: 50));
        if (control == "Restart")
        {
            // The Restart control takes a press only once a run has been lost, so those rows play
            // one first.
            play.Press(LabelOf(play.Screen.playButton));
            LoseOnce(play, pressPlay: false);
        }

        var start = play.FindLabel(control);
        var starts = 0;
        // The counters are attached after that first run, so its own start is not counted. Either
        // event adds to the same number, which catches a second press that starts a run by another
        // way.
        EventsManager.OnPlayClicked += () => starts++;
        EventsManager.OnRestart += () => starts++;
        if (inOneFrame)
        {
            play.PressInOneFrame(start, 2);
        }
        else
        {
            play.Press(start);
            play.Press(start);
        }

        play.StepSeconds(AnimationManager.PlayTransition);
        Assert.Equal(1, starts);
        play.Tap(Assert.Single(play.LiveClocks()));

        // A doubled start would show here too, as a second clock in the field or a score other
        // than the 4 of one first tap.
        Assert.Single(play.LiveClocks());
        Assert.Equal(4, play.Record.score);
    }

    [Fact]
    public void ASecondChanceWithNoVideoSaysSoUntilTheNextLoss()
    {
        var ads = new ScriptedAdService();
        using var play = new PlayHarness(stored: StoredRecord.Json(highScore: 500), ads: ads);
        var noVideo = play.FindLabel("NoVideo");
        LoseOnce(play);
        Assert.False(noVideo.GameObject.ActiveInHierarchy);

        // No video was marked as loaded, so the press shows none and brings up the line of text
        // instead.
        play.Press(LabelOf(play.Screen.secondChance));

        Assert.Equal(0, ads.Video.Shows);
        Assert.True(noVideo.GameObject.ActiveInHierarchy);
        Assert.Equal("No video right now", noVideo.Text);
        // Two losses are needed, because the offer skips every other one. After the second of them
        // the button is back, so the line is gone for its own reason and not merely hidden along
        // with the offer.
        LoseOnce(play);
        LoseOnce(play);
        Assert.True(play.Screen.secondChance.RequireComponent<Button>().Interactable);
        Assert.False(noVideo.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void HomeReturnsToTheTitleKeepingTheDarkScreenAndTheRun()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(highScore: 50));
        var screen = play.Screen;
        play.Press(LabelOf(screen.playButton));
        play.Tap(play.LiveClocks()[0]);
        LoseOnce(play, pressPlay: false);

        play.Press(play.FindLabel("Home"));
        play.StepSeconds(1f);

        // Home puts the items back at the places kept in the screen's own fields, not at those in
        // targetPos.
        Assert.Equal((screen.titlePos, screen.playButtonPos, screen.clockWisePos), (screen.title.Transform.LocalX, screen.playButton.Transform.LocalX, screen.clockwiseMain.Transform.LocalY));
        Assert.Equal(screen.leadertxt, screen.leaderboardtxt.Transform.LocalX);
        Assert.Equal(Color.Black, screen.cameraColor.BackgroundColor);
        Assert.Equal(screen.fillBarPos, screen.barFill.Transform.LocalY);
        Assert.InRange(screen.clockwiseMain.RequireComponent<Image>().FillAmount, 0.3f, 0.5f);
        Assert.Equal(1f, screen.clockwiseMain.RequireComponent<Image>().Alpha);

        play.Press(LabelOf(screen.playButton));
        play.StepSeconds(1f);
        Assert.Equal(Color.White, screen.cameraColor.BackgroundColor);
        play.Tap(play.LiveClocks()[0]);
        // One tap before the loss and one after Home make 2: going home and pressing play carries
        // the score on, where a restart would set it to 0.
        Assert.Equal(2, play.Record.score);
    }

    [Fact]
    public void TheLeaderboardPanelSlidesInAndOutAndOpensTheService()
    {
        using var play = new PlayHarness();
        var screen = play.Screen;
        var logIns = 0;
        EventsManager.OnLogInLeaderBoard += () => logIns++;
        // Tagged as the panel's leftovers are, so that closing the panel should destroy it.
        var doomed = play.Scene.Spawn(new GameObject("Hint", AnimationManager.ClearOnCloseTag));

        play.Press(LabelOf(screen.leaderboardtxt));
        play.StepSeconds(1f);
        // The main menu moves one canvas width to the left as the panel comes to the centre, and
        // closing brings both back.
        Assert.Equal((0f, -Canvas.Width), (screen.leaderBoard.Transform.LocalX, screen.allMainMenu.Transform.LocalX));
        Assert.Equal(1, logIns);

        play.Press(play.FindLabel("Close"));
        play.StepSeconds(1f);
        Assert.Equal((screen.leaderboardpos, 0f), (screen.leaderBoard.Transform.LocalX, screen.allMainMenu.Transform.LocalX));
        Assert.True(doomed.IsDestroyed);
    }

    [Fact]
    public void ARunThatGoesOnInThePairStagesAlwaysStartsWithACircleThatMovesItOn()
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: 12, highScore: 500));
        play.Press(LabelOf(play.Screen.playButton));
        play.Tap(play.LiveClocks()[0]);
        // The run is lost with howMush at 0. The next run must still open with a single clock
        // whose tap brings out a pair, whatever the lost run left behind.
        Assert.Equal(0, GameManager.howMush);
        LoseOnce(play, pressPlay: false);

        play.Press(play.FindLabel("Home"));
        play.StepSeconds(1f);
        play.Press(LabelOf(play.Screen.playButton));
        play.Tap(Assert.Single(play.LiveClocks()));

        Assert.Equal(2, play.LiveClocks().Count);
    }

    [Fact]
    public void StartPositionsAreTakenOnceAtTheTitleScreen()
    {
        using var play = new PlayHarness();
        var screen = play.Screen;
        var title = screen.title.Transform.LocalX;

        // Play slides the title to targetPos[0] before the start animation is raised. The stored
        // titlePos then matches that place and not the one the title was built at, so raising
        // these two events in another order changes where Home returns to.
        EventsManager.CallOnPlayClicked();
        play.StepSeconds(1f);
        EventsManager.CallOnStartAnimation();

        Assert.Equal(screen.targetPos[0], screen.titlePos);
        Assert.NotEqual(title, screen.titlePos);
    }

    // Plays a run to its loss by letting its circle fill, then lets the lose menu settle.
    private static void LoseOnce(PlayHarness play, bool pressPlay = true)
    {
        // Taken before any start, so the wait ends on the loss this call causes and not on one
        // already counted.
        var losses = play.Losses;
        if (pressPlay)
        {
            // Raises the restart event directly, which works without the lose menu and begins a
            // new run. Callers that have already started one pass false, so that its taps and
            // score are still there at the loss.
            EventsManager.CallOnRestart();
        }

        play.StepUntil(() => play.Losses != losses, "A loss by a filled circle");

        // One second lets the menu reach its place, so that its controls can be pressed and its
        // positions compared.
        play.StepSeconds(1f);
    }
}
