using System.Numerics;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// The settings panel's objects, above everything else: a dim backing that takes every press beneath
/// it, and a card with a row for each setting (sound, volume, reduced motion, full screen), the keys
/// that change the same settings, and DONE. Also the gears that open it and the mark of sound off.
/// </summary>
internal static class SettingsPanel
{
    public const string GearGlyph = "\u2699";
    public const string KeysLine = "M sound \u00b7 F11 full screen \u00b7 Esc back";
    public const string SoundOffText = "\u266a OFF";

    private const float CaptionLeft = -330f;
    private const float SwitchX = 250f;
    private const float VolumeY = 100f;

    public sealed record Parts(GameObject Root, Label Sound, Label Volume, Label Quieter, Label Louder, Image[] Level, Label Motion, Label Fullscreen, Label Done);

    public static Parts Build(GameObject canvas)
    {
        var root = LayoutKit.Group("SettingsPanel", canvas);
        LayoutKit.Shape("SettingsDim", root, 0f, 0f, Canvas.Width, Canvas.Height, Palette.Night.WithAlpha(0.9f));
        LayoutKit.Shape("SettingsCard", root, 0f, 0f, 780f, 940f, Palette.Ink, ImageShape.RoundedRectangle);
        LayoutKit.Text("SettingsHeading", root, 0f, 370f, "SETTINGS", 80f, Palette.Paper);
        var sound = Switch(root, "Sound", 230f, "SOUND");
        var volume = Caption(root, "Volume", VolumeY, "VOLUME");
        var quieter = LayoutKit.Pill("Quieter", root, 60f, VolumeY, "\u2212", 56f, Palette.Ink, Palette.Muted, 84f, 84f);
        var level = Level(root, 195f);
        var louder = LayoutKit.Pill("Louder", root, 330f, VolumeY, "+", 56f, Palette.Ink, Palette.Muted, 84f, 84f);
        var motion = Switch(root, "ReducedMotion", -30f, "REDUCED MOTION");
        var fullscreen = Switch(root, "Fullscreen", -160f, "FULL SCREEN");
        LayoutKit.Text("SettingsKeys", root, 0f, -270f, KeysLine, 32f, Palette.Muted);
        var done = LayoutKit.Pill("SettingsDone", root, 0f, -370f, "DONE", 50f, Palette.Ink, Palette.Accent, 420f, 96f);
        root.SetActive(false);
        return new Parts(root, sound, volume, quieter, louder, level, motion, fullscreen, done);
    }

    /// <summary>The round control that opens the panel.</summary>
    public static Label Gear(string name, GameObject parent, float x, float y) =>
        LayoutKit.Pill(name, parent, x, y, GearGlyph, 64f, Palette.Ink, Palette.Muted, 96f, 96f);

    /// <summary>Sound off, shown left of the stage label where it stands on the title and in play alike.</summary>
    public static Label SoundOffMark(GameObject canvas)
    {
        var mark = LayoutKit.Pill("SoundOff", canvas, -330f, GameScreen.StageTextY, SoundOffText, 32f, Palette.Paper, Palette.Ink, 150f, 56f);
        mark.GameObject.SetActive(false);
        return mark;
    }

    // The setting's name from the card's left edge, and its switch on the right.
    private static Label Switch(GameObject root, string name, float y, string caption)
    {
        Caption(root, name, y, caption);
        return LayoutKit.Pill(name + "Switch", root, SwitchX, y, "", 40f, Palette.Ink, Palette.Muted, 170f, 84f);
    }

    private static Label Caption(GameObject root, string name, float y, string text)
    {
        const float width = 440f;
        var caption = LayoutKit.Text(name + "Caption", root, CaptionLeft + (width * 0.5f), y, text, 44f, Palette.Paper);
        caption.Size = new Vector2(width, caption.Size.Y);
        caption.Alignment = TextAlignment.Left;
        return caption;
    }

    // Bars rising left to right, standing on one line, one a step of the volume.
    private static Image[] Level(GameObject root, float centreX)
    {
        const float width = 24f;
        const float gap = 10f;
        var bars = new Image[SettingsMenu.VolumeSteps];
        var left = centreX - ((bars.Length * width) + ((bars.Length - 1) * gap)) * 0.5f + (width * 0.5f);
        for (var i = 0; i < bars.Length; i++)
        {
            var height = 24f + (i * 12f);
            bars[i] = LayoutKit.Shape($"VolumeStep{i + 1}", root, left + (i * (width + gap)), VolumeY - 36f + (height * 0.5f), width, height, Palette.Muted, ImageShape.RoundedRectangle);
            bars[i].RaycastTarget = false;
        }

        return bars;
    }
}
