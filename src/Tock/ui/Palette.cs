using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>The game's colours, in one place so the screen stays of a piece.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromBytes(18, 20, 30);
    public static readonly Color Ink = Color.FromBytes(30, 32, 44);
    public static readonly Color Paper = Color.FromBytes(244, 241, 232);
    public static readonly Color Accent = Color.FromBytes(255, 94, 77);
    public static readonly Color Gold = Color.FromBytes(255, 196, 61);
    public static readonly Color Muted = Color.FromBytes(150, 154, 170);
    public static readonly Color Trap = Color.FromBytes(124, 77, 255);

    /// <summary>A screen's main control (RESTART, RESUME, CLOSE, PLAY NOW): its fill, and the text on it, 5.3:1 against it.</summary>
    public static readonly Color MainButton = Accent;
    public static readonly Color MainButtonText = Ink;

    // Opaque, so a clock drawn over a trap hides the trap's cross instead of showing it through.
    public static readonly Color Track = Color.FromBytes(220, 220, 222);

    /// <summary>The stage bar's track: dark, so its gold fill stands out 10:1 and the bar reads at a glance.</summary>
    public static readonly Color Bar = Ink;
}
