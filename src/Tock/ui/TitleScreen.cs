using Tock.Gameplay;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// The title screen's group: the title (with the player's name beneath it), the large sweeping clock,
/// the high score, the play button, the leaderboard control and the settings gear. Texts fade in when
/// the screen starts.
/// </summary>
internal static class TitleScreen
{
    public sealed record Parts(GameObject Root, Label Title, Label NewName, Image Clock, Label HighScore, Label Play, Label Leaderboard, Label Gear);

    public static Parts Build(GameObject canvas)
    {
        var root = LayoutKit.Group("AllMainMenu", canvas);
        var title = LayoutKit.Text("Title", root, 0f, 560f, "TOCK", 200f, Palette.Paper.WithAlpha(0f));
        LayoutKit.Text("Tagline", title.GameObject, 0f, -125f, "tap every clock before it strikes", 40f, Palette.Muted);
        var newName = LayoutKit.Text("NewName", title.GameObject, 0f, -185f, "Welcome, new player!", 38f, Palette.Gold);

        var clock = LayoutKit.Shape("ClockwiseMain", root, 0f, 20f, 500f, 500f, Palette.Accent, ImageShape.Circle);
        clock.FillMethod = FillMethod.Radial;
        clock.FillAmount = 0f;
        clock.TrackColor = Palette.Paper.WithAlpha(0.08f);
        clock.ShowHand = true;
        clock.RaycastTarget = false;

        var highScore = LayoutKit.Text("HighScoreTxt", root, 0f, -330f, ScoreManager.HighScorePrefix + "0", 56f, Palette.Gold.WithAlpha(0f));
        // The main button: its pill fades in with its label and leaves with it.
        var play = LayoutKit.Pill("PlayButton", root, 0f, -470f, "PLAY", 80f, Palette.Ink.WithAlpha(0f), Palette.Accent, 420f, 130f);
        var leaderboard = LayoutKit.Text("LeaderboardTxt", root, 0f, -600f, "LEADERBOARD", 48f, Palette.Muted.WithAlpha(0f));
        var gear = SettingsPanel.Gear("TitleSettings", root, 370f, 725f);
        return new Parts(root, title, newName, clock, highScore, play, leaderboard, gear);
    }
}
