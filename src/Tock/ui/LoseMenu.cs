/*
 * Builds the lose menu under one root at hiddenX and supplies the wording for each cause of loss.
 * Build returns the pieces that change later, and LoseVerdict fills the heading, reason and best
 * mark through HeadingFor and ReasonFor. LoseChoices, added to the root, closes the gap when the
 * second chance is not offered.
 */
using Tock.Core;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// The lose menu: why the run ended, the run's score and the best (marked when the run beat it),
/// restart, home, and the second chance.
/// </summary>
internal static class LoseMenu
{
    public sealed record Parts(GameObject Root, Label Heading, Label Reason, Label Score, Label HighScore, GameObject NewBest, Label Restart, Label Home, Label SecondChance, LoseChoices Choices, GameObject NoVideo);

    /// <summary>
    /// Any cause other than TrapTapped gets the clock wording, here and in ReasonFor, so a new
    /// cause needs a case in both.
    /// </summary>
    public static string HeadingFor(LoseCause cause) => cause == LoseCause.TrapTapped ? "TRAPPED!" : "TIME'S UP";

    public static string ReasonFor(LoseCause cause) => cause == LoseCause.TrapTapped ? "You tapped a trap" : "A clock filled up";

    public static Parts Build(GameObject canvas, float hiddenX)
    {
        var root = LayoutKit.Group("LoseMenu", canvas, hiddenX, 0f);
        var card = LayoutKit.Shape("Card", root, 0f, 30f, 760f, 1040f, Palette.Ink, ImageShape.RoundedRectangle);
        card.RaycastTarget = true;
        // Starting text only: LoseVerdict rewrites the heading and reason when a run ends.
        var heading = LayoutKit.Text("Heading", root, 0f, 440f, HeadingFor(LoseCause.ClockFilled), 96f, Palette.Accent);
        var reason = LayoutKit.Text("Reason", root, 0f, 360f, ReasonFor(LoseCause.ClockFilled), 36f, Palette.Muted);
        LayoutKit.Text("ScoreCaption", root, 0f, 290f, "SCORE", 40f, Palette.Muted);
        var score = LayoutKit.Text("Score", root, 0f, 200f, "0", 120f, Palette.Paper);
        LayoutKit.Text("HighScoreCaption", root, 0f, 70f, "BEST", 40f, Palette.Muted);
        var highScore = LayoutKit.Text("HighScore", root, 0f, -5f, "0", 72f, Palette.Gold);

        // Beside the best it marks, clear of the wider numbers a long run reaches.
        var newBest = LayoutKit.Text("NewBest", root, 210f, -5f, "NEW BEST!", 36f, Palette.Accent).GameObject;
        newBest.SetActive(false);

        var second = Pill(root, "SecondChance", -150f, "SECOND CHANCE", Palette.Gold, Palette.Ink);
        // Pill returns the label, so its parent is the backing; hiding that hides the whole
        // control.
        var pill = second.Transform.Parent!.GameObject;
        // A child of the pill, so its -72 counts from the pill's centre (-222 in the menu) and it
        // disappears with the pill.
        var noVideo = LayoutKit.Text("NoVideo", pill, 0f, -72f, "No video right now", 32f, Palette.Paper).GameObject;
        noVideo.SetActive(false);
        var restart = Pill(root, "Restart", -290f, "RESTART", Palette.MainButton, Palette.MainButtonText);
        var home = Pill(root, "Home", -410f, "HOME", Palette.Muted, Palette.Ink);
        // LoseChoices measures its lift from the first entry in below, so RESTART must come first.
        // Here the lift is -150 - (-290) = 140: without the second chance, RESTART moves to -150
        // and HOME to -270, while the card shrinks from 1040 to 900 and its centre rises from 30
        // to 100, keeping its top at 550.
        var choices = root.AddComponent(new LoseChoices
        {
            secondChancePill = pill,
            below = [restart.Transform.Parent!, home.Transform.Parent!],
            card = card,
        });
        return new Parts(root, heading, reason, score, highScore, newBest, restart, home, second, choices, noVideo);
    }

    // A rounded backing with the control's label on it; the label is what catches the press.
    private static Label Pill(GameObject root, string name, float y, string text, Color fill, Color ink)
    {
        var back = LayoutKit.Shape(name + "Back", root, 0f, y, 520f, 96f, fill, ImageShape.RoundedRectangle);
        back.RaycastTarget = false;
        var label = LayoutKit.Text(name, back.GameObject, 0f, 0f, text, 50f, ink);
        // Keeps the label's box to the backing's 520 by 96 instead of the canvas width Text gave
        // it.
        label.Size = back.Size;
        return label;
    }
}
