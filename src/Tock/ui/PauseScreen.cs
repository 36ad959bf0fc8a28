using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// The pause menu's objects: a dim backing over everything, a small card with its heading, the
/// settings gear in its corner, Resume, Quit and the line that names the keys.
/// </summary>
internal static class PauseScreen
{
    public const string KeysLine = "Esc menu \u00b7 F11 full screen \u00b7 M sound";

    public sealed record Parts(GameObject Root, GameObject Backing, Label Heading, Label TapToResume, Label Resume, Label Quit, Label Gear);

    public static Parts Build(GameObject canvas)
    {
        var root = LayoutKit.Group("PauseMenu", canvas);

        // The backing's object carries the tap-anywhere button but draws nothing, so a hover never grows the dim.
        var backing = LayoutKit.Group("PauseBacking", root);
        var dim = LayoutKit.Shape("Dim", backing, 0f, 0f, Canvas.Width, Canvas.Height, Palette.Night.WithAlpha(0.9f));
        dim.RaycastTarget = true;
        LayoutKit.Shape("PauseCard", root, 0f, 0f, 620f, 600f, Palette.Ink, ImageShape.RoundedRectangle);
        var heading = LayoutKit.Text("PauseHeading", root, 0f, 170f, PauseMenu.PausedHeading, 90f, Palette.Paper);
        var gear = SettingsPanel.Gear("PauseSettings", root, 235f, 225f);
        var resume = Choice(root, "Resume", 10f, PauseMenu.ResumeText, Palette.MainButton, Palette.MainButtonText);
        var quit = Choice(root, "Quit", -130f, "QUIT", Palette.Muted, Palette.Ink);
        LayoutKit.Text("PauseKeys", root, 0f, -235f, KeysLine, 30f, Palette.Muted);
        var tap = LayoutKit.Text("TapToResume", root, 0f, -380f, PauseMenu.TapToResumeText, 56f, Palette.Gold);
        root.SetActive(false);
        return new Parts(root, backing, heading, tap, resume, quit, gear);
    }

    // A rounded backing with the choice's label on it; the label is what catches the press.
    private static Label Choice(GameObject root, string name, float y, string text, Color fill, Color ink)
    {
        var back = LayoutKit.Shape(name + "Back", root, 0f, y, 440f, 100f, fill, ImageShape.RoundedRectangle);
        var label = LayoutKit.Text(name, back.GameObject, 0f, 0f, text, 54f, ink);
        label.Size = back.Size;
        return label;
    }
}
