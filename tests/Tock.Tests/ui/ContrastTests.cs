using Tock.Desktop.Overlays;
using Tock.Platform.UI;
using Tock.Tests.Gameplay;
using Tock.UI;

namespace Tock.Tests.UI;

/// <summary>
/// Contrast of what must be seen at once, by the WCAG formula: at least 3:1 for shapes and large
/// text, 4.5:1 for text on controls and small text. Colours are read from the built screen, and
/// from the controls the desktop overlays draw.
/// </summary>
public sealed class ContrastTests : FreshProcess
{
    [Theory]
    [InlineData(0x000000, 0xFFFFFF, 21.0)]
    [InlineData(0x777777, 0xFFFFFF, 4.48)]
    [InlineData(0xFF0000, 0xFFFFFF, 4.00)]
    [InlineData(0x0000FF, 0xFFFFFF, 8.59)]
    [InlineData(0x808080, 0x000000, 5.32)]
    public void TheRatioMatchesPublishedValues(int foreground, int background, double ratio) =>
        Assert.Equal(ratio, Wcag.Ratio(Rgb(foreground), Rgb(background)), 2);

    [Theory]
    [InlineData("clock rim on the field", 3.0)]
    [InlineData("trap rim on the field", 3.0)]
    [InlineData("trap cross on the field", 3.0)]
    [InlineData("trap cross on a full trap", 3.0)]
    [InlineData("trap cross on a black trap", 3.0)]
    [InlineData("stage label on the field", 4.5)]
    [InlineData("live score on the field", 4.5)]
    [InlineData("score pop on the field", 4.5)]
    [InlineData("stage clear on the field", 3.0)]
    [InlineData("next stage number on the field", 3.0)]
    [InlineData("stage clear on the burst", 3.0)]
    [InlineData("next stage number on the burst", 3.0)]
    [InlineData("RESTART on its button", 4.5)]
    [InlineData("HOME on its button", 4.5)]
    [InlineData("SECOND CHANCE on its button", 4.5)]
    [InlineData("RESUME on its button", 4.5)]
    [InlineData("QUIT on its button", 4.5)]
    [InlineData("CLOSE on the leaderboard panel's button", 4.5)]
    [InlineData("PLAY NOW on the interstitial's button", 4.5)]
    [InlineData("the interstitial's countdown on its close control", 4.5)]
    [InlineData("CONTINUE on the video's button", 4.5)]
    [InlineData("GET on the banner's button", 4.5)]
    [InlineData("SIGN IN on the board's button", 4.5)]
    [InlineData("CLOSE on the board's button", 4.5)]
    [InlineData("stage bar's fill on its track", 3.0)]
    [InlineData("heading on the card", 3.0)]
    [InlineData("reason on the card", 4.5)]
    [InlineData("NEW BEST! on the card", 4.5)]
    [InlineData("PLAY on its button", 4.5)]
    [InlineData("the title's gear on its button", 4.5)]
    [InlineData("the title's gear button on the title", 3.0)]
    [InlineData("the pause menu's gear on its button", 4.5)]
    [InlineData("keys on the pause card", 4.5)]
    [InlineData("SETTINGS on the panel's card", 3.0)]
    [InlineData("SOUND on the panel's card", 4.5)]
    [InlineData("VOLUME on the panel's card", 4.5)]
    [InlineData("REDUCED MOTION on the panel's card", 4.5)]
    [InlineData("FULL SCREEN on the panel's card", 4.5)]
    [InlineData("ON on its switch", 4.5)]
    [InlineData("OFF on its switch", 4.5)]
    [InlineData("minus on its button", 4.5)]
    [InlineData("plus on its button", 4.5)]
    [InlineData("volume step on the panel's card", 3.0)]
    [InlineData("keys on the panel's card", 4.5)]
    [InlineData("DONE on its button", 4.5)]
    [InlineData("sound off on its mark", 4.5)]
    public void WhatMustBeSeenStandsOutFromWhatIsBehindIt(string pair, double least)
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(highScore: 50));
        var title = play.Scene.MainCamera!.BackgroundColor;
        play.Press(play.Screen.playButton.RequireComponent<Label>());
        play.StepSeconds(AnimationManager.PlayTransition);
        var field = play.Scene.MainCamera!.BackgroundColor;
        var clock = play.LiveClocks()[0].RequireComponent<Image>();
        var trap = play.Scene.Instantiate(play.Screen.counterClockWise, play.Screen.parent).RequireComponent<Image>();
        var card = Shown(play.Scene.Find("Card")!.Graphic!);
        var burst = Shown(play.Scene.Find("Burst")!.Graphic!);
        var pauseCard = Shown(play.Scene.Find("PauseCard")!.Graphic!);
        var panelCard = Shown(play.Scene.Find("SettingsCard")!.Graphic!);
        var (front, back) = pair switch
        {
            "clock rim on the field" => (clock.OutlineColor!.Value, field),
            "trap rim on the field" => (trap.OutlineColor!.Value, field),
            "trap cross on the field" => CrossOver(trap, Wcag.Over(trap.TrackColor!.Value, field)),
            "trap cross on a full trap" => CrossOver(trap, trap.Color),
            "trap cross on a black trap" => CrossOver(trap, Color.Black),
            "stage label on the field" => (Shown(play.FindLabel("StageText")), field),
            "live score on the field" => (Shown(play.FindLabel("LiveScore")), field),
            "score pop on the field" => (Shown(play.FindLabel("ScorePop0")), field),
            "stage clear on the field" => (Shown(play.FindLabel("Cheer")), field),
            "next stage number on the field" => (Shown(play.FindLabel("AnimationNextLevel")), field),
            "stage clear on the burst" => (Shown(play.FindLabel("Cheer")), burst),
            "next stage number on the burst" => (Shown(play.FindLabel("AnimationNextLevel")), burst),
            "RESTART on its button" => OnItsButton(play, "Restart"),
            "HOME on its button" => OnItsButton(play, "Home"),
            "SECOND CHANCE on its button" => OnItsButton(play, "SecondChance"),
            "RESUME on its button" => OnItsButton(play, "Resume"),
            "QUIT on its button" => OnItsButton(play, "Quit"),
            "CLOSE on the leaderboard panel's button" => OnItsButton(play, "Close"),
            "PLAY NOW on the interstitial's button" => OnItsButton(AdOverlay.PlayNow),
            "the interstitial's countdown on its close control" => (AdOverlay.CountdownInk, OverlayColors.HouseTrack),
            "CONTINUE on the video's button" => OnItsButton(AdOverlay.Continue),
            "GET on the banner's button" => OnItsButton(BannerStrip.GetOn(new CanvasRect(0f, -750f, 800f, 100f))),
            "SIGN IN on the board's button" => OnItsButton(GameServicesOverlay.SignInButton),
            "CLOSE on the board's button" => OnItsButton(GameServicesOverlay.ClosePill),
            "stage bar's fill on its track" => (play.Screen.fillStage.Color, Shown(play.Scene.Find("BarTrack")!.Graphic!)),
            "heading on the card" => (Shown(play.FindLabel("Heading")), card),
            "reason on the card" => (Shown(play.FindLabel("Reason")), card),
            "NEW BEST! on the card" => (Shown(play.FindLabel("NewBest")), card),
            "PLAY on its button" => OnItsPill(play, "PlayButton"),
            "the title's gear on its button" => OnItsPill(play, "TitleSettings"),
            "the title's gear button on the title" => (play.FindLabel("TitleSettings").Pill!.Value, title),
            "the pause menu's gear on its button" => OnItsPill(play, "PauseSettings"),
            "keys on the pause card" => (Shown(play.FindLabel("PauseKeys")), pauseCard),
            "SETTINGS on the panel's card" => (Shown(play.FindLabel("SettingsHeading")), panelCard),
            "SOUND on the panel's card" => (Shown(play.FindLabel("SoundCaption")), panelCard),
            "VOLUME on the panel's card" => (Shown(play.FindLabel("VolumeCaption")), panelCard),
            "REDUCED MOTION on the panel's card" => (Shown(play.FindLabel("ReducedMotionCaption")), panelCard),
            "FULL SCREEN on the panel's card" => (Shown(play.FindLabel("FullscreenCaption")), panelCard),
            "ON on its switch" => OnItsPill(play, "SoundSwitch"),
            "OFF on its switch" => OnItsPill(play, "ReducedMotionSwitch"),
            "minus on its button" => OnItsPill(play, "Quieter"),
            "plus on its button" => OnItsPill(play, "Louder"),
            "volume step on the panel's card" => (Shown(play.Scene.Find("VolumeStep1")!.Graphic!), panelCard),
            "keys on the panel's card" => (Shown(play.FindLabel("SettingsKeys")), panelCard),
            "DONE on its button" => OnItsPill(play, "SettingsDone"),
            "sound off on its mark" => OnItsPill(play, "SoundOff"),
            _ => throw new ArgumentOutOfRangeException(nameof(pair)),
        };

        var ratio = Wcag.Ratio(front, back);
        Assert.True(ratio >= least, $"{pair}: {ratio:0.00}:1, wanted {least}:1");
    }

    /// <summary>
    /// From stage 31 on a trap's fill turns black, through every colour between its purple and black:
    /// at each frame of that, the cross over the fill and over the track still stands 3:1 from it.
    /// </summary>
    [Theory]
    [InlineData(31)]
    [InlineData(41)]
    [InlineData(51)]
    public void ATrapsCrossStandsOutFromItsFaceAtEveryStepOfItsTurnToBlack(int stage)
    {
        using var play = new PlayHarness(stored: StoredRecord.Json(stage: stage, fillSpeed: 9f));
        play.StartRun();
        play.Step();
        play.Tap(play.LiveClocks()[0]);
        var trap = play.Traps()[0].RequireComponent<Image>();

        // It spawned purple, and has taken one frame's step towards black since.
        List<Color> colours = [Palette.Trap, trap.Color];
        for (var frame = 0; frame < 4f / PlayHarness.Frame; frame++)
        {
            play.Step();
            colours.Add(trap.Color);
        }

        Assert.Equal(Color.Black, colours[^1]);
        Assert.True(colours.Distinct().Count() > 30, "The fill did not pass through the colours between.");
        foreach (var fill in colours)
        {
            var (cross, back) = CrossOver(trap, fill);
            Assert.True(Wcag.Ratio(cross, back) >= 3.0, $"The cross on {fill}: {Wcag.Ratio(cross, back):0.00}:1.");
        }

        var (onTrack, track) = CrossOver(trap, trap.TrackColor!.Value);
        Assert.True(Wcag.Ratio(onTrack, track) >= 3.0, $"The cross on the track: {Wcag.Ratio(onTrack, track):0.00}:1.");
    }

    // The ink the trap's cross takes over that colour, as the window draws it.
    private static (Color Front, Color Back) CrossOver(Image trap, Color under) => (trap.MarkColorOver(under), under);

    private static (Color Front, Color Back) OnItsButton(PlayHarness play, string name)
    {
        var label = play.FindLabel(name);
        return (Shown(label), Shown(label.Transform.Parent!.GameObject.Graphic!));
    }

    // A control that is one object: its label on its own pill.
    private static (Color Front, Color Back) OnItsPill(PlayHarness play, string name)
    {
        var label = play.FindLabel(name);
        return (Shown(label), label.Pill!.Value);
    }

    private static (Color Front, Color Back) OnItsButton(OverlayButton button) => (button.Ink, button.Fill);

    // As the graphic looks once its fade-in is done.
    private static Color Shown(Graphic graphic) => graphic.Color.WithAlpha(1f);

    private static Color Rgb(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}
