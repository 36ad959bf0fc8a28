/*
 * Builds the panel's objects under one root placed at hiddenX, so moving that root slides the
 * whole panel. Only the root and the CLOSE label are handed back, since the rest is fixed once
 * built. The caller chooses where the panel waits; nothing here moves it or wires its button.
 */
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>The in-game leaderboard panel that slides in beside the title screen, with its close control.</summary>
internal static class LeaderboardPanel
{
    public sealed record Parts(GameObject Root, Label Close);

    public static Parts Build(GameObject canvas, float hiddenX)
    {
        var root = LayoutKit.Group("LeaderBoard", canvas, hiddenX, 0f);
        LayoutKit.Text("Heading", root, 0f, 560f, "LEADERBOARD", 96f, Palette.Paper);
        LayoutKit.Text("Hint", root, 0f, 440f, "best scores on this computer", 40f, Palette.Muted);
        LayoutKit.Shape("Trophy", root, 0f, 80f, 320f, 320f, Palette.Gold, ImageShape.Circle).RaycastTarget = false;
        LayoutKit.Text("Cup", root, 0f, 80f, "TOP", 110f, Palette.Ink);
        var back = LayoutKit.Shape("CloseBack", root, 0f, -470f, 420f, 96f, Palette.MainButton, ImageShape.RoundedRectangle);
        // The backing lets presses by, leaving them to the label on top of it.
        back.RaycastTarget = false;
        var close = LayoutKit.Text("Close", back.GameObject, 0f, 0f, "CLOSE", 50f, Palette.MainButtonText);
        // Text made this box as wide as the canvas; matching the backing keeps the control to the
        // 420 by 96 that is drawn.
        close.Size = back.Size;
        return new Parts(root, close);
    }
}
