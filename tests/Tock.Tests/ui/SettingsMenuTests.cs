using System.Text.Json;
using Tock.Core;
using Tock.Platform.UI;
using Tock.Session;
using Tock.Tests.Gameplay;
using Tock.Tests.Platform.Storage;
using Tock.Tests.Session;
using Tock.UI;

namespace Tock.Tests.UI;

/// <summary>
/// The settings panel on a data folder, as the desktop app runs it: each choice takes effect and is
/// in settings.json at once, and a relaunch comes back with it; M is the panel's sound switch; Esc
/// and Enter, and presses beneath, do what the panel in view says.
/// </summary>
public sealed class SettingsMenuTests : FreshProcess
{
    // As a game from before the sound switch wrote it: no "Muted".
    private const string OlderFile = "{\"Volume\":0.4,\"Fullscreen\":false,\"ReducedMotion\":false,\"PlayHintShown\":true}";

    private readonly TempFolder folder = new();

    public static TheoryData<string, string, string> Choices => new()
    {
        { "SoundSwitch", "Muted", "true" },
        { "Quieter", "Volume", "0.2" },
        { "Louder", "Volume", "0.6" },
        { "ReducedMotionSwitch", "ReducedMotion", "true" },
        { "FullscreenSwitch", "Fullscreen", "true" },
    };

    public override void Dispose()
    {
        folder.Dispose();
        base.Dispose();
    }

    [Theory]
    [MemberData(nameof(Choices))]
    public void EachChoiceTakesEffectAtOnceIsWrittenAndComesBackAfterAQuit(string control, string setting, string written)
    {
        File.WriteAllText(folder.File(SettingsFile.FileName), OlderFile);
        string[] look;
        Effects effects;
        using (var game = new SessionDriver(folder.Path))
        {
            var before = Effects.Of(game.Session);
            game.Click("TitleSettings");
            Assert.True(Menu(game).IsShowing);
            game.Click(control);

            Assert.Equal(written, Saved(game, setting));
            effects = Effects.Of(game.Session);
            Assert.NotEqual(before, effects);
            look = Look(game);
            game.Session.Quit();
        }

        Reset();
        using var again = new SessionDriver(folder.Path);
        Assert.Equal(written, Saved(again, setting));
        Assert.Equal(effects, Effects.Of(again.Session));
        Assert.Equal(look, Look(again));
    }

    [Fact]
    public void MIsThePanelsSoundSwitchShownInTheCornerAndKeptAcrossALaunch()
    {
        using (var game = new SessionDriver(folder.Path))
        {
            game.Session.ToggleSound();
            game.StepSeconds(PlayHarness.Frame);
            Assert.True(game.Label("SoundOff").GameObject.ActiveSelf);
            Assert.True(game.Scene.Audio.Muted);
            Assert.Equal(SettingsMenu.Off, game.Label("SoundSwitch").Text);
            game.Session.Quit();
        }

        Reset();
        using var again = new SessionDriver(folder.Path);
        Assert.Equal((true, true, "true"), (again.Session.HostSettings.Muted, again.Label("SoundOff").GameObject.ActiveSelf, Saved(again, "Muted")));

        // The corner mark turns the sound back on; M and the panel's switch take it off and on again.
        again.Click("SoundOff");
        Assert.Equal((false, false, "false"), (again.Session.HostSettings.Muted, again.Label("SoundOff").GameObject.ActiveSelf, Saved(again, "Muted")));
        again.Session.ToggleSound();
        again.Click("TitleSettings");
        again.Click("SoundSwitch");
        Assert.Equal((false, false, SettingsMenu.On), (again.Scene.Audio.Muted, again.Label("SoundOff").GameObject.ActiveSelf, again.Label("SoundSwitch").Text));
    }

    [Fact]
    public void OnTheTitleEscOpensTheMenuAndThePanelTakesEveryPressAndKeyWhileItShows()
    {
        using var game = new SessionDriver(folder.Path, StoredRecord.Json(stage: 0));
        game.Session.TogglePause();
        Assert.Equal((PauseMenu.MenuHeading, PauseMenu.BackText), (game.Label("PauseHeading").Text, game.Label("Resume").Text));
        game.Session.TogglePause();

        game.Click("TitleSettings");
        Assert.Same(Control(game, "SettingsDone"), game.Session.MainControl);
        var time = game.Scene.Time.Time;
        game.Click("PlayButton");
        game.StepSeconds(2f);
        Assert.Equal(time, game.Scene.Time.Time);
        Assert.Same(Control(game, "SettingsDone"), game.Session.MainControl);

        // Esc closes the panel, and nothing else: no menu comes up beneath it.
        game.Session.TogglePause();
        Assert.False(Menu(game).IsShowing);
        Assert.False(game.Session.Pause.IsShowing);
        Assert.Same(Control(game, "PlayButton"), game.Session.MainControl);

        game.Click("TitleSettings");
        game.PressMainControl();
        Assert.False(Menu(game).IsShowing);
    }

    [Fact]
    public void InARunThePanelOpensOverThePauseMenuTimeStandsStillAndEscGoesBackToTheMenu()
    {
        using var game = new SessionDriver(folder.Path, StoredRecord.Json(stage: 0));
        game.PressMainControl();
        game.StepSeconds(1f);
        game.Session.TogglePause();
        Assert.Equal((PauseMenu.PausedHeading, PauseMenu.ResumeText), (game.Label("PauseHeading").Text, game.Label("Resume").Text));

        game.Click("PauseSettings");
        Assert.True(Menu(game).IsShowing);
        var time = game.Scene.Time.Time;
        game.Click("ReducedMotionSwitch");
        game.StepSeconds(2f);
        Assert.Equal(time, game.Scene.Time.Time);
        Assert.True(game.Scene.Tweens.ReducedMotion);

        game.Session.TogglePause();
        Assert.Equal((false, true), (Menu(game).IsShowing, game.Session.Pause.IsShowing));
        game.PressMainControl();
        game.StepSeconds(0.5f);
        Assert.False(game.Session.Pause.IsShowing);
        Assert.InRange(game.Scene.Time.Time - time, 0.4, 0.6);
    }

    private static SettingsMenu Menu(SessionDriver game) => game.Scene.FindComponent<SettingsMenu>()!;

    private static Button Control(SessionDriver game, string name) => game.Label(name).GameObject.RequireComponent<Button>();

    // What the panel and the corner show: every switch, the volume, and whether the sound is off.
    private static string[] Look(SessionDriver game) =>
    [
        game.Label("SoundSwitch").Text,
        game.Label("VolumeCaption").Text,
        game.Label("ReducedMotionSwitch").Text,
        game.Label("FullscreenSwitch").Text,
        game.Label("SoundOff").GameObject.ActiveSelf.ToString(),
    ];

    // What the settings file holds once the game's last change has reached the disk.
    private string Saved(SessionDriver game, string setting)
    {
        Assert.True(game.Settings.Flush());
        using var file = JsonDocument.Parse(File.ReadAllText(folder.File(SettingsFile.FileName)));
        return file.RootElement.GetProperty(setting).GetRawText();
    }

    // What the settings change: the tweens' motion, the sound the scene queues, what the window carries out.
    private sealed record Effects(bool ReducedMotion, bool Muted, float Volume, HostSettings Host)
    {
        public static Effects Of(GameSession session) =>
            new(session.Scene.Tweens.ReducedMotion, session.Scene.Audio.Muted, session.Scene.Audio.Volume, session.HostSettings);
    }
}
