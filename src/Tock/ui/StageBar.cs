using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>The stage bar panel: the bar, the current and next stage numbers, and its celebration.</summary>
internal static class StageBar
{
    public sealed record Parts(GameObject Panel, Image Fill, Label CurrentLevel, Label NextLevel, Animator Celebration, Label CelebrationCurrent, Label CelebrationNext);

    /// <summary>
    /// The celebration stands at <paramref name="celebrationY"/> of the canvas, in the middle of the
    /// field the clear has just emptied, well apart from the bar's numbers and the stage label, and is
    /// drawn beneath <paramref name="beneath"/>, the lose menu, which a loss during a clear brings in
    /// over it.
    /// </summary>
    public static Parts Build(GameObject canvas, float y, float hiddenY, float celebrationY, GameObject beneath)
    {
        var anchor = LayoutKit.Group("BarAnchor", canvas, 0f, y);
        var panel = LayoutKit.Group("BarFill", anchor, 0f, hiddenY);
        LayoutKit.Shape("BarTrack", panel, 0f, 0f, 560f, 34f, Palette.Bar, ImageShape.RoundedRectangle).RaycastTarget = false;
        var fill = LayoutKit.Shape("FillStage", panel, 0f, 0f, 560f, 34f, Palette.Gold, ImageShape.RoundedRectangle);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var current = Badge(panel, "CurrentLevel", -340f, "1");
        var next = Badge(panel, "NextLevel", 340f, "2");

        var celebration = LayoutKit.Group("BarWinAnimation", canvas, 0f, celebrationY);
        celebration.Transform.SetSiblingIndex(beneath.Transform.GetSiblingIndex());
        var burst = LayoutKit.Shape("Burst", celebration, 0f, -60f, 200f, 200f, Palette.Gold.WithAlpha(0f), ImageShape.Circle);
        burst.RaycastTarget = false;

        // Beneath the words and numbers it flies across.
        var confetti = Confetti(celebration, burst.Transform.LocalY);
        var cheer = LayoutKit.Text("Cheer", celebration, 0f, 110f, "STAGE CLEAR!", 88f, Palette.Ink.WithAlpha(0f));
        var celebrationCurrent = LayoutKit.Text("AnimationCurrentLevel", celebration, 0f, -60f, "1", 140f, Palette.Ink.WithAlpha(0f));
        var celebrationNext = LayoutKit.Text("AnimationNextLevel", celebration, 0f, -60f, "2", 140f, Palette.Ink.WithAlpha(0f));
        var animator = celebration.AddComponent(new Animator());
        StageBarCelebration.Wire(animator, panel.Transform, burst, confetti, cheer, celebrationCurrent, celebrationNext);
        return new Parts(panel, fill, current, next, animator, celebrationCurrent, celebrationNext);
    }

    // Small dots in the screen's colours, waiting unseen at the burst's centre.
    private static Image[] Confetti(GameObject celebration, float y)
    {
        Color[] colours = [Palette.Accent, Palette.Gold, Palette.Trap, Palette.Ink];
        var dots = new Image[StageBarCelebration.ConfettiCount];
        for (var i = 0; i < dots.Length; i++)
        {
            dots[i] = LayoutKit.Shape($"Confetti{i}", celebration, 0f, y, 26f, 26f, colours[i % colours.Length].WithAlpha(0f), ImageShape.Circle);
            dots[i].RaycastTarget = false;
        }

        return dots;
    }

    private static Label Badge(GameObject parent, string name, float x, string text)
    {
        var disc = LayoutKit.Shape(name + "Badge", parent, x, 0f, 96f, 96f, Palette.Gold, ImageShape.Circle);
        disc.RaycastTarget = false;
        return LayoutKit.Text(name, disc.GameObject, 0f, 0f, text, 46f, Palette.Ink);
    }
}
